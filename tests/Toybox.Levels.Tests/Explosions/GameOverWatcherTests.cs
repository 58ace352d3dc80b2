/*
 * Checks Test, a component that hides its game-over panel at the start, then looks through
 * objectsToCheck in each frame and, on finding a dead Hit, hides gameObj and shows the panel. Rig
 * wires up the references before the first step, because the component starts in that step. Most
 * cases set Hit.isDead by hand to choose the moment of death; the bomb case uses RagdollRig and
 * delivered contacts instead. The last case covers the component's scene loading through an
 * in-memory scene source.
 */
using Toybox.Testing;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests.Explosions;

public class GameOverWatcherTests
{
    /// <summary>A watcher with a game-over panel left visible in the scene and an entity to hide; it starts in the first frame.</summary>
    private sealed class Rig
    {
        public readonly TestGame T = new();
        public readonly Test Test;
        public readonly Entity Panel;
        public readonly Entity Hidden;

        public Rig()
        {
            Panel = T.Create("GameOver");
            Hidden = T.Create("Level");
            Test = T.Create("Watcher").AddComponent<Test>();
            Test.gameOverScreen = Panel;
            Test.gameObj = Hidden;
        }

        /// <summary>
        /// Needs both halves: the panel alone is also visible before the first step, when the level
        /// has not ended.
        /// </summary>
        public bool IsGameOver => Panel.ActiveSelf && !Hidden.ActiveSelf;

        /// <summary>
        /// Makes a part with a Hit but no body or collider, so it dies only when a test sets the
        /// flag.
        /// </summary>
        public Hit Part(string name, bool dead = false, Entity? parent = null)
        {
            var hit = T.Create(name, parent: parent).AddComponent<Hit>();
            hit.isDead = dead;
            return hit;
        }
    }

    [Fact]
    public void LevelStartsWithThePanelHiddenAndAnEmptyListNeverEndsIt()
    {
        // A new rig for each list, since the panel is hidden at the start and a used rig could not
        // show that again.
        foreach (var list in new[] { null, Array.Empty<Entity?>() })
        {
            var rig = new Rig();
            rig.Test.objectsToCheck = list;
            Assert.True(rig.Panel.ActiveSelf);
            rig.T.Step(30);
            Assert.False(rig.Panel.ActiveSelf, "the panel left visible was not hidden");
            Assert.True(rig.Hidden.ActiveSelf);
            Assert.Equal(60, rig.T.Game.TargetFrameRate);
            Assert.Empty(rig.T.Errors);
        }
    }

    [Fact]
    public void FirstDeadWatchedPartEndsTheLevelAndEmptyOrDestroyedElementsArePassedOver()
    {
        var rig = new Rig();
        var gone = rig.Part("Gone").Entity;
        var alive = rig.Part("Alive");
        var later = rig.Part("Later");
        // The part that will die stands last, so a check that stopped at the null, destroyed or
        // living element before it would never reach it.
        rig.Test.objectsToCheck = new Entity?[] { null, gone, alive.Entity, later.Entity };
        rig.T.Game.Destroy(gone);
        rig.T.Step(5);
        Assert.False(rig.Panel.ActiveSelf);

        later.isDead = true;
        rig.T.Step();
        Assert.True(rig.IsGameOver);
        rig.T.Step(10);
        Assert.True(rig.IsGameOver);
        Assert.Empty(rig.T.Errors);
    }

    [Fact]
    public void TwoPartsDyingInOneFrameRunGameOverOnce()
    {
        var rig = new Rig();
        var a = rig.Part("A");
        var b = rig.Part("B");
        rig.Test.objectsToCheck = new Entity?[] { a.Entity, b.Entity };
        // With nothing to hide, every run of GameOver writes one error line: the count shows the runs.
        rig.Test.gameObj = null;
        rig.T.Step();
        // Both flags are set between two frames, so a single check meets two dead parts.
        a.isDead = b.isDead = true;

        rig.T.Step();
        // One error for two dead parts shows that the check stops at the first one it finds.
        Assert.Single(rig.T.Errors);
        rig.T.Step();
        // The failed run did not end the watching: the next frame tries again and brings the count
        // to 2, one for each frame.
        Assert.Equal(2, rig.T.Errors.Count);
        // Hiding gameObj comes before showing the panel, so a failure in the first leaves the
        // second undone.
        Assert.False(rig.Panel.ActiveSelf, "the screen was shown although the step before it failed");
    }

