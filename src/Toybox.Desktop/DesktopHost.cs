using Toybox.Engine;

namespace Toybox.Desktop;

/// <summary>Runs a game in a desktop window until it is closed.</summary>
public static class DesktopHost
{
    /// <summary>
    /// Opens the window and runs <paramref name="game"/> (already holding its first scene) until the
    /// window is closed, <see cref="DesktopOptions.MaxFrames"/> frames have run, or the screenshot
    /// of <see cref="DesktopOptions.ScreenshotPath"/> has been saved. Returns the exit code: 0 when
    /// it ran, 3 without a display, 4 when the window could not be created, 5 when the screenshot
    /// could not be saved.
    /// </summary>
    public static int Run(Game game, DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(options);
        DesktopWindow? window;
        try
        {
            window = DesktopWindow.Open(game, options, out int code);
            if (window is null) return code;
        }
        catch (FormatException e)
        {
            game.Log.Error(e.Message);
            return 2;
        }
        using (window)
        {
            while (!window.ShouldClose)
            {
                window.Step();
                if (options.ScreenshotPath is { } shot && window.FrameCount >= options.ScreenshotAtFrame)
                    return window.LastScreenshot == Path.GetFullPath(shot) ? 0 : 5;
                if (options.MaxFrames > 0 && window.FrameCount >= options.MaxFrames) break;
                if (options.AfterFrame is { } after && !after(window)) break;
            }
        }
        return 0;
    }
}
