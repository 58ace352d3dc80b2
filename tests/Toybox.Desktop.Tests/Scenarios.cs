using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Content;
using Toybox.Engine.Input;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Desktop.Tests;

/// <summary>
/// The child program of the window tests: each scenario opens a real window (or the sound device)
/// in its own process, so that a display, HOME or sound setting of the test's own applies, and a
/// native crash fails one test instead of the test run. Results go to standard output as
/// "key=value" lines; the game's log follows as "log: ..." lines.
/// </summary>
public static class Scenarios
{
    /// <summary>Camera of the shapes scene: 10 units high, centred at the origin.</summary>
    public const float ViewHeight = 10f;

    public static int Main(string[] args)
    {
        if (args.Length < 2 || args[0] != "--scenario")
        {
            Console.Error.WriteLine("usage: Toybox.Desktop.Tests --scenario shapes|click|audio|nodisplay [FILE]");
            return 64;
        }
        var content = ContentLocator.FindShipped();
        var game = new TestGame();
        int code = args[1] switch
        {
            "shapes" => Shapes(game, content, args[2]),
            "click" => Click(game, content),
            "faces" => Faces(game, content),
            "ahead" => Ahead(game, content),
            "audio" => Audio(game, content),
            "showcase" => Showcase(game, content, args[2], args.Length > 3 && args[3] == "debug"),
            "keys" => Keys(game, content),
            "shell" => Shell(content, args[2]),
            "banner" => Banner(content, args[2]),
            "taps" => Taps(game, content),
            "restyle" => Restyle(game, content, args[2]),
            "seam" => Seam(game, content, args[2]),
            "soak" => Toybox.Tools.Soak.Run(int.Parse(args[2]), int.Parse(args[3]), content, Console.Out),
            "nodisplay" => DesktopHost.Run(game.Game, new DesktopOptions { ContentRoot = content, MaxFrames = 1 }),
            "displaylost" => DisplayLost(game, content, args[2]),
            "quickdrag" => QuickDrag(game, content, args[2]),
            "editor" => EditorScenario.Run(args[2], args[3]),
            _ => 64,
        };
        foreach (var line in game.LogSink.Entries) Console.WriteLine($"log: {line}");
        Console.WriteLine($"exit={code}");
        return code;
    }

    /// <summary>The repository's content folder, found upwards from the test binaries.</summary>
    /// <summary>
    /// A red box at (-4, 0), a blue circle at (4, 2), a green box turned 90 degrees about y (drawn
    /// as an edge, so invisible) at (0, -3), a yellow rounded box turned 60 degrees about y (half
    /// as wide) at (0, 2.5), and a cream panel at the bottom-right corner of the screen.
    /// </summary>
    public static void BuildShapes(TestGame t)
    {
        var cam = t.Create("Camera").AddComponent<Camera>();
        cam.viewHeight = ViewHeight;
        cam.background = Palette.Sky;
        Sprite(t.Create("Red", -4, 0), SpriteShape.Box, new Vector2(2, 2), Color.FromHex("#ff0000"));
        var circle = Sprite(t.Create("Blue", 4, 2), SpriteShape.Circle, Vector2.One, Color.FromHex("#0000ff"));
        circle.radius = 1f;
        circle.outlineWidth = 0.1f;
        circle.outlineColor = Color.Black;
        var edge = t.Create("Edge", 0, -3);
        Sprite(edge, SpriteShape.Box, new Vector2(3, 1), Color.FromHex("#00ff00"));
        edge.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var half = t.Create("Half", 0, 2.5f);
        Sprite(half, SpriteShape.RoundedBox, new Vector2(4, 1), Color.FromHex("#ffff00"));
        half.Transform.LocalEulerAngles = new Vector3(0, 60, 0);
        var panel = t.Create("Panel");
        var rect = panel.AddComponent<UiRect>();
        rect.anchor = new Vector2(1, 0);
        rect.pivot = new Vector2(1, 0);
        rect.offset = new Vector2(-20, 20);
        rect.size = new Vector2(200, 100);
        var p = panel.AddComponent<UiPanel>();
        p.color = Color.FromHex("#ff00ff");
        p.shadow = false;
        p.cornerRadius = 0;
    }

    private static SpriteRenderer Sprite(Entity e, SpriteShape shape, Vector2 size, Color color)
    {
        var s = e.AddComponent<SpriteRenderer>();
        s.shape = shape;
        s.size = size;
        s.color = color;
        return s;
    }

