using System.Numerics;
using Raylib_cs;
using Toybox.Engine.Content;
using Toybox.Engine.Editing;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Desktop;

/// <summary>
/// Edit mode in the game window: F2 switches it on and off (in a run that allows editing), and
/// while it is on the level stands still as its file describes it and the window's mouse and keys
/// go to the <see cref="EditorController"/>. Drawn over the level: a grid with its spacing, the
/// world coordinates under the pointer, the name of what is under it, the selection's outline and
/// handles, a status bar at the bottom and a template palette at the right; the editor's chrome
/// keeps clear of the level's own buttons and title bar at the top.
/// </summary>
internal sealed partial class EditorWindow
{
    private const float CellHeight = 70f;

    private readonly EditorSession _session;
    private readonly EditorController _controller;
    private readonly EditorInput _input = new();
    private readonly WindowInput _window;
    private readonly Fonts _fonts;
    private readonly Dictionary<string, Transitions> _keys = new(StringComparer.Ordinal);
    private readonly Transitions _f2, _ctrl, _rctrl, _shift, _rshift;
    private IReadOnlyList<TemplatePicture>? _palette;
    private float _scroll;
    private string? _placing;
    private bool _pressOnChrome;
    private Vector2 _pointerScreen;

    public EditorWindow(EditorSession session, WindowInput window, Fonts fonts, bool editing)
    {
        _session = session;
        _controller = new EditorController(session);
        _window = window;
        _fonts = fonts;
        Editing = editing;
        _f2 = window.Key(KeyboardKey.F2);
        _ctrl = window.Key(KeyboardKey.LeftControl);
        _rctrl = window.Key(KeyboardKey.RightControl);
        _shift = window.Key(KeyboardKey.LeftShift);
        _rshift = window.Key(KeyboardKey.RightShift);
        foreach (var (name, key) in new[]
        {
            ("S", KeyboardKey.S), ("N", KeyboardKey.N), ("G", KeyboardKey.G), ("Z", KeyboardKey.Z), ("Y", KeyboardKey.Y), ("D", KeyboardKey.D),
            ("Delete", KeyboardKey.Delete), ("Tab", KeyboardKey.Tab), ("Left", KeyboardKey.Left), ("Right", KeyboardKey.Right),
            ("Up", KeyboardKey.Up), ("Down", KeyboardKey.Down), ("F5", KeyboardKey.F5), ("Escape", KeyboardKey.Escape),
        })
            _keys[name] = window.Key(key);
        WatchPlays(session.Game);
    }

    /// <summary>Whether edit mode is on.</summary>
    public bool Editing { get; private set; }

    /// <summary>The controller (for tests that look at what the window did).</summary>
    public EditorController Controller => _controller;

    /// <summary>While edit mode is on, F5 is the editor's (play), not live reload's.</summary>
    public bool OwnsF5 => Editing;

    /// <summary>
    /// Takes the frame's keys and mouse before the game's frame; true when the game's frame must not
    /// run (edit mode with the level standing still), false when it runs (play mode, or a play-test).
    /// </summary>
    public bool BeforeFrame(Game game)
    {
        if (_f2.Down && !_controller.Playing) Toggle(game);
        if (!Editing) return false;
        _input.KeysDown.Clear();
        foreach (var (name, t) in _keys)
            if (t.Down) _input.KeysDown.Add(name);
        _input.Ctrl = Modifier(_ctrl) || Modifier(_rctrl);
        _input.Shift = Modifier(_shift) || Modifier(_rshift);
        RecordingKeys(game);
        if (_controller.Playing)
        {
            bool stop = _input.KeysDown.Contains("Escape") || _input.KeysDown.Contains("F5");
            if (stop) _controller.TogglePlay();
            return stop;
        }
        // The pointer as the game reads it (the window's mouse, or a script in its place).
        if (game.InputSource is { } source) source.Read(game.Input, game);
        var keys = _input.KeysDown.ToArray();
        EditorInputReader.Read(game, _input);
        foreach (var k in keys) _input.KeysDown.Add(k);
        _input.Ctrl = Modifier(_ctrl) || Modifier(_rctrl);
        _input.Shift = Modifier(_shift) || Modifier(_rshift);
        bool typing = TypeInto(game);
        Chrome(game);
        if (PickTarget(game)) _input.PointerDown = _input.PointerHeld = _input.PointerUp = false;
        if (!typing) _controller.Update(_input);
        return !_controller.Playing;
    }

