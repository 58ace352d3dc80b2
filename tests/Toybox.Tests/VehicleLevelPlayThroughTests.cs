using System.Numerics;
using Toybox.Engine.Input;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Script = Toybox.Testing.PlayScript;
using Play = Toybox.Tests.PlayThroughTests.Play;

namespace Toybox.Tests;

/// <summary>
/// The helicopter, crane, gun and nail levels (groups "Vehicles" and "Weapons" of the scene list)
/// played headless with input a person could give: hold the pointer where the helicopter should
/// go, press "Fire1", drag the stone.
/// </summary>
public class VehicleLevelPlayThroughTests
{
    private static readonly string[] Groups = ["Vehicles", "Weapons"];

    /// <summary>The levels of the shipped scene list in those groups, in list order.</summary>
    public static TheoryData<string> Levels() => PlayThroughTests.LevelsOf(Groups);

    private static InputScript Solution(string level) => PlayThroughTests.Solution(level);

    private static InputScript Mistake(string level) => PlayThroughTests.Mistake(level);

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheMistakeShowsTheLosePanelAndReplayStartsAfresh(string level)
    {
        var run = Play.Start(level, Mistake(level));
        Assert.True(run.Until("Canvas/LosePanel", seconds: 20), $"{level}: no lose panel\n{string.Join("\n", run.Texts.Where(t => t.StartsWith("Level ", StringComparison.Ordinal)))}");
        Assert.False(run.IsActive("Canvas/WinPanel"));
        // The old script is replaced, so only this click reaches the game. The scene name would be
        // the same without a reload; it is the vanished lose panel that shows the level began
        // again.
        run.Game.InputSource = new Script().Click(2, "Canvas/LosePanel/Card/ReplayButton").Build();
        run.Frames(10);
        Assert.Equal(level, run.Game.ActiveScene?.Name);
        Assert.False(run.IsActive("Canvas/LosePanel"));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void AWreckedHelicopterNoLongerAnswersThePointer()
    {
        // The wreck tumbles and bounces off what wrecked it by itself, so it is compared with the same
        // wreck left alone: a pointer held high above must not lift it.
        float HeightAfterTheLoss(bool press)
        {
            var run = Play.Start("ChopperRun", Mistake("ChopperRun"));
            Assert.True(run.Until(() => run.Texts.Any(t => t.StartsWith("Level lost", StringComparison.Ordinal)), seconds: 10));
            run.Game.InputSource = press ? new Script().Press(1, new(0f, 9f)).Build() : new Script().Build();
            run.Seconds(1);
            Assert.Empty(run.Errors);
            return run.Game.Find("Heli")!.Transform.Position2D.Y;
        }

        Assert.True(HeightAfterTheLoss(press: true) < HeightAfterTheLoss(press: false) + 0.05f, "the wreck flew on towards the pointer");
    }

    [Fact]
    public void TheCraneArrowPointsAtTheCrateWhileFreeAndAtTheBasketWhileHolding()
    {
        var run = Play.Start("CraneDrop", Solution("CraneDrop"));
        // Both markers are looked up once and followed through pick-up and drop, and at each stage
        // exactly one of them must be enabled.
        var target = run.Game.FindWithTag("Target")!.GetComponent<WaypointMarker>()!;
        var goal = run.Game.FindWithTag("Goal")!.GetComponent<WaypointMarker>()!;
        run.Frames(1);
        Assert.True(target.Enabled && !goal.Enabled, "free: the arrow should point at the crate");
        Assert.True(run.Until(() => run.Texts.Contains("Player collided with the mag"), seconds: 10), "the magnet never took the crate");
        Assert.True(goal.Enabled && !target.Enabled, "holding: the arrow should point at the basket");
        Assert.True(run.Until(() => run.Texts.Contains("Triggered by Stop object, detaching..."), seconds: 15), "the crate was never dropped");
        Assert.True(target.Enabled && !goal.Enabled, "dropped: the arrow should point at the crate again");
    }

    [Fact]
    public void TheStoneIsHeldOnItsNailUntilDraggedOffIt()
    {
        var run = Play.Start("OffTheNail", new Script());
        var stone = run.Game.Find("Stone")!;
        run.Seconds(2);
        // An exact match works because the body is kinematic while it hangs, so two seconds of
        // gravity don't move it.
        Assert.Equal(new Vector2(0f, 5.6f), stone.Transform.Position2D);
        Assert.True(stone.GetComponent<Body>()!.IsKinematic);
        Assert.Contains("inside        ________Stone", run.Texts);

        // Drags sideways at an unchanged height of 5.6, so a later height below 5 can only come
        // from the stone falling after it was let go.
        run.Game.InputSource = new Script().Drag(1, new(0f, 5.6f), new(-3.4f, 5.6f)).Build();
        run.Seconds(1.5f);
        Assert.False(stone.GetComponent<Body>()!.IsKinematic);
        Assert.True(stone.Transform.Position2D.Y < 5f, $"the stone did not fall: {stone.Transform.Position2D}");
        Assert.Contains("not inside    ________Stone", run.Texts);
    }
}
