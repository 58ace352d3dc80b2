using Toybox.Engine.Runtime;

namespace Toybox.Desktop;

/// <summary>Runs a game in a desktop window until it is closed.</summary>
public static class DesktopHost
{
    /// <summary>Exit code: the game ran.</summary>
    public const int Ran = 0;

    /// <summary>Exit code: the input map names an input the window does not have.</summary>
    public const int BadInputMap = 1;

    /// <summary>Exit code: no display (none set, or the one named does not answer).</summary>
    public const int NoDisplay = 3;

    /// <summary>Exit code: the display answered but the window could not be created.</summary>
    public const int WindowFailed = 4;

    /// <summary>Exit code: the screenshot could not be saved, or the window closed before its frame.</summary>
    public const int ScreenshotFailed = 5;

    /// <summary>Exit code: the display went away while the window was open (the window destroyed from outside, the X server gone).</summary>
    public const int DisplayLost = 9;

    /// <summary>
    /// Opens the window and runs <paramref name="game"/> (already holding its first scene) until the
    /// window is closed, the game quits (<see cref="Game.Quit"/>), <see cref="DesktopOptions.MaxFrames"/> frames have run, or the screenshot
    /// of <see cref="DesktopOptions.ScreenshotPath"/> has been saved. Returns the exit code:
    /// <see cref="Ran"/>, <see cref="BadInputMap"/>, <see cref="NoDisplay"/>, <see cref="WindowFailed"/>
    /// or <see cref="ScreenshotFailed"/>. A display lost mid-run ends the process from inside the
    /// window library's call with <see cref="DisplayLost"/>, after <see cref="DesktopOptions.DisplayLost"/>.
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
            return BadInputMap;
        }
        using (window)
        {
            while (!window.ShouldClose && !game.QuitRequested)
            {
                window.Step();
                if (options.ScreenshotPath is { } shot && window.FrameCount >= options.ScreenshotAtFrame)
                    return window.LastScreenshot == Path.GetFullPath(shot) ? Ran : ScreenshotFailed;
                if (options.MaxFrames > 0 && window.FrameCount >= options.MaxFrames) break;
                if (options.AfterFrame is { } after && !after(window)) break;
            }
        }
        if (options.ScreenshotPath is { } missed)
        {
            // Closed or quit before the screenshot's frame: the run did not do what it was asked.
            game.Log.Error($"The window closed after {window.FrameCount} frames, before the screenshot's frame {options.ScreenshotAtFrame}: {Path.GetFullPath(missed)} was not saved");
            return ScreenshotFailed;
        }
        return Ran;
    }
}
