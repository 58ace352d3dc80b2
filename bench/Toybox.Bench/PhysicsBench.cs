using System.Diagnostics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Body = Toybox.Engine.Physics.Body;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Toybox.Bench;

/// <summary>
/// Physics stress scenes run through the engine's frame and, in the same process, through a bare
/// simulation world holding the same bodies with the same settings. Prints milliseconds per step
/// of both, their ratio, and the bytes the engine allocates per steady-state step on top of the
/// simulation's own. In the rain scene a behaviour on the floor takes every contact with it, so
/// that the engine's contact events are part of what is measured.
/// The standard pyramid, rain and joints scenes follow (see <see cref="StandardScenes"/>).
/// Options: --steps N (600), --rounds N (3), --scene rain|pyramid|standard|standard-pyramid|standard-rain|standard-joints|all,
/// --native PATH (the native reference program, run on the standard scenes beside the engine).
/// </summary>
public static class PhysicsBench
{
    private const float Step = 0.02f;
    private const float Friction = 0.4f;
    private const float AngularDamping = 0.05f;

    /// <summary>One shape of a scene: a box (Radius 0) or a circle, at a place, moving or not.</summary>
    private readonly record struct Piece(string Name, Vector2 Position, Vector2 Size, float Radius, bool Dynamic, bool Listens = false);

    /// <summary>Counts the contacts reported to its entity, so that the engine's event path runs in the measured steps.</summary>
    private sealed class ContactCounter : Behaviour
    {
        public long Begins, Stays;

        protected override void OnContactBegin(Contact contact) => Begins++;

        protected override void OnContactStay(Contact contact) => Stays += contact.PointCount;
    }

    public static int Run(string[] args)
    {
        int steps = IntOption(args, "--steps", 600);
        int rounds = IntOption(args, "--rounds", 3);
        string which = StringOption(args, "--scene", "all");
        Console.WriteLine($"physics benchmark: {steps} steps of {Step} s, best of {rounds} rounds; runtime {Environment.Version}, " +
            $"{Environment.ProcessorCount} logical cores, {RuntimeSettings.Describe()}");
        bool ok = true;
        if (which is "all" or "rain") ok &= Measure("rain", Rain(), steps, rounds);
        if (which is "all" or "pyramid") ok &= Measure("pyramid", Pyramid(), steps, rounds);
        string? native = StringOption(args, "--native", "");
        if (native == "") native = null;
        if (which is "all" or "standard")
        {
            Console.WriteLine("standard scenes (gravity -10, 1/60 s, 600 steps, median of 5 runs after a warm-up):");
            ok &= StandardScenes.Run("standard", native);
        }
        else if (which.StartsWith("standard-", StringComparison.Ordinal)) ok &= StandardScenes.Run(which["standard-".Length..], native);
        return ok ? 0 : 1;
    }

    private static bool Measure(string name, List<Piece> pieces, int steps, int rounds)
    {
        // Warm both paths up so neither pays for the other's first compilation.
        RunBare(pieces, 60);
        RunEngine(pieces, 60);
        RunBare(pieces, 60);
        RunEngine(pieces, 60);

        var bare = new Result(double.MaxValue, 0, 0, 0);
        var engine = new Result(double.MaxValue, 0, 0, 0);
        bool same = true;
        for (int r = 0; r < rounds; r++)
        {
            var (b, bareSum) = RunBare(pieces, steps);
            var (e, engineSum) = RunEngine(pieces, steps);
            same &= bareSum == engineSum;
            if (b.MsPerStep < bare.MsPerStep) bare = b;
            if (e.MsPerStep < engine.MsPerStep) engine = e;
        }
        double ratio = engine.MsPerStep / bare.MsPerStep;
        bool pass = ratio <= 1.10 && engine.EngineBytesPerStep == 0;
        int dynamicCount = pieces.Count(p => p.Dynamic);
        Console.WriteLine($"{name,-8} {dynamicCount} dynamic bodies: bare {bare.MsPerStep:F3} ms/step, engine {engine.MsPerStep:F3} ms/step, " +
            $"ratio {ratio:F3}; allocated per steady step: simulation {bare.SimulationBytesPerStep:F0} B (bare) / {engine.SimulationBytesPerStep:F0} B (engine's world), " +
            $"engine itself {engine.EngineBytesPerStep:F0} B; engine's own work {engine.EngineOnlyMsPerStep:F3} ms/step; " +
            $"same simulation: {(same ? "yes" : "no")}  {(pass ? "PASS" : "FAIL")}");
        return pass;
    }

    private readonly record struct Result(double MsPerStep, double SimulationBytesPerStep, double EngineBytesPerStep, double EngineOnlyMsPerStep);

    // ----- scenes -----

