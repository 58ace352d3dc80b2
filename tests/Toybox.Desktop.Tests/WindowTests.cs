/*
 * Runs named scenarios of the desktop host in child processes on a shared X display and judges
 * them from outside, by exit code, by "key=value" lines in the collected output, and by the pixels
 * of a screenshot or the files left on disk. A test passes the child a fresh temporary path where
 * it needs one, checks the exit code before anything else, then reads values through
 * ChildRun.Result or opens the picture as a Screenshot. Where a pixel depends on the layout, the
 * test builds the same scene headless or repeats the camera's arithmetic to find it. Tests that
 * need real pointer or key events return early unless the display is the tests' own Xvfb.
 * Temporary files and folders are removed in finally blocks, after the screenshot has been
 * disposed.
 */
using System.Diagnostics;
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Presentation;
using Toybox.Engine.Content;

namespace Toybox.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowTests(XDisplay display)
{
    /// <summary>
    /// The size handed to the headless camera and UI layout. It has to equal the size of the
    /// child's window, or each computed position lands on the wrong pixel; the shapes test checks
    /// the picture's width and height for that reason.
    /// </summary>
    private static readonly Vector2 Screen = new(1280, 720);

    [Fact]
    public void ScreenshotShowsTheShapesWhereTheCameraPutsThem()
    {
        // The random name means the file cannot exist beforehand, so finding it later proves that
        // this child wrote it.
        var file = Path.Combine(Path.GetTempPath(), $"toybox-shapes-{Guid.NewGuid():N}.png");
        try
        {
            var run = ChildRun.Run("shapes", new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, file);
            // The exit code is checked first with the child's whole output as the message, because
            // stdout and stderr are the only trace of what went wrong in the other process.
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.True(File.Exists(file), "no screenshot was written\n" + run.Output);

            // The same camera, headless, says where each shape must be.
            var t = new TestGame();
            Scenarios.BuildShapes(t);
            var cam = t.Game.MainCamera!;
            // Turns a point in world units into the pixel where the headless camera says it is
            // drawn.
            Vector2 At(float x, float y) => cam.WorldToScreen(new Vector2(x, y), Screen);

            using (var shot = new Screenshot(file))
            {
                Assert.Equal(1280, shot.Width);
                Assert.Equal(720, shot.Height);
                void Expect(string what, Vector2 p, string hex) => shot.Expect(what, p, Toybox.Engine.Presentation.Color.FromHex(hex));
                // Keeps "#" and the six colour digits and drops anything after them, since pixels
                // are compared by red, green and blue only.
                var sky = Palette.Sky.ToString()[..7];
                Expect("red box centre", At(-4, 0), "#ff0000");
                // Samples come in pairs around an edge: 0.9 units from the box's centre must be
                // red and 1.2 units must be sky, so a wrong scale or offset fails one of the two.
                Expect("red box near its corner", At(-4.9f, 0.9f), "#ff0000");
                Expect("just left of the red box", At(-5.2f, 0), sky);
                Expect("blue circle centre", At(4, 2), "#0000ff");
                Expect("blue circle's outline", At(5.05f, 2), "#000000");
                // The offset (0.9, 0.9) lies about 1.27 units from the centre, beyond the outline
                // sampled at 1.05 but still within the square around the circle. A circle drawn as
                // its full square would fail here.
                Expect("outside the circle's bounding square corner", At(4.9f, 2.9f), sky);
                // Turned 90 degrees about y, the box is seen edge on and its width shrinks to
                // nothing (cos 90 = 0), so sky shows even close to its middle.
                Expect("box turned 90 degrees about y (an edge)", At(0.5f, -3), sky);
                // At 60 degrees the width is halved (cos 60 = 0.5). The samples at x = 0.9 and 1.4
                // bracket the narrowed edge; a box drawn at full width or not narrowed enough
                // would cover the second.
                Expect("box turned 60 degrees about y, inside its half width", At(0.9f, 2.5f), "#ffff00");
                Expect("box turned 60 degrees about y, beyond its half width", At(1.4f, 2.5f), sky);
                // UI is placed in screen pixels, so this point is counted from the window's
                // corner, at (1160, 650), and does not pass through the camera.
                Expect("panel at the bottom right", new Vector2(1280 - 120, 720 - 70), "#ff00ff");
                Expect("top left corner", new Vector2(5, 5), sky);
                Expect("image sprite", At(-4.5f, -3.5f), "#00c800");
                Expect("beside the image sprite", At(-5.2f, -3), sky);
                Expect("a sprite whose file is missing draws its shape", At(4, -3), "#ff8800");
                // The fallback shape must not hide the problem: the missing file also has to be
                // reported as an error in the output.
                Assert.Contains("error: Sprite 'ghost' is missing", run.Output);
            }
        }
        finally
        {
            // File.Delete does nothing when the file is absent, so a child that failed before
            // writing its picture does not hide the real failure behind a second exception.
            File.Delete(file);
        }
    }

