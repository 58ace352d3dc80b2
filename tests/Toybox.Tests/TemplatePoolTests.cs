using System.Numerics;
using System.Reflection;
using Toybox.Engine.Content;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Testing;

namespace Toybox.Tests;

/// <summary>The shipped templates in their pools: what a reused instance is, and what instantiating a warmed one costs.</summary>
[Collection(StartupStateCollection.Name)]
public class TemplatePoolTests
{
    private static readonly SceneLoader Loader = new(ProgramTests.ShippedContent, GameFactory.Registry());

    private static readonly Vector3 At = new(1.5f, 2f, 0f);

    /// <summary>Makes one instance of <see cref="template"/> in the frame after <see cref="go"/> is set, and destroys it in the frame after <see cref="kill"/> is.</summary>
    public sealed class Spawner : Behaviour
    {
        public Template? template;
        public bool go;
        public bool kill;
        public Entity? made;

        protected override void OnFrame()
        {
            if (kill)
            {
                kill = false;
                Destroy(made!);
            }
            if (!go) return;
            go = false;
            made = Instantiate(template!, At);
        }
    }

    /// <summary>
    /// An instance that lived, was changed in every designer value and was destroyed comes back
    /// from its pool equal to a fresh build: every field of every component (private ones too,
    /// and what the simulation holds), names, tags, flags, parents and poses, right after
    /// instantiation and again after its first frame.
    /// </summary>
    [Theory]
    [InlineData("coin")]
    [InlineData("cannonball")]
    [InlineData("confetti")]
    [InlineData("egg_saved")]
    [InlineData("bubble")]
    [InlineData("turret_shell")]
    [InlineData("explosion")]
    public void AReusedInstanceIsInTheStateOfAFreshOne(string name)
    {
        const int frames = 40;
        var template = Loader.LoadTemplate(name);
        // The same template read again: a template of its own, with a pool of its own, built fresh.
        var again = new SceneLoader(ProgramTests.ShippedContent, GameFactory.Registry()).LoadTemplate(name);

        // Both games make and lose one instance first, so that what counts builds (serials) has counted as much.
        var fresh = new TestGame();
        var before = fresh.Game.Instantiate(template, At);
        fresh.Step(frames);
        fresh.Game.Destroy(before);
        fresh.Step(2);
        var a = fresh.Game.Instantiate(again, At);
        Assert.NotSame(before, a);
        var freshMade = StateDump.Of(a);
        fresh.Game.Random.BeginScene("after");
        fresh.Step(1);
        var freshFirstFrame = StateDump.Of(a);

        var reused = new TestGame();
        var first = reused.Game.Instantiate(template, At);
        reused.Step(frames);
        Assert.False(first.IsDestroyed, "the instance was gone before it was changed");
        Mutate(first);
        reused.Game.Destroy(first);
        reused.Step(2);
        var b = reused.Game.Instantiate(template, At);
        Assert.Same(first, b);
        Assert.Equal(freshMade, StateDump.Of(b));
        reused.Game.Random.BeginScene("after");
        reused.Step(1);
        Assert.Equal(freshFirstFrame, StateDump.Of(b));
    }

