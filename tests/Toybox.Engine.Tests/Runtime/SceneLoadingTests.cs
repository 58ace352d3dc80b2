/*
 * Tests when a scene load takes effect and what it leaves behind. Scenes are built in code and
 * served from memory, and a test looks at the entities, the log and a journal of moments after
 * loading them. A load asked for outside a frame is applied inside the call, while one asked for
 * during a frame waits for its end. The new scene is built before the old one is given up, so a
 * failed build changes nothing. Several tests ask for loads or create entities while a scene is
 * going or coming alive, where the order of these steps matters most.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Engine.Tests.Runtime;

public class SceneLoadingTests
{
    /// <summary>
    /// The root entity is named after the scene, so a test can tell which scene is present by
    /// finding, say, "MenuRoot".
    /// </summary>
    private static SceneDefinition Scene(string name, Action<Game>? build = null) =>
        SceneDefinition.FromCode(name, g => { g.CreateEntity(name + "Root"); build?.Invoke(g); });

    /// <summary>
    /// Gives Boot, Menu and Broken the indices 0, 1 and 2, with Boot already loaded. Broken creates
    /// an entity before it throws, so that there is something a failed load could leave behind.
    /// </summary>
    private static TestGame ThreeScenes()
    {
        var scenes = new MemorySceneSource(
            Scene("Boot"),
            Scene("Menu"),
            SceneDefinition.FromCode("Broken", g => { g.CreateEntity("Half"); throw new InvalidOperationException("bad level data"); }));
        var t = new TestGame(scenes: scenes);
        t.Game.LoadScene(0);
        return t;
    }

    [Fact]
    public void ScenesLoadByNameOrIndexAtTheEndOfTheFrameAndLogTheirIndex()
    {
        var t = ThreeScenes();
        var requester = t.Create("Requester").AddComponent<Probe>();
        requester.OnFrameAction = p =>
        {
            p.Game.LoadScene("Menu");
            // Still Boot, since the load only waits at this point; the rest of the frame runs in
            // the old scene.
            Assert.Equal("Boot", p.Game.ActiveScene!.Name);
        };
        t.Step();
        Assert.Equal("Menu", t.Game.ActiveScene!.Name);
        Assert.Equal(1, t.Game.ActiveScene.Index);
        Assert.True(requester.IsDestroyed);
        Assert.NotNull(t.Game.Find("MenuRoot"));
        Assert.Null(t.Game.Find("BootRoot"));
        Assert.Contains("Loaded scene 'Menu' (index 1)", t.LogSink.Texts);

        // Outside a frame the load is done when the call returns, so no step is needed before the
        // check.
        t.Game.LoadScene(0);
        Assert.Equal("Boot", t.Game.ActiveScene.Name);
    }

    [Fact]
    public void ABadSceneIsNotHalfLoadedAndTheRunningSceneStays()
    {
        var t = ThreeScenes();
        var boot = t.Game.ActiveScene;
        t.Game.LoadScene("Broken");
        // The same object, not a reloaded Boot: the build failed before the running scene was
        // touched.
        Assert.Same(boot, t.Game.ActiveScene);
        Assert.NotNull(t.Game.Find("BootRoot"));
        Assert.Null(t.Game.Find("Half"));
        Assert.Contains(t.Errors, e => e.Contains("Broken") && e.Contains("bad level data"));
    }

    [Fact]
    public void EveryLoadStartsThePhysicsClockAndTheRandomDrawsAfresh()
    {
        // What a scene sees from its load: the draws made as it comes alive, and the frames of its first physics steps.
        var draws = new List<int>();
        var stepFrames = new List<long>();
        var scenes = new MemorySceneSource(
            SceneDefinition.FromCode("Level", g =>
            {
                var probe = g.CreateEntity("Probe").AddComponent<Probe>();
                // Set after AddComponent has returned and still called, because a scene's entities
                // come alive only once its build is done.
                probe.OnCreateAction = p => draws.Add(p.Game.Random.Range(0, int.MaxValue));
            }),
            Scene("Other"));
        var t = new TestGame(seed: 7, scenes: scenes);
        var runs = new List<string>();
        // A varying number of frames in the other scene leaves a different remainder of physics
        // time. Carried over, the 0.0167 s left by one frame would make 0.033 s in Level's first
        // frame and bring its first step forward from frame 2 to frame 1.
        foreach (int before in new[] { 0, 1, 2, 4 })
        {
            t.Game.LoadScene("Other");
            t.Step(before);
            // Cleared before the load, because the draw is made during it.
            draws.Clear();
            t.Game.LoadScene("Level");
            // Both counts are taken as a base, so the notes are relative to the load whatever ran
            // before it.
            long steps = t.Game.Time.PhysicsStepCount, frames = t.Game.Time.FrameCount;
            stepFrames.Clear();
            for (int i = 0; i < 6; i++)
            {
                t.Step();
                // Adds one entry for each physics step made in this frame, so a frame without a
                // step adds none and one with two would appear twice.
                for (long n = t.Game.Time.PhysicsStepCount; steps < n; steps++) stepFrames.Add(t.Game.Time.FrameCount - frames);
            }
            runs.Add($"draw {string.Join(",", draws)}; steps in frames {string.Join(",", stepFrames)}");
        }
        Assert.Single(runs.Distinct());
        // Six frames reach 0.017, 0.033, 0.05, 0.067, 0.083 and 0.1 s; the multiples of 0.02 s are
        // passed in frames 2 to 6, one in each.
        Assert.EndsWith("steps in frames 2,3,4,5,6", runs[0]); // 1/60 s frames, 0.02 s steps, from the load on

        // The scene's sequence comes from the run's seed and the scene's name, the same in every process.
        Assert.Equal(RandomSource.SceneSeed(7, "Level"), t.Game.Random.Seed);
        Assert.Equal(7, t.Game.Random.RunSeed);
        // A fixed number catches a change in how the seed is derived, and a hash that differs
        // between processes, as .NET's own string hash codes do.
        Assert.Equal(32660987, RandomSource.SceneSeed(1, "Level1"));
        Assert.Equal(4, new[] { RandomSource.SceneSeed(1, "Level1"), RandomSource.SceneSeed(2, "Level1"), RandomSource.SceneSeed(1, "Level2"), RandomSource.SceneSeed(1, "") }.Distinct().Count());
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void AnIndexOutsideTheSceneListIsAnErrorAndChangesNothing(int index)
    {
        // The list has indices 0 to 2. Neither the bad index nor the unknown name throws; each
        // logs one error and Boot stays.
        var t = ThreeScenes();
        t.Game.LoadScene(index);
        t.Game.LoadScene("Nowhere");
        Assert.Equal("Boot", t.Game.ActiveScene!.Name);
        Assert.Equal(2, t.Errors.Count);
    }

    [Fact]
    public void TargetFrameRateOutlivesSceneLoads()
    {
        var t = ThreeScenes();
        t.Game.TargetFrameRate = 30;
        t.Game.LoadScene(1);
        Assert.Equal(30, t.Game.TargetFrameRate);
    }
    /// <summary>Runs what a test gives it at creation and at destruction.</summary>
    private sealed class Hook : Behaviour
    {
        /// <summary>
        /// Either may stay null, and then that moment does nothing.
        /// </summary>
        public Action<Hook>? onCreate, onDestroy;

        protected internal override void OnCreate() => onCreate?.Invoke(this);

        protected internal override void OnDestroy() => onDestroy?.Invoke(this);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALoadAskedForByTheSceneBeingReplacedIsDroppedWithIt(bool askedInAFrame)
    {
        var journal = new List<string>();
        var scenes = new MemorySceneSource(
            SceneDefinition.FromCode("Level", g => g.CreateEntity("Bomb").AddComponent<Hook>().onDestroy = h => h.Game.LoadScene("Lost")),
            SceneDefinition.FromCode("Menu", g => g.CreateEntity("MenuRoot").AddComponent<Recorder>().Journal = journal),
            SceneDefinition.FromCode("Lost", g => g.CreateEntity("LostRoot").AddComponent<Recorder>().Journal = journal));
        var t = new TestGame(scenes: scenes);
        t.Game.LoadScene(0);
        if (askedInAFrame)
        {
            t.Create("Asker").AddComponent<Probe>().OnFrameAction = p => p.Game.LoadScene("Menu");
            t.Step();
        }
        else
        {
            t.Game.LoadScene("Menu");
        }
        // Gives a load that was wrongly kept the frames in which it would show, and lets MenuRoot
        // reach its OnStart.
        t.Step(2);

        Assert.Equal("Menu", t.Game.ActiveScene!.Name);
        Assert.Equal(new[] { "MenuRoot.OnCreate", "MenuRoot.OnEnable", "MenuRoot.OnStart" }, journal.Take(3));
        Assert.DoesNotContain(journal, j => j.StartsWith("LostRoot"));
        Assert.DoesNotContain("Loaded scene 'Lost' (index 2)", t.LogSink.Texts);
        Assert.Contains(t.LogSink.TextsAt(LogLevel.Warning), w => w.Contains("'Lost'") && w.Contains("dropped"));
        Assert.Equal(new[] { "MenuRoot" }, t.Game.Entities.Select(e => e.Name));
    }

    [Fact]
    public void ALoadAskedForByANewSceneAsItComesAliveIsAppliedAtTheEndOfTheNextFrame()
    {
        var loaded = new List<string>();
        // The request comes from inside LoadScene(0). It is held until a frame has run, so Boot is
        // announced and logged as loaded before Menu replaces it.
        var scenes = new MemorySceneSource(
            SceneDefinition.FromCode("Boot", g => g.CreateEntity("BootRoot").AddComponent<Hook>().onCreate = h => h.Game.LoadScene("Menu")),
            Scene("Menu"));
        var t = new TestGame(scenes: scenes);
        t.Game.SceneLoaded += s => loaded.Add(s.Name);

        t.Game.LoadScene(0);
        Assert.Equal("Boot", t.Game.ActiveScene!.Name);
        Assert.Equal(new[] { "Boot" }, loaded);

        t.Step();
        Assert.Equal("Menu", t.Game.ActiveScene.Name);
        Assert.Equal(new[] { "Boot", "Menu" }, loaded);
        var lines = t.LogSink.Texts.ToList();
        Assert.True(lines.IndexOf("Loaded scene 'Boot' (index 0)") < lines.IndexOf("Loaded scene 'Menu' (index 1)"));
    }

    [Fact]
    public void WhatTheSceneBeingReplacedCreatesAsItGoesIsDestroyedWithIt()
    {
        var journal = new List<string>();
        var spark = Template.FromCode("Spark", g =>
        {
            var e = g.CreateEntity("Spark");
            e.AddComponent<Recorder>().Journal = journal;
            return e;
        });
        var scenes = new MemorySceneSource(
            SceneDefinition.FromCode("Level", g => g.CreateEntity("Bomb").AddComponent<Hook>().onDestroy = h => h.Game.Instantiate(spark, Vector3.Zero)),
            Scene("Menu"));
        var t = new TestGame(scenes: scenes);
        t.Game.LoadScene(0);
        t.Game.LoadScene(1);

        // The spark runs its full creation and destruction within the load. There is no OnStart,
        // as no frame runs in between.
        Assert.Equal(new[] { "Spark.OnCreate", "Spark.OnEnable", "Spark.OnDisable", "Spark.OnDestroy" }, journal);
        Assert.Equal(new[] { "MenuRoot" }, t.Game.Entities.Select(e => e.Name));
    }

    [Fact]
    public void ATemplateInstantiatedWhileASceneIsBuiltBelongsToThatSceneAndGoesWithAFailedBuild()
    {
        var journal = new List<string>();
        var spark = Template.FromCode("Spark", g =>
        {
            var e = g.CreateEntity("Spark");
            e.Tag = "Spark";
            e.AddComponent<Recorder>().Journal = journal;
            return e;
        });
        Entity? seen = null;
        var scenes = new MemorySceneSource(
            SceneDefinition.FromCode("Level", g =>
            {
                g.Instantiate(spark, new Vector3(2, 0, 0));
                // Looks from another entity's OnCreate, which shows that the instance can already
                // be found by its tag when the scene comes alive.
                g.CreateEntity("Looker").AddComponent<Hook>().onCreate = h => seen = h.Game.FindWithTag("Spark");
            }),
            SceneDefinition.FromCode("Broken", g =>
            {
                g.Instantiate(spark, Vector3.Zero);
                throw new InvalidOperationException("bad level data");
            }));
        var t = new TestGame(scenes: scenes);

        t.Game.LoadScene(0);
        var made = t.Game.Find("Spark");
        Assert.NotNull(made);
        Assert.Same(made, seen);
        Assert.Same(t.Game.ActiveScene, made!.Scene);
        Assert.Equal(new Vector3(2, 0, 0), made.Transform.Position);
        Assert.Equal(new[] { "Spark.OnCreate", "Spark.OnEnable" }, journal);

        journal.Clear();
        t.Game.LoadScene("Broken");
        Assert.Equal("Level", t.Game.ActiveScene!.Name);
        // The journal was cleared before the load, so an empty one shows two things: the failed
        // build's spark ran no moment, and Level's spark was neither disabled nor destroyed.
        Assert.Empty(journal);
        Assert.Single(t.Game.FindAllWithTag("Spark"));
    }
}
