using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Toybox.Engine.Content;
using Toybox.Engine.Input;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Desktop;

/// <summary>
/// The game's window: one frame of <see cref="Step"/> reads the window's size, runs the game's
/// frame with the real frame time (capped by the engine) unless the window is minimised or has
/// lost focus, then draws it. Everything Raylib is called on the thread that opened the window.
/// Between frames it applies live reloads of the content (F5, or a saved file when watching) and,
/// while the edited files are bad, shows their problems over the running scene.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private readonly Game _game;
    private readonly DesktopOptions _options;
    private readonly Fonts _fonts;
    private readonly Renderer _renderer;
    private readonly DebugOverlay _overlay = new();
    private readonly LiveReload _reload;
    private readonly RaylibAudioOutput? _audio;
    private readonly string _raylibBase;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _targetFps = -1;
    private readonly PauseGate _pause = new();
    private readonly WindowInput _input = new();
    private readonly Transitions _f1, _f12, _f11, _enter, _leftAlt, _rightAlt;
    private readonly List<Notice> _notices = new();
    private readonly List<string> _noticeLines = new();
    private bool _fullscreen;
    private WindowPlacement? _placementSeen;
    private long _placementSince;
    private bool _open = true;
    private int _shotCounter, _raylibShots;
    // Rlgl keeps the pointer it is given as its active batch and writes through it on every draw
    // call, so the batch lives in native memory of its own: a field of this object would move
    // under rlgl's feet whenever the garbage collector compacts the heap.
    private unsafe RenderBatch* _batch;

    private DesktopWindow(Game game, DesktopOptions options)
    {
        _game = game;
        _options = options;
        _raylibBase = Environment.CurrentDirectory;
        _fonts = new Fonts(Path.Combine(options.ContentRoot, "fonts"), game.Log, options.Fonts);
        _renderer = new Renderer(_fonts, game.Log, options.Shapes?.Take()) { EdgeFringe = !options.Antialiasing };
        _overlay.Visible = options.DebugOverlay;
        _reload = new LiveReload(game);
        _reload.Reloaded += _renderer.ForgetImages;
        if (options.WatchContent) _reload.Watch(options.ContentRoot);
        unsafe
        {
            // Made with a window opened ahead, while the game was still being made.
            _batch = s_batchAhead is not null ? s_batchAhead : LoadBatch();
            s_batchAhead = null;
            Rlgl.SetRenderBatchActive(_batch);
        }
        if (options.Audio)
        {
            _audio = new RaylibAudioOutput(game.Log);
            game.Audio.Output = _audio;
        }
        if (game.InputSource is null)
        {
            var mapPath = Path.Combine(options.ContentRoot, "input.json");
            var map = InputMap.Load(mapPath);
            game.InputSource = new DesktopInput(map, mapPath, _input);
            // The map's keys press its buttons (and the primary button) in the engine.
            map.ApplyTo(game);
        }
        _f1 = _input.Key(KeyboardKey.F1);
        _f12 = _input.Key(KeyboardKey.F12);
        _f11 = _input.Key(KeyboardKey.F11);
        _enter = _input.Key(KeyboardKey.Enter);
        _leftAlt = _input.Key(KeyboardKey.LeftAlt);
        _rightAlt = _input.Key(KeyboardKey.RightAlt);
        if (options.RestoreWindow) RestorePlacement();
        if (options.RecordPath is not null) game.InputSource = _recorder = new InputRecorder(game.InputSource, game);
        if (options.Editor is { } editor)
        {
            _editor = new EditorWindow(editor, _input, _fonts, options.StartInEditMode);
            _reload.Reloaded += _editor.AfterReload;
        }
        DisplayLoss.Watch(OnDisplayLost);
    }

    /// <summary>The display went away mid-run: what can still be kept is kept, and the run says so once.</summary>
    private void OnDisplayLost()
    {
        const string Cause = "the window was destroyed from outside, or the X server went away";
        if (_recorder is not null) SaveRecording(_options.RecordPath!);
        _game.Log.Error($"The display was lost after {FrameCount} frames ({Cause}); the game ends");
        _options.DisplayLost?.Invoke($"the display was lost while the window was open ({Cause}); the game ends");
    }

    private readonly EditorWindow? _editor;

    /// <summary>Edit mode, in a run that allows editing; null otherwise.</summary>
    internal EditorWindow? Editor => _editor;

    private readonly InputRecorder? _recorder;

    /// <summary>Frames run and drawn so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The game shown.</summary>
    public Game Game => _game;

    /// <summary>The renderer (its last render list says what was drawn).</summary>
    public Renderer Renderer => _renderer;

    /// <summary>The sound output, or null when audio is off.</summary>
    public RaylibAudioOutput? Audio => _audio;

    /// <summary>Whether the debug overlay is shown (F1 toggles it).</summary>
    public bool DebugOverlayVisible => _overlay.Visible;

    /// <summary>Live reload of the running scene (F5, and saved files when <see cref="DesktopOptions.WatchContent"/> is on).</summary>
    public LiveReload LiveReload => _reload;

    /// <summary>True while the window fills the screen (the player's fullscreen preference, applied).</summary>
    public bool IsFullscreen => _fullscreen;

    /// <summary>True while the game is paused (window minimised or unfocused).</summary>
    public bool IsPaused => _pause.Paused;

    /// <summary>Milliseconds the last <see cref="Step"/> spent building the frame's batch, before it was sent to the GPU.</summary>
    public double LastBuildMilliseconds { get; private set; }

    /// <summary>Full path of the last screenshot saved, or null.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Milliseconds the last <see cref="Step"/> spent drawing (building and submitting the frame, swap excluded).</summary>
    public double LastDrawMilliseconds { get; private set; }

    /// <summary>
    /// Opens the window, or returns null with an exit code after one clear log line (no display,
    /// or the window could not be created). A window opened ahead by <see cref="OpenAhead(Log, DesktopOptions, out int)"/> is
    /// taken as it is.
    /// </summary>
    public static DesktopWindow? Open(Game game, DesktopOptions options, out int exitCode)
    {
        exitCode = 0;
        if (s_openedAhead) RaylibLog.Attach(game.Log, options.RaylibLogLevel);
        else if (!OpenAhead(game.Log, options, out exitCode)) return null;
        s_openedAhead = false;
        try
        {
            return new DesktopWindow(game, options);
        }
        catch
        {
            unsafe
            {
                if (s_batchAhead is not null) FreeBatch(s_batchAhead);
                s_batchAhead = null;
            }
            Raylib.CloseWindow();
            RaylibLog.Detach();
            throw;
        }
    }

    private static bool s_openedAhead;
    private static unsafe RenderBatch* s_batchAhead;

    // Several buffers of Raylib's default size (8,192 quads) instead of its one: a software
    // renderer does not stall on a buffer it is still reading. Buffers of 32,768 quads drew the
    // draw benchmark's 2,000 and 4,000 sprites no faster and took 11 ms more to make before the
    // first frame.
    private static unsafe RenderBatch* LoadBatch()
    {
        var batch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(3, 8192);
        return batch;
    }

    private static unsafe void FreeBatch(RenderBatch* batch)
    {
        Rlgl.UnloadRenderBatch(*batch);
        NativeMemory.Free(batch);
    }

    /// <summary>The window library's file as this system names it.</summary>
    private static string WindowLibraryFile =>
        OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";

    /// <summary>
    /// Opens the native window and its GL context before there is a game to show in it, with its
    /// lines going to <paramref name="log"/> until <see cref="Open"/> takes it for a game (on this
    /// same thread). False with an exit code after one clear log line (no display, or the window
    /// could not be created). A window nothing takes is closed by <see cref="CloseAhead"/>.
    /// </summary>
    public static bool OpenAhead(Log log, DesktopOptions options, out int exitCode) => OpenAhead(log, options, DisplayAnswer.Ask(), out exitCode);

    /// <summary>
    /// <see cref="OpenAhead(Log, DesktopOptions, out int)"/> with the display's answer already
    /// asked (<see cref="DisplayAnswer.Ask"/>), so that the display is not asked twice; the answer's
    /// connection is closed here either way.
    /// </summary>
    public static bool OpenAhead(Log log, DesktopOptions options, DisplayAnswer answer, out int exitCode)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(answer);
        exitCode = answer.Code;
        var held = answer.TakeConnection();
        if (exitCode != 0)
        {
            log.Error(answer.Reason);
            return false;
        }
        try
        {
            RaylibLog.Attach(log, options.RaylibLogLevel);
        }
        catch (DllNotFoundException)
        {
            // The first call into the window library is where a missing or unloadable library shows.
            log.Error($"The window library could not be loaded: {WindowLibraryFile} (or a library it needs) is missing from {AppContext.BaseDirectory}; reinstall the game");
            exitCode = DesktopHost.WindowFailed;
            return false;
        }
        Raylib.SetConfigFlags(options.Antialiasing ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        // The probe's connection stays open until the window library has its own.
        using (held) Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            log.Error("The window could not be created (see the raylib lines above)");
            RaylibLog.Detach();
            exitCode = DesktopHost.WindowFailed;
            return false;
        }
        Raylib.SetWindowMinSize(320, 180);
        SetIcon(Path.Combine(options.ContentRoot, "icon.png"), log);
        // Esc belongs to the game; the window closes only through its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Shapes come in either winding (mirrored or turned-over entities): draw both faces.
        Rlgl.DisableBackfaceCulling();
        unsafe
        {
            s_batchAhead = LoadBatch();
        }
        s_openedAhead = true;
        return true;
    }

    /// <summary>Closes a window opened by <see cref="OpenAhead(Log, DesktopOptions, out int)"/> that no game came to (its game could not be made).</summary>
    public static void CloseAhead()
    {
        if (!s_openedAhead) return;
        s_openedAhead = false;
        unsafe
        {
            if (s_batchAhead is not null) FreeBatch(s_batchAhead);
            s_batchAhead = null;
        }
        Raylib.CloseWindow();
        RaylibLog.Detach();
    }

    /// <summary>Gives the window the game's icon (an RGBA PNG); a missing or unreadable file leaves the default with one warning.</summary>
    private static void SetIcon(string path, Log log)
    {
        var icon = File.Exists(path) ? Raylib.LoadImage(path) : default;
        if (!Raylib.IsImageValid(icon))
        {
            log.Warning($"The window icon {path} is missing or not a PNG image; the window keeps the default icon");
            return;
        }
        if (icon.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>True once the user has closed the window.</summary>
#pragma warning disable CA1822 // a question about this window (the window library keeps its one window's state for it)
    public bool ShouldClose => Raylib.WindowShouldClose();
#pragma warning restore CA1822

    /// <summary>Runs and draws one frame.</summary>
    public void Step()
    {
        var game = _game;
        if (game.TargetFrameRate != _targetFps)
        {
            _targetFps = game.TargetFrameRate;
            Raylib.SetTargetFPS(Math.Max(0, _targetFps));
        }
        game.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // What the last poll (in the previous EndDrawing) brought in, once for the game and the window's keys.
        _input.Sample();

        // Reloads happen between frames, paused or not: an edit saved in another window shows at once.
        if (Raylib.IsKeyPressed(KeyboardKey.F5) && _editor?.OwnsF5 != true) _reload.Reload();
        else _reload.Poll();

        float? dt = _pause.Next(Raylib.IsWindowMinimized(), Raylib.IsWindowFocused(), Raylib.GetFrameTime(), _targetFps);
        if (_pause.News == PauseNews.Paused) _game.Log.Info("Paused (window minimised or unfocused)");
        else if (_pause.News == PauseNews.Resumed) _game.Log.Info("Resumed");
        // In edit mode the level stands still: the editor takes the frame's input instead.
        bool editing = _editor?.BeforeFrame(game) ?? false;
        if (dt is { } frameTime && !editing) game.RunFrame(frameTime);

        if (_f1.Down) _overlay.Visible = !_overlay.Visible;
        bool alt = _leftAlt.Held || _rightAlt.Held;
        if (_f11.Down || (_enter.Down && alt)) game.Preferences.Fullscreen = !game.Preferences.Fullscreen;
        if (game.Preferences.Fullscreen != _fullscreen) ApplyFullscreen(game.Preferences.Fullscreen);
        else if (!_fullscreen && _options.RestoreWindow) NotePlacement();
        bool f12 = _f12.Down;

        long start = _clock.ElapsedTicks;
        Raylib.BeginDrawing();
        _renderer.Draw(game, (float)_clock.Elapsed.TotalSeconds);
        _editor?.Draw(game);
        if (_pause.Paused && !Raylib.IsWindowMinimized()) DrawPausedBanner();
        _overlay.Draw(game, _fonts, Raylib.GetFrameTime());
        if (_reload.Errors.Count > 0) DrawContentErrors(_reload.Errors);
        DrawNotices();
        LastBuildMilliseconds = (_clock.ElapsedTicks - start) * 1000.0 / Stopwatch.Frequency;
        Rlgl.DrawRenderBatchActive();
        LastDrawMilliseconds = (_clock.ElapsedTicks - start) * 1000.0 / Stopwatch.Frequency;
        FrameCount++;

        if (f12) SaveF12Screenshot();
        if (_options.ScreenshotPath is { } path && FrameCount == _options.ScreenshotAtFrame) SaveScreenshot(path);
        // Raylib saves its own copy in EndDrawing when its own key state says F12 went down.
        bool raylibShot = Raylib.IsKeyPressed(KeyboardKey.F12);
        Raylib.EndDrawing();
        if (raylibShot) RemoveRaylibScreenshot();
    }

    private void DrawPausedBanner()
    {
        var s = _game.ScreenSize;
        float scale = UiRect.ScaleFor(s);
        var font = _fonts.Get(true);
        const string text = "Paused";
        float size = 40 * scale;
        var m = Raylib.MeasureTextEx(font, text, size, 0);
        Raylib.DrawRectangleRec(new Rectangle(0, 0, s.X, s.Y), Renderer.ToR(Palette.Shade));
        Raylib.DrawTextEx(font, text, (s - m) / 2f, size, 0, Renderer.ToR(Palette.Cream));
    }

    /// <summary>
    /// The problems of a refused reload, over the running scene until a reload succeeds: below a
    /// level's top bar (title, Menu, Retry, the pause button), so that those stay in reach. The
    /// banner is drawn only: the pointer goes through it to what is under it.
    /// </summary>
    private void DrawContentErrors(IReadOnlyList<string> errors)
    {
        const int MaxLines = 12;
        var s = _game.ScreenSize;
        var picture = UiRect.RootFor(s);
        float top = picture.Y + TopBarHeight * UiRect.ScaleFor(s);
        float size = MathF.Max(14f, 18f * UiRect.ScaleFor(s));
        float pad = size * 0.8f;
        var regular = _fonts.Get(false);
        var bold = _fonts.Get(true);
        var lines = new List<string>();
        foreach (var e in errors) Wrap(regular, e, size, s.X - 2 * pad, lines);
        int shown = Math.Min(lines.Count, MaxLines);
        const string title = "The edited files have errors; the running scene stays until they are fixed (save again, or F5)";
        float lineHeight = size * 1.25f;
        float height = pad * 2 + lineHeight * (shown + 1 + (lines.Count > shown ? 1 : 0));
        Raylib.DrawRectangleRec(new Rectangle(0, top, s.X, height), Renderer.ToR(Palette.Ink.WithAlpha(0.9f)));
        Raylib.DrawTextEx(bold, title, new Vector2(pad, top + pad), size, 0, Renderer.ToR(Palette.Coral));
        for (int i = 0; i < shown; i++)
            Raylib.DrawTextEx(regular, lines[i], new Vector2(pad, top + pad + lineHeight * (i + 1)), size, 0, Renderer.ToR(Palette.Cream));
        if (lines.Count > shown)
            Raylib.DrawTextEx(regular, $"... and {lines.Count - shown} more line(s): run check for the whole list", new Vector2(pad, top + pad + lineHeight * (shown + 1)), size, 0, Renderer.ToR(Palette.Cream));
    }

    /// <summary>Height of a level's top bar (its title, Menu, Retry and pause buttons), reference pixels from the top of the picture.</summary>
    internal const float TopBarHeight = 88f;

    /// <summary>The notices of the game (<see cref="Game.Notices"/>), stacked at the bottom centre of the picture, newest lowest.</summary>
    private void DrawNotices()
    {
        _game.Notices.CopyCurrent(_notices);
        if (_notices.Count == 0) return;
        var s = _game.ScreenSize;
        var picture = UiRect.RootFor(s);
        float scale = UiRect.ScaleFor(s);
        float size = MathF.Max(14f, 24f * scale);
        float pad = 14f * scale;
        var font = _fonts.Get(true);
        float bottom = picture.Y + picture.Height - 84f * scale;
        float widest = MathF.Min(picture.Width, s.X) - 32f * scale;
        for (int i = _notices.Count - 1; i >= 0; i--)
        {
            var n = _notices[i];
            // A long notice (a file's path, say) goes on over more lines rather than off the screen.
            _noticeLines.Clear();
            Wrap(font, n.Text, size, widest - 2 * pad, _noticeLines);
            float textWidth = 0f;
            foreach (var line in _noticeLines) textWidth = MathF.Max(textWidth, Raylib.MeasureTextEx(font, line, size, 0).X);
            float lineHeight = size * 1.2f;
            float w = textWidth + 2 * pad, h = lineHeight * _noticeLines.Count + 2 * pad;
            var r = new Rectangle(picture.X + (picture.Width - w) / 2f, bottom - h, w, h);
            var face = n.Kind == NoticeKind.Problem ? Palette.Coral : Palette.Ink;
            Raylib.DrawRectangleRounded(r, MathF.Min(0.5f, 2f * pad / h), 8, Renderer.ToR(face.WithAlpha(0.95f)));
            Raylib.DrawRectangleRoundedLinesEx(r, MathF.Min(0.5f, 2f * pad / h), 8, 2f * scale, Renderer.ToR(Palette.Cream));
            for (int l = 0; l < _noticeLines.Count; l++)
                Raylib.DrawTextEx(font, _noticeLines[l].TrimStart(), new Vector2(r.X + pad, r.Y + pad + l * lineHeight), size, 0, Renderer.ToR(Palette.Cream));
            bottom -= h + 8f * scale;
        }
    }

    /// <summary>Fills the screen without a border, or goes back to the window as it was.</summary>
    private void ApplyFullscreen(bool on)
    {
        if (on) StorePlacement();
        Raylib.ToggleBorderlessWindowed();
        _fullscreen = on;
        _game.Log.Info(on ? "Fullscreen on" : "Fullscreen off");
    }

    /// <summary>Puts the window where the preferences remember it (kept on a monitor), and in fullscreen when they say so.</summary>
    private void RestorePlacement()
    {
        var prefs = _game.Preferences;
        if (prefs.Window is { } w)
        {
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            int width = Math.Clamp(w.Width, 320, Math.Max(320, mw)), height = Math.Clamp(w.Height, 180, Math.Max(180, mh));
            Raylib.SetWindowSize(width, height);
            if (w.X > -width / 2 && w.Y >= 0 && w.X < mw - 40 && w.Y < mh - 40) Raylib.SetWindowPosition(w.X, w.Y);
        }
        _placementSeen = Placement();
        if (prefs.Fullscreen) ApplyFullscreen(true);
    }

    private static WindowPlacement Placement()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Out of fullscreen: a place or size the window has kept for half a second becomes the remembered one.</summary>
    private void NotePlacement()
    {
        var now = Placement();
        if (now != _placementSeen)
        {
            _placementSeen = now;
            _placementSince = _clock.ElapsedMilliseconds;
        }
        else if (_game.Preferences.Window != now && _clock.ElapsedMilliseconds - _placementSince >= 500) _game.Preferences.Window = now;
    }

    private void StorePlacement()
    {
        if (!_fullscreen && _placementSeen is { } seen) _game.Preferences.Window = seen;
    }

    /// <summary>Splits <paramref name="text"/> at spaces into lines no wider than <paramref name="width"/> pixels.</summary>
    private static void Wrap(Font font, string text, float size, float width, List<string> lines)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, 0).X > width)
            {
                lines.Add(line);
                line = "    " + word;
            }
            else line = candidate;
        }
        if (line.Length > 0) lines.Add(line);
    }

    /// <summary>Draws one more frame of the scene as it stands (without simulating) and saves it to <paramref name="path"/>; false when it could not be saved.</summary>
    public bool DrawAndSave(string path)
    {
        Raylib.BeginDrawing();
        _renderer.Draw(_game, 0f);
        bool saved = SaveScreenshot(path);
        Raylib.EndDrawing();
        return saved;
    }

    /// <summary>Saves what has been drawn so far in this frame as a PNG at <paramref name="path"/> (its folder is created); true on success.</summary>
    public bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _game.Log.Error($"Screenshot could not be saved: {full} ({e.Message})");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) LastScreenshot = full;
        if (ok) _game.Log.Info($"Screenshot saved: {full}");
        else _game.Log.Error($"Screenshot could not be saved: {full}");
        return ok;
    }

    /// <summary>A screenshot the player asked for (F12): saved or not, the screen says so too.</summary>
    private void SaveShotAndTell(string path)
    {
        if (SaveScreenshot(path)) _game.Notices.Post($"Screenshot saved: {Path.GetFileName(path)}", NoticeKind.Info, 3f, logged: true);
        else _game.Notices.Post($"The screenshot could not be saved to {Path.GetDirectoryName(Path.GetFullPath(path))}", NoticeKind.Problem, logged: true);
    }

    private void SaveF12Screenshot()
    {
        var folder = _options.ScreenshotFolder ?? Path.Combine(Environment.CurrentDirectory, "screenshots");
        var name = $"toybox-{DateTime.Now:yyyyMMdd-HHmmss}-{_shotCounter++:000}.png";
        SaveShotAndTell(Path.Combine(folder, name));
    }

    // Raylib saves its own copy on F12 (screenshot000.png, 001, ... in the start-up folder); ours
    // is the one kept, so that a run does not litter the working folder.
    private void RemoveRaylibScreenshot()
    {
        var raylibs = Path.Combine(_raylibBase, $"screenshot{_raylibShots:000}.png");
        _raylibShots++;
        try
        {
            var info = new FileInfo(raylibs);
            if (info.Exists && DateTime.Now - info.LastWriteTime < TimeSpan.FromSeconds(5)) info.Delete();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private void SaveRecording(string path)
    {
        try
        {
            _recorder!.Save(path);
            _game.Log.Info($"Recorded {_recorder.Frames} frames: {Path.GetFullPath(path)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _game.Log.Error($"The recording could not be saved to {path}: {e.Message}");
        }
    }

    /// <summary>Closes the window, the sound device and everything loaded (and saves the recording, if one is kept).</summary>
    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        DisplayLoss.Stop();
        if (_recorder is not null) SaveRecording(_options.RecordPath!);
        if (_options.RestoreWindow && !_fullscreen && _placementSeen is { } last) _game.Preferences.Window = last;
        if (_audio is not null)
        {
            _game.Audio.Output = NullAudioOutput.Instance;
            _audio.Dispose();
        }
        _reload.Dispose();
        _input.Dispose();
        _renderer.Dispose();
        _fonts.Dispose();
        unsafe
        {
            if (_batch is not null)
            {
                // Back to rlgl's own batch first: it must never point at freed memory.
                Rlgl.SetRenderBatchActive(null);
                FreeBatch(_batch);
                _batch = null;
            }
        }
        Raylib.CloseWindow();
        RaylibLog.Detach();
    }
}