    /// <summary>Writes every public value of the tree's components and entities to something else.</summary>
    private static void Mutate(Entity e)
    {
        e.Name += " (changed)";
        e.Tag = "Changed";
        e.Layer = 5;
        e.Transform.LocalPosition += new Vector3(3f, -1f, 0f);
        e.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        foreach (var c in e.Components)
        {
            foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (f.IsInitOnly) continue;
                object? now = f.GetValue(c);
                object? changed = now switch
                {
                    float x => x + 0.75f,
                    int n => n + 1,
                    bool on => !on,
                    Vector2 v => v + new Vector2(0.5f, 0.25f),
                    Color col => col.WithAlpha(0.5f),
                    string s => s + "!",
                    _ => now,
                };
                f.SetValue(c, changed);
            }
            if (c is Behaviour b) b.Enabled = false;
        }
        foreach (var child in e.Children.ToArray())
        {
            Mutate(child);
            child.SetActive(false);
        }
    }

    private static (TestGame Game, Spawner Spawner) WarmedScene(string template)
    {
        var t = new TestGame();
        Spawner? spawner = null;
        t.Game.LoadScene(SceneDefinition.FromCode("Pools", g =>
        {
            spawner = g.CreateEntity("Spawner").AddComponent<Spawner>();
            spawner.template = Loader.LoadTemplate(template);
        }));
        return (t, spawner!);
    }

    /// <summary>
    /// Warming builds the instances a level may need without bringing any to life: nothing of them
    /// is in the scene or runs a moment (a sound would play, particles would burst), and the first
    /// instantiation takes one of them.
    /// </summary>
    [Fact]
    public void WarmedInstancesStayOutOfTheSceneUntilTaken()
    {
        var (t, spawner) = WarmedScene("confetti");
        t.Step(3);
        Assert.Single(t.Game.Entities);
        spawner.go = true;
        t.Step(2);
        Assert.NotNull(spawner.made);
        Assert.Contains(spawner.made, t.Game.Entities);
        Assert.Contains(spawner.made!.GetComponentsInChildren<ParticleEmitter>(), p => p.ParticleCount > 0);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// A frame that instantiates a warmed template allocates nothing, nor does the next, in which it
    /// starts (the first instantiation, which sizes the engine's lists, is made before counting), and
    /// neither does the frame that destroys it.
    /// </summary>
    [Theory]
    [InlineData("confetti")]
    [InlineData("muzzle_flash")]
    [InlineData("explosion")]
    [InlineData("egg_saved")]
    [InlineData("dot")]
    [InlineData("turret_shell")]
    [InlineData("cannonball")]
    public void InstantiatingAWarmedTemplateAllocatesNothing(string template)
    {
        var (t, spawner) = WarmedScene(template);
        spawner.go = true;
        t.Step(2);
        spawner.kill = true;
        t.Step(2);

        // Taken and given back again, up to three times: the least of each.
        long made = long.MaxValue, destroyed = long.MaxValue;
        for (int i = 0; i < 3 && (made, destroyed) != (0L, 0L); i++)
        {
            spawner.go = true;
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The frame that takes it and the next, in which it starts (a sound plays, particles burst).
            t.Step(2);
            made = Math.Min(made, GC.GetAllocatedBytesForCurrentThread() - before);
            spawner.kill = true;
            before = GC.GetAllocatedBytesForCurrentThread();
            t.Step(1);
            destroyed = Math.Min(destroyed, GC.GetAllocatedBytesForCurrentThread() - before);
            t.Step(1);
        }

        Assert.Equal((0L, 0L), (made, destroyed));
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// The very first instantiation of a warmed template, its start included, allocates nothing
    /// either: its behaviours' moment lists were sized for it, its emitters' particle buffers made
    /// and the path its sound records made as the level loaded, and the world's lists and the
    /// simulation's broad phase given room for its bodies and shapes (the wreck's seven pieces).
    /// Nor does its first destroy, which sends it back to its pool (and a body's colliders through
    /// a reused list). The simulation's own steps are counted apart, as the levels benchmark counts
    /// them: its first step with seven new bodies in a world that had none grows what it solves them in.
    /// </summary>
    [Theory]
    [InlineData("confetti")]
    [InlineData("muzzle_flash")]
    [InlineData("egg_saved")]
    [InlineData("dot")]
    [InlineData("explosion")]
    [InlineData("debris")]
    [InlineData("blood_burst")]
    public void TheFirstInstantiationOfAWarmedTemplateAllocatesNothing(string template)
    {
        var errors = new List<string>();
        long least = Allocations.Least(() =>
        {
            var (t, spawner) = WarmedScene(template);
            t.Step(2);
            spawner.go = true;
            long inside = t.Game.Physics.SimulationAllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            t.Step(2);
            long made = GC.GetAllocatedBytesForCurrentThread() - before - (t.Game.Physics.SimulationAllocatedBytes - inside);
            Assert.NotNull(spawner.made);
            spawner.kill = true;
            inside = t.Game.Physics.SimulationAllocatedBytes;
            before = GC.GetAllocatedBytesForCurrentThread();
            t.Step(1);
            made += GC.GetAllocatedBytesForCurrentThread() - before - (t.Game.Physics.SimulationAllocatedBytes - inside);
            Assert.True(spawner.made.IsDestroyed);
            errors.AddRange(t.Errors);
            return made;
        });
        Assert.Equal(0, least);
        Assert.Empty(errors);
    }

    /// <summary>
    /// A goal's prize showers, warmed at load, allocate nothing from the first shower's start to
    /// the pile their coins make on the ground, however many coins touch: the coins come from
    /// their pool, their bodies and fixtures go back into a simulation given room for them at the
    /// load, and the pile's contacts come from the simulation's spares.
    /// </summary>
    [Fact]
    public void WarmedPrizeShowersPileTheirCoinsWithoutAllocating()
    {
        // The spawner states no count, so a load warms 4 of its template: 4 showers of 16 coins.
        const int showers = 4;
        var errors = new List<string>();
        int coins = 0;
        long least = Allocations.Least(() =>
        {
            var t = new TestGame();
            Spawner? spawner = null;
            t.Game.LoadScene(SceneDefinition.FromCode("Showers", g =>
            {
                var ground = g.CreateEntity("Ground");
                ground.Transform.Position = new Vector3(At.X, -1f, 0f);
                ground.AddComponent<BoxCollider>().size = new Vector2(8f, 1f);
                spawner = g.CreateEntity("Spawner").AddComponent<Spawner>();
                spawner.template = Loader.LoadTemplate("prize_shower");
            }));
            t.Step(1);
            // What the simulation's own steps allocate is the physics library's, counted apart.
            long before = GC.GetAllocatedBytesForCurrentThread() - t.Game.Physics.SimulationAllocatedBytes;
            // The car runs into the flag again and again while the coins of the first shower fall.
            for (int i = 0; i < showers; i++)
            {
                spawner!.go = true;
                t.Step(20);
            }
            t.Step(240);
            long made = GC.GetAllocatedBytesForCurrentThread() - t.Game.Physics.SimulationAllocatedBytes - before;
            coins = t.Game.FindAllWithTag("Prize").Length;
            errors.AddRange(t.Errors);
            return made;
        });
        Assert.Equal(showers * 16, coins);
        Assert.Empty(errors);
        Assert.Equal(0, least);
    }

    public static TheoryData<string> ShippedTemplates()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(ProgramTests.ShippedContent, "templates"), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    /// <summary>Every shipped template's state can be put back: an instance destroyed whole is handed out again.</summary>
    [Theory]
    [MemberData(nameof(ShippedTemplates))]
    public void EveryShippedTemplateGoesBackToItsPool(string name)
    {
        var t = new TestGame();
        var template = Loader.LoadTemplate(name);
        var first = t.Game.Instantiate(template, At);
        t.Game.Destroy(first);
        t.Step(1);
        Assert.Same(first, t.Game.Instantiate(template, At));
    }
}