    [Fact]
    public void SpritesChangedWhileRunningAreDrawnInTheirNewColoursAndSize()
    {
        var file = Path.Combine(Path.GetTempPath(), $"toybox-restyle-{Guid.NewGuid():N}.png");
        try
        {
            var run = ChildRun.Run("restyle", new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, file);
            Assert.True(run.ExitCode == 0, run.Output);
            var t = new TestGame();
            // Only the camera is taken from this headless scene. The expected colours and sizes
            // are written out below, as they must be after the child has changed the sprites.
            Scenarios.BuildRestyle(t);
            var cam = t.Game.MainCamera!;
            using (var shot = new Screenshot(file))
            {
                void Expect(string what, float x, float y, string hex) =>
                    shot.Expect(what, cam.WorldToScreen(new Vector2(x, y), Screen), Toybox.Engine.Presentation.Color.FromHex(hex));
                var sky = Palette.Sky.ToString()[..7];
                Expect("plain box, recoloured", -3, 0, "#0000ff");
                Expect("plain box near its corner", -3.9f, 0.9f, "#0000ff");
                Expect("outlined circle's new fill", 3, 0, "#00ff00");
                Expect("outlined circle's outline, unchanged", 4.1f, 0, "#000000");
                Expect("beyond the outline", 4.35f, 0, sky);
                Expect("outlined box's fill, unchanged", 0, 2.5f, "#ff00ff");
                Expect("outlined box's new outline", 0, 3.1f, "#ffff00");
                // The two samples, 1.3 and 1.7 units from x = 0, bracket the new right edge: one
                // shows that the box grew, the other that it did not grow too far.
                Expect("grown box, beyond its old half width", 1.3f, -3, "#00ff00");
                Expect("beyond the grown box", 1.7f, -3, sky);
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void PanelsButtonsAndTheirHoverAreDrawnInTheirRectangles()
    {
        var file = Path.Combine(Path.GetTempPath(), $"toybox-ui-{Guid.NewGuid():N}.png");
        try
        {
            var run = ChildRun.Run("showcase", new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, file);
            Assert.True(run.ExitCode == 0, run.Output);
            var t = new TestGame();
            Scenarios.BuildShowcase(t);
            // Lays out the UI element at the path for a 1280 by 720 screen without a window, so
            // the samples follow the layout when panels are moved. A wrong path gives null and
            // fails the test at once.
            ScreenRect RectOf(string path) => t.Game.Find(path)!.GetComponent<UiRect>()!.ScreenRectFor(Screen);
            using (var shot = new Screenshot(file))
            {
                void Expect(string what, float x, float y, Toybox.Engine.Presentation.Color want) => shot.Expect(what, new Vector2(x, y), want, tolerance: 6);
                var panel = RectOf("WinPanel");
                Expect("win panel", panel.X + 40, panel.Y + panel.Height / 2, Palette.Cream);
                var retry = RectOf("WinPanel/Retry");
                Expect("retry button face", retry.X + 16, retry.Y + retry.Height / 2, Palette.Coral);
                var next = RectOf("WinPanel/Next");
                // The expected colour is read from the button itself. It only matches if the
                // child's pointer rests on Next when the picture is taken, while Retry above must
                // show its normal face.
                var hover = t.Game.Find("WinPanel/Next")!.GetComponent<Button>()!.hoverColor;
                Expect("next button under the pointer", next.X + 16, next.Y + next.Height / 2, hover);
                // Repeats the blend the renderer should make of a translucent shade over the sky:
                // the shade's alpha as a fraction is the share of ink. An alpha of 51, for
                // example, would give 51 / 255 = 0.2, one fifth ink and four fifths sky.
                var dimmedSky = Toybox.Engine.Presentation.Color.Lerp(Palette.Sky, Palette.Ink, Palette.Shade.A / 255f);
                Expect("sky behind the shade", 640, 40, dimmedSky);
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void TurnedShapesDrawNothingBeyondTheirEdgeAfterTheAtlasWasEmptiedAndRefilled()
    {
        var file = Path.Combine(Path.GetTempPath(), $"toybox-seam-{Guid.NewGuid():N}.png");
        try
        {
            var run = ChildRun.Run("seam", new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, file);
            Assert.True(run.ExitCode == 0, run.Output);
            // These two checks prove that the scenario met its precondition, an atlas that filled
            // up and was emptied again. Without them a clean picture would say nothing about
            // refilled texels. A missing line makes int.Parse throw, which fails the test as well.
            Assert.True(int.Parse(run.Value("resetsBefore")!) > 0, "the crowd never filled the atlas\n" + run.Output);
            Assert.True(int.Parse(run.Value("resetsAfter")!) > int.Parse(run.Value("resetsBefore")!),
                "the turned shapes were not baked into a refilled atlas\n" + run.Output);
            var t = new TestGame();
            var cam = t.Create("Camera").AddComponent<Camera>();
            cam.viewHeight = 12;
            // Has to come from a camera with the child's view height, since the radii below are
            // scaled by it.
            float ppu = cam.PixelsPerUnit(Screen);
            var bg = Scenarios.SeamBackground;
            using (var shot = new Screenshot(file))
            {
                // Stray pixels are gathered over all shapes before the assertion, so that a
                // failure shows their pattern and not just the first one.
                var stray = new List<string>();
                foreach (var (name, centre, reach, _) in Scenarios.SeamShapes)
                {
                    // Every pixel between the shape's outer edge (with its one-pixel smooth band)
                    // and the corners of its turned image is the background.
                    var c = cam.WorldToScreen(centre, Screen);
                    // The ring starts 1.5 px outside the shape, past its smooth edge. It ends
                    // beyond the corners of a turned square image, which lie at about 1.414 times
                    // the half side; the factor 1.5 and 4 px cover that. With 60 px per unit and a
                    // reach of 1, the ring runs from 61.5 to 94 px.
                    float inner = reach * ppu + 1.5f, outer = reach * ppu * 1.5f + 4f;
                    for (int y = (int)(c.Y - outer); y <= (int)(c.Y + outer); y++)
                        for (int x = (int)(c.X - outer); x <= (int)(c.X + outer); x++)
                        {
                            // Half a pixel is added because distances are measured from the
                            // pixel's centre, not its top left corner.
                            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c);
                            if (d < inner || d > outer) continue;
                            var got = shot.At(x, y);
                            // The three channel differences are summed and may reach 3 in total,
                            // far stricter than the default of 8 per channel in Screenshot.Expect,
                            // because a seam can be very faint.
                            if (Math.Abs(got.R - bg.R) + Math.Abs(got.G - bg.G) + Math.Abs(got.B - bg.B) > 3)
                                stray.Add($"{name} ({x}, {y}): {Screenshot.Hex(got)}");
                        }
                }
                Assert.True(stray.Count == 0, $"{stray.Count} pixels off the background around turned shapes, such as\n" + string.Join("\n", stray.Take(12)));
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The comparison of the faces happens inside the child, which prints "same"; no picture is
    /// needed. The search for "Font " covers stderr too, as ChildRun joins both streams.
    /// </summary>
    [Fact]
    public void FacesRasterisedOnAnotherThreadBeforeTheWindowOpensAreTheFacesTheWindowLoads()
    {
        var run = ChildRun.Run("faces", new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n" + run.Output);
        Assert.Equal("same", run.Value("faces"));
        Assert.DoesNotContain("Font ", run.Output, StringComparison.Ordinal); // both faces were there, neither fell back
    }

    [Fact]
    public void ShapesRenderedAheadOnAnotherThreadAreTheOnesTheFirstFrameDrawsWithTheWindowsOwnTexels()
    {
        var run = ChildRun.Run("ahead", new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n" + run.Output);
        // The lower bound guards the comparison of texels below, which would mean little if hardly
        // any shapes had been rendered ahead.
        Assert.True(int.Parse(run.Value("ahead")!) >= 4, "the sprites and panels were not rendered ahead\n" + run.Output);
        // Only the buttons' faces, which are not rendered ahead, are left to the frame.
        Assert.True(int.Parse(run.Value("inFrame")!) <= 4, run.Output);
        Assert.Equal("same", run.Value("texels"));
    }

    /// <summary>
    /// The numbers depend on each other: exactly one click must be counted, at the expected window
    /// size, and the scene must then be the second one. A click handled twice or lost fails on
    /// "clicks" before the scene is looked at.
    /// </summary>
    [Fact]
    public void ScriptedClickOnAButtonLoadsTheNextScene()
    {
        var run = ChildRun.Run("click", new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n" + run.Output);
        Assert.Equal("1280x720", run.Value("screen"));
        Assert.Equal("1", run.Value("clicks"));
        Assert.Equal("Second", run.Value("scene"));
        Assert.DoesNotContain("window icon", run.Output, StringComparison.Ordinal); // the shipped icon loads
    }

    [Fact]
    public void RealMouseAndKeysClickButtonsToggleTheOverlaySaveScreenshotsAndEscDoesNotClose()
    {
        // Synthetic mouse and key events go only to a display of the tests' own, never a user's desktop.
        if (!display.IsOwn) return;
        var work = Path.Combine(Path.GetTempPath(), $"toybox-keys-{Guid.NewGuid():N}");
        Directory.CreateDirectory(work);
        try
        {
            // The child runs inside the new folder, so files it writes by relative path land there
            // and can be counted without meeting those of another run.
            var run = ChildRun.RunIn("keys", new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, work);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.True(run.Value("clicks") == "1", "the mouse click on the button\n" + run.Output);
            Assert.True(run.Value("overlay") == "True", "F1 shows the overlay\n" + run.Output);
            Assert.True(run.Value("closedByEsc") == "False", "Esc must not close the window\n" + run.Output);
            Assert.True(run.Value("fire1") == "True", "Space presses Fire1\n" + run.Output);
            Assert.Equal("34", run.Value("frames"));
            // GetFiles throws when the folder does not exist, so a child that saved nothing fails
            // here.
            var shots = Directory.GetFiles(Path.Combine(work, "screenshots"), "toybox-*.png");
            Assert.Single(shots);
            Assert.Contains($"Screenshot saved: {shots[0]}", run.Output);
            // raylib has a screenshot key of its own that writes screenshotNNN.png to the working
            // directory. None may appear beside the host's own picture in the subfolder.
            Assert.Empty(Directory.GetFiles(work, "screenshot*.png"));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    [Fact]
    public void TheWindowIsRememberedAndRealKeysToggleFullscreenPauseALevelAndMoveAFocusRingThatIsDrawn()
    {
        // On a display that is not the tests' own, the test ends here and counts as passed without
        // having sent any input.
        if (!display.IsOwn) return;
        var shot = Path.Combine(Path.GetTempPath(), $"toybox-shell-{Guid.NewGuid():N}.png");
        try
        {
            var run = ChildRun.Run("shell", new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, shot);
            Assert.True(run.ExitCode == 0, run.Output);
            // Values with colons carry several facts in one line, so each comparison fails if any
            // one of them is wrong.
            Assert.True(run.Value("restored") == "1000x600", "the window opens at the remembered size\n" + run.Output);
            Assert.True(run.Value("remembered") == "1280x720", "the window's new size is remembered\n" + run.Output);
            Assert.True(run.Value("fullscreen") == "True:True", "F11 fills the screen\n" + run.Output);
            Assert.True(run.Value("back") == "False:False:1280x720", "Alt+Enter gives the window back\n" + run.Output);
            Assert.True(run.Value("paused") == "True:True", "a real Esc opens the pause panel and pauses\n" + run.Output);
            Assert.True(run.Value("focus") == "RestartButton:True", "Down moves the focus from Resume to Restart\n" + run.Output);
            Assert.True(run.Value("hovered") == "none", "a pointer off the window hovers nothing\n" + run.Output);
            using var image = new Screenshot(shot);
            // The ring (ink, then butter) just above Restart's face; none above Resume's, which lies on the cream card.
            static bool Butter(Raylib_cs.Color c) => Math.Abs(c.R - 0xff) < 30 && Math.Abs(c.G - 0xd1) < 30 && Math.Abs(c.B - 0x66) < 45;
            // Scans 14 pixels upwards of each button's face, y 306 to 319 for Restart and 230 to
            // 243 for Resume; one butter pixel is enough. The colour limits keep the cream card
            // out: its green 0xf4 is 35 above butter's 0xd1, over the limit of 30, and its blue is
            // further off still.
            bool ringAtRestart = Enumerable.Range(306, 14).Any(y => Butter(image.At(640, y)));
            bool ringAtResume = Enumerable.Range(230, 14).Any(y => Butter(image.At(640, y)));
            Assert.True(ringAtRestart, "no focus ring drawn round Restart: " + string.Join(" ", Enumerable.Range(306, 14).Select(y => Screenshot.Hex(image.At(640, y)))));
            Assert.False(ringAtResume, "a focus ring is drawn round Resume too");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [Fact]
    public void TheReloadErrorBannerSitsBelowTheTopBarAndLeavesRetryToAClick()
    {
        if (!display.IsOwn) return;
        var shot = Path.Combine(Path.GetTempPath(), $"toybox-banner-{Guid.NewGuid():N}.png");
        try
        {
            var run = ChildRun.Run("banner", new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, shot);
            Assert.True(run.ExitCode == 0, run.Output);
            // The pattern demands that the line exists. A plain comparison with "0" would also
            // accept null, the value of a line that was never printed.
            Assert.True(run.Value("errors") is { } e && e != "0", "the broken file was not refused\n" + run.Output);
            Assert.True(run.Value("retried") == "True:Level1", "a real click on Retry under the banner did not start the level again\n" + run.Output);
            using var image = new Screenshot(shot);
            // The title bar's cream face stays in sight above the banner; the banner's dark ink lies below the bar.
            image.Expect("the title bar", new System.Numerics.Vector2(450, 30), Toybox.Engine.Presentation.Color.FromHex("#fff4e0"), tolerance: 24);
            // The banner is judged by upper limits, not an exact colour: any dark pixel passes,
            // while the cream bar or a bright scene does not.
            var below = image.At(640, 120);
            Assert.True(below.R < 90 && below.G < 80 && below.B < 80, $"no banner below the top bar: {Screenshot.Hex(below)}");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [Fact]
    public void APressFollowedAtOnceByADragIsSeenAndRecordedWhereItWasMade()
    {
        if (!display.IsOwn) return;
        // The child writes the recording here and reports what it holds in its output; the test
        // itself touches the file only to delete it.
        var recording = Path.Combine(Path.GetTempPath(), $"toybox-quickdrag-{Guid.NewGuid():N}.json");
        try
        {
            var run = ChildRun.Run("quickdrag", new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, recording);
            Assert.True(run.ExitCode == 0, run.Output);
            // The drag's motions came in the same event poll as the press, 20 to 200 pixels on.
            Assert.True(run.Value("pressedAt") == "300,300", "the game saw the press away from where it was made\n" + run.Output);
            Assert.True(run.Value("recordedAt") == "300,300", "the recording put the press away from where it was made\n" + run.Output);
        }
        finally
        {
            File.Delete(recording);
        }
    }

    /// <summary>
    /// Each count is one single tap plus two taps made between two frames. A host that looked only
    /// at the key's state at each poll would miss a press already released. Transitions keeps such
    /// presses queued and hands them on one per frame, as in its case "DUDU0".
    /// </summary>
    [Fact]
    public void TapsShorterThanAFrameCountEachInOrder()
    {
        if (!display.IsOwn) return;
        var run = ChildRun.Run("taps", new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(run.Value("clicks") == "3", "one click, then two between two frames, on the button\n" + run.Output);
        Assert.True(run.Value("toggles") == "3", "one F1 tap, then two between two frames\n" + run.Output);
        Assert.True(run.Value("fire1") == "1", "one Space tap presses Fire1 once\n" + run.Output);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheWindowGetsThroughSceneLoadsOverlayTapsResizesAndFocusChanges(int seed)
    {
        if (!display.IsOwn) return;
        // The arguments are the number of scene loads and the seed. The count printed at the end
        // must equal the number asked for, which shows that the run reached its end.
        var run = ChildRun.Run("soak", new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, "150", seed.ToString());
        Assert.True(run.ExitCode == 0, $"the window died with exit {run.ExitCode}\n" + run.Output);
        Assert.Equal("150", run.Value("loads"));
        Assert.Equal("0", run.Value("errors"));
        // Guards against an empty run: with no taps or resizes made, the equality of toggles and
        // taps below would hold as 0 == 0.
        Assert.True(int.Parse(run.Value("resizes")!) > 0 && int.Parse(run.Value("quickTaps")!) > 0, run.Output);
        Assert.True(run.Value("overlayToggles") == run.Value("taps"), "every F1 tap, held or not, toggles the overlay\n" + run.Output);
        // Losing focus and getting it back count as two changes, but only the loss pauses. Five
        // pauses therefore belong to ten changes, and an odd number of changes fails.
        Assert.True(int.Parse(run.Value("pauses")!) * 2 == int.Parse(run.Value("focusChanges")!), "every focus loss pauses the game\n" + run.Output);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("absent")]
    public void WithoutADisplayTheHostSaysSoAndExitsNonZero(string? display)
    {
        // "absent": a display number with no server behind it, as a stale forwarded display is.
        if (display == "absent")
        {
            // Looks for a number with neither socket nor lock file, as XvfbServer.Start does, but
            // starts nothing there. The parameter named display hides the shared XDisplay in this
            // method, which needs no working display.
            int n = 55;
            while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
            display = $":{n}";
        }
        // A null value removes the variable from the child's environment instead of leaving the
        // inherited one. WAYLAND_DISPLAY goes too, so that a Wayland session cannot stand in for
        // the missing X display.
        var run = ChildRun.Run("nodisplay", new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.True(run.ExitCode == 3, run.Output);
        // Assert.Single with a condition demands exactly one matching line, so a message printed
        // twice fails as well.
        Assert.Single(run.Output.Split('\n'), l => l.Contains("No display", StringComparison.Ordinal));
    }

    /// <summary>
    /// Exit code 3 stands for a display that cannot be reached or used, 4 for one that answers but
    /// cannot give a window, and 0 for success. The cookie case is the counterpart of "refuses":
    /// the same kind of server, but with the right key shown.
    /// </summary>
    [Theory]
    [InlineData("refuses", 3, "No display: DISPLAY=:N refuses the connection (Authorization required")]
    [InlineData("cookie", 0, null)]
    [InlineData("stopped", 3, "No display: DISPLAY=:N does not answer (no reply within 3 s)")]
    [InlineData("killed", 3, "No display: DISPLAY=:N does not answer")]
    [InlineData("no GLX", 4, "The window cannot be created: the X server of DISPLAY=:N has no GLX")]
    public void ADisplayThatIsThereButCannotBeUsedEndsWithOneLineAndItsCodeNotACrash(string server, int code, string? line)
    {
        // Each case on a server of its own: one that wants a cookie (and is shown none, or the
        // right one), one stopped or killed after its socket was made, one without GLX.
        if (!display.IsOwn) return;
        var work = Path.Combine(Path.GetTempPath(), $"toybox-xserver-{Guid.NewGuid():N}");
        Directory.CreateDirectory(work);
        var auth = Path.Combine(work, "Xauthority");
        var none = Path.Combine(work, "empty");
        File.WriteAllBytes(auth, []);
        // An empty authority file, pointed to by XAUTHORITY in all cases but "cookie". Leaving the
        // variable out would let the X client fall back on the user's own file in the home
        // directory.
        File.WriteAllBytes(none, []);
        bool cookies = server is "refuses" or "cookie";
        // The search starts at 60, away from the shared display's 90. The server is disposed at
        // the end of the method, after the finally block has removed the folder.
        using var xvfb = XvfbServer.Start(60, "-screen 0 640x480x24 -nolisten tcp" + (cookies ? $" -auth {auth}" : "") + (server == "no GLX" ? " -extension GLX" : ""));
        try
        {
            // The cookie can only be added now, since it is filed under the display name and the
            // number is not known until Start has found a free one. It must be in place before the
            // child connects. The 16 bytes of a Guid make the 32 hex digits of the key.
            if (cookies)
            {
                // As xvfb-run does: a cookie for this host and display number.
                using var xauth = Process.Start(new ProcessStartInfo("xauth", ["-f", auth, "add", xvfb.Name, ".", Convert.ToHexString(Guid.NewGuid().ToByteArray())]) { UseShellExecute = false })!;
                xauth.WaitForExit();
                Assert.Equal(0, xauth.ExitCode);
            }
            // Both happen after Start has seen the socket, so the socket file exists in either
            // case: a frozen server never replies, and a killed one has nobody listening behind
            // the file.
            if (server == "stopped") xvfb.Freeze();
            if (server == "killed") xvfb.Kill();
            var run = ChildRun.Run("nodisplay", new Dictionary<string, string?>
            {
                ["DISPLAY"] = xvfb.Name, ["WAYLAND_DISPLAY"] = null, ["XAUTHORITY"] = server == "cookie" ? auth : none,
            });
            Assert.True(run.ExitCode == code, $"exit {run.ExitCode}, not {code}\n" + run.Output);
            // The ":N" in the expected text becomes the real name, such as ":60". The cookie case
            // has no line to look for, so its exit code is the whole check.
            if (line is not null)
                Assert.Single(run.Output.Split('\n'), l => l.Contains(line.Replace(":N", xvfb.Name, StringComparison.Ordinal), StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    [Fact]
    public void ClipsPlayThroughARealSoundDeviceOnANullAlsaOutput()
    {
        var home = Path.Combine(Path.GetTempPath(), $"toybox-audio-{Guid.NewGuid():N}");
        Directory.CreateDirectory(home);
        try
        {
            // ALSA reads .asoundrc from the home directory, so pointing HOME here replaces the
            // default output for this child alone. The null type accepts samples and discards
            // them, which lets a real device open on a machine without a sound card.
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            var run = ChildRun.Run("audio", new Dictionary<string, string?> { ["HOME"] = home, ["ALSA_CONFIG_PATH"] = null });
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.True(run.Value("ready") == "True", "the sound device did not open on the null ALSA output\n" + run.Output);
            Assert.Equal("2", run.Value("started"));
            Assert.Equal("2", run.Value("recorded"));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void WithoutASoundDeviceTheGameRunsSilentAfterOneWarning()
    {
        var home = Path.Combine(Path.GetTempPath(), $"toybox-noaudio-{Guid.NewGuid():N}");
        Directory.CreateDirectory(home);
        try
        {
            // The default output names sound card 97, which the test relies on being absent, so
            // opening the device fails whatever hardware the machine has.
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n");
            var run = ChildRun.Run("audio", new Dictionary<string, string?> { ["HOME"] = home, ["ALSA_CONFIG_PATH"] = null });
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Equal("False", run.Value("ready"));
            Assert.Equal("0", run.Value("started"));
            // The clips are still recorded as asked for although none was started, so the game's
            // own view of its sounds does not depend on a device.
            Assert.Equal("2", run.Value("recorded"));
            // Collects all warnings, not only those about audio: any second warning fails the
            // test.
            var warnings = run.Output.Split('\n').Where(l => l.Contains("warning:", StringComparison.Ordinal)).ToArray();
            Assert.True(warnings.Length == 1 && warnings[0].Contains("No audio device: the game runs silent", StringComparison.Ordinal), run.Output);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}

/// <summary>Edit mode in the real window, driven by real pointer and key events.</summary>
[Collection(WindowCollection.Name)]
public sealed class EditorWindowTests(XDisplay display)
{
    [Fact]
    public void ARealDragMovesTheBoxTwoUnitsCtrlSSavesItAndTheWindowShowsTheSelectionAndChrome()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"toybox-editor-{Guid.NewGuid():N}");
        var shot = Path.Combine(dir, "edit.png");
        try
        {
            // The child gets the folder for its project and the path for the picture. The test
            // does not create the folder itself, which is why the cleanup first asks whether it
            // exists.
            var run = ChildRun.Run("editor", new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, dir, shot);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Equal("Box", run.Value("selected"));
            Assert.Equal("False", run.Value("unsaved"));
            var saved = File.ReadAllText(Path.Combine(dir, "scenes", "Box.json"));
            // The saved file must match character for character: the house formatting of the
            // starting level with one position changed from -3 to -1. The replaced text has to
            // occur in the formatted level exactly as written, or the expected text keeps the old
            // position.
            Assert.Equal(HouseStyle.Format(EditorScenario.Level).Replace("\"position\": [-3, 0]", "\"position\": [-1, 0]", StringComparison.Ordinal), saved);

            var cam = new Vector2(640, 360);
            // Repeats the editor camera's arithmetic: the origin at the middle of the window, 60
            // px per unit, and y negated because screen rows count downwards. The point (-1.1,
            // 0.1) comes out at about (574, 354).
            Vector2 At(float x, float y) => cam + new Vector2(x, -y) * 60;
            using var image = new Screenshot(shot);
            image.Expect("the moved box", At(-1.1f, 0.1f), Toybox.Engine.Presentation.Color.FromHex("#ff0000"));
            // With its centre moved to x = -1, the box has its left edge at -1.5, so the outline
            // is also a check on the distance dragged. The wider tolerance allows for a thin line
            // blended with its surroundings.
            image.Expect("the selection's outline at the box's left edge", At(-1.5f, 0.1f), Palette.Butter, tolerance: 40);
            image.Expect("where the box was (sky, between grid lines)", At(-3.1f, 0.1f), Toybox.Engine.Presentation.Color.FromHex("#9ed8e6"), tolerance: 40);
            // Row 712 is 8 px above the bottom of the 720 px window, within the status bar.
            var status = image.At(640, 712);
            Assert.True(status.R < 90 && status.G < 70, $"the status bar along the bottom: {Screenshot.Hex(status)}");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
