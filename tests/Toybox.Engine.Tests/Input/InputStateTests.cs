using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Presentation;

namespace Toybox.Engine.Tests.Input;

public class InputStateTests
{
    /// <summary>
    /// A release and a new press read in one frame: the release ends the earlier press and belongs to
    /// whoever owned it (the UI or the level), the new press to whoever it lands on.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void AReleaseAndANewPressInOneFrameBelongToTheirOwnPresses(bool firstOnButton, bool levelSeesUp, bool levelSeesDown)
    {
        var t = new TestGame();
        t.Create("Camera").AddComponent<Camera>();
        var e = t.Create("Play");
        e.AddComponent<UiRect>().size = new Vector2(200, 100); // centred on 1280x720
        e.AddComponent<Button>();
        Vector2 onButton = new(640, 360), beside = new(100, 100);
        var (first, second) = firstOnButton ? (onButton, beside) : (beside, onButton);

        t.Pointer.MoveToScreen(first.X, first.Y);
        t.Pointer.Press();
        t.Step();
        t.Pointer.Release();
        t.Pointer.MoveToScreen(second.X, second.Y);
        t.Pointer.Press();
        t.Step();

        var input = t.Game.Input;
        Assert.Equal(levelSeesUp, input.PointerWentUp);
        Assert.Equal(levelSeesDown, input.PointerWentDown);
        Assert.Equal(levelSeesDown, input.PointerHeld);
    }
}