    /// <summary>
    /// A modifier counts while held and in the frame it went up: a quick chord (a script's, or
    /// fast fingers) may release Ctrl in the poll that brings its letter in.
    /// </summary>
    private static bool Modifier(Transitions t) => t.Held || t.Down || t.Up;

    private void Toggle(Game game)
    {
        if (!Editing)
        {
            var scene = game.ActiveScene?.Name;
            if (scene is null || game.Scenes.Levels.All(l => l.Name != scene))
            {
                game.Log.Warning("Edit mode is for levels; open a level first");
                return;
            }
            try
            {
                if (_session.SceneName != scene) _session.Open(scene);
                else _session.Rebuild();
            }
            catch (ContentException e)
            {
                foreach (var line in e.Errors) game.Log.Error(line);
                return;
            }
            Editing = true;
            game.Log.Info($"Edit mode: {_session.RelativeFile}");
        }
        else
        {
            Editing = false;
            game.Log.Info("Edit mode off: the level plays");
        }
    }

    /// <summary>After a live reload (a save, here or in another window): the level stands as it begins, as after any edit.</summary>
    public void AfterReload()
    {
        if (Editing && !_controller.Playing) _session.StartBehaviours();
    }

    /// <summary>The editor's own areas of the screen (status bar, palette, and the inspector while something is selected), pixels.</summary>
    public IEnumerable<ScreenRect> ChromeRects(Vector2 screen) => EditorLayout.Chrome(screen, _session.Selected is not null, FieldPanelRight);

    /// <summary>Whether the inspector stands at the right: the selection's centre lies where the inspector would stand at the left.</summary>
    private bool FieldPanelRight
    {
        get
        {
            if (_session.Selected is not { } e || _session.Game.MainCamera is not { } cam) return false;
            var screen = _session.Game.ScreenSize;
            var at = cam.WorldToScreen(e.Transform.Position2D, screen);
            var left = EditorLayout.FieldPanel(screen, right: false);
            return at.X <= left.X + left.Width + 40 * UiRect.ScaleFor(screen);
        }
    }


    /// <summary>The palette's presses and drags; a press on the chrome is not the level's.</summary>
    private void Chrome(Game game)
    {
        var screen = game.ScreenSize;
        float scale = UiRect.ScaleFor(screen);
        var p = game.Input.PointerScreen;
        _pointerScreen = p;
        var palette = EditorLayout.Palette(screen);
        bool onChrome = ChromeRects(screen).Any(r => r.Contains(p));
        if (palette.Contains(p)) _scroll = Math.Max(0, _scroll - Raylib.GetMouseWheelMove() * CellHeight * scale);
        if (_input.PointerDown)
        {
            _pressOnChrome = onChrome;
            // A press on the field panel is its own; one on the palette picks a template to place.
            if (!FieldPanelPress(p, scale, screen) && palette.Contains(p))
            {
                int index = (int)((p.Y - palette.Y - 24 * scale + _scroll) / (CellHeight * scale));
                var list = Templates();
                if (index >= 0 && index < list.Count) _placing = list[index].Name;
            }
        }
        if (_pressOnChrome)
        {
            if (_input.PointerUp && _placing is { } name && !onChrome)
            {
                var result = _session.Place(name, _input.PointerWorld, _input.Shift);
                if (!result.Done) foreach (var line in result.Problems) game.Log.Warning(line);
            }
            if (_input.PointerUp || !_input.PointerHeld)
            {
                _pressOnChrome = false;
                _placing = null;
            }
            _input.PointerDown = _input.PointerHeld = _input.PointerUp = false;
        }
    }