    [Fact]
    public void OnlyTheFirstActiveHitOfAWatchedEntityCounts()
    {
        var rig = new Rig();
        // Live first Hit (depth-first) with a dead one below it.
        var shadowed = rig.T.Create("Shadowed");
        // The search goes depth-first and stops at the first active Hit, so this living one hides
        // the dead one beneath it.
        var liveChild = rig.Part("Live", parent: shadowed);
        rig.Part("DeadBelow", dead: true, parent: liveChild.Entity);
        // A dead Hit on an inactive descendant.
        var hidden = rig.T.Create("HiddenDead");
        rig.Part("Inactive", dead: true, parent: hidden).Entity.SetActive(false);
        // A watched entity that is itself inactive, with a dead Hit of its own.
        var inactiveSelf = rig.Part("InactiveSelf", dead: true).Entity;
        inactiveSelf.SetActive(false);
        // No Hit at all.
        var plain = rig.T.Create("Plain");
        // All four cases share one list, so a wrong answer for any of them would show the panel.
        rig.Test.objectsToCheck = new Entity?[] { shadowed, hidden, inactiveSelf, plain };

        rig.T.Step(5);
        Assert.False(rig.Panel.ActiveSelf);

        // A dead first Hit found below an entity without one of its own does end it.
        var deep = rig.T.Create("Deep");
        rig.Part("DeadChild", dead: true, parent: rig.T.Create("Middle", parent: deep));
        // The list is read anew in each frame, so replacing it takes effect in the next step;
        // "Shadowed" stays in front to show that it is passed over.
        rig.Test.objectsToCheck = new Entity?[] { shadowed, deep };
        rig.T.Step();
        Assert.True(rig.IsGameOver);
    }

    [Fact]
    public void HidingTheWatchersOwnEntityStopsItButTheScreenStaysShown()
    {
        var rig = new Rig();
        var part = rig.Part("Part", dead: true);
        rig.Test.objectsToCheck = new Entity?[] { part.Entity };
        // The watcher switches itself off in the middle of game over, and the panel must still be
        // shown by that same run, as no later frame will do it.
        rig.Test.gameObj = rig.Test.Entity;
        rig.T.Step(3);
        Assert.True(rig.Panel.ActiveSelf);
        Assert.False(rig.Test.Entity.ActiveSelf);
        Assert.Empty(rig.T.Errors);
    }

    [Fact]
    public void PartKilledByABombDoesNotEndTheLevel()
    {
        var rig = new RagdollRig();
        var panel = rig.T.Create("GameOver");
        var test = rig.T.Create("Watcher").AddComponent<Test>();
        test.gameOverScreen = panel;
        test.gameObj = rig.Root;
        test.objectsToCheck = new Entity?[] { rig.Head, rig.Torso };
        var bomb = rig.T.Create("Bomb", 2, 0);
        bomb.AddComponent<CircleCollider>();
        bomb.AddComponent<Bomb>().expEFF = Template.FromCode("boom", g => g.CreateEntity("Boom"));
        rig.T.Step();

        // The contact is handed straight to the bomb, so the explosion does not depend on the
        // simulation bringing two colliders together.
        rig.T.DeliverContactBegin(bomb, new Contact(rig.Thing("Wall").GetComponent<Collider>()!, bomb.GetComponent<Collider>()!, default, default, 1));
        rig.T.Step(10);
        // Proves that the blast reached the head. Without this check, a bomb that did nothing
        // would also leave the panel hidden.
        Assert.Same(RagdollRig.Dead, rig.Head.GetComponent<SpriteRenderer>()!.sprite);
        Assert.False(panel.ActiveSelf, "a bomb's kill ended the level");

        // A "Death" contact does end the level on the same watcher, so the quiet result above is
        // not due to a faulty set-up.
        rig.Touch(rig.Torso, rig.Thing("Death", x: -20));
        rig.T.Step();
        Assert.True(panel.ActiveSelf);
        Assert.False(rig.Root.ActiveSelf);
        Assert.Empty(rig.T.Errors);
    }

    [Fact]
    public void ButtonsLoadASceneByIndexOrReloadTheRunningOneFresh()
    {
        // The panel doubles as the entity to hide, because these scenes only need both references
        // filled and never reach game over.
        static SceneDefinition Level(string name) => SceneDefinition.FromCode(name, g =>
        {
            var panel = g.CreateEntity("GameOver");
            var test = g.CreateEntity("Watcher").AddComponent<Test>();
            test.gameOverScreen = panel;
            test.gameObj = panel;
        });
        // The position in this list is the scene's index: Boot 0, Menu 1, Ragdoll 2.
        var scenes = new MemorySceneSource(SceneDefinition.FromCode("Boot", _ => { }), Level("Menu"), Level("Ragdoll"));
        var t = new TestGame(scenes: scenes);
        t.Game.LoadScene(2);
        t.Step();
        var first = t.Game.Find("Watcher")!.GetComponent<Test>()!;
        // Marks the old instance with a list set at run time. The scene's own code leaves the
        // field null, so a null after the reload shows that the component was built again.
        first.objectsToCheck = new Entity?[] { t.Create("Dead") };

        first.ReloadScene();
        t.Step();
        var fresh = t.Game.Find("Watcher")!.GetComponent<Test>()!;
        Assert.Equal(("Ragdoll", 2), (t.Game.ActiveScene!.Name, t.Game.ActiveScene.Index));
        Assert.NotSame(first, fresh);
        Assert.Null(fresh.objectsToCheck);

        fresh.LoadScene(1);
        t.Step();
        Assert.Equal("Menu", t.Game.ActiveScene!.Name);
        Assert.Empty(t.Errors);
    }
}
