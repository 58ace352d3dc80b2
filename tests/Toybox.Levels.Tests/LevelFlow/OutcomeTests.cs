/*
 * Checks what decides a level as won or lost, and that whatever decides first shuts out the rest.
 * The nested Level holds a game with a hidden win and a hidden lose panel; its Add wires a
 * component to one of them, Enter and Touch hand it a collision event directly, and Shown reads
 * both panels. Time passes through Step and RunFor, so delays, clocks and rest times are tested
 * just before and just after their limits. Two tests measure the bytes allocated per frame
 * instead, and need everything that is made once to exist before they start counting.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels.Tests.LevelFlow;

/// <summary>The outcome components: zones, hazards, the timer and the bounds, and the rule that a level's first outcome is its only one.</summary>
public class OutcomeTests
{
    /// <summary>
    /// Each test makes its own, as a level can be decided once and the panels stay as that left
    /// them.
    /// </summary>
    private sealed class Level
    {
        public readonly TestGame T = new();
        public readonly Entity Win;
        public readonly Entity Lose;

        public Level()
        {
            var canvas = T.Create("Canvas");
            Win = T.Create("Win", parent: canvas);
            Lose = T.Create("Lose", parent: canvas);
            Win.SetActive(false);
            Lose.SetActive(false);
        }

        /// <summary>
        /// The collider comes before the component, so the component finds it on its entity. The
        /// panel is picked from Kind once, here: a test that changes a timer's whenTimeIsUp
        /// afterwards has to set the panel itself if it wants the other one shown.
        /// </summary>
        public C Add<C>(string name, bool trigger = true) where C : OutcomeTrigger, new()
        {
            var e = T.Create(name);
            e.AddComponent<BoxCollider>().isTrigger = trigger;
            var c = e.AddComponent<C>();
            c.panel = c.Kind == Outcome.Win ? Win : Lose;
            return c;
        }

        /// <summary>A collider entering <paramref name="zone"/>: on an entity tagged <paramref name="tag"/>, or on an untagged child of a body's entity so tagged.</summary>
        public void Enter(OutcomeTrigger zone, string tag, bool asPieceOfBody = false)
        {
            Collider collider;
            if (asPieceOfBody)
            {
                // The collider's own entity is left untagged, so a zone that reacts must have
                // taken the tag from the body's entity. Without gravity the body stays where it is
                // during the step.
                var root = T.Create("Heli", tag: tag);
                root.AddComponent<Body>().gravityScale = 0;
                collider = T.Create("Blade", parent: root).AddComponent<BoxCollider>();
                T.Step();
            }
            else collider = T.Create("Thing", tag: tag).AddComponent<BoxCollider>();
            // The event is delivered by hand, so the two colliders need not overlap and no physics
            // step has to find them.
            T.DeliverTriggerEnter(zone.Entity, collider);
        }

        /// <summary>
        /// The counterpart of Enter for solid colliders: a contact instead of a trigger entry, with
        /// the hazard's collider as the second party.
        /// </summary>
        public void Touch(OutcomeTrigger hazard, string tag)
        {
            var other = T.Create("Thing", tag: tag).AddComponent<BoxCollider>();
            T.DeliverContactBegin(hazard.Entity, new Contact(other, hazard.GetComponent<Collider>()!, Vector2.Zero, default, 1));
        }

        public (bool Win, bool Lose) Shown => (Win.ActiveSelf, Lose.ActiveSelf);
    }

    [Theory]
    [InlineData("Player", false, true)]
    [InlineData("Player", true, true)]
    [InlineData("Untagged", false, false)]
    [InlineData("Untagged", true, false)]
    public void WinZoneWinsWhenItsTagEntersDirectlyOrAsPieceOfABody(string tag, bool piece, bool wins)
    {
        var level = new Level();
        var zone = level.Add<WinZone>("Zone");
        level.T.Step();
        level.Enter(zone, tag, piece);
        Assert.Equal((wins, false), level.Shown);
        Assert.Empty(level.T.Errors);
    }

    /// <summary>
    /// The entry at once settles the outcome, but panel and sound wait for the delay: nothing at
    /// 0.9 seconds, both at 1.1. "Thing" in the log line is the name Enter gives to the entity it
    /// creates.
    /// </summary>
    [Fact]
    public void WinZoneShowsItsPanelAfterTheDelayAndPlaysItsSoundThen()
    {
        var level = new Level();
        var zone = level.Add<WinZone>("Zone");
        zone.delay = 1f;
        var sound = zone.Entity.AddComponent<AudioSource>();
        sound.clip = new AudioClip("cheer", "cheer.wav");
        zone.sound = sound;
        level.T.Step();
        level.Enter(zone, "Player");
        level.T.RunFor(0.9f);
        Assert.Equal((false, false), level.Shown);
        Assert.Empty(level.T.Game.Audio.Played);
        level.T.RunFor(0.2f);
        Assert.Equal((true, false), level.Shown);
        Assert.Equal("cheer", Assert.Single(level.T.Game.Audio.Played).Clip);
        Assert.Contains(level.T.LogSink.TextsAt(LogLevel.Info), l => l == "Level won: Thing entered Zone");
    }

    /// <summary>
    /// A hazard can be solid or a trigger, and each kind hears of the other collider through a
    /// different event, so both paths are tried. The "Wall" case shows that a contact without the
    /// hazard's tag does nothing.
    /// </summary>
    [Theory]
    [InlineData(true, "Player", true)]
    [InlineData(false, "Player", true)]
    [InlineData(false, "Wall", false)]
    public void HazardZoneLosesOnContactOrEntryOfItsTag(bool trigger, string tag, bool loses)
    {
        var level = new Level();
        var hazard = level.Add<HazardZone>("Spikes", trigger);
        level.T.Step();
        if (trigger) level.Enter(hazard, tag);
        else level.Touch(hazard, tag);
        Assert.Equal((false, loses), level.Shown);
    }

    /// <summary>
    /// The win is decided at once but its panel waits two seconds. In that time a hazard is touched
    /// and a one-second timer runs out, and neither may show the lose panel or write a second log
    /// line.
    /// </summary>
    [Fact]
    public void TheFirstOutcomeIsTheOnlyOneEvenWhileItsPanelWaits()
    {
        var level = new Level();
        var zone = level.Add<WinZone>("Zone");
        zone.delay = 2f;
        var hazard = level.Add<HazardZone>("Spikes", trigger: false);
        var timer = level.Add<LevelTimer>("Clock");
        timer.seconds = 1f;
        level.T.Step();
        level.Enter(zone, "Player");
        level.Touch(hazard, "Player");
        level.T.RunFor(3f);
        Assert.Equal((true, false), level.Shown);
        Assert.Single(level.T.LogSink.TextsAt(LogLevel.Info), l => l.StartsWith("Level ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs seven ways to settle a level with five components that could decide it later, 35 cases
    /// in all. A name with a dot means a panel shown by another component: the part before it is
    /// the component, the part after it the panel's role.
    /// </summary>
    public static TheoryData<string, string> FirstOutcomesAndLaterDeciders()
    {
        var data = new TheoryData<string, string>();
        foreach (var first in new[] { "WinZone", "HazardZone", "Car.clear", "Car.lose", "Dropper.clear", "Dropper.over", "Watcher.gameOver" })
            foreach (var later in new[] { "WinZone", "HazardZone", "LevelTimer", "SurvivalTimer", "OutOfBounds" })
                data.Add(first, later);
        return data;
    }

    [Theory]
    [MemberData(nameof(FirstOutcomesAndLaterDeciders))]
    public void NoOutcomeComponentDecidesALevelAfterItsFirstOutcome(string first, string later)
    {
        var level = new Level();
        // The later decider is armed before the first outcome and set off after it.
        OutcomeTrigger decider = later switch
        {
            "WinZone" => level.Add<WinZone>("LaterZone"),
            "HazardZone" => level.Add<HazardZone>("LaterHazard", trigger: false),
            "OutOfBounds" => level.Add<OutOfBounds>("LaterBounds"),
            _ => level.Add<LevelTimer>("LaterClock"),
        };
        if (decider is LevelTimer timer)
        {
            // Short enough to run out well within the 1.5 seconds played after the first outcome.
            timer.seconds = 0.5f;
            if (later == "SurvivalTimer") timer.whenTimeIsUp = Outcome.Win;
        }
        level.T.Step();

        switch (first)
        {
            case "WinZone": level.Enter(level.Add<WinZone>("FirstZone"), "Player"); break;
            case "HazardZone": level.Touch(level.Add<HazardZone>("FirstHazard", trigger: false), "Player"); break;
            default:
                // "Dropper.over" gives the kind "Dropper" and the panel "over". Of the panel names
                // only "clear" stands for the win panel; "lose", "over" and "gameOver" all mean
                // the lose panel.
                var (kind, panel) = (first.Split('.')[0], first.Split('.')[1]);
                var source = level.T.Create("First" + kind);
                var shown = panel is "clear" ? level.Win : level.Lose;
                switch (kind)
                {
                    // The component is disabled so that it does nothing itself; holding a
                    // reference to the panel must be enough for the panel to count as an outcome
                    // once it is shown.
                    case "Car": var car = source.AddComponent<Car>(); car.Enabled = false; car.clear = level.Win; car.lose = level.Lose; break;
                    case "Dropper": var dropper = source.AddComponent<ObjectGenerator>(); dropper.Enabled = false; dropper.clear = level.Win; dropper.over = level.Lose; break;
                    default: var watcher = source.AddComponent<Test>(); watcher.Enabled = false; watcher.gameOverScreen = level.Lose; break;
                }
                shown.SetActive(true);
                break;
        }
        // Gives the outcome components a frame to notice a panel that was shown directly, before
        // the later decider is set off.
        level.T.Step();
        // Sets off the later decider. Timers have no case here because the time played below is
        // what sets them off.
        switch (decider)
        {
            case WinZone zone: level.Enter(zone, "Player"); break;
            case HazardZone hazard: level.Touch(hazard, "Player"); break;
            case OutOfBounds bounds: level.T.Create("Runaway", x: 100f, tag: bounds.watchedTag); break;
        }
        level.T.RunFor(1.5f);

        // HasDecided belongs to the decider itself, so this holds even where its panel is already
        // visible because of the first outcome.
        Assert.False(decider.HasDecided, $"{later} decided the level after {first}");
        // At most one rather than exactly one: a zone or hazard logs its decision, while a panel
        // shown directly need not produce such a line.
        Assert.True(level.T.LogSink.TextsAt(LogLevel.Info).Count(l => l.StartsWith("Level won", StringComparison.Ordinal) || l.StartsWith("Level lost", StringComparison.Ordinal)) <= 1);
        Assert.Empty(level.T.Errors);
    }

    /// <summary>
    /// A win brakes with the option off, whereas a loss decided by an outcome component brakes only
    /// with whenLostElsewhere set. The car's own lose panel, shown without such a component, does
    /// not brake even then.
    /// </summary>
    [Theory]
    [InlineData("win", false, true)]
    [InlineData("lose", false, false)]
    [InlineData("lose", true, true)]
    [InlineData("car's own lose panel", true, false)]
    public void CarBrakeStopsTheCarOnAWinAndOnALossAnOutcomeComponentDecidedWhenAskedTo(string outcome, bool whenLostElsewhere, bool brakes)
    {
        var level = new Level();
        var car = level.T.Create("Car", tag: "Car").AddComponent<Car>();
        // With the car disabled, a change of motorSpeed can be put down to the brake. The test
        // never sets the speed, so -1000 is what the car has when nothing stopped it.
        car.Enabled = false;
        car.lose = level.Lose;
        var brake = car.Entity.AddComponent<CarBrake>();
        brake.whenLostElsewhere = whenLostElsewhere;
        var zone = level.Add<WinZone>("Zone");
        var hazard = level.Add<HazardZone>("Spikes", trigger: false);
        level.T.Step();
        switch (outcome)
        {
            case "win": level.Enter(zone, "Player"); break;
            case "lose": level.Touch(hazard, "Player"); break;
            default: level.Lose.SetActive(true); break;
        }
        level.T.RunFor(1f);
        Assert.Equal(brakes ? 0f : -1000f, car.motorSpeed);
    }

    /// <summary>
    /// The win panel is shown by hand, as a car would show it, with no outcome component involved.
    /// The hazard touched afterwards must respect that and leave the lose panel hidden.
    /// </summary>
    [Fact]
    public void ACarsShownPanelSettlesTheLevelForTheOutcomeComponents()
    {
        var level = new Level();
        var car = level.T.Create("Car", tag: "Car").AddComponent<Car>();
        car.clear = level.Win;
        car.lose = level.Lose;
        var hazard = level.Add<HazardZone>("Spikes", trigger: false);
        level.T.Step();
        level.Win.SetActive(true);
        level.Touch(hazard, "Player");
        level.T.Step();
        Assert.Equal((true, false), level.Shown);
    }

    /// <summary>
    /// The car appears a second into the level, so a list of panels gathered once at the start
    /// would miss its panel. The clock must still stop when that panel shows.
    /// </summary>
    [Fact]
    public void APanelOfACarCreatedWhileTheLevelRunsSettlesItToo()
    {
        var level = new Level();
        var timer = level.Add<LevelTimer>("Clock");
        timer.seconds = 10f;
        level.T.RunFor(1f);
        var car = level.T.Create("LateCar", tag: "Car").AddComponent<Car>();
        car.Enabled = false;
        car.clear = level.Win;
        level.Win.SetActive(true);
        // The timer has to see the panel before its remaining time is read; from then on not even
        // a fraction of a second may pass, hence the exact comparison.
        level.T.Step();
        float left = timer.Remaining;
        level.T.RunFor(1f);
        Assert.Equal(left, timer.Remaining);
    }

    [Fact]
    public void CheckingTheOutcomeEveryFrameAllocatesNothingBeforeOrAfterTheLevelIsDecided()
    {
        var level = new Level();
        var car = level.T.Create("Car", tag: "Car").AddComponent<Car>();
        car.clear = level.Win;
        car.lose = level.Lose;
        // Its panels count; it drives nothing here.
        car.Enabled = false;
        var hazard = level.Add<HazardZone>("Spikes", trigger: false);
        // With whileInside set the zone has something to check on each frame, not just on an
        // entry, and that check must be free of allocations too.
        level.Add<WinZone>("Flag").whileInside = true;
        var bounds = level.Add<OutOfBounds>("Bounds");
        // Nothing carries this tag during the first measurement; the matching entity is added
        // after the level is lost.
        bounds.watchedTag = "Stray";
        var camera = level.T.Create("Camera");
        camera.AddComponent<CameraFollow>();
        camera.AddComponent<CameraSettle>();
        for (int i = 0; i < 20; i++) level.T.Create($"Crate{i}").AddComponent<BoxCollider>();
        level.T.Create("Heli").AddComponent<StopWhenLost>().spin = 0f;

        // Takes the difference of the thread's running total around the frames. The five steps
        // before it let work caused by the latest change, such as a new entity or a panel just
        // shown, finish outside the count.
        long BytesOver(int frames) => Allocations.Least(() =>
        {
            level.T.Step(5);
            long before = GC.GetAllocatedBytesForCurrentThread();
            level.T.Step(frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });

        Assert.Equal(0, BytesOver(60));
        level.Touch(hazard, "Player");
        // Outside the area once the level is lost: the bounds may not decide, and build no reason for it each frame.
        level.T.Create("Straying", 100, 0, "Stray");
        Assert.Equal(0, BytesOver(60));
        Assert.Equal((false, true), level.Shown);
        Assert.Empty(level.T.Errors);
    }

    /// <summary>
    /// A loaded level whose ball falls into a winning zone (a trigger) or onto a hazard: from its
    /// first frame (behaviours starting), through the ball's first touch, the decision and the first showing of its panel (its card, label and button
    /// with a key, eased in), the engine and the outcome allocate nothing outside the physics
    /// library's own step.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALevelPlayedFromItsFirstFrameToItsPanelAllocatesNothing(bool win)
    {
        // The same scene serves both cases: as a trigger the zone wins when the ball enters it, as
        // a solid box it is a hazard that loses on contact. The ball starts above it and falls by
        // itself, so real physics events lead to the decision. The panel is hidden last, once its
        // children are in place, and so is first shown by the outcome.
        void Build(Game g)
        {
            var canvas = g.CreateEntity("Canvas");
            canvas.AddComponent<UiRect>().stretch = true;
            var panel = g.CreateEntity("Panel", canvas);
            panel.AddComponent<UiRect>().size = new Vector2(400, 300);
            panel.AddComponent<UiPanel>();
            panel.AddComponent<PanelIntro>().duration = 0.1f;
            var label = g.CreateEntity("Title", panel);
            label.AddComponent<UiRect>();
            label.AddComponent<TextLabel>().text = "Done";
            var button = g.CreateEntity("Next", panel);
            button.AddComponent<UiRect>();
            button.AddComponent<Button>().keys = new[] { "Enter" };
            panel.SetActive(false);

            var zone = g.CreateEntity("Zone");
            zone.AddComponent<BoxCollider>().size = new Vector2(6, 1);
            zone.GetComponent<BoxCollider>()!.isTrigger = win;
            OutcomeTrigger outcome = win ? zone.AddComponent<WinZone>() : zone.AddComponent<HazardZone>();
            outcome.panel = panel;
            var ball = g.CreateEntity("Ball");
            ball.Tag = "Player";
            ball.Transform.Position = new Vector3(0, 3, 0);
            ball.AddComponent<Body>();
            ball.AddComponent<CircleCollider>();
            ball.AddComponent<Grabbable>();
        }
        var t = new TestGame(scenes: new MemorySceneSource(SceneDefinition.FromCode("Drop", Build)));
        // Played once first, as the game's warm-up plays every level: what is made once per process is made then.
        t.Game.LoadScene("Drop");
        t.Step(120);
        // Each frame that allocated, as "frame: bytes"; of up to three plays, the one with fewest
        // (what the runtime makes once on a thread falls in one play at most).
        var allocated = new List<string>();
        Entity panelEntity = null!;
        // A play without a single allocating frame ends the loop, so the list is empty at the end
        // if one of the plays was clean.
        for (int play = 0; play < 3 && (play == 0 || allocated.Count > 0); play++)
        {
            allocated.Clear();
            t.Game.LoadScene("Drop");
            panelEntity = t.Game.Find("Canvas/Panel")!;
            // The limit of 240 frames keeps a ball that misses the zone from looping forever; the
            // assertion on the panel then reports it. After the loop, frames is the next unused
            // number, so if the panel shows in frame 50 the next loop goes on from 51. Its 30
            // frames cover the panel's 0.1-second intro.
            int frames = 1;
            for (; frames <= 240 && !panelEntity.ActiveSelf; frames++) Frame(frames);
            for (int i = 0; i < 30; i++) Frame(frames + i);
        }
        // The list and its text allocate as well, but only after EngineBytes has taken its
        // reading, so they do not count towards a frame.
        void Frame(int frame)
        {
            long bytes = EngineBytes(t);
            if (bytes != 0) allocated.Add($"{frame}: {bytes}");
        }

        Assert.True(panelEntity.ActiveSelf, "the ball never reached the zone");
        Assert.Empty(allocated);
        Assert.Empty(t.Errors);

        // The physics library's own bytes are part of the thread's total and are taken off again.
        // If a step allocates 500 bytes and the simulation accounts for all 500, the result is 0.
        static long EngineBytes(TestGame t)
        {
            long aether = t.Game.Physics.SimulationAllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            t.Step();
            return GC.GetAllocatedBytesForCurrentThread() - before - (t.Game.Physics.SimulationAllocatedBytes - aether);
        }
    }

    /// <summary>
    /// The label rounds up to whole seconds: just under 2 left reads 2, about 0.5 left reads 1, and
    /// 0 appears when the time is up and the level is lost.
    /// </summary>
    [Fact]
    public void TimerCountsDownOnItsLabelAndLosesWhenTimeIsUp()
    {
        var level = new Level();
        var timer = level.Add<LevelTimer>("Clock");
        timer.seconds = 2f;
        timer.label = level.T.Create("Time").AddComponent<TextLabel>();
        timer.prefix = "Time ";
        level.T.Step();
        Assert.Equal("Time 2", timer.label.text);
        level.T.RunFor(1.5f);
        Assert.Equal("Time 1", timer.label.text);
        Assert.Equal((false, false), level.Shown);
        level.T.RunFor(0.6f);
        Assert.Equal("Time 0", timer.label.text);
        Assert.Equal((false, true), level.Shown);
    }

    [Fact]
    public void SurvivalTimerWinsAndAnyEarlierOutcomeStopsTheClock()
    {
        var survive = new Level();
        var timer = survive.Add<LevelTimer>("Clock");
        timer.seconds = 1f;
        timer.whenTimeIsUp = Outcome.Win;
        // Add chose the panel before whenTimeIsUp was changed, so the win panel is set here.
        timer.panel = survive.Win;
        survive.T.RunFor(1.1f);
        Assert.Equal((true, false), survive.Shown);

        var beaten = new Level();
        var clock = beaten.Add<LevelTimer>("Clock");
        clock.seconds = 2f;
        var zone = beaten.Add<WinZone>("Zone");
        beaten.T.RunFor(0.5f);
        beaten.Enter(zone, "Player");
        beaten.T.RunFor(3f);
        Assert.Equal((true, false), beaten.Shown);
        // The win came at half a second, leaving about 1.5 of the 2 seconds. Three more seconds
        // would have emptied a clock that kept running.
        Assert.InRange(clock.Remaining, 1.4f, 1.6f);
    }

    /// <summary>
    /// The ball has neither a body nor a collider, so its position alone must decide: -6 lies below
    /// the lower edge at -5.
    /// </summary>
    [Fact]
    public void OutOfBoundsLosesWhenAWatchedEntityLeavesTheArea()
    {
        var level = new Level();
        var bounds = level.Add<OutOfBounds>("Bounds");
        bounds.min = new Vector2(-5, -5);
        bounds.max = new Vector2(5, 5);
        var ball = level.T.Create("Ball", 0, 0, "Player");
        level.T.Step(5);
        Assert.Equal((false, false), level.Shown);
        ball.Transform.Position = new Vector3(0, -6, 0);
        level.T.Step();
        Assert.Equal((false, true), level.Shown);
    }

    /// <summary>How the watched body spends the time before it comes to rest for good.</summary>
    public enum RestLeadIn
    {
        /// <summary>It moves for two seconds, then stops.</summary>
        MovesThenStops,

        /// <summary>With restOnlyOnceMoved, it waits at rest from the start (not stuck), then moves and stops.</summary>
        WaitsThenMovesAndStops,

        /// <summary>It is kinematic for three seconds (no rest counted), then dynamic again at rest.</summary>
        KinematicThenDynamic,
    }

    /// <summary>
    /// Each lead-in lasts longer than the one second of rest allowed, yet none of it may count. The
    /// rest that does count starts after the switch, so the level is still open after 0.9 seconds
    /// and lost after 1.1. Without gravity the ball keeps the velocity it is given.
    /// </summary>
    [Theory]
    [InlineData(RestLeadIn.MovesThenStops)]
    [InlineData(RestLeadIn.WaitsThenMovesAndStops)]
    [InlineData(RestLeadIn.KinematicThenDynamic)]
    public void OutOfBoundsLosesOnceAWatchedBodyRestsLongEnough(RestLeadIn leadIn)
    {
        var level = new Level();
        var bounds = level.Add<OutOfBounds>("Bounds");
        bounds.restSeconds = 1f;
        bounds.restOnlyOnceMoved = leadIn == RestLeadIn.WaitsThenMovesAndStops;
        var ball = level.T.Create("Ball", 0, 0, "Player").AddComponent<Body>();
        ball.gravityScale = 0;
        switch (leadIn)
        {
            case RestLeadIn.MovesThenStops:
                level.T.Step();
                ball.Velocity = new Vector2(1, 0);
                level.T.RunFor(2f);
                Assert.Equal((false, false), level.Shown);
                ball.Velocity = Vector2.Zero;
                break;
            case RestLeadIn.WaitsThenMovesAndStops:
                level.T.RunFor(3f);
                Assert.Equal((false, false), level.Shown); // waiting at rest from the start is not getting stuck
                ball.Velocity = new Vector2(1, 0);
                level.T.RunFor(0.5f);
                ball.Velocity = Vector2.Zero;
                break;
            case RestLeadIn.KinematicThenDynamic:
                level.T.Step();
                ball.IsKinematic = true;
                level.T.RunFor(3f);
                Assert.Equal((false, false), level.Shown);
                ball.IsKinematic = false;
                break;
        }
        level.T.RunFor(0.9f);
        Assert.Equal((false, false), level.Shown);
        level.T.RunFor(0.2f);
        Assert.Equal((false, true), level.Shown);
    }

    /// <summary>
    /// Link lies at (0.5, 0.5) inside a zone reaching from -1 to 1, and takes the winning tag
    /// without moving, so no new entry occurs. A zone that reacts to entries alone misses it; one
    /// with whileInside set sees it. FarLink carries the tag from the start but lies outside, so it
    /// must not win.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AWinZoneWhileInsideWinsForAnEntityThatTakesItsTagInsideIt(bool whileInside, bool wins)
    {
        var level = new Level();
        var zone = level.Add<WinZone>("Star");
        zone.enteringTag = "Goal";
        zone.whileInside = whileInside;
        zone.GetComponent<BoxCollider>()!.size = new Vector2(2, 2);
        var outside = level.T.Create("FarLink", 5, 0, "Goal");
        outside.AddComponent<BoxCollider>();
        var link = level.T.Create("Link", 0.5f, 0.5f, "Link");
        link.AddComponent<BoxCollider>();
        level.T.Step(3);
        Assert.Equal((false, false), level.Shown);
        link.Tag = "Goal";
        level.T.Step(2);
        Assert.Equal((wins, false), level.Shown);
    }
}
