using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Toybox.Engine;

namespace Toybox.Desktop;

/// <summary>
/// The game's window: one frame of <see cref="Step"/> reads the window's size, runs the game's
/// frame with the real frame time (capped by the engine) unless the window is minimised or has
/// lost focus, then draws it. Everything Raylib is called on the thread that opened the window.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private readonly Game _game;
    private readonly DesktopOptions _options;
    private readonly Fonts _fonts;
    private readonly Renderer _renderer;
    private readonly DebugOverlay _overlay = new();
    private readonly RaylibAudioOutput? _audio;
    private readonly string _raylibBase;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _targetFps = -1;
    private readonly PauseGate _pause = new();
    private bool _open = true;
    private int _shotCounter;
    private RenderBatch _batch;
    private bool _ownBatch;

    private DesktopWindow(Game game, DesktopOptions options)
    {
        _game = game;
        _options = options;
        _raylibBase = Environment.CurrentDirectory;
        _fonts = new Fonts(Path.Combine(options.ContentRoot, "fonts"), game.Log);
        _renderer = new Renderer(_fonts, game.Log) { EdgeFringe = !options.Antialiasing };
        _overlay.Visible = options.DebugOverlay;
        // A larger batch in several buffers than Raylib's default (one of 8,192 quads): a busy
        // scene is sent in fewer draw calls, and a software renderer does not stall on a buffer
        // it is still reading.
        _batch = Rlgl.LoadRenderBatch(3, 32768);
        unsafe
        {
            fixed (RenderBatch* b = &_batch) Rlgl.SetRenderBatchActive(b);
        }
        _ownBatch = true;
        if (options.Audio)
        {
            _audio = new RaylibAudioOutput(game.Log);
            game.Audio.Output = _audio;
        }
        if (game.InputSource is null)
        {
            var mapPath = Path.Combine(options.ContentRoot, "input.json");
            game.InputSource = new DesktopInput(InputMap.Load(mapPath), mapPath);
        }
        if (options.RecordPath is not null) game.InputSource = _recorder = new InputRecorder(game.InputSource, game);
    }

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
    /// or the window could not be created).
    /// </summary>
    public static DesktopWindow? Open(Game game, DesktopOptions options, out int exitCode)
    {
        exitCode = 0;
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            game.Log.Error(reason);
            exitCode = 3;
            return null;
        }
        RaylibLog.Attach(game.Log, options.RaylibLogLevel);
        Raylib.SetConfigFlags(options.Antialiasing ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            game.Log.Error("The window could not be created (see the raylib lines above)");
            RaylibLog.Detach();
            exitCode = 4;
            return null;
        }
        Raylib.SetWindowMinSize(320, 180);
        // Esc belongs to the game; the window closes only through its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Shapes come in either winding (mirrored or turned-over entities): draw both faces.
        Rlgl.DisableBackfaceCulling();
        try
        {
            return new DesktopWindow(game, options);
        }
        catch
        {
            Raylib.CloseWindow();
            RaylibLog.Detach();
            throw;
        }
    }

    /// <summary>True once the user has closed the window.</summary>
    public bool ShouldClose => Raylib.WindowShouldClose();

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

        bool wasPaused = _pause.Paused;
        float? dt = _pause.Next(Raylib.IsWindowMinimized(), Raylib.IsWindowFocused(), Raylib.GetFrameTime(), _targetFps);
        if (_pause.Paused != wasPaused) _game.Log.Info(_pause.Paused ? "Paused (window minimised or unfocused)" : "Resumed");
        if (dt is { } frameTime) game.RunFrame(frameTime);

        if (Raylib.IsKeyPressed(KeyboardKey.F1)) _overlay.Visible = !_overlay.Visible;
        bool f12 = Raylib.IsKeyPressed(KeyboardKey.F12);

        long start = _clock.ElapsedTicks;
        Raylib.BeginDrawing();
        _renderer.Draw(game, (float)_clock.Elapsed.TotalSeconds);
        if (_pause.Paused && !Raylib.IsWindowMinimized()) DrawPausedBanner();
        _overlay.Draw(game, _fonts, Raylib.GetFrameTime());
        LastBuildMilliseconds = (_clock.ElapsedTicks - start) * 1000.0 / Stopwatch.Frequency;
        Rlgl.DrawRenderBatchActive();
        LastDrawMilliseconds = (_clock.ElapsedTicks - start) * 1000.0 / Stopwatch.Frequency;
        FrameCount++;

        if (f12) SaveF12Screenshot();
        if (_options.ScreenshotPath is { } path && FrameCount == _options.ScreenshotAtFrame) SaveScreenshot(path);
        Raylib.EndDrawing();
        if (f12) RemoveRaylibScreenshot();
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

    /// <summary>Saves what has been drawn so far in this frame as a PNG at <paramref name="path"/> (its folder is created); true on success.</summary>
    public bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) LastScreenshot = full;
        if (ok) _game.Log.Info($"Screenshot saved: {full}");
        else _game.Log.Error($"Screenshot could not be saved: {full}");
        return ok;
    }

    private void SaveF12Screenshot()
    {
        var folder = _options.ScreenshotFolder ?? Path.Combine(Environment.CurrentDirectory, "screenshots");
        var name = $"toybox-{DateTime.Now:yyyyMMdd-HHmmss}-{_shotCounter:000}.png";
        SaveScreenshot(Path.Combine(folder, name));
    }

    // Raylib saves its own copy on F12 (screenshot000.png, 001, ... in the start-up folder); ours
    // is the one kept, so that a run does not litter the working folder.
    private void RemoveRaylibScreenshot()
    {
        var raylibs = Path.Combine(_raylibBase, $"screenshot{_shotCounter:000}.png");
        _shotCounter++;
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
        if (_recorder is not null) SaveRecording(_options.RecordPath!);
        if (_audio is not null)
        {
            _game.Audio.Output = NullAudioOutput.Instance;
            _audio.Dispose();
        }
        _renderer.Dispose();
        _fonts.Dispose();
        if (_ownBatch)
        {
            unsafe { Rlgl.SetRenderBatchActive(null); }
            Rlgl.UnloadRenderBatch(_batch);
            _ownBatch = false;
        }
        Raylib.CloseWindow();
        RaylibLog.Detach();
    }
}