    private static int Shapes(TestGame t, string content, string file)
    {
        BuildShapes(t);
        // An image sprite (a white-and-green PNG made here), and one whose file is missing.
        var png = Path.Combine(Path.GetTempPath(), $"toybox-sprite-{Guid.NewGuid():N}.png");
        var img = Raylib_cs.Raylib.GenImageColor(16, 16, new Raylib_cs.Color(0, 200, 0, 255));
        Raylib_cs.Raylib.ExportImage(img, png);
        Raylib_cs.Raylib.UnloadImage(img);
        var leaf = Sprite(t.Create("Leaf", -4, -3), SpriteShape.Box, new Vector2(2, 2), Color.White);
        leaf.sprite = new Toybox.Engine.Presentation.Sprite("leaf", png);
        var missing = Sprite(t.Create("Missing", 4, -3), SpriteShape.Box, new Vector2(1, 1), Color.FromHex("#ff8800"));
        missing.sprite = new Toybox.Engine.Presentation.Sprite("ghost", Path.Combine(Path.GetTempPath(), "no-such-sprite.png"));
        try
        {
            return DesktopHost.Run(t.Game, new DesktopOptions { ContentRoot = content, ScreenshotPath = file, ScreenshotAtFrame = 3, Audio = false });
        }
        finally
        {
            File.Delete(png);
        }
    }

    /// <summary>
    /// Three sprites drawn for a few frames, then changed while the level runs: a plain red box at
    /// (-3, 0) turns blue, a red circle at (3, 0) with a black outline gets a green fill, the
    /// black outline of a magenta 2 x 1 box at (0, 2.5) turns yellow, a green 1 x 1 box at (0, -3)
    /// grows to 3 x 1.
    /// </summary>
    public static void BuildRestyle(TestGame t)
    {
        var cam = t.Create("Camera").AddComponent<Camera>();
        cam.viewHeight = ViewHeight;
        cam.background = Palette.Sky;
        Sprite(t.Create("Plain", -3, 0), SpriteShape.Box, new Vector2(2, 2), Color.FromHex("#ff0000"));
        var ringed = Sprite(t.Create("Ringed", 3, 0), SpriteShape.Circle, Vector2.One, Color.FromHex("#ff0000"));
        ringed.radius = 1f;
        ringed.outlineWidth = 0.2f;
        ringed.outlineColor = Color.Black;
        var framed = Sprite(t.Create("Framed", 0, 2.5f), SpriteShape.Box, new Vector2(2, 1), Color.FromHex("#ff00ff"));
        framed.outlineWidth = 0.2f;
        framed.outlineColor = Color.Black;
        Sprite(t.Create("Growing", 0, -3), SpriteShape.Box, Vector2.One, Color.FromHex("#00ff00"));
    }

    /// <summary>Applies the changes of <see cref="BuildRestyle"/>.</summary>
    public static void Restyle(Game g)
    {
        g.Find("Plain")!.GetComponent<SpriteRenderer>()!.color = Color.FromHex("#0000ff");
        var ringed = g.Find("Ringed")!.GetComponent<SpriteRenderer>()!;
        ringed.color = Color.FromHex("#00ff00");
        g.Find("Framed")!.GetComponent<SpriteRenderer>()!.outlineColor = Color.FromHex("#ffff00");
        g.Find("Growing")!.GetComponent<SpriteRenderer>()!.size = new Vector2(3, 1);
    }

    private static int Restyle(TestGame t, string content, string file)
    {
        BuildRestyle(t);
        int frame = 0;
        return DesktopHost.Run(t.Game, new DesktopOptions
        {
            ContentRoot = content, ScreenshotPath = file, ScreenshotAtFrame = 8, Audio = false,
            AfterFrame = w =>
            {
                if (++frame == 4) Restyle(w.Game);
                return true;
            },
        });
    }

    /// <summary>Background of the turned-shapes scene.</summary>
    public static readonly Color SeamBackground = Color.FromHex("#80c080");

    /// <summary>
    /// The turned shapes of the seam check, by name: centre (world), outer radius (world units)
    /// and turn (degrees). Circles with and without outline, rounded boxes, an outlined polygon.
    /// </summary>
    public static readonly (string Name, Vector2 Centre, float Reach, float Turn)[] SeamShapes = BuildSeamTable();

    private static (string, Vector2, float, float)[] BuildSeamTable()
    {
        var list = new List<(string, Vector2, float, float)>();
        float[] turns = { 7, 23, 37, 45, 61, 100 };
        for (int i = 0; i < turns.Length; i++)
        {
            float x = -7.5f + i * 3f;
            list.Add(($"Wheel{i}", new Vector2(x, 3), 0.7f, turns[i]));
            list.Add(($"Tile{i}", new Vector2(x, 0.5f), 0.86f, turns[i]));
            list.Add(($"Eye{i}", new Vector2(x, -1.7f), 0.25f, turns[i]));
            list.Add(($"Gem{i}", new Vector2(x, -3.5f), 0.9f, turns[i]));
        }
        return list.ToArray();
    }