    /// <summary>2,000 boxes and balls dropped into an open container.</summary>
    private static List<Piece> Rain()
    {
        var pieces = new List<Piece>
        {
            new("Floor", new Vector2(0f, -0.5f), new Vector2(62f, 1f), 0f, false, Listens: true),
            new("LeftWall", new Vector2(-30.5f, 40f), new Vector2(1f, 80f), 0f, false),
            new("RightWall", new Vector2(30.5f, 40f), new Vector2(1f, 80f), 0f, false),
        };
        var random = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            int col = i % 50, row = i / 50;
            var pos = new Vector2(-24.5f + col + (float)(random.NextDouble() * 0.2 - 0.1), 4f + row * 1.2f);
            pieces.Add(i % 2 == 0
                ? new Piece($"Box{i}", pos, new Vector2(0.6f, 0.6f), 0f, true)
                : new Piece($"Ball{i}", pos, Vector2.Zero, 0.3f, true));
        }
        return pieces;
    }

    /// <summary>A pyramid of 820 boxes, 40 at its base, standing on the ground.</summary>
    private static List<Piece> Pyramid()
    {
        var pieces = new List<Piece> { new("Ground", new Vector2(0f, -0.5f), new Vector2(100f, 1f), 0f, false) };
        const int baseCount = 40;
        for (int row = 0; row < baseCount; row++)
        {
            int count = baseCount - row;
            for (int i = 0; i < count; i++)
                pieces.Add(new Piece($"Box{row}_{i}", new Vector2((i - (count - 1) * 0.5f) * 1.05f, 0.5f + row * 1.0f), Vector2.One, 0f, true));
        }
        return pieces;
    }

    // ----- the two runs -----

    /// <summary>
    /// The bare world gets its bodies and fixtures in the order the engine makes them (its world
    /// anchor, the bodies, then the fixtures in entity order with a static body of its own, at the
    /// shape's place, for each shape that has no body), so that both worlds run the same simulation.
    /// </summary>
    private static (Result Result, double Checksum) RunBare(List<Piece> pieces, int steps)
    {
        var world = new World(new AVec(0f, -9.81f));
        world.CreateBody(new AVec(0f, 0f), 0f, ABodyType.Static);
        var bodies = new ABody?[pieces.Count];
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (!p.Dynamic) continue;
            var body = world.CreateBody(new AVec(p.Position.X, p.Position.Y), 0f, ABodyType.Dynamic);
            body.AngularDamping = AngularDamping;
            bodies[i] = body;
        }
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            var body = bodies[i] ?? world.CreateBody(new AVec(p.Position.X, p.Position.Y), 0f, ABodyType.Static);
            var at = Vector2.Zero;
            Shape shape = p.Radius > 0f
                ? new CircleShape(p.Radius, 1f / (MathF.PI * p.Radius * p.Radius)) { Position = new AVec(at.X, at.Y) }
                : new PolygonShape(BoxVertices(at, p.Size), 1f / (p.Size.X * p.Size.Y));
            var f = body.CreateFixture(shape);
            f.Friction = Friction;
            if (p.Dynamic) body.Mass = 1f;
        }
        Settle();
        var result = Time(steps, () => world.Step(Step), () => 0L, () => 0L);
        double sum = 0;
        foreach (var b in bodies)
            if (b is not null) sum += b.Position.X + 3.0 * b.Position.Y;
        return (result, sum);
    }

    private static (Result Result, double Checksum) RunEngine(List<Piece> pieces, int steps)
    {
        var game = new Game(new GameOptions());
        game.LoadScene(SceneDefinition.FromCode("Bench", g =>
        {
            foreach (var p in pieces)
            {
                var e = g.CreateEntity(p.Name);
                e.Transform.Position = new Vector3(p.Position, 0f);
                if (p.Dynamic) e.AddComponent<Body>();
                if (p.Radius > 0f) e.AddComponent<CircleCollider>().radius = p.Radius;
                else e.AddComponent<BoxCollider>().size = p.Size;
                if (p.Listens) e.AddComponent<ContactCounter>();
            }
        }));
        if (game.LastLoadFailed || game.Physics.BodyCount != pieces.Count(p => p.Dynamic)) throw new InvalidOperationException("the bench scene did not load");
        Settle();
        var result = Time(steps, () => game.RunFrame(Step), () => game.Physics.SimulationAllocatedBytes, () => game.Physics.SimulationTicks);
        double sum = 0;
        foreach (var e in game.Entities)
            if (e.GetComponent<Body>() is { } b) sum += b.Position.X + 3.0 * b.Position.Y;
        return (result, sum);
    }

    private static Vertices BoxVertices(Vector2 centre, Vector2 size)
    {
        var h = size * 0.5f;
        return new Vertices(4)
        {
            new AVec(centre.X - h.X, centre.Y - h.Y), new AVec(centre.X + h.X, centre.Y - h.Y),
            new AVec(centre.X + h.X, centre.Y + h.Y), new AVec(centre.X - h.X, centre.Y + h.Y),
        };
    }

    /// <summary>Times <paramref name="steps"/> steps; allocations are counted over the second half (the steady state).</summary>
    private static Result Time(int steps, Action step, Func<long> simulationBytes, Func<long> simulationTicks)
    {
        long ticksStart = simulationTicks();
        var watch = new Stopwatch();
        int half = steps / 2;
        long allocStart = 0, simStart = 0;
        for (int i = 0; i < steps; i++)
        {
            if (i == half)
            {
                allocStart = GC.GetAllocatedBytesForCurrentThread();
                simStart = simulationBytes();
            }
            watch.Start();
            step();
            watch.Stop();
        }
        long total = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        long sim = simulationBytes() - simStart;
        int counted = steps - half;
        bool separate = simulationBytes() != 0L || sim != 0L;
        double simPerStep = separate ? (double)sim / counted : (double)total / counted;
        double enginePerStep = separate ? (double)(total - sim) / counted : 0;
        double simMs = (simulationTicks() - ticksStart) * 1000.0 / Stopwatch.Frequency / steps;
        double totalMs = watch.Elapsed.TotalMilliseconds / steps;
        return new Result(totalMs, simPerStep, enginePerStep, simMs > 0 ? totalMs - simMs : 0);
    }

    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    private static string StringOption(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
