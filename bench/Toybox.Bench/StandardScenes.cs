/*
 * Describes three physics scenes as plain data and times the same data through a bare simulation
 * world, through the engine's frame and, when a path is given, through a native program. Run takes
 * each chosen scene through Measure, which repeats RunBare or RunEngine and keeps the median run.
 * Both of those build a fresh world, collect garbage, then let TimeSteps drive it, so no
 * simulation state passes from one run to the next. BuildBare and BuildEngine must stay in step
 * with each other: a setting changed in only one makes the ratio compare two different
 * simulations. The stepper methods reuse the same builders for callers that do their own timing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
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
/// The standard comparison scenes (pyramid of 820 boxes, rain of 2,000 mixed bodies, 100 chains
/// of 20 hinged links), defined alike for every 2D physics layer: gravity (0, -10), 1/60 s steps,
/// 8 velocity and 3 position iterations, density 1, continuous collision and sleeping at their
/// defaults. Each is built through the engine (entities, bodies, colliders, hinge joints, stepped
/// by the game's frame) and as a bare simulation world, in the same process; with
/// <c>--native PATH</c> the native reference program runs the same scene right after, so the
/// three figures come from one run on one machine. One warm-up run, then the median of five.
/// </summary>
internal static class StandardScenes
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// An odd number of runs gives the sorted results a true middle element.
    /// </summary>
    private const int Steps = 600, MeasuredRuns = 5;

    /// <summary>
    /// Centre is relative to the piece's position. A Radius above 0 makes a circle and Half is then
    /// ignored; otherwise Half holds half the box's width and height.
    /// </summary>
    internal sealed record Shape(Vector2 Centre, Vector2 Half, float Radius);

    /// <summary>
    /// Group 0 leaves the collision group at its default; pieces sharing a negative group never
    /// collide with each other.
    /// </summary>
    internal sealed record Piece(Vector2 Position, bool Dynamic, float Friction, Shape[] Shapes, int Group = 0);

    /// <summary>A hinge joining piece <see cref="B"/> to piece <see cref="A"/> (-1: the world) at a world point.</summary>
    internal sealed record Hinge(int A, int B, Vector2 WorldAnchor);

    /// <summary>
    /// Hinges refer to pieces by their index in Pieces, so reordering that list breaks the joints.
    /// </summary>
    internal sealed record Scene(string Name, List<Piece> Pieces, List<Hinge> Hinges);

    /// <summary>
    /// MeanY averages the dynamic bodies' height after the last step; close values between the
    /// layers suggest that they simulated the same thing.
    /// </summary>
    private readonly record struct RunResult(double MsPerStep, double MaxStepMs, double BytesPerStep, double MeanY, int Awake);

    /// <summary>
    /// Returns false as soon as one measured scene exceeds the allowed engine/bare ratio, though
    /// the remaining scenes still run. The native figures are printed but do not affect the result.
    /// </summary>
    public static bool Run(string which, string? native)
    {
        bool ok = true;
        foreach (var scene in new[] { Pyramid(), Rain(), Joints() })
        {
            if (which != "all" && which != "standard" && which != scene.Name) continue;
            var bare = Measure(() => RunBare(scene));
            var engine = Measure(() => RunEngine(scene));
            // Null also comes back when the native program fails to run or reports no counted run,
            // and the line printed is then the same as with no path given.
            var nat = native is null ? null : RunNative(native, scene.Name);
            double ratio = engine.MsPerStep / bare.MsPerStep;
            string nativeText = nat is { } n
                ? $"native {n.MsPerStep:F3} ms/step (mean y {n.MeanY:F3}); engine/native {engine.MsPerStep / n.MsPerStep:F2}, bare/native {bare.MsPerStep / n.MsPerStep:F2}"
                : "native: not run (give --native PATH to the reference program)";
            Console.WriteLine($"{scene.Name,-8} bare {bare.MsPerStep:F3} ms/step (mean y {bare.MeanY:F3}, {bare.BytesPerStep:F0} B/step), " +
                $"engine {engine.MsPerStep:F3} ms/step (mean y {engine.MeanY:F3}, max step {engine.MaxStepMs:F2} ms); engine/bare {ratio:F3}; {nativeText}");
            // Sampling happens after this scene's timings are taken, and the sampler is disposed
            // at the end of the block, before the next scene is timed.
            if (bare.BytesPerStep > 0)
            {
                // What the bare world allocates in its steps, sampled over a few more runs.
                using var sampler = new AllocationSampler();
                var sample = sampler.Sample(() => { for (int k = 0; k < 4; k++) RunBare(scene); });
                Console.WriteLine($"{"",-8} allocated inside the world's step, by type (sampled): {AllocationSampler.Describe(sample)}");
            }
            // The engine may cost at most 5% over the bare world: 2.00 ms bare against 2.08 ms
            // gives 1.04 and passes, 2.12 ms gives 1.06 and fails.
            ok &= ratio <= 1.05;
        }
        return ok;
    }

    private static RunResult Measure(Func<RunResult> run)
    {
        run(); // warm-up, not counted
        var results = new RunResult[MeasuredRuns];
        for (int i = 0; i < MeasuredRuns; i++) results[i] = run();
        Array.Sort(results, (a, b) => a.MsPerStep.CompareTo(b.MsPerStep));
        // Index 5 / 2 = 2 is the third of five sorted runs. The whole record is returned, so the
        // slowest step, bytes and mean height belong to the same run as the median time.
        return results[MeasuredRuns / 2];
    }

    // ----- the scenes -----

    private static Scene Pyramid()
    {
        // The ground's centre at -0.5 with half height 0.5 puts its top at y = 0, where the lowest
        // boxes rest.
        var pieces = new List<Piece> { new(new Vector2(0f, -0.5f), false, 0.6f, new[] { new Shape(Vector2.Zero, new Vector2(50f, 0.5f), 0f) }) };
        // Row i holds 40 - i boxes, 40 + 39 + ... + 1 = 820 in all. Each row starts half a spacing
        // (0.5625) further right, which keeps the pile centred: the base runs from x = -21.9375 to
        // 21.9375 and the single top box sits at 0. Unit boxes at heights 0.5 + i touch the row
        // below from the start.
        for (int i = 0; i < 40; i++)
            for (int j = 0; j < 40 - i; j++)
                pieces.Add(new Piece(new Vector2(-19.5f * 1.125f + i * 0.5625f + j * 1.125f, 0.5f + i), true, 0.6f, new[] { new Shape(Vector2.Zero, new Vector2(0.5f), 0f) }));
        return new Scene("pyramid", pieces, new List<Hinge>());
    }

    private static Scene Rain()
    {
        // The container is one static piece with three shapes: a floor with its top at y = 0 and
        // two walls 60 high, whose inner faces are at x = -20 and 20.
        var pieces = new List<Piece>
        {
            new(Vector2.Zero, false, 0.6f, new[]
            {
                new Shape(new Vector2(0f, -0.5f), new Vector2(20.5f, 0.5f), 0f),
                new Shape(new Vector2(-20.5f, 30f), new Vector2(0.5f, 30f), 0f),
                new Shape(new Vector2(20.5f, 30f), new Vector2(0.5f, 30f), 0f),
            }),
        };
        for (int row = 0; row < 40; row++)
            for (int col = 0; col < 50; col++)
            {
                int n = row * 50 + col;
                // Bodies are 0.5 across on a 0.75 grid, so none overlap at the start. Odd rows
                // shift by 0.375, which puts the rightmost centre at 18.75, still inside the wall
                // at 20.
                var at = new Vector2(-18.375f + col * 0.75f + (row % 2 == 1 ? 0.375f : 0f), 2f + row * 0.75f);
                // A row has an even 50 columns, so the parity of n is that of the column: even
                // columns are all circles and odd ones all boxes, 1,000 of each.
                var shape = n % 2 == 0 ? new Shape(Vector2.Zero, Vector2.Zero, 0.25f) : new Shape(Vector2.Zero, new Vector2(0.25f), 0f);
                pieces.Add(new Piece(at, true, 0.6f, new[] { shape }));
            }
        return new Scene("rain", pieces, new List<Hinge>());
    }

    private static Scene Joints()
    {
        var pieces = new List<Piece>();
        var hinges = new List<Hinge>();
        for (int c = 0; c < 100; c++)
        {
            // A chain reaches 20 from its anchor to either side, so anchors 45 apart keep
            // neighbouring chains from meeting.
            float x = 45f * c;
            for (int j = 0; j < 20; j++)
            {
                // Link j spans x + j to x + j + 1, and its hinge sits at its left end. Group -1
                // keeps links from colliding with one another.
                pieces.Add(new Piece(new Vector2(x + 0.5f + j, 0f), true, 0.2f, new[] { new Shape(Vector2.Zero, new Vector2(0.5f, 0.125f), 0f) }, Group: -1));
                // The link was just added, so Count - 1 is itself and Count - 2 the link before
                // it. The first link of a chain takes -1 instead, or it would be tied to the end
                // of the previous chain: for c = 1, j = 0 gives A = -1, B = 20 and j = 1 gives A =
                // 20, B = 21.
                hinges.Add(new Hinge(j == 0 ? -1 : pieces.Count - 2, pieces.Count - 1, new Vector2(x + j, 0f)));
            }
        }
        return new Scene("joints", pieces, hinges);
    }

    // ----- bare simulation world -----

    private static RunResult RunBare(Scene scene)
    {
        var (world, bodies) = BuildBare(scene);
        Settle();
        var (msPerStep, maxStepMs, bytesPerStep) = TimeSteps(() => world.Step(Dt));
        double y = 0;
        int n = 0, awake = 0;
        // Static pieces are left out so that the mean covers the same bodies as RunEngine's.
        foreach (var b in bodies)
            if (b.BodyType == ABodyType.Dynamic) { y += b.Position.Y; n++; if (b.Awake) awake++; }
        return new RunResult(msPerStep, maxStepMs, bytesPerStep, y / n, awake);
    }

    /// <summary>The standard scene of that name ("pyramid", "rain" or "joints").</summary>
    internal static Scene ByName(string name) => name switch
    {
        "pyramid" => Pyramid(),
        "rain" => Rain(),
        "joints" => Joints(),
        _ => throw new ArgumentException($"no standard scene '{name}'", nameof(name)),
    };

    /// <summary>One step of a standard scene's bare world, and of its engine game.</summary>
    internal static Action BareStepper(Scene scene)
    {
        // The world is built once and captured by the returned action, so successive calls advance
        // one simulation rather than restart it.
        var (world, _) = BuildBare(scene);
        return () => world.Step(Dt);
    }

    /// <summary>
    /// Like the bare stepper, every call continues the same game, so the cost of a step can change
    /// as the scene settles.
    /// </summary>
    internal static Action EngineStepper(Scene scene)
    {
        var (game, _) = BuildEngine(scene);
        return () => game.RunFrame(Dt);
    }

    private static (World World, ABody[] Bodies) BuildBare(Scene scene)
    {
        var world = new World(new AVec(0f, -10f));
        // Hinges with A = -1 attach to this body. It is created first, and in scenes without
        // hinges too, to match the world anchor the engine makes.
        var anchor = world.CreateBody(new AVec(0f, 0f), 0f, ABodyType.Static);
        var bodies = new ABody[scene.Pieces.Count];
        for (int i = 0; i < scene.Pieces.Count; i++)
        {
            var p = scene.Pieces[i];
            var body = world.CreateBody(new AVec(p.Position.X, p.Position.Y), 0f, p.Dynamic ? ABodyType.Dynamic : ABodyType.Static);
            foreach (var s in p.Shapes)
            {
                // The rectangle takes full sizes, hence the doubling. Density 1 gives a body its
                // area as mass, which BuildEngine has to work out by hand.
                var f = s.Radius > 0f
                    ? body.CreateCircle(s.Radius, 1f, new AVec(s.Centre.X, s.Centre.Y))
                    : body.CreateRectangle(s.Half.X * 2f, s.Half.Y * 2f, 1f, new AVec(s.Centre.X, s.Centre.Y));
                f.Friction = p.Friction;
                f.Restitution = 0f;
                if (p.Group != 0) f.CollisionGroup = (short)p.Group;
            }
            bodies[i] = body;
        }
        foreach (var h in scene.Hinges)
        {
            // The final true marks the anchor as a world point, so both bodies must already stand
            // at their starting places.
            var joint = new nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint(h.A < 0 ? anchor : bodies[h.A], bodies[h.B], new AVec(h.WorldAnchor.X, h.WorldAnchor.Y), true)
            {
                CollideConnected = false,
            };
            world.Add(joint);
        }
        return (world, bodies);
    }

    // ----- through the engine -----

    /// <summary>
    /// Runs <see cref="Steps"/> steps, timing each: milliseconds per step over the whole run, the
    /// slowest step, and the bytes allocated per step over the second half (past the warm-up).
    /// </summary>
    private static (double MsPerStep, double MaxStepMs, double BytesPerStep) TimeSteps(Action step)
    {
        // Allocated before the byte count begins, so the array is not charged to the steps.
        var times = new double[Steps];
        long bytes = 0;
        var total = Stopwatch.StartNew();
        for (int i = 0; i < Steps; i++)
        {
            // The counter is read ahead of the timestamp, so step 300 itself falls inside the
            // counted half while the read stays out of that step's time. Only allocations on this
            // thread are seen.
            long a = i == Steps / 2 ? GC.GetAllocatedBytesForCurrentThread() : 0;
            long t = Stopwatch.GetTimestamp();
            step();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (i == Steps / 2) bytes = a;
        }
        total.Stop();
        // Until here bytes held the counter's value at the halfway step; now it becomes the
        // difference, spread over 600 - 300 = 300 steps.
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return (total.Elapsed.TotalMilliseconds / Steps, times.Max(), (double)bytes / (Steps - Steps / 2));
    }

    private static RunResult RunEngine(Scene scene)
    {
        var (game, bodies) = BuildEngine(scene);
        Settle();
        var (msPerStep, maxStepMs, bytesPerStep) = TimeSteps(() => game.RunFrame(Dt));
        // Were a frame to run without a physics step, dividing by Steps would make the engine look
        // faster than it is, so such a run is rejected.
        if (game.Time.PhysicsStepCount < Steps) throw new InvalidOperationException($"the engine ran {game.Time.PhysicsStepCount} steps, not {Steps}");
        double y = 0;
        int n = 0, awake = 0;
        // Entries for static pieces are null, because BuildEngine gives only dynamic pieces a
        // Body.
        foreach (var b in bodies)
            if (b is not null) { y += b.Position.Y; n++; if (!b.IsSleeping) awake++; }
        return new RunResult(msPerStep, maxStepMs, bytesPerStep, y / n, awake);
    }

    private static (Game Game, Body?[] Bodies) BuildEngine(Scene scene)
    {
        var game = new Game(new GameOptions());
        // Matches the length passed to RunFrame, so that each timed frame stands for one physics
        // step.
        game.Time.PhysicsStepLength = Dt;
        var bodies = new Body?[scene.Pieces.Count];
        var colliders = new List<(Collider Collider, int Group)>();
        game.LoadScene(SceneDefinition.FromCode("Standard " + scene.Name, g =>
        {
            g.CreateEntity("Settings").AddComponent<PhysicsSettings>().gravity = new Vector2(0f, -10f);
            var entities = new Entity[scene.Pieces.Count];
            for (int i = 0; i < scene.Pieces.Count; i++)
            {
                var p = scene.Pieces[i];
                var e = g.CreateEntity($"P{i}");
                e.Transform.Position = new Vector3(p.Position, 0f);
                // Sums the shapes' areas to serve as the mass at density 1: a unit box gives 4 *
                // 0.5 * 0.5 = 1, a chain link 4 * 0.5 * 0.125 = 0.25.
                float area = 0f;
                foreach (var s in p.Shapes)
                {
                    Collider c;
                    if (s.Radius > 0f)
                    {
                        var circle = e.AddComponent<CircleCollider>();
                        circle.radius = s.Radius;
                        circle.offset = s.Centre;
                        area += MathF.PI * s.Radius * s.Radius;
                        c = circle;
                    }
                    else
                    {
                        var box = e.AddComponent<BoxCollider>();
                        box.size = s.Half * 2f;
                        box.offset = s.Centre;
                        area += 4f * s.Half.X * s.Half.Y;
                        c = box;
                    }
                    c.friction = p.Friction;
                    c.bounciness = 0f;
                    colliders.Add((c, p.Group));
                }
                if (p.Dynamic)
                {
                    var body = e.AddComponent<Body>();
                    body.mass = area; // density 1
                    // The bare world sets no damping on its bodies, so both kinds are zeroed here
                    // to keep the motion alike.
                    body.angularDamping = 0f;
                    body.linearDamping = 0f;
                    bodies[i] = body;
                }
                entities[i] = e;
            }
            // Runs after all entities exist, since a hinge looks up its own entity and the
            // connected body by index.
            foreach (var h in scene.Hinges)
            {
                var own = entities[h.B];
                var hinge = own.AddComponent<HingeJoint>();
                hinge.connectedBody = h.A < 0 ? null : bodies[h.A];
                // The engine's anchor is relative to the entity, and a subtraction is enough
                // because pieces start unrotated. Link 3 of the first chain has its centre at 3.5
                // and its hinge at 3, giving -0.5, its left end.
                var local = h.WorldAnchor - scene.Pieces[h.B].Position;
                hinge.anchor = local;
            }
        }));
        // Stops here rather than time a world that lacks its bodies.
        if (game.LastLoadFailed) throw new InvalidOperationException($"the {scene.Name} scene did not load");
        // Level data has no collision groups: the scene's "links never collide" is set on the colliders from code.
        game.RunFrame(0f);
        foreach (var (c, group) in colliders)
            if (group != 0) c.CollisionGroup = (short)group;
        return (game, bodies);
    }

    // ----- the native reference -----

    private static RunResult? RunNative(string path, string scene)
    {
        try
        {
            var psi = new ProcessStartInfo(path) { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(scene);
            psi.ArgumentList.Add("1");
            psi.ArgumentList.Add(MeasuredRuns.ToString(CultureInfo.InvariantCulture));
            using var p = Process.Start(psi)!;
            var runs = new List<RunResult>();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                // Only lines starting with a brace are read as results, so the program may print
                // other text between them.
                if (!line.StartsWith('{')) continue;
                using var doc = JsonDocument.Parse(line);
                var r = doc.RootElement;
                // Warm-up runs are dropped, as Measure does with its own; a line without the
                // property counts as measured.
                if (r.TryGetProperty("warm", out var warm) && warm.GetInt32() == 1) continue;
                // Allocation is not read from the native output, so its bytes are set to 0.
                runs.Add(new RunResult(r.GetProperty("ms_per_step").GetDouble(), r.GetProperty("max_step_ms").GetDouble(), 0, r.GetProperty("mean_y").GetDouble(), r.GetProperty("awake").GetInt32()));
            }
            // Waiting only after the output has been read to its end avoids a deadlock on a full
            // pipe.
            p.WaitForExit();
            if (runs.Count == 0) return null;
            runs.Sort((a, b) => a.MsPerStep.CompareTo(b.MsPerStep));
            return runs[runs.Count / 2];
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // A program that cannot be started, malformed JSON or a missing property costs only
            // the native column; the bare and engine figures are still printed.
            Console.WriteLine($"native reference '{path}' could not be run: {e.Message}");
            return null;
        }
    }

    private static void Settle()
    {
        // The second collection frees objects whose finalizers ran in between, so leftovers of
        // building and of earlier runs weigh less on the timed steps.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