    private IReadOnlyList<TemplatePicture> Templates() => _palette ??= TemplateCatalog.Load(_session.Scenes.Files.Loader);

    // ----- drawing -----

    /// <summary>Draws the editor over the drawn level.</summary>
    public void Draw(Game game)
    {
        if (!Editing) return;
        var screen = game.ScreenSize;
        float scale = UiRect.ScaleFor(screen);
        var font = _fonts.Get(false);
        var bold = _fonts.Get(true);
        if (_controller.Playing)
        {
            var status = EditorLayout.Status(screen);
            Raylib.DrawRectangleRec(R(status), Renderer.ToR(Palette.Ink.WithAlpha(0.85f)));
            var playing = KeepingRecording ? "PLAYING  REC (kept)   Esc or F5: stop, then W win play / L lose play" : "PLAYING  the edited level   R: keep this play as a recording   Esc or F5: stop, back to editing";
            Text(bold, playing, new Vector2(10 * scale, status.Y + 6 * scale), 17 * scale, KeepingRecording ? Palette.Coral : Palette.Butter);
            return;
        }
        if (game.MainCamera is not { } cam) return;
        DrawGrid(cam, screen);
        var hover = _controller.Drag == EditorDrag.None ? First(_session.EntitiesAt(_input.PointerWorld)) : null;
        if (hover is not null && !ReferenceEquals(hover, _session.Selected)) Outline(hover, cam, screen, Palette.Cream.WithAlpha(0.7f), 1.5f);
        if (_session.Selected is { } selected)
        {
            Outline(selected, cam, screen, Palette.Butter, 2.5f);
            DrawHandles(cam, screen, scale);
        }
        var pointer = game.Input.PointerScreen;
        if (hover is not null && !ChromeRects(screen).Any(r => r.Contains(pointer)))
            Label(font, hover.Name, pointer + new Vector2(14, 16) * scale, 16 * scale);
        DrawPalette(screen, scale, font, bold);
        DrawFieldPanel(screen, scale, font, bold);
        if (_placing is not null && Templates().FirstOrDefault(t => t.Name == _placing) is { } ghost)
            Picture(ghost, cam, screen, _input.PointerWorld);
        DrawStatus(screen, scale, font, bold, GridLines(cam, screen));
    }

    /// <summary>The spacing of the grid lines drawn: the finest multiple of the grid whose lines stand at least 10 pixels apart.</summary>
    private double GridLines(Camera cam, Vector2 screen)
    {
        float ppu = cam.PixelsPerUnit(screen);
        foreach (var k in new[] { 1, 2, 5, 10, 20, 50, 100, 200, 500 })
            if (_session.Grid * k * ppu >= 10) return _session.Grid * k;
        return _session.Grid * 1000;
    }

    private static Entity? First(IReadOnlyList<Entity> list) => list.Count > 0 ? list[0] : null;

    private void DrawGrid(Camera cam, Vector2 screen)
    {
        double step = GridLines(cam, screen);
        var vp = cam.Viewport(screen);
        // The finest multiple of the grid whose lines stand at least 10 pixels apart; every fifth stronger.
        var lo = cam.ScreenToWorld(new Vector2(vp.X, vp.Y + vp.Height), screen);
        var hi = cam.ScreenToWorld(new Vector2(vp.X + vp.Width, vp.Y), screen);
        var minor = Renderer.ToR(Palette.Ink.WithAlpha(0.12f));
        var major = Renderer.ToR(Palette.Ink.WithAlpha(0.3f));
        for (long i = (long)Math.Ceiling(lo.X / step); i * step <= hi.X; i++)
        {
            float x = cam.WorldToScreen(new Vector2((float)(i * step), 0), screen).X;
            Raylib.DrawLineV(new Vector2(x, vp.Y), new Vector2(x, vp.Y + vp.Height), i % 5 == 0 ? major : minor);
        }
        for (long i = (long)Math.Ceiling(lo.Y / step); i * step <= hi.Y; i++)
        {
            float y = cam.WorldToScreen(new Vector2(0, (float)(i * step)), screen).Y;
            Raylib.DrawLineV(new Vector2(vp.X, y), new Vector2(vp.X + vp.Width, y), i % 5 == 0 ? major : minor);
        }
    }

