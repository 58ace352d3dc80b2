using System.Globalization;
using System.Numerics;
using System.Text;
using Toybox.Engine.Content;
using Toybox.Engine.Input;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;
using Script = Toybox.Testing.PlayScript;

namespace Toybox.Tests;

/// <summary>
/// The shipped levels played from their scenes in the headless loop, with input a person could
/// give: press on an object, drag it in small steps, let go, and tap the panels' buttons.
/// </summary>
[Collection(StartupStateCollection.Name)]
public partial class PlayThroughTests
{
    /// <summary>
    /// The fixed step given to the game for each frame. Script frame numbers turn into seconds
    /// through it, so frame 30 is half a second in; another value would shift the timing of the
    /// scripts and change the kept hashes.
    /// </summary>
    private const float FrameTime = 1f / 60f;

    /// <summary>Every scene of the scene list.</summary>
    public static TheoryData<string> ShippedScenes()
    {
        // The names come from the shipped scene list, so a scene added there is tested without a
        // change here.
        var data = new TheoryData<string>();
        foreach (var name in new SceneLoader(ProgramTests.ShippedContent, GameFactory.Registry()).ReadSceneList()) data.Add(name);
        return data;
    }

    /// <summary>The levels of the shipped scene list whose group is "Cars", in list order.</summary>
    public static TheoryData<string> CarLevels() => LevelsOf("Cars");

    /// <summary>The levels of the blast, ragdoll and propulsion groups, in list order.</summary>
    public static TheoryData<string> BlastAndRagdollLevels() => LevelsOf("Blasts", "Ragdolls", "Propulsion");

    /// <summary>The levels of the shipped scene list whose group is "Pointer" (slingshot, drag and drop, catching), in list order.</summary>
    public static TheoryData<string> PointerLevels() => LevelsOf("Pointer");

    /// <summary>The levels of the shipped scene list whose group is one of <paramref name="groups"/>, in list order.</summary>
    internal static TheoryData<string> LevelsOf(params string[] groups)
    {
        var data = new TheoryData<string>();
        foreach (var level in ShippedLevels())
            if (groups.Contains(level.Group)) data.Add(level.Name);
        return data;
    }

    /// <summary>
    /// Reads the level list without starting a game, so the data members can use it before a test
    /// runs. Its order is the order of the scene list, which the Next button tests depend on.
    /// </summary>
    private static IReadOnlyList<LevelInfo> ShippedLevels() =>
        new ContentSceneSource(ProgramTests.ShippedContent, GameFactory.Registry()).Levels;

