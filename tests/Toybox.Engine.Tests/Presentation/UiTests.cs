/*
 * Checks where UI rectangles land on the screen and which button, panel or level receives the
 * pointer. Layout tests ask a rectangle for its screen position directly. Pointer tests queue
 * moves, presses and releases, then step the game, which hands them to the UI first and leaves to
 * the level only what the UI did not take. A button clicks on release, and only if the press began
 * on it too, so tests look at the state both between and after these steps.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Tests.Presentation;

public sealed class UiTests
{
    /// <summary>
    /// The pointer tests rely on this layout: (640, 360) is the button's centre and (100, 100) is
    /// well outside it. Tests that only look at hovering pass no click action.
    /// </summary>
    private static (TestGame Game, Button Button) GameWithButton(Action? onClick = null)
    {
        var t = new TestGame();
        t.Create("Camera").AddComponent<Camera>();
        var e = t.Create("Play");
        var rect = e.AddComponent<UiRect>();
        rect.size = new Vector2(200, 100);   // centred: x 540..740, y 310..410 on 1280x720
        var b = e.AddComponent<Button>();
        b.onClick = ActionTarget.On(b, onClick);
        return (t, b);
    }

    /// <summary>
    /// Offsets count upwards while screen y runs down. Bottom right with offset (-20, 20): the
    /// right edge is 1280 - 20 = 1260 and the bottom edge 720 - 20 = 700, so a 200 by 100 rectangle
    /// starts at (1060, 600). On 1024 by 768 the scale is 1024 / 1280 = 0.8, so the size becomes
    /// 160 by 80 and an offset of 10 becomes 8.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 540, 310, 200, 100)]
    [InlineData(1280, 720, 1, 0, 1, 0, -20, 20, 1060, 600, 200, 100)]   // bottom right, 20 px in
    [InlineData(1280, 720, 0, 1, 0, 1, 10, -10, 10, 10, 200, 100)]      // top left
    [InlineData(2560, 1440, 0.5f, 0.5f, 0.5f, 0.5f, 0, 50, 1080, 520, 400, 200)] // twice the reference: everything doubles
    // A window of another shape: the reference screen letterboxed into it, scaled by the narrower side.
    [InlineData(1280, 1440, 0.5f, 0, 0.5f, 0, 0, 0, 540, 980, 200, 100)]   // taller: the picture is y 360..1080
    [InlineData(1024, 768, 0, 1, 0, 1, 10, -10, 8, 104, 160, 80)]        // 4:3: picture 1024x576 at y 96, top left
    [InlineData(1024, 768, 1, 0, 1, 0, -20, 20, 848, 576, 160, 80)]      // 4:3: bottom right
    [InlineData(1920, 720, 0, 1, 0, 1, 20, -20, 340, 20, 200, 100)]      // wider: the picture is x 320..1600
    public void RectanglesAreAnchoredAndScaledFromTheReferenceScreen(float sw, float sh, float ax, float ay, float px, float py,
        float ox, float oy, float x, float y, float w, float h)
    {
        var t = new TestGame();
        var r = t.Create("Ui").AddComponent<UiRect>();
        r.anchor = new Vector2(ax, ay);
        r.pivot = new Vector2(px, py);
        r.offset = new Vector2(ox, oy);
        r.size = new Vector2(200, 100);
        Assert.Equal(new ScreenRect(x, y, w, h), r.ScreenRectFor(new Vector2(sw, sh)));
    }

    [Fact]
    public void TwoQuickClicksWhoseReleaseAndNextPressShareAFrameClickTwice()
    {
        int clicks = 0;
        var (t, _) = GameWithButton(() => clicks++);
        t.Pointer.MoveToScreen(640, 360);
        t.Pointer.Press();
        t.Step();
        // The press alone must not run the action.
        Assert.Equal(0, clicks);
        t.Pointer.Release();
        // Merging the frame's events into one final state would show the button as still held and
        // lose the first click.
        t.Pointer.Press(); // the second press lands in the same frame as the first release
        t.Step();
        Assert.Equal(1, clicks);
        t.Pointer.Release();
        t.Step();
        Assert.Equal(2, clicks);
        Assert.False(t.Game.Input.PointerWentDown, "both presses belong to the button, not the level");
    }

    /// <summary>
    /// The buttons and panels under the pointer follow every change between frames: a panel made to
    /// block, a panel switched off, a button destroyed, a new button added over it, one moved under
    /// another parent; and while nothing changes, hit-testing allocates nothing.
    /// </summary>
    [Fact]
    public void TheTargetsUnderThePointerFollowEveryChange()
    {
        var (t, play) = GameWithButton();
        var overlay = t.Create("Overlay");
        overlay.AddComponent<UiRect>().stretch = true;
        var panel = overlay.AddComponent<UiPanel>();
        t.Pointer.MoveToScreen(640, 360);
        // These steps come before the measurement to keep first-time work out of it.
        t.Step(3);
        Assert.Same(play, t.Game.Ui.Hovered);
        Assert.Equal(0, Allocations.Least(() => t.Step(10)));

        // The overlay was added after the button and covers the whole picture, so once it blocks,
        // the button beneath loses the hover without the pointer having moved.
        panel.blocksPointer = true;
        t.Step();
        Assert.Null(t.Game.Ui.Hovered);
        overlay.SetActive(false);
        t.Step();
        Assert.Same(play, t.Game.Ui.Hovered);

        // Added last and centred by default, this smaller button lies over the first one and takes
        // the hover from it.
        var top = t.Create("Top");
        top.AddComponent<UiRect>().size = new Vector2(50, 50);
        var topButton = top.AddComponent<Button>();
        t.Step();
        Assert.Same(topButton, t.Game.Ui.Hovered);
        Assert.False(play.IsHovered);

        var holder = t.Create("Holder");
        holder.SetActive(false);
        // The button itself stays active; its new parent is inactive, and that alone must remove
        // it from the targets.
        top.SetParent(holder);
        t.Step();
        Assert.Same(play, t.Game.Ui.Hovered);
        // The other button is still under the inactive holder, so destroying this one leaves
        // nothing to hover.
        t.Game.Destroy(play.Entity);
        t.Step();
        Assert.Null(t.Game.Ui.Hovered);
    }

    [Theory]
    [InlineData(true, 640, 360, 0, false)]   // over the button, under the blocking panel: nothing reacts
    [InlineData(true, 100, 100, 0, false)]   // beside the button, still on the panel: the level does not see it
    [InlineData(false, 640, 360, 1, false)]  // a plain panel lets the press through to the button
    [InlineData(false, 100, 100, 0, true)]   // and to the level
    public void ABlockingPanelDrawnOverButtonsTakesThePressForItself(bool blocks, float x, float y, int expectedClicks, bool levelSeesIt)
    {
        int clicks = 0;
        var (t, button) = GameWithButton(() => clicks++);
        var overlay = t.Create("Overlay");
        overlay.AddComponent<UiRect>().stretch = true;
        overlay.AddComponent<UiPanel>().blocksPointer = blocks;
        t.Pointer.MoveToScreen(x, y);
        t.Pointer.Press();
        t.Step();
        // PointerWentDown tells of the current frame only, so it is kept here before the release
        // is stepped.
        bool levelSaw = t.Game.Input.PointerWentDown;
        Assert.False(button.IsHovered && blocks, "a button under a blocking panel shows no hover");
        t.Pointer.Release();
        t.Step();
        Assert.Equal(expectedClicks, clicks);
        Assert.Equal(levelSeesIt, levelSaw);
    }

    /// <summary>
    /// The picture keeps its 16:9 shape: 1024 wide gives 576 high with bars of 96 above and below,
    /// and 1920 by 720 leaves 320 on each side. A window without width gives an empty rectangle.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1024, 768, 0, 96, 1024, 576)]
    [InlineData(1920, 720, 320, 0, 1280, 720)]
    [InlineData(0, 720, 0, 0, 0, 0)]
    public void AStretchedRootFillsTheGamePictureNotTheBarsBesideIt(float sw, float sh, float x, float y, float w, float h)
    {
        var t = new TestGame();
        var shade = t.Create("Shade").AddComponent<UiRect>();
        shade.stretch = true;
        var screen = new Vector2(sw, sh);
        Assert.Equal(new ScreenRect(x, y, w, h), shade.ScreenRectFor(screen));
        var camera = t.Create("Camera").AddComponent<Camera>();
        // The UI root and the camera's viewport are worked out separately but must match, or UI
        // would drift from the picture it is laid over.
        Assert.Equal(camera.Viewport(screen), UiRect.RootFor(screen));
    }

    [Fact]
    public void AButtonOnTheLetterboxedPictureIsClickedWhereItIsDrawn()
    {
        int clicks = 0;
        var (t, b) = GameWithButton(() => clicks++);
        var rect = b.GetComponent<UiRect>()!;
        rect.anchor = rect.pivot = new Vector2(0, 1);   // top left corner of the picture
        t.Game.ScreenSize = new Vector2(1024, 768);     // picture at y 96..672
        var centre = t.Game.Ui.CentreOf(b.Entity);
        // The scale is 0.8, so the button is 160 by 80 and its centre is 80 from the left and 40
        // below the picture's top at 96.
        Assert.Equal(new Vector2(80, 96 + 40), centre);
        t.Pointer.MoveToScreen(centre.X, centre.Y);
        t.Pointer.Press();
        t.Step();
        t.Pointer.Release();
        t.Step();
        Assert.Equal(1, clicks);
        // If the button were hit-tested against the whole window, its area would cover this point
        // and the count would rise to 2.
        t.Pointer.MoveToScreen(80, 40);                 // in the bar above the picture
        t.Pointer.Press();
        t.Step();
        t.Pointer.Release();
        t.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AChildIsPlacedInsideItsParentsRectangle()
    {
        var t = new TestGame();
        var panel = t.Create("Panel");
        var pr = panel.AddComponent<UiRect>();
        pr.size = new Vector2(400, 300);                 // 440..840, 210..510
        var child = t.Create("Close", parent: panel);
        var cr = child.AddComponent<UiRect>();
        cr.anchor = new Vector2(1, 1);
        cr.pivot = new Vector2(1, 1);
        cr.size = new Vector2(50, 50);
        // The child's top right corner meets the panel's at (840, 210), so x = 840 - 50 = 790 and
        // y stays 210.
        Assert.Equal(new ScreenRect(790, 210, 50, 50), cr.ScreenRectFor(new Vector2(1280, 720)));
    }

    [Fact]
    public void ClickOnAButtonRunsItsOperationOnReleaseAndTheLevelNeverSeesThePress()
    {
        int clicks = 0;
        var (t, button) = GameWithButton(() => clicks++);
        t.Pointer.MoveToScreen(640, 360);
        t.Pointer.Press();
        t.Step();
        Assert.False(t.Game.Input.PointerWentDown, "the press belongs to the button");
        Assert.True(button.IsPressed && button.IsHovered);
        Assert.Equal(0, clicks);
        // A second step with the button down checks that holding is hidden from the level too, not
        // just the first frame of the press.
        t.Step();
        Assert.False(t.Game.Input.PointerHeld);
        t.Pointer.Release();
        t.Step();
        // The release goes with its press: the level saw neither, and must not get an up without a
        // down.
        Assert.False(t.Game.Input.PointerWentUp);
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void ReleasingAwayFromTheButtonDoesNotClickIt()
    {
        int clicks = 0;
        var (t, button) = GameWithButton(() => clicks++);
        t.Pointer.MoveToScreen(640, 360);
        t.Pointer.Press();
        t.Step();
        // The press stays down while the pointer leaves, so pressed must follow the position and
        // not just the pointer's state.
        t.Pointer.MoveToScreen(100, 100);
        t.Step();
        Assert.False(button.IsPressed, "a press dragged off the button no longer shows pressed");
        t.Pointer.Release();
        t.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void APressBesideTheButtonGoesToTheLevel()
    {
        int clicks = 0;
        var (t, _) = GameWithButton(() => clicks++);
        t.Pointer.MoveToScreen(100, 100);
        t.Pointer.Press();
        t.Step();
        Assert.True(t.Game.Input.PointerWentDown);
        // The press began on the level, so the level also gets the release, even though the
        // pointer is now over the button, and no click results.
        t.Pointer.MoveToScreen(640, 360);
        t.Pointer.Release();
        t.Step();
        Assert.True(t.Game.Input.PointerWentUp);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void HiddenAndNonInteractableButtonsIgnoreThePointer()
    {
        int clicks = 0;
        var (t, button) = GameWithButton(() => clicks++);
        button.Entity.SetActive(false);
        t.Step();
        t.Pointer.MoveToScreen(640, 360);
        t.Pointer.Press();
        // Press and release fall in the same frame, so both events must be handled by the single
        // step that follows.
        t.Pointer.Release();
        t.Step();
        Assert.True(t.Game.Input.PointerWentDown, "an inactive button does not take the press");
        button.Entity.SetActive(true);
        // The button is visible again but refuses input, a different case from being inactive; it
        // also has to show its disabled colour.
        button.interactable = false;
        t.Step();
        t.Pointer.Press();
        t.Pointer.Release();
        t.Step();
        Assert.Equal(0, clicks);
        Assert.Equal(button.disabledColor, button.CurrentColor);
    }

    [Fact]
    public void TheButtonDrawnOnTopTakesTheClick()
    {
        var t = new TestGame();
        var log = new List<string>();
        // Both buttons have the same rectangle, so only the order of creation decides: the later
        // one is drawn on top and must be the only one to log.
        foreach (var name in new[] { "Under", "Over" })
        {
            var e = t.Create(name);
            e.AddComponent<UiRect>().size = new Vector2(300, 100);
            var button = e.AddComponent<Button>();
            button.onClick = ActionTarget.On(button, () => log.Add(name));
        }
        t.Pointer.MoveToScreen(640, 360);
        t.Pointer.Press();
        t.Pointer.Release();   // a click shorter than a frame
        t.Step();
        Assert.Equal(new[] { "Over" }, log);
    }

    [Fact]
    public void AClickThatLoadsASceneReplacesItAtTheEndOfTheFrame()
    {
        var scenes = new MemorySceneSource(
            SceneDefinition.FromCode("Menu", g =>
            {
                var e = g.CreateEntity("Play");
                e.AddComponent<UiRect>();
                var button = e.AddComponent<Button>();
                // The load is requested from inside the button's own click, while the UI is still
                // handling the scene that is about to go.
                button.onClick = ActionTarget.On(button, () => g.LoadScene("Level"));
            }),
            SceneDefinition.FromCode("Level", _ => { }));
        var t = new TestGame(scenes: scenes);
        // Outside a frame the load takes effect at once, since the button is looked up below
        // before any step.
        t.Game.LoadScene("Menu");
        t.Pointer.MoveToScreen(t.Game.Ui.CentreOf(t.Game.Find("Play")!).X, 360);
        t.Pointer.Press();
        t.Step();
        t.Pointer.Release();
        t.Step();
        // The step that handled the release has ended, so the new scene must be active, and
        // replacing the clicked button's scene must have logged no error.
        Assert.Equal("Level", t.Game.ActiveScene!.Name);
        Assert.Empty(t.Errors);
    }
}