    /// <summary>The turned shapes of <see cref="SeamShapes"/>, on a plain background (after the atlas has been used and emptied).</summary>
    public static void BuildSeam(Game g)
    {
        foreach (var (name, centre, _, turn) in SeamShapes)
        {
            var e = g.CreateEntity(name);
            e.Transform.Position = new Vector3(centre, 0);
            e.Transform.LocalEulerAngles = new Vector3(0, 0, turn);
            var s = e.AddComponent<SpriteRenderer>();
            switch (name[0])
            {
                case 'W':
                    s.shape = SpriteShape.Circle; s.radius = 0.6f; s.color = Color.FromHex("#9a9aa6");
                    s.outlineWidth = 0.1f; s.outlineColor = Color.FromHex("#3d2c2e");
                    break;
                case 'T':
                    s.shape = SpriteShape.RoundedBox; s.size = new Vector2(1.4f, 1f); s.cornerRadius = 0.2f; s.color = Color.FromHex("#8e5b8f");
                    break;
                case 'E':
                    s.shape = SpriteShape.Circle; s.radius = 0.2f; s.color = Color.White;
                    break;
                default:
                    s.shape = SpriteShape.Polygon; s.color = Color.FromHex("#8e5b8f");
                    s.points = new[] { new Vector2(-0.62f, -0.55f), new Vector2(0.62f, -0.55f), new Vector2(0.7f, 0.1f), new Vector2(0.35f, 0.6f), new Vector2(-0.35f, 0.6f), new Vector2(-0.7f, 0.1f) };
                    s.outlineWidth = 0.05f; s.outlineColor = Color.FromHex("#3d2c2e");
                    break;
            }
        }
    }

    /// <summary>
    /// First a crowd of opaque shapes of many sizes that fills the shape atlas more than once (so
    /// it is emptied and refilled), then, once the atlas may be emptied again, the turned shapes of
    /// <see cref="BuildSeam"/> in their place; the screenshot shows the turned shapes.
    /// </summary>
    private static int Seam(TestGame t, string content, string file)
    {
        var cam = t.Create("Camera").AddComponent<Camera>();
        cam.viewHeight = 12;
        cam.background = SeamBackground;
        var crowd = new List<Entity>();
        for (int i = 0; i < 400; i++)
        {
            var e = t.Create($"Crowd{i}", -8 + (i % 20) * 0.8f, -5 + (i / 20) * 0.5f);
            var s = e.AddComponent<SpriteRenderer>();
            s.shape = (i % 2) == 0 ? SpriteShape.Circle : SpriteShape.Box;
            s.radius = 0.5f + i * 0.004f;
            s.size = new Vector2(1f + i * 0.007f, 1.2f + i * 0.005f);
            s.color = Color.FromHex(i % 3 == 0 ? "#ff0000" : i % 3 == 1 ? "#ffffff" : "#0000ff");
            s.outlineWidth = 0.05f;
            s.outlineColor = Color.FromHex("#000000");
            crowd.Add(e);
        }
        int frame = 0, resetsBefore = 0, lastReset = 0, resets = 0, swapAt = int.MaxValue;
        int code = DesktopHost.Run(t.Game, new DesktopOptions
        {
            ContentRoot = content, ScreenshotPath = file, ScreenshotAtFrame = 200, Audio = false,
            AfterFrame = w =>
            {
                frame++;
                if (w.Renderer.Atlas.Resets != resets) { resets = w.Renderer.Atlas.Resets; lastReset = frame; }
                // Swapped in just after the atlas may be emptied again, so that the new shapes land among the old ones' texels.
                if (resets >= 2 && swapAt == int.MaxValue) swapAt = lastReset + 62;
                if (frame == swapAt)
                {
                    foreach (var e in crowd) w.Game.Destroy(e);
                    BuildSeam(w.Game);
                    resetsBefore = resets;
                }
                return true;
            },
        });
        Console.WriteLine($"resetsBefore={resetsBefore}");
        Console.WriteLine($"resetsAfter={resets}");
        Console.WriteLine($"swappedAt={swapAt}");
        return code;
    }

