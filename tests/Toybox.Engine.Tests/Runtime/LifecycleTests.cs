/*
 * Pins down when entities and behaviours are created, enabled, started, run, disabled and
 * destroyed, and how parenting and templates set poses. Many tests attach recorders that append
 * entries such as "A.OnFrame" to one shared journal, advance the game with Step and compare the
 * entries in order. Probe, at the end, runs a test's own code inside OnCreate, OnStart or OnFrame,
 * so that a change can be made in the middle of a frame or a scene build. The pose tests compare
 * world and local values worked out by hand, through AssertNear.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Maths;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Tests.Runtime;

public class LifecycleTests
{
    /// <summary>
    /// Loads a scene of two recorders that share one journal, A made before B, and runs no step, so
    /// that a caller first sees the entries of the build alone.
    /// </summary>
    private static (TestGame t, List<string> journal) SceneOfTwoRecorders()
    {
        var journal = new List<string>();
        var scenes = new MemorySceneSource(SceneDefinition.FromCode("Two", g =>
        {
            foreach (var name in new[] { "A", "B" })
                g.CreateEntity(name).AddComponent<Recorder>().Journal = journal;
        }));
        var t = new TestGame(scenes: scenes);
        t.Game.LoadScene(0);
        return (t, journal);
    }

    [Fact]
    public void SceneBuildCreatesAllBeforeEnablingAnyAndStartsBeforeTheFirstFrame()
    {
        var (t, journal) = SceneOfTwoRecorders();
        Assert.Equal(new[] { "A.OnCreate", "B.OnCreate", "A.OnEnable", "B.OnEnable" }, journal);

        journal.Clear();
        t.Step(); // 1/60 s is less than one 0.02 s physics step
        Assert.Equal(new[] { "A.OnStart", "B.OnStart", "A.OnFrame", "B.OnFrame", "A.OnLateFrame", "B.OnLateFrame" }, journal);

        journal.Clear();
        // Two frames make about 0.033 s, so one 0.02 s physics step is now due, and it comes
        // before OnFrame. OnStart does not come again.
        t.Step();
        Assert.Equal(new[] { "A.OnPhysicsStep", "B.OnPhysicsStep", "A.OnFrame", "B.OnFrame", "A.OnLateFrame", "B.OnLateFrame" }, journal);
    }

    [Fact]
    public void PhysicsStepsFollowAccumulatedTime()
    {
        var (t, journal) = SceneOfTwoRecorders();
        t.RunFor(1f);
        // One second is 60 frames of 1/60 s and 1 / 0.02 = 50 physics steps. An exact count shows
        // that the time left over in each frame is carried on to the next.
        Assert.Equal(50, journal.Count(j => j == "A.OnPhysicsStep"));
        Assert.Equal(60, journal.Count(j => j == "A.OnFrame"));
    }

    [Fact]
    public void DeactivationTakesEffectAtOnceAndDestructionAtTheEndOfTheFrame()
    {
        var t = new TestGame();
        var journal = new List<string>();
        var a = t.Create("A", tag: "T");
        a.AddComponent<Recorder>().Journal = journal;
        var b = t.Create("B", tag: "T");
        b.AddComponent<Recorder>().Journal = journal;
        // Created last, so its OnFrame comes after those of A and B, which have both run when the
        // action below acts.
        var killer = t.Create("Killer").AddComponent<Probe>();
        // Gets OnStart out of the way, so that the cleared journal holds the second frame alone.
        t.Step();
        journal.Clear();
        Entity[]? found = null;
        killer.OnFrameAction = p =>
        {
            // Destroy only marks A, whose OnDisable and OnDestroy wait for the end of the frame,
            // while SetActive runs B's OnDisable before it returns. That is why B.OnDisable stands
            // before A.OnDisable in the journal.
            p.Game.Destroy(a);
            b.SetActive(false);
            Assert.False(a.IsDestroyed); // still there for the rest of this frame
            Assert.False(b.ActiveInHierarchy);
            found = p.Game.FindAllWithTag("T");
        };
        t.Step();
        Assert.Empty(found!); // neither an entity switched off nor one whose destroy is pending is found
        Assert.True(a.IsDestroyed);
        // Both had run their every-frame moment before; neither runs its after-frame moment.
        Assert.Equal(new[] { "A.OnFrame", "B.OnFrame", "B.OnDisable", "A.OnDisable", "A.OnDestroy" },
            journal.Where(j => !j.Contains("Physics")));
        Assert.Null(t.Game.FindWithTag("T"));
    }

    /// <summary>
    /// A panel-like tree (sprites and behaviours under a parent) switched off and on again, and
    /// moved under another parent and back, runs its moments as before and, once it has done so,
    /// allocates nothing for it.
    /// </summary>
    [Fact]
    public void SwitchingATreeOffAndOnAgainAllocatesNothingOnceWarm()
    {
        var t = new TestGame();
        var panel = t.Create("Panel");
        panel.AddComponent<SpriteRenderer>();
        int frames = 0;
        for (int i = 0; i < 4; i++)
        {
            var child = t.Create($"Part{i}", i, 0, parent: panel);
            child.AddComponent<SpriteRenderer>();
            child.AddComponent<Probe>().OnFrameAction = _ => frames++;
        }
        var other = t.Create("Other");
        // One round takes three steps, the first with the tree off and the other two with it on.
        // The frame count at the end rests on this, and on no step being run before the first
        // round.
        void Cycle()
        {
            panel.SetActive(false);
            t.Step();
            panel.SetActive(true);
            panel.SetParent(other);
            t.Step();
            panel.SetParent(null);
            t.Step();
        }
        // Two rounds go unmeasured, so that whatever is allocated on first use is there before the
        // measuring starts.
        Cycle();
        Cycle();
        int cycles = 2;
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 5; i++) Cycle();
            // Counted inside the measured action, so the expected total holds however often the
            // action is run. One run gives 7 cycles and 4 * 2 * 7 = 56 frames.
            cycles += 5;
        }));
        // Each cycle's two frames with the tree on, for each of the four parts, over every cycle.
        Assert.Equal(4 * 2 * cycles, frames);
        Assert.Same(panel, t.Game.Find("Panel"));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void AnEntitySwitchedOffInAFrameRunsNoFurtherMomentThereAndOneSwitchedOffAndOnRunsOnce()
    {
        var t = new TestGame();
        var journal = new List<string>();
        Entity Recorded(string name)
        {
            var e = t.Create(name, tag: "T");
            e.AddComponent<Recorder>().Journal = journal;
            return e;
        }
        var before = Recorded("Before");
        // Its place in the order of creation matters: Before has run its OnFrame when the switcher
        // acts, while Off and Flicker still have theirs ahead.
        var switcher = t.Create("Switcher").AddComponent<Probe>();
        var off = Recorded("Off");
        var flicker = Recorded("Flicker");
        t.Step();
        journal.Clear();
        string[]? found = null;
        switcher.OnFrameAction = p =>
        {
            if (p.Game.Time.FrameCount != 2) return;
            // Switched off ahead of its turn, so it gets neither OnFrame nor OnLateFrame in this
            // frame.
            off.SetActive(false);
            flicker.SetActive(false);
            flicker.SetActive(true);
            // Before has had its OnFrame already. Going off and on must not bring a second one,
            // but its OnLateFrame is still to come.
            before.SetActive(false);
            before.SetActive(true);
            found = p.Game.FindAllWithTag("T").Select(e => e.Name).ToArray();
        };
        t.Step();

        // The order is that of creation, although Flicker was switched on again before Before was.
        Assert.Equal(new[] { "Before", "Flicker" }, found);
        Assert.Equal(new[]
        {
            "Before.OnFrame", "Off.OnDisable", "Flicker.OnDisable", "Flicker.OnEnable", "Before.OnDisable", "Before.OnEnable",
            "Flicker.OnFrame", "Before.OnLateFrame", "Flicker.OnLateFrame",
        }, journal.Where(j => !j.Contains("Physics")));
    }

    [Fact]
    public void InactiveEntitiesAndTheirDescendantsAreNeitherFoundNorRun()
    {
        var t = new TestGame();
        var parent = t.Create("Parent", tag: "Enemy");
        var child = t.Create("Child", tag: "Enemy", parent: parent);
        var probe = child.AddComponent<Probe>();
        int frames = 0;
        probe.OnFrameAction = _ => frames++;
        var other = t.Create("Other", tag: "Enemy");

        // Only the parent is switched off; the child keeps its own setting and is inactive through
        // the parent, so switching the parent on is enough to bring both back.
        parent.SetActive(false);
        t.Step(3);

        Assert.Equal(0, frames);
        Assert.Same(other, t.Game.FindWithTag("Enemy"));
        Assert.Equal(new[] { other }, t.Game.FindAllWithTag("Enemy"));
        Assert.Null(parent.GetComponentInChildren<Probe>());
        // Find by name still gives the inactive parent, unlike the lookups by tag.
        Assert.Empty(t.Game.Find("Parent")!.GetComponentsInChildren<Probe>());

        parent.SetActive(true);
        t.Step();
        Assert.Equal(1, frames);
        // Parent and child come back in their old places, ahead of Other, and not at the end as if
        // newly added.
        Assert.Equal(new[] { parent, child, other }, t.Game.FindAllWithTag("Enemy"));
        Assert.Same(probe, parent.GetComponentInChildren<Probe>());

        // The form that fills a caller's list finds the same, clears what the list held and, once the list fits, allocates nothing.
        var found = new List<Entity> { parent };
        Assert.Equal(3, t.Game.FindAllWithTag("Enemy", found));
        Assert.Equal(new[] { parent, child, other }, found);
        parent.SetActive(false);
        // The list has held three entries by now, so one result needs no larger array. The count n
        // is checked only after the second reading, which keeps the cost of that assert out of the
        // measured span.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int n = t.Game.FindAllWithTag("Enemy", found);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, n);
        Assert.Equal(new[] { other }, found);
    }

    [Fact]
    public void DisabledBehaviourSkipsItsMomentsAndStartsWhenFirstEnabled()
    {
        var t = new TestGame();
        var journal = new List<string>();
        var e = t.Create("A");
        var r = e.AddComponent<Recorder>();
        r.Journal = journal;
        // Switched off before the first step, while OnStart is still due. It stays due for as long
        // as the behaviour is off, and comes in the first step after it is switched on.
        r.Enabled = false;
        t.Step(2);
        Assert.DoesNotContain("A.OnStart", journal);
        Assert.DoesNotContain("A.OnFrame", journal);

        r.Enabled = true;
        t.Step();
        // Created and enabled when added (the journal was attached after), then switched off and on.
        Assert.Equal(new[] { "A.OnDisable", "A.OnEnable", "A.OnStart" }, journal.Take(3));
        Assert.Contains("A.OnFrame", journal);
    }

    [Fact]
    public void RemovingAComponentCallsItsEndMomentsAndDetachesIt()
    {
        var t = new TestGame();
        var journal = new List<string>();
        var e = t.Create("A");
        var r = e.AddComponent<Recorder>();
        r.Journal = journal;
        t.Step();
        // No step follows: when Destroy returns, the component is already detached and has run
        // both its end moments.
        t.Game.Destroy(r);
        Assert.Null(e.GetComponent<Recorder>());
        Assert.Equal(new[] { "A.OnDisable", "A.OnDestroy" }, journal.TakeLast(2));
    }

    [Fact]
    public void SetParentKeepsTheWorldPose()
    {
        var t = new TestGame();
        var parent = t.Create("P", 5, 2);
        parent.Transform.EulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = t.Create("C", 1, 1);
        // The world pose stays, so the local values make up for the parent's. The local scale is 1
        // / 2 = 0.5, and the local position is (1, 1) - (5, 2) = (-4, -1), turned back by 90
        // degrees to (-1, 4) and halved to (-0.5, 2).
        child.SetParent(parent);
        AssertNear(new Vector3(1, 1, 0), child.Transform.Position);
        Assert.Equal(0f, child.Transform.EulerAngles.Z, 3);
        AssertNear(Vector3.One, child.Transform.LossyScale);
        AssertNear(new Vector3(0.5f, 0.5f, 1f), child.Transform.LocalScale);

        // The parent moves by 1 along x and the child by the same 1: the parent's turn and scale
        // act on the child's offset, not on the parent's own move.
        parent.Transform.Position = new Vector3(6, 2, 0);
        AssertNear(new Vector3(2, 1, 0), child.Transform.Position);
    }

    [Fact]
    public void TemplatesAreInstantiatedWithoutParentAtThePositionAndRotationGiven()
    {
        var t = new TestGame();
        var journal = new List<string>();
        var template = Template.FromCode("Spark", g =>
        {
            var root = g.CreateEntity("Spark");
            root.AddComponent<Recorder>().Journal = journal;
            g.CreateEntity("Tail", root).Transform.LocalPosition = new Vector3(1, 0, 0);
            return root;
        });
        var rot = Angles.FromEuler(0, 0, 90);
        var e = t.Game.Instantiate(template, new Vector3(3, 4, 0), rot);
        Assert.Null(e.Parent);
        Assert.Contains(e, t.Game.ActiveScene!.Roots);
        // The tail's offset (1, 0) turned by 90 degrees is (0, 1), and added to the root's (3, 4)
        // it gives (3, 5).
        AssertNear(new Vector3(3, 5, 0), e.FindChild("Tail")!.Transform.Position);
        // No step has run, so both moments come within Instantiate itself.
        Assert.Equal(new[] { "Spark.OnCreate", "Spark.OnEnable" }, journal);
    }

    /// <summary>
    /// Each call makes a new template. Its root has a position and a turn other than zero, so that
    /// a pose that was kept can be told from one that was reset or replaced.
    /// </summary>
    private static Template Crate() => Template.FromCode("Crate", g =>
    {
        var root = g.CreateEntity("Crate");
        root.Transform.LocalPosition = new Vector3(2, 1, 0);
        root.Transform.LocalRotation = Angles.FromEuler(0, 0, 30);
        g.CreateEntity("Lid", root).Transform.LocalPosition = new Vector3(0, 1, 0);
        return root;
    });

    [Fact]
    public void ATemplateInstantiatedWithoutAPoseKeepsItsOwnUnderAParentIfGiven()
    {
        var t = new TestGame();
        var shelf = t.Create("Shelf", 10, 0);
        shelf.Transform.EulerAngles = new Vector3(0, 0, 90);

        var loose = t.Game.Instantiate(Crate());
        Assert.Null(loose.Parent);
        Assert.Contains(loose, t.Game.ActiveScene!.Roots);
        AssertNear(new Vector3(2, 1, 0), loose.Transform.Position);
        Assert.Equal(30f, loose.Transform.EulerAngles.Z, 3);

        var shelved = t.Game.Instantiate(Crate(), shelf);
        Assert.Same(shelf, shelved.Parent);
        Assert.DoesNotContain(shelved, t.Game.ActiveScene!.Roots);
        // Under a parent the template's pose is read as local. The shelf's 90 degrees turn (2, 1)
        // into (-1, 2), which added to (10, 0) gives (9, 2), and the angles add up to 30 + 90 =
        // 120.
        AssertNear(new Vector3(2, 1, 0), shelved.Transform.LocalPosition);
        AssertNear(new Vector3(9, 2, 0), shelved.Transform.Position);
        Assert.Equal(120f, shelved.Transform.EulerAngles.Z, 3);

        var placed = t.Game.Instantiate(Crate(), new Vector3(-1, -1, 0));
        AssertNear(new Vector3(-1, -1, 0), placed.Transform.Position);
        Assert.Equal(30f, placed.Transform.EulerAngles.Z, 3); // a position alone keeps the template's rotation
    }

    private sealed class Spawner : Behaviour
    {
        public Template? template;
        public Entity? parent;
        public Entity? spawned;

        /// <summary>
        /// Runs while the entity is being created, so both fields it reads must be set by then; a
        /// null parent means that the template becomes a root.
        /// </summary>
        protected internal override void OnCreate() => spawned = parent is null ? Instantiate(template!) : Instantiate(template!, parent);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASceneBuildAndABehaviourInstantiateATemplateAtItsOwnPose(bool underParent)
    {
        Spawner? spawner = null;
        Entity? built = null;
        var t = new TestGame(scenes: new MemorySceneSource(SceneDefinition.FromCode("Level", g =>
        {
            var holder = g.CreateEntity("Holder");
            holder.Transform.Position = new Vector3(0, 5, 0);
            built = underParent ? g.Instantiate(Crate(), holder) : g.Instantiate(Crate());
            spawner = holder.AddComponent<Spawner>();
            // Setting this after AddComponent works because a scene build holds OnCreate back
            // until its entities are made. In a running game AddComponent has already called
            // OnCreate when it returns, and the template would come too late.
            spawner.template = Crate();
            if (underParent) spawner.parent = holder;
        })));
        t.Game.LoadScene(0);
        // The first crate comes from the scene builder and the second from the behaviour's
        // OnCreate; both must end up with the same parent and pose.
        foreach (var crate in new[] { built!, spawner!.spawned! })
        {
            Assert.Same(underParent ? spawner.Entity : null, crate.Parent);
            // The holder is at (0, 5) and not turned, so the crate's own (2, 1) becomes (2, 6)
            // below it.
            AssertNear(underParent ? new Vector3(2, 6, 0) : new Vector3(2, 1, 0), crate.Transform.Position);
            Assert.True(crate.FindChild("Lid")!.ActiveInHierarchy);
        }
        // Without a parent the two crates are roots beside the holder, which makes 3; with one,
        // the holder is the only root.
        Assert.Equal(underParent ? 1 : 3, t.Game.ActiveScene!.Roots.Count);
    }

    [Fact]
    public void AnEntitySwitchedOffByAnEarlierOnCreateIsCreatedOnlyWhenSwitchedOn()
    {
        var journal = new List<string>();
        Entity? door = null;
        var t = new TestGame(scenes: new MemorySceneSource(SceneDefinition.FromCode("Level", g =>
        {
            var switcher = g.CreateEntity("Switcher");
            door = g.CreateEntity("Door");
            // Switcher is made first, so its OnCreate comes before Door's turn and finds Door's
            // own OnCreate still due.
            switcher.AddComponent<Probe>().OnCreateAction = _ => door.SetActive(false);
            door.AddComponent<Recorder>().Journal = journal;
        })));
        t.Game.LoadScene(0);
        t.Step();
        Assert.False(door!.ActiveInHierarchy);
        Assert.Empty(journal);

        // Switching on makes up for the creation that was held back, so OnCreate comes first, even
        // though the scene was loaded a frame ago.
        door.SetActive(true);
        t.Step();
        Assert.Equal(new[] { "Door.OnCreate", "Door.OnEnable", "Door.OnStart" }, journal.Take(3));
    }

    [Fact]
    public void AChildTakenFromUnderAParentBeingDestroyedIsDestroyedAtTheEndOfTheFrameToo()
    {
        var t = new TestGame();
        var parent = t.Create("Car");
        var wheel = t.Create("Wheel", tag: "Wheel", parent: parent);
        var journal = new List<string>();
        wheel.AddComponent<Recorder>().Journal = journal;
        t.Create("Wrecker").AddComponent<Probe>().OnFrameAction = p =>
        {
            if (p.Game.Time.FrameCount != 2) return;
            p.Game.Destroy(parent);
            // Comes after Destroy on purpose: the destroy covers the children the parent had when
            // it was called, so leaving the parent afterwards does not save the wheel.
            wheel.SetParent(null);
        };
        t.Step(3);

        Assert.True(parent.IsDestroyed);
        Assert.True(wheel.IsDestroyed);
        // The filter drops OnFrame, OnLateFrame and the physics steps, so the two end moments are
        // the last entries left.
        Assert.Equal(new[] { "Wheel.OnDisable", "Wheel.OnDestroy" }, journal.Where(j => !j.Contains("Frame") && !j.Contains("Physics")).TakeLast(2));
        Assert.DoesNotContain(wheel, t.Game.Entities);
        var other = t.Create("Other");
        // A destroyed entity is refused as a parent, both for an entity that exists and for one
        // about to be made.
        Assert.Throws<MissingReferenceException>(() => other.SetParent(parent));
        Assert.Throws<MissingReferenceException>(() => t.Game.CreateEntity("Bolt", parent));
    }

    [Fact]
    public void AnEntityDestroyedWhileItsSceneIsBuiltNeverJoinsTheScene()
    {
        var t = new TestGame(scenes: new MemorySceneSource(SceneDefinition.FromCode("Level", g =>
        {
            var car = g.CreateEntity("Car");
            // Covers both places an entity can have, below another one and at the root of the
            // scene.
            g.Destroy(g.CreateEntity("Spare", car));
            g.Destroy(g.CreateEntity("Scrap"));
        })));
        t.Game.LoadScene(0);
        // No step has run, so the destroyed entities must be gone when LoadScene returns, without
        // waiting for the end of a frame.
        Assert.Equal(new[] { "Car" }, t.Game.ActiveScene!.Roots.Select(e => e.Name));
        Assert.Equal(new[] { "Car" }, t.Game.Entities.Select(e => e.Name));
    }

    [Fact]
    public void ATemplatePartBuiltUnderAnInactiveEntitySleepsUntilItIsSwitchedOn()
    {
        var t = new TestGame();
        var journal = new List<string>();
        var panel = t.Create("Panel");
        panel.SetActive(false);
        var badge = Template.FromCode("Badge", g =>
        {
            var root = g.CreateEntity("Badge");
            // The icon hangs under the panel of the running game and not under the template's
            // root, so it must take its inactive state from there.
            var icon = g.CreateEntity("Icon", panel);
            icon.AddComponent<Recorder>().Journal = journal;
            return root;
        });
        t.Game.Instantiate(badge, Vector3.Zero);
        Assert.False(panel.FindChild("Icon")!.ActiveInHierarchy);
        Assert.Empty(journal);

        panel.SetActive(true);
        // Compared without a step: both moments come within SetActive.
        Assert.Equal(new[] { "Icon.OnCreate", "Icon.OnEnable" }, journal);
    }

    /// <summary>
    /// Compares the distance between the points, not each axis by itself. A NaN in either vector
    /// fails too, since a comparison with NaN is false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}

/// <summary>A behaviour whose every-frame work is set by the test.</summary>
public sealed class Probe : Behaviour
{
    public Action<Probe>? OnFrameAction;
    /// <summary>
    /// Can still be set on the result of AddComponent, because OnStart waits for the next step.
    /// </summary>
    public Action<Probe>? OnStartAction;
    /// <summary>
    /// Has an effect only if set before OnCreate runs, as in a scene build; on a probe added to a
    /// running game that moment has already passed.
    /// </summary>
    public Action<Probe>? OnCreateAction;
    /// <summary>
    /// Gives the error tests a member to assign through a lookup that found nothing.
    /// </summary>
    public Entity? target;

    protected internal override void OnCreate() => OnCreateAction?.Invoke(this);

    protected internal override void OnStart() => OnStartAction?.Invoke(this);

    protected internal override void OnFrame() => OnFrameAction?.Invoke(this);
}