    private static void Outline(Entity e, Camera cam, Vector2 screen, Engine.Presentation.Color color, float width)
    {
        var c = Renderer.ToR(color);
        float ppu = cam.PixelsPerUnit(screen);
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var (centre, half, circle) in EntityShapes.Shapes(e))
        {
            if (circle)
            {
                var p = e.Transform.TransformPoint(new Vector3(centre, 0));
                var s = cam.WorldToScreen(new Vector2(p.X, p.Y), screen);
                float r = half.X * MathF.Abs(e.Transform.LossyScale.X) * ppu;
                Raylib.DrawRing(s, r - width / 2, r + width / 2, 0, 360, 48, c);
                continue;
            }
            corners[0] = Screen(e, cam, screen, centre + new Vector2(-half.X, -half.Y));
            corners[1] = Screen(e, cam, screen, centre + new Vector2(half.X, -half.Y));
            corners[2] = Screen(e, cam, screen, centre + new Vector2(half.X, half.Y));
            corners[3] = Screen(e, cam, screen, centre + new Vector2(-half.X, half.Y));
            for (int i = 0; i < 4; i++) Raylib.DrawLineEx(corners[i], corners[(i + 1) % 4], width, c);
        }
    }

    private static Vector2 Screen(Entity e, Camera cam, Vector2 screen, Vector2 local)
    {
        var p = e.Transform.TransformPoint(new Vector3(local, 0));
        return cam.WorldToScreen(new Vector2(p.X, p.Y), screen);
    }

    private void DrawHandles(Camera cam, Vector2 screen, float scale)
    {
        if (_controller.Handles(_input.WorldPerPixel) is not { } h) return;
        var rotate = cam.WorldToScreen(h.Rotate, screen);
        var centre = cam.WorldToScreen(h.Centre, screen);
        var line = Renderer.ToR(Palette.Butter);
        Raylib.DrawLineEx(centre, rotate, 1.5f, line);
        Raylib.DrawCircleV(rotate, 7, Renderer.ToR(Palette.Ink));
        Raylib.DrawCircleV(rotate, 5, line);
        if (h.Resize is { } corner)
        {
            var s = cam.WorldToScreen(corner, screen);
            Raylib.DrawRectangleRec(new Rectangle(s.X - 7, s.Y - 7, 14, 14), Renderer.ToR(Palette.Ink));
            Raylib.DrawRectangleRec(new Rectangle(s.X - 5, s.Y - 5, 10, 10), line);
        }
        if (_controller.PendingSize is { } size)
            Label(_fonts.Get(false), $"{size.X:0.##} x {size.Y:0.##}", centre + new Vector2(0, 20) * scale, 15 * scale);
    }

    private void DrawPalette(Vector2 screen, float scale, Font font, Font bold)
    {
        var panel = EditorLayout.Palette(screen);
        Raylib.DrawRectangleRec(R(panel), Renderer.ToR(Palette.Ink.WithAlpha(0.82f)));
        Text(bold, "Templates", new Vector2(panel.X + 8 * scale, panel.Y + 4 * scale), 16 * scale, Palette.Butter);
        var list = Templates();
        float cell = CellHeight * scale;
        _scroll = Math.Min(_scroll, Math.Max(0, list.Count * cell - (panel.Height - 24 * scale)));
        Raylib.BeginScissorMode((int)panel.X, (int)(panel.Y + 24 * scale), (int)panel.Width, (int)(panel.Height - 24 * scale));
        for (int i = 0; i < list.Count; i++)
        {
            float y = panel.Y + 24 * scale + i * cell - _scroll;
            if (y + cell < panel.Y || y > panel.Y + panel.Height) continue;
            var box = new ScreenRect(panel.X + 6 * scale, y + 2 * scale, 46 * scale, 46 * scale);
            Raylib.DrawRectangleRec(R(box), Renderer.ToR(Palette.Sky.WithAlpha(0.35f)));
            Thumbnail(list[i], box);
            Text(font, list[i].Name, new Vector2(panel.X + 6 * scale, y + 50 * scale), 13 * scale, Palette.Cream);
        }
        Raylib.EndScissorMode();
    }

    /// <summary>A template's picture fitted into <paramref name="box"/>.</summary>
    private static void Thumbnail(TemplatePicture t, ScreenRect box)
    {
        var extent = t.Max - t.Min;
        float ppu = Math.Min(box.Width / Math.Max(extent.X, 0.01f), box.Height / Math.Max(extent.Y, 0.01f));
        var mid = (t.Min + t.Max) / 2;
        var at = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        foreach (var s in t.Shapes) Shape(s, at + new Vector2(s.Centre.X - mid.X, mid.Y - s.Centre.Y) * ppu, ppu);
    }

    /// <summary>A template's picture at a world point, as it will stand once placed.</summary>
    private static void Picture(TemplatePicture t, Camera cam, Vector2 screen, Vector2 world)
    {
        float ppu = cam.PixelsPerUnit(screen);
        foreach (var s in t.Shapes) Shape(s with { Color = s.Color.WithAlpha(0.6f) }, cam.WorldToScreen(world + s.Centre, screen), ppu);
    }

    private static void Shape(PictureShape s, Vector2 at, float ppu)
    {
        var c = Renderer.ToR(s.Color);
        if (s.Circle) Raylib.DrawCircleV(at, Math.Max(1, s.Half.X * ppu), c);
        else
        {
            var size = s.Half * 2 * ppu;
            Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, Math.Max(1, size.X), Math.Max(1, size.Y)), size / 2, -s.Degrees, c);
        }
    }

    private void DrawStatus(Vector2 screen, float scale, Font font, Font bold, double lines)
    {
        var bar = EditorLayout.Status(screen);
        Raylib.DrawRectangleRec(R(bar), Renderer.ToR(Palette.Ink.WithAlpha(0.88f)));
        var w = _input.PointerWorld;
        var file = _session.RelativeFile + (_session.HasUnsavedChanges ? " *" : "");
        var text = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"EDIT  {file}   x {w.X:0.00}  y {w.Y:0.00}   grid {_session.Grid:0.##} (lines {lines:0.##})   {_session.Selected?.Path ?? "nothing selected"}");
        float size = 16 * scale;
        Text(bold, text, new Vector2(10 * scale, bar.Y + 7 * scale), size, Palette.Cream);
        var help = AskingWinOrLose ? $"Save the recording: W as plays/{_session.SceneName}.win.json, L as .lose.json, Esc drops it" : _session.Status.Length > 0 ? _session.Status.Split('\n')[0] : "F5 play  Ctrl+S save  Ctrl+Z undo  F2 leave";
        var m = Raylib.MeasureTextEx(font, help, size, 0);
        Text(font, help, new Vector2(Math.Max(bar.Width / 2, bar.Width - m.X - 10 * scale), bar.Y + 7 * scale), size, _session.Status.Length > 0 && !_session.Status.StartsWith("saved", StringComparison.Ordinal) && !_session.Status.StartsWith("editing", StringComparison.Ordinal) ? Palette.Coral : Palette.Butter);
    }

    private static void Label(Font font, string text, Vector2 at, float size)
    {
        var m = Raylib.MeasureTextEx(font, text, size, 0);
        Raylib.DrawRectangleRec(new Rectangle(at.X - 4, at.Y - 2, m.X + 8, m.Y + 4), Renderer.ToR(Palette.Ink.WithAlpha(0.85f)));
        Text(font, text, at, size, Palette.Cream);
    }

    private static void Text(Font font, string text, Vector2 at, float size, Engine.Presentation.Color color) =>
        Raylib.DrawTextEx(font, text, at, size, 0, Renderer.ToR(color));

    private static Rectangle R(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);
}