    /// <summary>A small level with a win panel over it, for looking at (and for the UI pixel check).</summary>
    public static void BuildShowcase(TestGame t)
    {
        var cam = t.Create("Camera", 0, 1).AddComponent<Camera>();
        cam.viewHeight = 12;
        cam.background = Palette.Sky;
        var ground = Sprite(t.Create("Ground", 0, -4), SpriteShape.Box, new Vector2(30, 2), Palette.Grass);
        ground.Entity.AddComponent<BoxCollider>().size = new Vector2(30, 2);
        Sprite(t.Create("Earth", 0, -5.2f), SpriteShape.Box, new Vector2(30, 1.2f), Palette.Earth).sortingOrder = -1;
        var crate = Sprite(t.Create("Crate", -5, -2), SpriteShape.RoundedBox, new Vector2(2, 2), Palette.Wood);
        crate.outlineWidth = 0.08f;
        crate.Entity.AddComponent<BoxCollider>().size = new Vector2(2, 2);
        var ball = Sprite(t.Create("Ball", 5, -1.5f), SpriteShape.Circle, Vector2.One, Palette.Coral);
        ball.radius = 1.2f; ball.outlineWidth = 0.08f;
        ball.Entity.AddComponent<CircleCollider>().radius = 1.2f;
        var car = Sprite(t.Create("Car", 0, -2.3f), SpriteShape.Capsule, new Vector2(3.4f, 1.2f), Palette.Blue);
        car.outlineWidth = 0.08f;
        var wedge = Sprite(t.Create("Wedge", -9, -2), SpriteShape.Polygon, Vector2.One, Palette.Plum);
        wedge.points = new[] { new Vector2(-1.5f, -1), new Vector2(1.5f, -1), new Vector2(0, 1.5f) };
        wedge.outlineWidth = 0.08f;
        var fx = t.Create("Sparks", 5, 0).AddComponent<ParticleEmitter>();
        fx.burstCount = 40; fx.gravity = new Vector2(0, -3); fx.lifetime = 2f; fx.speed = 3;
        t.Create("Goal", 30, 3).AddComponent<WaypointMarker>();
        t.Create("Star", -5, 0).AddComponent<WaypointMarker>().color = Palette.Butter;
        var hint = t.Create("Hint", 0, 4).AddComponent<TextLabel>();
        hint.text = "Tap to blast!"; hint.color = Palette.Ink; hint.fontSize = 36; hint.bold = true;

        var shade = t.Create("Shade");
        shade.AddComponent<UiRect>().stretch = true;
        var shadePanel = shade.AddComponent<UiPanel>();
        shadePanel.color = Palette.Shade;
        shadePanel.cornerRadius = 0;
        var panel = t.Create("WinPanel");
        var pr = panel.AddComponent<UiRect>();
        pr.size = new Vector2(520, 360);
        panel.AddComponent<UiPanel>();
        var title = t.Create("Title", parent: panel);
        var tr = title.AddComponent<UiRect>();
        tr.anchor = new Vector2(0.5f, 1); tr.pivot = new Vector2(0.5f, 1); tr.offset = new Vector2(0, -30); tr.size = new Vector2(480, 80);
        var tl = title.AddComponent<TextLabel>();
        tl.text = "Level complete!"; tl.fontSize = 52; tl.bold = true; tl.color = Palette.Ink;
        var sub = t.Create("Sub", parent: panel);
        var sr = sub.AddComponent<UiRect>();
        sr.size = new Vector2(480, 50); sr.offset = new Vector2(0, 20);
        sub.AddComponent<TextLabel>().text = "Three crates down, one to go";
        foreach (var (name, x, text, colour) in new[] { ("Next", 120f, "Next", Palette.Leaf), ("Retry", -120f, "Retry", Palette.Coral) })
        {
            var b = t.Create(name, parent: panel);
            var br = b.AddComponent<UiRect>();
            br.anchor = new Vector2(0.5f, 0); br.pivot = new Vector2(0.5f, 0); br.offset = new Vector2(x, 40); br.size = new Vector2(200, 80);
            var button = b.AddComponent<Button>();
            button.text = text;
            button.normalColor = colour;
            button.hoverColor = Color.Lerp(colour, Color.White, 0.2f);
        }
    }

    private static int Showcase(TestGame t, string content, string file, bool debug)
    {
        BuildShowcase(t);
        var next = t.Game.Find("WinPanel/Next")!;
        int frame = 0;
        return DesktopHost.Run(t.Game, new DesktopOptions
        {
            ContentRoot = content, ScreenshotPath = file, ScreenshotAtFrame = 20, Audio = false, DebugOverlay = debug,
            AfterFrame = w =>
            {
                if (++frame == 2)
                {
                    var c = w.Game.Ui.CentreOf(next);
                    t.Pointer.MoveToScreen(c.X, c.Y);
                }
                return true;
            },
        });
    }

    /// <summary>
    /// The showcase with the window's own input, driven by real X events: a mouse click on "Next",
    /// F1, F12, Esc and Space ("Fire1").
    /// </summary>
    private static int Keys(TestGame t, string content)
    {
        BuildShowcase(t);
        t.Game.InputSource = null; // the window's mouse and keys
        int clicks = 0, frame = 0;
        bool fire1 = false, overlay = false, closedByEsc = false;
        var next = t.Game.Find("WinPanel/Next")!;
        next.GetComponent<Button>()!.onClick = ActionTarget.On(next.GetComponent<Button>()!, () => clicks++);
        XTest.Open();
        int code = DesktopHost.Run(t.Game, new DesktopOptions
        {
            ContentRoot = content, Audio = false, MaxFrames = 60,
            AfterFrame = w =>
            {
                frame++;
                fire1 |= w.Game.Input.GetButtonDown("Fire1") && frame > 20;
                switch (frame)
                {
                    case 3: var c = w.Game.Ui.CentreOf(next); XTest.MoveTo((int)c.X, (int)c.Y); break;
                    case 6: XTest.Mouse(true); break;
                    case 9: XTest.Mouse(false); break;
                    case 12: XTest.Key(XTest.KeyF1, true); break;
                    case 13: XTest.Key(XTest.KeyF1, false); break;
                    case 16: XTest.Key(XTest.KeyF12, true); break;
                    case 17: XTest.Key(XTest.KeyF12, false); break;
                    case 20: XTest.Key(XTest.KeyEscape, true); break;
                    case 21: XTest.Key(XTest.KeyEscape, false); break;
                    case 24: XTest.Key(XTest.KeySpace, true); break;
                    case 27: XTest.Key(XTest.KeySpace, false); break;
                    case 30: closedByEsc = w.ShouldClose; overlay = w.DebugOverlayVisible; break;
                }
                return frame < 34;
            },
        });
        Console.WriteLine($"clicks={clicks}");
        Console.WriteLine($"overlay={overlay}");
        Console.WriteLine($"closedByEsc={closedByEsc}");
        Console.WriteLine($"fire1={fire1}");
        Console.WriteLine($"frames={frame}");
        return code;
    }