    [Fact]
    public void ShippedContentHasNoErrors()
    {
        // The errors are joined into the message so that one failing run names them together, not
        // just the first.
        var errors = ContentChecker.Check(ProgramTests.ShippedContent, GameFactory.Registry());
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void EveryShippedSceneLoadsAndRunsWithoutErrors(string scene)
    {
        // An empty script means no input at all. The scene name is checked after half a second of
        // frames, so a scene that loads and then switches to another by itself fails as well.
        var run = Play.Start(scene, new Script());
        run.Frames(30);
        Assert.Equal(scene, run.Game.ActiveScene?.Name);
        Assert.Empty(run.Errors);
    }

    // ----- winning -----

    /// <summary>The level's win play, from its file in the content's plays folder (a fresh script each call: a script keeps its own place).</summary>
    internal static InputScript Solution(string level) => PlayFile($"{level}.win");

    /// <summary>The play kept in plays/<paramref name="name"/>.json of the shipped content.</summary>
    internal static InputScript PlayFile(string name) => InputScript.Load(Path.Combine(ProgramTests.ShippedContent, LevelPlays.Folder, name + ".json"));

    [Theory]
    [MemberData(nameof(PointerLevels))]
    public void SolvingAPointerLevelShowsItsWinPanelAndNoLosePanel(string level)
    {
        var run = Play.Start(level, Solution(level));
        Assert.True(run.Until("Canvas/WinPanel", seconds: 25), $"{level}: the win panel never came:\n{string.Join("\n", run.Texts)}");
        // Until stops in the first frame the win panel is active, so a loss that follows the win
        // would go unseen without these further seconds.
        run.Seconds(4);
        Assert.False(run.IsActive("Canvas/LosePanel"), $"{level}: lost after winning");
        Assert.Contains(run.Texts, l => l.StartsWith("Level won: ", StringComparison.Ordinal));
        Assert.Empty(run.Errors);
    }

    [Theory]
    [MemberData(nameof(PointerLevels))]
    public void APointerLevelLeftAloneIsNeitherWonNorLost(string level)
    {
        // Eight seconds without input, about 480 frames, give a badly balanced scene time to roll,
        // fall or touch a trigger by itself.
        var run = Play.Start(level, new Script());
        run.Seconds(8);
        Assert.False(run.IsActive("Canvas/WinPanel") || run.IsActive("Canvas/LosePanel"), $"{level} decided itself:\n{string.Join("\n", run.Texts)}");
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void TheKickerKicksWhenTheFootballIsReleasedAndTheBallFliesOnItsPreviewedArc()
    {
        // Single makes the test fail at once if the level is renamed or leaves the group, before
        // its fixed coordinates are used on anything else.
        var level = ShippedLevels().Single(l => l.Group == "Pointer" && l.Name == "KickOff").Name;
        // The release counts from the press: 30 + 80 puts it at frame 110, so at frame 75 the ball
        // is still held. The pointer goes 1.6 left and 1.6 down, about 2.26 units, which is past
        // the ring of 1.8 that the ball has to stay in.
        var run = Play.Start(level, new Script().Hold(30, new(-7.6f, 0.5f), new(-9.2f, -1.1f), release: 80));
        run.Frames(75);
        var ball = run.Game.Find("Ball")!;
        Assert.True(Vector2.Distance(new Vector2(-7.6f, 0.5f), ball.Transform.Position2D) <= 1.8f + 1e-3f, "the ball left its ring while pulled");
        // The places are copied into a list while the ball is still pulled, because they are the
        // forecast that the flight is compared with after the release.
        var dots = ball.Children.Where(c => c.Name == "Dot" && c.ActiveSelf).Select(c => c.Transform.Position2D).ToList();
        Assert.Equal(20, dots.Count);
        var leg = run.Game.Find("Kicker/KickLeg")!;
        // The leg has to hang still during the pull; the swing checked further down then belongs
        // to the release.
        Assert.Equal(0f, leg.Transform.LocalEulerAngles.Z, 3);

        run.Frames(110 - 75 + 12); // to the release at frame 110, then 12 frames (0.2 s) of flight
        Assert.True(leg.Transform.LocalEulerAngles.Z is > 30f and < 100f, $"the kicker's leg is at {leg.Transform.LocalEulerAngles.Z} degrees");
        // The fourth dot marks 4 x 0.07 s of flight; 0.2 s in, the ball has passed the second and not the fourth.
        float x = ball.Transform.Position.X;
        // The list counts from zero, so dots[1] is the second dot at 2 x 0.07 = 0.14 s and dots[3]
        // the fourth at 0.28 s, with the 0.2 s of flight in between. The ball flies to the right,
        // away from the pull, so the second dot has the lower x.
        Assert.InRange(x, dots[1].X, dots[3].X);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void TheCarWaitsUntilItsStarterIsTouched()
    {
        // With no input nothing may set the car going. The distance allowed, 0.01, leaves room for
        // the body settling on its wheels but not for driving.
        var run = Play.Start("Level1", new Script());
        var start = run.CarPosition;
        run.Seconds(3);
        Assert.True(Vector2.Distance(start, run.CarPosition) < 0.01f, $"the car moved from {start} to {run.CarPosition} on its own");
        Assert.False(run.IsActive("Canvas/WinPanel") || run.IsActive("Canvas/LosePanel"));
    }

    [Fact]
    public void TheTankSwitchesTheMonstersOffAndTheSpikeBallStripsOne()
    {
        // This drag takes the spike ball to one monster. The second monster must keep its
        // collider, which shows that the loss of the first one's comes from the touch and not from
        // the switch used later.
        var run = Play.Start("Level3", new Script().Drag(10, new(2.4f, 4.3f), new(1.6f, 1.9f)));
        run.Seconds(2);
        var monster = run.Game.Find("Monster1")!;
        Assert.Null(monster.GetComponent<PolygonCollider>());
        Assert.False(monster.ActiveSelf, "the stripped monster stands on, held up by its spikes");
        Assert.NotNull(run.Game.Find("Monster2")!.GetComponent<PolygonCollider>());

        // The places are read before the next drag, since the wait below ends when no entity with
        // the tag is left to ask.
        var places = run.Game.FindAllWithTag("Enemy").Select(e => e.Transform.Position2D).ToList();
        // The new script replaces the finished one in the running game, so the scene keeps the
        // state the first drag left it in. This one carries the crate.
        run.Game.InputSource = new Script().Drag(1, new(-10f, 3.1f), new(-11.9f, 2.2f)).Build();
        Assert.True(run.Until(() => run.Game.FindAllWithTag("Enemy").Length == 0, seconds: 2), "the monsters stayed on");
        // Each goes in a puff where it stood, with a pop.
        run.Frames(2);
        var puffs = run.Game.Entities.Where(e => e.Name == "MonsterPoof").Select(e => e.Transform.Position2D).ToList();
        // Each former place needs some puff within half a unit. Puffs may be more than the places,
        // and their order does not matter.
        Assert.All(places, p => Assert.Contains(puffs, q => Vector2.Distance(p, q) < 0.5f));
        Assert.Contains(run.Game.Audio.Played, p => p.Clip == "pop");
        Assert.Empty(run.Errors);
    }

    // ----- losing -----

    /// <summary>The level's lose play, from its file.</summary>
    internal static InputScript Mistake(string level) => PlayFile($"{level}.lose");

    [Theory]
    [MemberData(nameof(CarLevels))]
    public void HittingAHazardWrecksTheCarAndShowsTheLosePanelThreeSecondsLater(string level)
    {
        var run = Play.Start(level, Mistake(level));
        Assert.True(run.Until(() => run.Game.Find("Crash") is not null, seconds: 15), $"{level}: the car never crashed; it is at {run.CarPosition}");
        // Until returns in the very frame the Crash entity appears, so this time is exact to one
        // frame and the delay measured from it can be held to a narrow range.
        double crashedAt = run.Game.Time.GameTime;
        Assert.True(run.Until("Canvas/LosePanel", seconds: 5), $"{level}: no lose panel");
        Assert.InRange(run.Game.Time.GameTime - crashedAt, 2.9f, 3.2f);
        Assert.False(run.IsActive("Canvas/WinPanel"));
        Assert.Empty(run.Errors);
    }

    [Theory]
    [MemberData(nameof(CarLevels))]
    public void AWreckFliesApartAtItsJointsAndTheCameraSettlesOnIt(string level)
    {
        var run = Play.Start(level, Mistake(level));
        var car = run.Game.FindWithTag("Car")!;
        var rear = car.GetComponent<WheelJoint>()!;
        var axle = run.Game.Find("Car/FrontAxle")!;
        var (hinge, front) = (axle.GetComponent<HingeJoint>()!, axle.GetComponent<WheelJoint>()!);
        var camera = run.Game.Find("Camera")!;
        float cameraY = camera.Transform.Position.Y;
        float intact = Vector2.Distance(car.Transform.Position2D, run.Game.Find("Car/LeftWheel")!.Transform.Position2D);
        Assert.True(run.Until(() => run.Game.Find("Crash") is not null, seconds: 15), $"{level}: no crash");
        run.Frames(3);
        // Both wheels are off the body: the rear one's joint broke, and the front axle's hinge or its wheel's.
        Assert.True(rear.IsBroken, $"{level}: the rear wheel held ({rear.ReactionForce} N)");
        Assert.True(hinge.IsBroken || front.IsBroken, $"{level}: the front wheel held ({hinge.ReactionForce} N, {front.ReactionForce} N)");
        Assert.Contains(run.Texts, t => t.StartsWith("Level lost: ", StringComparison.Ordinal));

        // A camera that settles on a wreck (the level gives it a CameraSettle) eases to the crash and
        // stays there, at the height it had, however high the pieces fly.
        var seen = new List<float>();
        for (int i = 0; i < 150; i++)
        {
            run.Frames(1);
            seen.Add(camera.Transform.Position.Y);
        }
        if (camera.GetComponent<Toybox.Levels.CameraSettle>() is not null)
        {
            Assert.All(seen, y => Assert.InRange(y, cameraY - 1.5f, cameraY + 1.5f));
            var settled = camera.Transform.Position;
            run.Seconds(1);
            Assert.True(Vector3.Distance(settled, camera.Transform.Position) < 0.05f, $"{level}: the camera still moves after the crash");
        }
        else run.Seconds(1);
        // Body and wheels lie apart, further than the axle held them.
        float apart = Vector2.Distance(car.Transform.Position2D, run.Game.Find("Car/LeftWheel")!.Transform.Position2D);
        Assert.True(apart > intact + 0.2f, $"{level}: the left wheel is {apart} m from the body ({intact} m on its axle)");
        Assert.True(run.IsActive("Canvas/LosePanel"));
        Assert.Empty(run.Errors);
    }

    [Theory]
    [MemberData(nameof(CarLevels))]
    public void ReachingTheGoalIsCelebratedBeforeTheWinPanelShowsAndTheCarStopsInIt(string level)
    {
        var run = Play.Start(level, Solution(level));
        Assert.True(run.Until("Canvas/WinPanel", seconds: 20), $"{level}: no win");
        double won = run.Game.Time.GameTime;
        var intro = run.Game.Find("Canvas/WinPanel")!.GetComponent<Toybox.Levels.PanelIntro>()!;
        var next = run.Game.Find("Canvas/WinPanel/Card/NextButton")!.GetComponent<Button>()!;
        Assert.NotNull(run.Game.Find("Confetti"));
        run.Frames(2);
        Assert.Contains(run.Game.Audio.Played, p => p.Clip == "win");
        // During the celebration (the panel's intro delay, which the level sets) the panel is not seen and cannot be pressed.
        if (intro.delay >= 0.6f)
        {
            run.Frames(30);
            Assert.False(next.interactable, "the win panel's button could be pressed during the celebration");
            Assert.Equal(0, run.Game.Find("Canvas/WinPanel/Card")!.GetComponent<UiPanel>()!.color.A);
        }
        Assert.True(run.UntilShown("Canvas/WinPanel", seconds: 3 + intro.delay));
        Assert.InRange(run.Game.Time.GameTime - won, intro.delay, intro.delay + intro.duration + 0.1);
        Assert.True(next.interactable);

        // The car has come to rest in the goal.
        run.Seconds(1);
        var goal = run.Game.FindWithTag("Goal")!.Transform.Position2D;
        var body = run.Game.FindWithTag("Car")!.GetComponent<Body>()!;
        Assert.True(body.Velocity.Length() < 0.05f, $"{level}: the car still moves at {body.Velocity}");
        Assert.InRange(run.CarPosition.X, goal.X - 2.5f, goal.X + 0.5f);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void TheStarterIsPressedDownWithAClickByWhatLandsOnIt()
    {
        var run = Play.Start("Level1", Solution("Level1"));
        var button = run.Game.Find("Starter/Button")!;
        // The button's height at rest, in its parent's space, so that a move of the whole starter
        // would not count as a press.
        float up = button.Transform.LocalPosition.Y;
        Assert.True(run.Until(() => run.Game.Audio.Played.Any(p => p.Clip == "click"), seconds: 5), "no click from the starter");
        // The click sounds as the button starts to go down, so the button gets half a second to
        // travel before its height is compared.
        run.Seconds(0.5f);
        Assert.True(button.Transform.LocalPosition.Y < up - 0.05f, "the starter's button did not go down");
    }

    [Fact]
    public void ADraggableObjectLightsUpUnderThePointerAndWhileHeld()
    {
        var crate = new Vector2(-11.6f, 0.5f);
        // The pointer starts away from the crate at frame 5, is over it at 10, presses at 20, lets
        // go at 30 and is away again at 40. The checks fall between these, at frames 8, 13, 23 and
        // 43, so each state has had some frames to take effect.
        var run = Play.Start("Level1", new Script().Point(5, crate + new Vector2(4f, 3f)).Point(10, crate).Press(20, crate).Release(30).Point(40, crate + new Vector2(4f, 3f)));
        var look = run.Game.Find("Crate")!.GetComponent<Toybox.Levels.Grabbable>()!;
        var sprite = run.Game.Find("Crate")!.GetComponent<SpriteRenderer>()!;
        // The sprite's own outline, kept to prove that the highlight is undone at the end and not
        // just switched to another colour.
        var own = (sprite.outlineColor, sprite.outlineWidth);
        run.Frames(8);
        Assert.False(look.IsHovered || look.IsHeld);
        Assert.Equal(own, (sprite.outlineColor, sprite.outlineWidth));
        run.Frames(5);
        Assert.True(look.IsHovered);
        Assert.Equal((look.hoverColor, look.hoverWidth), (sprite.outlineColor, sprite.outlineWidth));
        run.Frames(10);
        Assert.True(look.IsHeld);
        Assert.Equal((look.heldColor, look.heldWidth), (sprite.outlineColor, sprite.outlineWidth));
        run.Frames(20);
        Assert.False(look.IsHovered || look.IsHeld);
        Assert.Equal(own, (sprite.outlineColor, sprite.outlineWidth));
    }

    // ----- blast, ragdoll and propulsion levels -----

    [Theory]
    [InlineData(12)] // straight up into the teeth
    [InlineData(18)]
    [InlineData(24)]
    [InlineData(30)]
    [InlineData(36)] // low under the teeth, but never up the high ledge
    [InlineData(44)]
    public void NoSteadyBeatTootsTheBeanToTheFlag(int every)
    {
        // Under the teeth the bean must be tooted slowly, up to the ledge quickly: one beat all the way loses.
        var run = Play.Start("TootHop", new Script().Taps(30, every, 900 / every, new(0f, 0f)));
        Assert.True(run.Until("Canvas/LosePanel", seconds: 16), $"a toot every {every} frames did not lose\n{string.Join("\n", run.Texts.TakeLast(5))}");
        Assert.False(run.IsActive("Canvas/WinPanel"), $"a toot every {every} frames won");
    }

    [Theory]
    [InlineData("SawShuttle")]
    [InlineData("BlastHimOver")]
    public void ASawKillsAWatchedPartAndTheWatcherEndsTheRagdollLevelAtOnce(string level)
    {
        var run = Play.Start(level, Mistake(level));
        var parts = run.Game.Find("Ragdoll")!.GetComponentsInChildren<Toybox.Levels.Hit>();
        // Until stops in the frame in which a part is first dead, and no frame is run before the
        // two checks below. They hold only if the watcher reacts within that same frame.
        Assert.True(run.Until(() => parts.Any(p => p.isDead), seconds: 20), $"{level}: no part died");
        Assert.True(run.IsActive("Canvas/LosePanel"), $"{level}: the game-over panel did not show in the frame the part died");
        Assert.False(run.IsActive("Canvas/HintBar"), $"{level}: the watcher did not hide its entity");
    }

    [Fact]
    public void ARagdollThatRunsIntoABombSetsItOffAndLoses()
    {
        // Blasted on from the rock too soon, or from too close behind: he meets a bomb.
        var riding = Play.Start("BombRun", PlayFile("BombRun.lose"));
        var blast = Play.Start("BlastHimOver", PlayFile("BlastHimOver.lose-bomb"));
        foreach (var run in new[] { riding, blast })
        {
            Assert.True(run.Until(() => run.Game.Find("Bomb") is null, seconds: 15), "the bomb never went off");
            Assert.True(run.Until("Canvas/LosePanel", seconds: 3), "no lose panel after the bomb");
            Assert.False(run.IsActive("Canvas/WinPanel"));
            Assert.Empty(run.Errors);
        }
    }

    /// <summary>The levels of the group "Blasts", in list order.</summary>
    public static TheoryData<string> BlastLevels()
    {
        var data = new TheoryData<string>();
        foreach (var level in ShippedLevels())
            if (level.Group == "Blasts") data.Add(level.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(BlastLevels))]
    public void ABlastLevelKeepsTheBlastsLaunchPointOutOfSight(string level)
    {
        // A blast pushes at the press at once while its effects start at the launch point and reach
        // the press a second later: anything drawn at a launch point in view would read as what fires.
        var run = Play.Start(level, new Script());
        run.Frames(2);
        var camera = run.Game.Entities.Select(e => e.GetComponent<Camera>()).First(c => c is not null)!;
        var centre = camera.Entity.Transform.Position2D;
        var half = new Vector2(camera.viewHeight * camera.aspect / 2f, camera.viewHeight / 2f);
        var blasts = run.Game.Entities.Select(e => e.GetComponent<Toybox.Levels.Exp>()).Where(x => x is not null).ToList();
        Assert.NotEmpty(blasts);
        foreach (var blast in blasts)
        {
            var d = Vector2.Abs(blast!.spawnObject!.Transform.Position2D - centre);
            Assert.True(d.X > half.X + 20f || d.Y > half.Y + 20f, $"{level}: the launch point {d} from the view's centre is within sight of a view of {half * 2}");
        }
    }

    [Theory]
    [MemberData(nameof(BlastAndRagdollLevels))]
    public void ABlastOrRagdollLevelReplaysAfterALossAndGoesOnAfterAWin(string level) =>
        ReplayAfterALossThenNextAfterAWin(level, winTheReplay: true);

    /// <summary>
    /// Loses <paramref name="level"/> with its lose play and replays it (it starts afresh), then wins
    /// it with its win play (in the replay itself, or in a fresh run unless <paramref name="winTheReplay"/>)
    /// and goes on with Next to the level after it in the scene list.
    /// </summary>
    internal static void ReplayAfterALossThenNextAfterAWin(string level, bool winTheReplay)
    {
        var run = Play.Start(level, Mistake(level));
        Assert.True(run.Until("Canvas/LosePanel", seconds: 20), $"{level}: no lose panel");
        run.Game.InputSource = new Script().Click(2, "Canvas/LosePanel/Card/ReplayButton").Build();
        run.Frames(10);
        Assert.Equal(level, run.Game.ActiveScene?.Name);
        Assert.False(run.IsActive("Canvas/LosePanel") || run.IsActive("Canvas/WinPanel"), $"{level}: the replay did not start afresh");

        if (winTheReplay) run.Game.InputSource = Solution(level);
        else run = Play.Start(level, Solution(level));
        var after = LevelList.After(run.Game.Levels, run.Game.ActiveScene!.Index);
        Assert.True(run.Until("Canvas/WinPanel", seconds: 30), $"{level}: the level could not be won");
        run.Game.InputSource = new Script().Click(2, "Canvas/WinPanel/Card/NextButton").Build();
        run.Frames(10);
        Assert.Equal(after?.Name ?? "LevelSelect", run.Game.ActiveScene?.Name);
        Assert.Empty(run.Errors);
    }

    /// <summary>Lose plays of the pointer levels, with the reason the lose line gives.</summary>
    public static TheoryData<string, string> PointerMistakes() => new()
    {
        { "KickOff.lose", "Ball entered Water2" },
        { "KickOff.lose-straight-up", "Ball entered Water1" },
        { "KickOff.lose-backwards", "Ball left the area of Bounds" },
        { "Bridge.lose", "Ball entered LeftPit" },
        { "Chain.lose", "Link1 entered Lava" },
    };

    [Theory]
    [MemberData(nameof(PointerMistakes))]
    public void AMistakeInAPointerLevelShowsItsLosePanelWithItsReason(string play, string reason)
    {
        var level = play[..play.IndexOf('.')];
        Assert.Contains(ShippedLevels(), l => l.Name == level && l.Group == "Pointer");
        var run = Play.Start(level, PlayFile(play));
        Assert.True(run.Until("Canvas/LosePanel", seconds: 15), $"{play}: no lose panel:\n{string.Join("\n", run.Texts)}");
        Assert.Contains("Level lost: " + reason, run.Texts);
    }

    // ----- buttons -----

    /// <summary>Every level of the scene list, by name.</summary>
    public static TheoryData<string> AllLevels()
    {
        var data = new TheoryData<string>();
        foreach (var level in ShippedLevels()) data.Add(level.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void TheLevelSelectsCardOfEveryLevelLoadsIt(string level)
    {
        // Which page the card is on, then a player's clicks: Next page until there, then the card.
        var look = Play.Start("LevelSelect", new Script());
        look.Frames(2);
        var grid = look.Game.Find("Canvas/Levels")!.GetComponent<Toybox.Levels.LevelGrid>()!;
        int page = 0;
        // Turns pages until the card is active, counting the turns. No frame runs in between, so
        // NextPage has to switch the cards at once. The page count bounds the loop: a card that is
        // on no page ends it too, and the scene check at the end then fails.
        while (look.Game.Find($"Canvas/Levels/{level}Button") is not { ActiveInHierarchy: true } && page < grid.PageCount)
        {
            grid.NextPage();
            page++;
        }
        var script = new Script();
        // Clicks are 10 frames apart to give each page time to change. For a card on the third
        // page, page is 2: Next page at frames 10 and 20, the card at 30, and the run of 20 + 10 x
        // 2 = 40 frames leaves 10 for loading.
        for (int i = 0; i < page; i++) script.Click(10 + 10 * i, "Canvas/NextPage");
        script.Click(10 + 10 * page, $"Canvas/Levels/{level}Button");
        var run = Play.Start("LevelSelect", script);
        run.Frames(20 + 10 * page);
        Assert.Equal(level, run.Game.ActiveScene?.Name);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData("Canvas/SandboxButton", "Sandbox")]
    public void TheLevelSelectsButtonsLoadTheirScenes(string button, string scene)
    {
        var run = Play.Start("LevelSelect", new Script().Click(10, button));
        run.Frames(20);
        Assert.Equal(scene, run.Game.ActiveScene?.Name);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void TheLevelSelectShowsACardForEachLevelWithItsNumberAndTitleAndAHeaderForEachGroup()
    {
        var run = Play.Start("LevelSelect", new Script());
        run.Frames(2);
        var levels = run.Game.Levels;
        var grid = run.Game.Find("Canvas/Levels")!;
        var cards = grid.Children.Where(c => c.Name.EndsWith("Button", StringComparison.Ordinal)).ToList();
        // Cards go by group, in the order the groups first come in the scene list, and by list order within a group.
        var grouped = levels.GroupBy(l => l.Group).SelectMany(g => g);
        Assert.Equal(grouped.Select(l => l.Name + "Button"), cards.Select(c => c.Name));
        foreach (var level in levels)
        {
            var card = grid.FindChild(level.Name + "Button")!;
            Assert.Equal("\n" + level.Title, card.GetComponent<Button>()!.text);
            Assert.Equal(level.Number.ToString(System.Globalization.CultureInfo.InvariantCulture), card.FindChild("Number/Digit")!.GetComponent<TextLabel>()!.text);
        }
        foreach (var group in levels.Select(l => l.Group).Where(g => g.Length > 0).Distinct())
            Assert.True(grid.FindChild(group + "Header") is not null, $"the {group} group has no header");
        Assert.Equal(grid.GetComponent<Toybox.Levels.LevelGrid>()!.PageCount > 1, run.IsActive("Canvas/NextPage"));
    }

    [Fact]
    public void TheSandboxsMenuButtonGoesBackToTheLevelSelect()
    {
        var run = Play.Start("Sandbox", new Script().Click(10, "Canvas/MenuButton"));
        run.Frames(20);
        Assert.Equal("LevelSelect", run.Game.ActiveScene?.Name);
    }

    [Theory]
    [InlineData("ReplayButton", null)]
    [InlineData("MenuButton", "LevelSelect")]
    public void TheWinPanelsButtonsReplayOrGoBack(string button, string? scene)
    {
        var level = ShippedLevels()[0].Name;
        var expected = scene ?? level;
        var run = Play.Start(level, Solution(level));
        Assert.True(run.UntilShown("Canvas/WinPanel", seconds: 20));
        run.Game.InputSource = new Script().Click(2, $"Canvas/WinPanel/Card/{button}").Build();
        run.Frames(10);
        Assert.Equal(expected, run.Game.ActiveScene?.Name);
        Assert.False(run.IsActive("Canvas/WinPanel"), "the panel should be gone with the scene it belonged to");
        Assert.Empty(run.Errors);
    }

    [Theory]
    [MemberData(nameof(CarLevels))]
    [MemberData(nameof(PointerLevels))]
    public void NextGoesToTheFollowingLevelOfTheSceneListAndTheLastLevelsSaysEveryLevelIsDone(string level)
    {
        var run = Play.Start(level, Solution(level));
        // Must come before the click, which changes the active scene. For the last level it is
        // null, and button text, note and target scene all follow from that.
        var after = LevelList.After(run.Game.Levels, run.Game.ActiveScene!.Index);
        Assert.True(run.UntilShown("Canvas/WinPanel", seconds: 20));
        var next = run.Game.Find("Canvas/WinPanel/Card/NextButton")!.GetComponent<Button>()!;
        var note = run.Game.Find("Canvas/WinPanel/Card/Subtitle")!.GetComponent<TextLabel>()!;
        Assert.Equal(after is null ? "Done" : "Next", next.text);
        // Compares two truth values, so it fails both when the last level lacks the note and when
        // an earlier level has it.
        Assert.Equal(after is null, note.text.Contains("every level is done", StringComparison.Ordinal));

        run.Game.InputSource = new Script().Click(2, "Canvas/WinPanel/Card/NextButton").Build();
        run.Frames(10);
        Assert.Equal(after?.Name ?? "LevelSelect", run.Game.ActiveScene?.Name);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void TheLevelsTitleComesFromItsSceneFile()
    {
        // A level whose file gives it a title of its own shows that, after the number its card shows.
        var levels = ShippedLevels();
        var level = levels.Last(l => l.Title != l.Name);
        var run = Play.Start(level.Name, new Script());
        run.Frames(1);
        Assert.Equal($"{level.Number}. {level.Title}", run.Game.Find("Canvas/TitleBar/Title")!.GetComponent<TextLabel>()!.text);
    }

    [Fact]
    public void TheLosePanelsReplayButtonStartsTheLevelAfresh()
    {
        var run = Play.Start("Level2", Mistake("Level2"));
        Assert.True(run.Until("Canvas/LosePanel", seconds: 20));
        run.Game.InputSource = new Script().Click(2, "Canvas/LosePanel/Card/ReplayButton").Build();
        run.Frames(10);
        Assert.Equal("Level2", run.Game.ActiveScene?.Name);
        Assert.False(run.IsActive("Canvas/LosePanel"));
        // The crash entity belongs to the lost attempt; finding it would mean that the old scene's
        // entities outlived the reload.
        Assert.Null(run.Game.Find("Crash"));
        Assert.Empty(run.Errors);
    }

    // ----- the sample scene and determinism -----

    [Fact]
    public void SandboxDropsBallsOnItsRoutineFindsThemByTagAndReportsTheirFloorContacts()
    {
        var run = Play.Start("Sandbox", new Script());
        var pendulumStart = run.Game.Find("Pendulum")!.Transform.Position2D;
        run.Seconds(10f);
        var log = run.Texts;
        Assert.Contains("Dropped Ball 8", log);
        Assert.DoesNotContain("Dropped Ball 9", log);
        Assert.Contains("Tagged 'Ball': 8", log);
        Assert.Contains(log, l => l.StartsWith("Floor touched Ball", StringComparison.Ordinal));
        var pendulum = run.Game.Find("Pendulum")!.Transform.Position2D;
        Assert.True(Vector2.Distance(pendulumStart, pendulum) > 0.5f, "the pendulum did not swing");
        Assert.Equal(2f, Vector2.Distance(new Vector2(4, 4), pendulum), 1); // held at the hinge's length
        Assert.Empty(run.Errors);
    }

    /// <summary>The sample scene, and every level with its win play.</summary>
    public static TheoryData<string> DeterminismScenes()
    {
        var data = new TheoryData<string> { "Sandbox" };
        foreach (var level in ShippedLevels()) data.Add(level.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(DeterminismScenes))]
    public void TheSameSeedAndInputGiveTheSameRun(string scene)
    {
        string Run()
        {
            var run = scene == "Sandbox" ? Play.Start(scene, new Script()) : Play.Start(scene, Solution(scene));
            run.Seconds(8f);
            return run.PoseHash();
        }
        Assert.Equal(Run(), Run());
    }

    // ----- recorded replay hashes -----

    /// <summary>The plays whose hashes are kept in replay-hashes.json, by their name ("Level1.win").</summary>
    public static TheoryData<string> ReplayCases()
    {
        var data = new TheoryData<string>();
        foreach (var name in ReplayHashes.Load().Keys) data.Add(name);
        return data;
    }

    /// <summary>
    /// Each kept play, played to its panel and one second on, ends in the state hash kept in
    /// replay-hashes.json, at the frame kept there: a change in what a level does shows here. When
    /// the change is meant, re-record with <c>TOYBOX_RECORD_HASHES=1 dotnet test --filter ReplayHash</c>.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReplayCases))]
    public void TheShippedScriptsEndInTheirRecordedReplayHash(string key)
    {
        var play = LevelPlays.Find(ProgramTests.ShippedContent).Plays.SingleOrDefault(p => p.Name == key);
        Assert.True(play is not null, $"{key}: a hash is kept for a play that is not in the content's plays folder");
        var panel = play.Panel;
        var run = Play.Start(play.Level, InputScript.Load(play.Path));
        int frame = run.FramesUntil(panel, seconds: 20);
        Assert.True(frame > 0, $"{key}: {panel} never came");
        run.Frames(60);
        var recorded = new ReplayRecord(frame + 60, StateHash.Of(run.Game), frame);
        Assert.Empty(run.Errors);
        ReplayHashes.Check(key, recorded);
    }

    [Fact]
    public void AnotherProcessRunningAKeptScriptWithHashPrintsTheKeptHash()
    {
        if (ReplayHashes.Recording) return;
        var (name, kept) = ReplayHashes.Load().First(k => k.Key.EndsWith(".win", StringComparison.Ordinal));
        var level = name[..name.LastIndexOf('.')];
        var script = Path.Combine(ProgramTests.ShippedContent, LevelPlays.Folder, name + ".json");
        var (code, output) = ChildProgram.Run("--headless", "--scene", level, "--input", script, "--frames", kept.Frames.ToString(CultureInfo.InvariantCulture), "--hash");
        Assert.True(code == 0, output);
        Assert.Contains($"hash: {kept.Hash}", output);
    }

    [Fact]
    public void ASessionRecordedInTheWindowReplaysHeadlessToTheSameOutcomeAndHash()
    {
        const string xvfbRun = "/usr/bin/xvfb-run";
        Assert.True(System.IO.File.Exists(xvfbRun), $"the window test needs {xvfbRun} (apt-get install xvfb)");
        var work = Path.Combine(Path.GetTempPath(), "toybox-record-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            // The player's moves drive the window through the scripted path; the window's own frame times are real.
            var (name, kept) = ReplayHashes.Load().First(k => k.Key.EndsWith(".win", StringComparison.Ordinal));
            var moves = Path.Combine(ProgramTests.ShippedContent, LevelPlays.Folder, name + ".json");
            var recording = Path.Combine(work, "session.json");
            var window = ChildProgram.RunUnder([xvfbRun, "-a", "-s", "-screen 0 1280x720x24"],
                "--scene", name[..name.LastIndexOf('.')], "--input", moves, "--record", recording,
                "--frames", (kept.Frames + 120).ToString(CultureInfo.InvariantCulture), "--hash", "--data-dir", work);
            Assert.True(window.Code == 0, window.Output);
            var windowHash = System.Text.RegularExpressions.Regex.Match(window.Output, "hash: ([0-9a-f]{16})").Groups[1].Value;
            Assert.NotEqual("", windowHash);
            var text = System.IO.File.ReadAllText(recording);
            Assert.Contains("\"dt\"", text);

            var replay = ChildProgram.Run("--headless", "--input", recording, "--hash");
            Assert.True(replay.Code == 0, replay.Output);
            Assert.Contains($"hash: {windowHash}", replay.Output);
            var outcome = ChildProgram.Run("--headless", "--input", recording, "--until-active", "Canvas/WinPanel");
            Assert.True(outcome.Code == 0, "the replay did not win as the session did:\n" + outcome.Output);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>What a script's run ended in: its length in frames, the state hash then, and the frame its panel came.</summary>
    internal sealed record ReplayRecord(int Frames, string Hash, int PanelFrame);

    /// <summary>The kept hashes in tests/Toybox.Tests/replay-hashes.json, compared, or rewritten when TOYBOX_RECORD_HASHES=1.</summary>
    internal static class ReplayHashes
    {
        /// <summary>
        /// Guards the read, change and write of the one file, so two cases that record at the same
        /// time within this process cannot drop each other's entries.
        /// </summary>
        private static readonly object Gate = new();

        public static bool Recording => Environment.GetEnvironmentVariable("TOYBOX_RECORD_HASHES") == "1";

        /// <summary>
        /// The compiler fills in the path of this source file when the argument is left out, so the
        /// file is read and written in the source tree, not in the build output. The method's name
        /// hides the File class in here, hence the full System.IO.File.
        /// </summary>
        public static string File([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
            Path.Combine(Path.GetDirectoryName(here)!, "replay-hashes.json");

        /// <summary>
        /// Needs the file to exist and throws otherwise, unlike Check, which can start from
        /// nothing.
        /// </summary>
        public static SortedDictionary<string, ReplayRecord> Load() =>
            System.Text.Json.JsonSerializer.Deserialize<SortedDictionary<string, ReplayRecord>>(System.IO.File.ReadAllText(File()), Json)!;

        public static void Check(string key, ReplayRecord actual)
        {
            lock (Gate)
            {
                var path = File();
                // A missing file counts as an empty set, so the first recording can create it. In
                // a comparison the empty set leads to the message that tells how to record.
                var all = System.IO.File.Exists(path)
                    ? System.Text.Json.JsonSerializer.Deserialize<SortedDictionary<string, ReplayRecord>>(System.IO.File.ReadAllText(path), Json)!
                    : new SortedDictionary<string, ReplayRecord>(StringComparer.Ordinal);
                if (Recording)
                {
                    // Replaces just this key and writes the whole set back, so recording a
                    // filtered run of tests keeps the other entries. The sorted keys keep the
                    // file's order stable from one recording to the next.
                    all[key] = actual;
                    System.IO.File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(all, Json) + "\n");
                    return;
                }
                Assert.True(all.TryGetValue(key, out var kept), $"{key}: no hash kept in {path}; record it with TOYBOX_RECORD_HASHES=1 dotnet test --filter ReplayHash");
                // Records are equal when all their values are, so a panel that comes one frame
                // later fails even if the hash were the same.
                Assert.True(kept == actual, $"{key}: the run ended in {actual}, the kept one is {kept}. If the level was meant to change, re-record with TOYBOX_RECORD_HASHES=1 dotnet test --filter ReplayHash");
            }
        }

        /// <summary>
        /// Used for reading and writing alike, as the property names must agree both ways. The
        /// naming policy applies to the record's properties and leaves dictionary keys such as
        /// "Level1 win" as they are.
        /// </summary>
        private static readonly System.Text.Json.JsonSerializerOptions Json = new()
        {
            WriteIndented = true,
            PropertyNamingPolicy = System.Text.Json.JsonNamingPolicy.CamelCase,
        };
    }

    /// <summary>A game running the shipped content in the headless loop.</summary>
    internal sealed partial class Play
    {
        /// <summary>
        /// Catches what the game logs, which is how the tests see errors and messages. Each Play
        /// has its own, so runs do not mix.
        /// </summary>
        private readonly MemoryLogSink _log = new();

        private Play(IInputSource script)
        {
            Game = LevelPlays.CreateGame(ProgramTests.ShippedContent, new ILogSink[] { _log }, script);
        }

        public Game Game { get; }

        public IReadOnlyList<string> Errors => _log.TextsAt(LogLevel.Error);

        public IReadOnlyList<string> Texts => _log.Texts;

        /// <summary>A hash of every entity's name and pose, to the float's last bit.</summary>
        public string PoseHash()
        {
            // Builds one line of text from the entities in list order, so a changed order changes
            // the hash too. The floats go in as their raw bits, since printed numbers could round
            // away a difference. Only Z and W of the rotation are taken, the two parts that a turn
            // in the plane changes.
            var text = new StringBuilder();
            foreach (var e in Game.Entities)
            {
                var p = e.Transform.Position;
                var r = e.Transform.Rotation;
                text.Append(e.Path).Append(':')
                    .Append(BitConverter.SingleToInt32Bits(p.X)).Append(',').Append(BitConverter.SingleToInt32Bits(p.Y)).Append(',')
                    .Append(BitConverter.SingleToInt32Bits(r.Z)).Append(',').Append(BitConverter.SingleToInt32Bits(r.W)).Append(';');
            }
            return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
        }

        /// <summary>
        /// Without a car this is not a number. Comparisons with that are false, so a test that asks
        /// for a small distance fails and does not pass by accident.
        /// </summary>
        public Vector2 CarPosition => Game.FindWithTag("Car")?.Transform.Position2D ?? new Vector2(float.NaN);

        public static Play Start(string scene, Script script) => Start(scene, script.Build());

        public static Play Start(string scene, InputScript script)
        {
            var play = new Play(script);
            play.Game.LoadScene(scene);
            Assert.True(play.Game.ActiveScene?.Name == scene, $"scene {scene} did not load: {string.Join("\n", play.Errors)}");
            return play;
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Game.RunFrame(FrameTime);
        }

        /// <summary>
        /// Rounds up to whole frames, so the time run is never shorter than asked: 0.51 s is 30.6
        /// frames and becomes 31.
        /// </summary>
        public void Seconds(float s) => Frames((int)MathF.Ceiling(s / FrameTime));

        /// <summary>
        /// An entity that is missing, switched off, or under a switched-off parent gives false. An
        /// assertion that a panel is not active therefore also holds when the scene has no such
        /// panel.
        /// </summary>
        public bool IsActive(string path) => Game.Find(path) is { ActiveInHierarchy: true };

        public bool Until(string path, float seconds) => Until(() => IsActive(path), seconds);

        /// <summary>Runs frames until the panel at <paramref name="path"/> is active and has eased in (its buttons can be pressed).</summary>
        public bool UntilShown(string path, float seconds) =>
            Until(() => IsActive(path) && Game.Find(path)!.GetComponent<Toybox.Levels.PanelIntro>() is not { IsRunning: true }, seconds);

        /// <summary>Runs frames until the entity at <paramref name="path"/> is active; the number of frames run, or 0 when it never was.</summary>
        public int FramesUntil(string path, float seconds)
        {
            int frames = (int)MathF.Ceiling(seconds / FrameTime);
            for (int i = 1; i <= frames; i++)
            {
                // The frame runs before the check, so an entity that is active from the start
                // gives 1.
                Game.RunFrame(FrameTime);
                if (IsActive(path)) return i;
            }
            return 0;
        }

        /// <summary>
        /// Checks after each frame and stops at the first success, so the caller sees the game in
        /// the very frame the condition came true. At least one frame runs before the first check;
        /// with zero seconds none does and the result is false.
        /// </summary>
        public bool Until(Func<bool> condition, float seconds)
        {
            int frames = (int)MathF.Ceiling(seconds / FrameTime);
            for (int i = 0; i < frames; i++)
            {
                Game.RunFrame(FrameTime);
                if (condition()) return true;
            }
            return false;
        }
    }
}