    /// <summary>
    /// A shipped level from a copy of the content, whose scene file is then broken and reloaded:
    /// the error banner shows, and a real click on Retry starts the level again; the window's
    /// screenshot of a frame after that is saved to <paramref name="shot"/>.
    /// </summary>
    private static int Banner(string content, string shot)
    {
        var copy = Path.Combine(Path.GetTempPath(), $"toybox-banner-{Guid.NewGuid():N}");
        foreach (var file in Directory.GetFiles(content, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        try
        {
            var registry = ComponentRegistry.For(typeof(Game), typeof(Toybox.Levels.Car));
            var t = new TestGame(scenes: new ContentSceneSource(copy, registry));
            t.Game.LoadScene("Level1");
            t.Game.InputSource = null;
            XTest.Open();
            int frame = 0;
            SceneInstance? before = null;
            string errors = "", retried = "";
            int code = DesktopHost.Run(t.Game, new DesktopOptions
            {
                ContentRoot = copy, Audio = false, ScreenshotPath = shot, ScreenshotAtFrame = 30,
                AfterFrame = w =>
                {
                    frame++;
                    var g = w.Game;
                    switch (frame)
                    {
                        case 3:
                            var scene = Path.Combine(copy, "scenes", "Level1.json");
                            File.WriteAllText(scene, File.ReadAllText(scene).Replace("\"entities\"", "\"entities\": 5, \"more\""));
                            w.LiveReload.Reload();
                            errors = w.LiveReload.Errors.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
                            before = g.ActiveScene;
                            var retry = g.Ui.CentreOf(g.Find("Canvas/RetryButton")!);
                            XTest.MoveTo((int)retry.X, (int)retry.Y);
                            break;
                        case 6: XTest.Mouse(true); break;
                        case 9: XTest.Mouse(false); break;
                        case 14: retried = $"{g.ActiveScene != before}:{g.ActiveScene?.Name}"; break;
                    }
                    return true;
                },
            });
            Console.WriteLine($"errors={errors}");
            Console.WriteLine($"retried={retried}");
            foreach (var line in t.LogSink.Entries) Console.WriteLine($"log: {line}");
            return code;
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>
    /// A shipped level in the window with its own keys: the window opens at the size the
    /// preferences remember and remembers the size it is given; F11 fills the screen and Alt+Enter
    /// goes back, Esc opens the pause panel, Down moves the focus to Restart; the window's
    /// screenshot of a frame after that is saved to <paramref name="shot"/>.
    /// </summary>
    private static int Shell(string content, string shot)
    {
        var registry = ComponentRegistry.For(typeof(Game), typeof(Toybox.Levels.Car));
        var t = new TestGame(scenes: new ContentSceneSource(content, registry));
        t.Game.LoadScene("Level1");
        t.Game.InputSource = null; // the window's mouse and keys
        XTest.Open();
        // Parked outside the window: no button may look hovered.
        XTest.MoveTo(4000, 4000);
        int frame = 0;
        string restored = "", remembered = "", fullscreen = "", back = "", paused = "", focus = "", hovered = "";
        void Tap(ulong key) { XTest.Key(key, true); XTest.Key(key, false); }
        // The window the preferences remember; the window is then resized, as a player would drag it.
        t.Game.Preferences.Window = new WindowPlacement(30, 40, 1000, 600);
        int code = DesktopHost.Run(t.Game, new DesktopOptions
        {
            ContentRoot = content, Audio = false, ScreenshotPath = shot, ScreenshotAtFrame = 100, RestoreWindow = true,
            AfterFrame = w =>
            {
                frame++;
                var g = w.Game;
                switch (frame)
                {
                    case 2: restored = $"{g.ScreenSize.X}x{g.ScreenSize.Y}"; break;
                    case 3: Raylib_cs.Raylib.SetWindowSize(1280, 720); break;
                    case 45: remembered = g.Preferences.Window is { } win ? $"{win.Width}x{win.Height}" : "none"; break;
                    case 46: Tap(XTest.KeyF11); break;
                    case 58: fullscreen = $"{g.Preferences.Fullscreen}:{w.IsFullscreen}"; break;
                    case 59: XTest.Key(XTest.KeyAltL, true); Tap(XTest.KeyReturn); XTest.Key(XTest.KeyAltL, false); break;
                    case 71: back = $"{g.Preferences.Fullscreen}:{w.IsFullscreen}:{g.ScreenSize.X}x{g.ScreenSize.Y}"; break;
                    case 73: Tap(XTest.KeyEscape); break;
                    case 79: paused = $"{g.Paused}:{g.Find("Canvas/PausePanel")?.ActiveInHierarchy}"; break;
                    case 83: Tap(XTest.KeyDown); break;
                    case 89:
                        focus = $"{g.Ui.Focused?.Entity.Name}:{g.Ui.FocusVisible}";
                        hovered = g.Ui.Hovered?.Entity.Path ?? "none";
                        break;
                }
                return true;
            },
        });
        Console.WriteLine($"restored={restored}");
        Console.WriteLine($"remembered={remembered}");
        Console.WriteLine($"fullscreen={fullscreen}");
        Console.WriteLine($"back={back}");
        Console.WriteLine($"paused={paused}");
        Console.WriteLine($"focus={focus}");
        Console.WriteLine($"hovered={hovered}");
        foreach (var line in t.LogSink.Entries) Console.WriteLine($"log: {line}");
        return code;
    }

    /// <summary>
    /// The showcase with the window's own input, and real X events with no hold at all (press and
    /// release sent together, as a touchpad tap or a synthetic click is): one click on "Next", then
    /// two clicks between the same two frames, one F1 tap, two F1 taps between two frames, one
    /// Space tap ("Fire1").
    /// </summary>
    private static int Taps(TestGame t, string content)
    {
        BuildShowcase(t);
        t.Game.InputSource = null;
        int clicks = 0, frame = 0, toggles = 0, fire1 = 0;
        bool overlay = false;
        var next = t.Game.Find("WinPanel/Next")!;
        next.GetComponent<Button>()!.onClick = ActionTarget.On(next.GetComponent<Button>()!, () => clicks++);
        XTest.Open();
        void Click() { XTest.Mouse(true); XTest.Mouse(false); }
        void Tap(ulong key) { XTest.Key(key, true); XTest.Key(key, false); }
        int code = DesktopHost.Run(t.Game, new DesktopOptions
        {
            ContentRoot = content, Audio = false, MaxFrames = 80,
            AfterFrame = w =>
            {
                frame++;
                // Fire1 is the left mouse button too: counted from the Space tap on.
                if (frame > 40 && w.Game.Input.GetButtonDown("Fire1")) fire1++;
                if (w.DebugOverlayVisible != overlay) { overlay = w.DebugOverlayVisible; toggles++; }
                switch (frame)
                {
                    case 3: var c = w.Game.Ui.CentreOf(next); XTest.MoveTo((int)c.X, (int)c.Y); break;
                    case 8: Click(); break;
                    case 16: Click(); Click(); break;
                    case 26: Tap(XTest.KeyF1); break;
                    // A release and a press of one key within 20 ms is how X reports key repeat
                    // to the window library, so the two taps are a human 30 ms apart, still between the same two frames.
                    case 32: Tap(XTest.KeyF1); Thread.Sleep(30); Tap(XTest.KeyF1); break;
                    case 40: Tap(XTest.KeySpace); break;
                }
                return frame < 50;
            },
        });
        Console.WriteLine($"clicks={clicks}");
        Console.WriteLine($"toggles={toggles}");
        Console.WriteLine($"fire1={fire1}");
        return code;
    }

    /// <summary>A "Play" button in the middle of the screen whose click loads scene "Second"; the scripted pointer clicks it.</summary>
    /// <summary>
    /// A window that records its session to FILE, says "running=1" once it has drawn 10 frames and
    /// then runs on (for at most 60 s) until its display is taken away; the line the program would
    /// print goes to standard error.
    /// </summary>
    private static int DisplayLost(TestGame t, string content, string recording)
    {
        BuildShapes(t);
        return DesktopHost.Run(t.Game, new DesktopOptions
        {
            ContentRoot = content,
            Audio = false,
            MaxFrames = 3600,
            RecordPath = recording,
            DisplayLost = what =>
            {
                foreach (var line in t.LogSink.Entries) Console.WriteLine($"log: {line}");
                Console.Error.WriteLine($"toybox: {what}");
            },
            AfterFrame = w =>
            {
                if (w.FrameCount == 10) Console.WriteLine("running=1");
                return true;
            },
        });
    }

    /// <summary>
    /// A real press at (300, 300) of the window followed at once by a drag of 200 pixels to the
    /// right, all in one event poll; says where the game saw the press ("pressedAt") and where the
    /// recording (written to FILE) put it ("recordedAt").
    /// </summary>
    private static int QuickDrag(TestGame t, string content, string recording)
    {
        BuildShapes(t);
        t.Game.InputSource = null;
        int frame = 0;
        string? pressedAt = null;
        XTest.Open();
        int code = DesktopHost.Run(t.Game, new DesktopOptions
        {
            ContentRoot = content, Audio = false, MaxFrames = 60, RecordPath = recording,
            AfterFrame = w =>
            {
                frame++;
                if (w.Game.Input.RawPointerWentDown && pressedAt is null) pressedAt = $"{w.Game.Input.PointerScreen.X},{w.Game.Input.PointerScreen.Y}";
                var origin = Raylib_cs.Raylib.GetWindowPosition();
                if (frame == 3) XTest.MoveTo((int)origin.X + 300, (int)origin.Y + 300);
                if (frame == 10)
                {
                    XTest.Mouse(true);
                    for (int i = 1; i <= 10; i++) { Thread.Sleep(2); XTest.MoveTo((int)origin.X + 300 + 20 * i, (int)origin.Y + 300); }
                    // As when they come while the frame is busy: the window library's next poll has
                    // them all, press and drag, before the frame that hands the press on.
                    Thread.Sleep(100);
                    Raylib_cs.Raylib.PollInputEvents();
                }
                if (frame == 20) XTest.Mouse(false);
                return frame < 30;
            },
        });
        Vector2? at = null, recordedAt = null;
        foreach (var e in InputScript.Load(recording).Events)
        {
            at = e.Screen ?? at;
            if (e.Button == "down") { recordedAt = at; break; }
        }
        Console.WriteLine($"pressedAt={pressedAt}");
        Console.WriteLine($"recordedAt={recordedAt?.X},{recordedAt?.Y}");
        return code;
    }

    /// <summary>
    /// The faces rasterised on another thread before the window opened, against the faces the window
    /// loads itself: "faces=same", or the first difference.
    /// </summary>
    private static int Faces(TestGame t, string content)
    {
        var folder = Path.Combine(content, "fonts");
        var ahead = Task.Run(() => FontFaces.Prepare(folder)).Result;
        string verdict = "not compared";
        t.Game.LoadScene(SceneDefinition.FromCode("Empty", _ => { }));
        int code = DesktopHost.Run(t.Game, new DesktopOptions
        {
            ContentRoot = content,
            Audio = false,
            MaxFrames = 2,
            AfterFrame = _ =>
            {
                using var loaded = new Fonts(folder, t.Game.Log);
                using var prepared = new Fonts(folder, t.Game.Log, ahead);
                verdict = Difference(loaded.Get(false), prepared.Get(false), "regular") ?? Difference(loaded.Get(true), prepared.Get(true), "bold") ?? "same";
                return false;
            },
        });
        ahead.Dispose();
        Console.WriteLine($"faces={verdict}");
        foreach (var line in t.LogSink.Entries) Console.WriteLine($"log: {line}");
        return code;
    }

    /// <summary>
    /// The showcase's shapes rendered into an atlas on another thread before the window opened,
    /// then its first frame drawn from it: how many shapes were rendered ahead, how many the frame
    /// rendered itself, and whether the atlas's texels in every image made ahead are those the
    /// window renders for the same shape ("texels=same", or the first difference).
    /// </summary>
    private static int Ahead(TestGame t, string content)
    {
        BuildShowcase(t);
        var screen = new Vector2(1280, 720);
        var ahead = Task.Run(() =>
        {
            var s = ShapesAhead.Empty();
            s.Render(t.Game, screen);
            return s;
        }).Result;
        var atlas = ahead.Atlas!;
        int before = atlas.Bakes;
        var entries = atlas.Entries();
        string verdict = "not compared";
        int code = DesktopHost.Run(t.Game, new DesktopOptions
        {
            ContentRoot = content, Audio = false, Width = (int)screen.X, Height = (int)screen.Y,
            Shapes = ahead,
            AfterFrame = w =>
            {
                Console.WriteLine($"ahead={before}");
                Console.WriteLine($"inFrame={w.Renderer.Atlas.Bakes - before}");
                verdict = SameTexels(w.Renderer.Atlas, entries) ?? "same";
                return false;
            },
        });
        Console.WriteLine($"texels={verdict}");
        return code;
    }

    // Renders each shape again into an atlas of the window's own and compares its texels with the given atlas's.
    private static unsafe string? SameTexels(ShapeAtlas atlas, IReadOnlyList<(ShapeRequest Request, float Density, int MaxSide)> shapes)
    {
        if (shapes.Count == 0) return "nothing was rendered ahead";
        using var own = new ShapeAtlas();
        var a = Raylib_cs.Raylib.LoadImageFromTexture(atlas.Texture);
        try
        {
            foreach (var (request, density, maxSide) in shapes)
            {
                if (!atlas.TryGet(request, density, out var ea, maxSide) || !own.TryGet(request, density, out var eb, maxSide))
                    return $"{request.Shape} {request.Size}: not in the atlas";
                var b = Raylib_cs.Raylib.LoadImageFromTexture(own.Texture);
                try
                {
                    for (int y = 0; y < (int)ea.Source.Height; y++)
                        for (int x = 0; x < (int)ea.Source.Width; x++)
                        {
                            var pa = Raylib_cs.Raylib.GetImageColor(a, (int)ea.Source.X + x, (int)ea.Source.Y + y);
                            var pb = Raylib_cs.Raylib.GetImageColor(b, (int)eb.Source.X + x, (int)eb.Source.Y + y);
                            if (pa.R != pb.R || pa.G != pb.G || pa.B != pb.B || pa.A != pb.A)
                                return $"{request.Shape} {request.Size}: texel ({x}, {y}) differs";
                        }
                }
                finally
                {
                    Raylib_cs.Raylib.UnloadImage(b);
                }
            }
            return null;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(a);
        }
    }

    private static unsafe string? Difference(Raylib_cs.Font a, Raylib_cs.Font b, string face)
    {
        if (a.BaseSize != b.BaseSize || a.GlyphCount != b.GlyphCount || a.GlyphPadding != b.GlyphPadding)
            return $"{face}: size {a.BaseSize}/{b.BaseSize}, glyphs {a.GlyphCount}/{b.GlyphCount}, padding {a.GlyphPadding}/{b.GlyphPadding}";
        if (a.Texture.Id == b.Texture.Id) return $"{face}: one texture for both";
        if (a.Texture.Width != b.Texture.Width || a.Texture.Height != b.Texture.Height || a.Texture.Format != b.Texture.Format)
            return $"{face}: atlas {a.Texture.Width}x{a.Texture.Height} {a.Texture.Format} against {b.Texture.Width}x{b.Texture.Height} {b.Texture.Format}";
        for (int i = 0; i < a.GlyphCount; i++)
        {
            var (ga, gb) = (a.Glyphs[i], b.Glyphs[i]);
            if (!a.Recs[i].Equals(b.Recs[i]) || ga.Value != gb.Value || ga.OffsetX != gb.OffsetX || ga.OffsetY != gb.OffsetY || ga.AdvanceX != gb.AdvanceX)
                return $"{face}: glyph {i} ({ga.Value}) differs";
            if (ga.Image.Width != gb.Image.Width || ga.Image.Height != gb.Image.Height || ga.Image.Format != gb.Image.Format ||
                !Pixels(ga.Image).SequenceEqual(Pixels(gb.Image)))
                return $"{face}: glyph {i} ({ga.Value}) has another image";
        }
        var (ia, ib) = (Raylib_cs.Raylib.LoadImageFromTexture(a.Texture), Raylib_cs.Raylib.LoadImageFromTexture(b.Texture));
        bool same = Pixels(ia).SequenceEqual(Pixels(ib));
        Raylib_cs.Raylib.UnloadImage(ia);
        Raylib_cs.Raylib.UnloadImage(ib);
        return same ? null : $"{face}: the atlases' pixels differ";
    }

    private static unsafe ReadOnlySpan<byte> Pixels(Raylib_cs.Image image) =>
        new(image.Data, Raylib_cs.Raylib.GetPixelDataSize(image.Width, image.Height, image.Format));

    private static int Click(TestGame t, string content)
    {
        var scenes = new MemorySceneSource(
            SceneDefinition.FromCode("First", g => BuildButtonScene(g)),
            SceneDefinition.FromCode("Second", g => g.CreateEntity("SecondMarker")));
        var game = new TestGame(scenes: scenes);
        game.Game.LoadScene("First");
        int frame = 0;
        var button = game.Game.Find("Play")!.GetComponent<Button>()!;
        int code = DesktopHost.Run(game.Game, new DesktopOptions
        {
            ContentRoot = content,
            Audio = false,
            MaxFrames = 60,
            AfterFrame = w =>
            {
                frame++;
                if (frame == 2)
                {
                    var centre = w.Game.Ui.CentreOf(w.Game.Find("Play")!);
                    game.Pointer.MoveToScreen(centre.X, centre.Y);
                }
                if (frame == 4) game.Pointer.Press();
                if (frame == 6) game.Pointer.Release();
                return w.Game.ActiveScene?.Name != "Second";
            },
        });
        Console.WriteLine($"screen={game.Game.ScreenSize.X}x{game.Game.ScreenSize.Y}");
        Console.WriteLine($"clicks={button.ClickCount}");
        Console.WriteLine($"scene={game.Game.ActiveScene?.Name}");
        foreach (var line in game.LogSink.Entries) Console.WriteLine($"log: {line}");
        return code;
    }

    private static void BuildButtonScene(Game g)
    {
        var cam = g.CreateEntity("Camera").AddComponent<Camera>();
        cam.background = Palette.Sky;
        var e = g.CreateEntity("Play");
        var r = e.AddComponent<UiRect>();
        r.size = new Vector2(300, 90);
        var b = e.AddComponent<Button>();
        b.text = "Play";
        b.onClick = ActionTarget.On(b, () => g.LoadScene("Second"));
    }

    /// <summary>Plays a shipped clip through the real sound device and reports what the device did.</summary>
    private static int Audio(TestGame t, string content)
    {
        RaylibLog.Attach(t.Game.Log, LogLevel.Warning);
        using var output = new RaylibAudioOutput(t.Game.Log);
        t.Game.Audio.Output = output;
        var source = t.Create("Speaker").AddComponent<AudioSource>();
        source.clip = new AudioClip("pop", Path.Combine(content, "sounds", "pop.wav"));
        t.Step();
        source.Play();
        source.PlayOneShot(new AudioClip("click", Path.Combine(content, "sounds", "click.wav")));
        Console.WriteLine($"ready={output.IsReady}");
        Console.WriteLine($"started={output.StartedCount}");
        Console.WriteLine($"recorded={t.Game.Audio.PlayCount}");
        return 0;
    }
}
