using Toybox.Engine.Services;
using Toybox.Engine.Editing;

namespace Toybox.Desktop;

/// <summary>How the desktop host runs a game: window, content folder, screenshots, audio.</summary>
public sealed class DesktopOptions
{
    /// <summary>The content folder (fonts under fonts/, sprites and sounds are resolved by the loader).</summary>
    public string ContentRoot { get; init; } = "content";

    /// <summary>
    /// The faces rasterised ahead from the content's fonts/ folder (<see cref="FontFaces.Prepare"/>),
    /// taken by the window when it opens; null to load them there. Handed over before the window
    /// opens, from whichever thread made them.
    /// </summary>
    public FontFaces? Fonts { get; set; }

    /// <summary>The shape atlas made ahead (<see cref="ShapesAhead.Empty"/>, <see cref="ShapesAhead.Render"/>), or null for the window to make its own.</summary>
    public ShapesAhead? Shapes { get; set; }

    /// <summary>Window title.</summary>
    public string Title { get; init; } = "Toybox";

    /// <summary>Initial window width, pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Initial window height, pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>When set, the screenshot taken after frame <see cref="ScreenshotAtFrame"/>, then the host exits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames rendered before <see cref="ScreenshotPath"/> is saved (1 or more).</summary>
    public int ScreenshotAtFrame { get; init; } = 1;

    /// <summary>Folder of F12 screenshots; ./screenshots when null.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>Stop after this many frames (0 runs until the window is closed).</summary>
    public int MaxFrames { get; init; }

    /// <summary>Whether the sound device is opened.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Least severe Raylib log line routed into the game's log.</summary>
    public LogLevel RaylibLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>
    /// Whether the window asks for 4x multisampling. Off by default: shapes come pre-rendered with
    /// smooth edges, and large ones get a smoothing fringe, so it only costs time (a lot of it on
    /// a software renderer).
    /// </summary>
    public bool Antialiasing { get; init; }

    /// <summary>
    /// Whether a change of a file under <see cref="ContentRoot"/> reloads the running scene (F5
    /// reloads it by hand either way).
    /// </summary>
    public bool WatchContent { get; init; }

    /// <summary>Whether the debug overlay is on at start (F1 toggles it).</summary>
    public bool DebugOverlay { get; init; }

    /// <summary>When set, the player's input and frame times are written here as an input script when the window closes.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Whether the window takes the place, size and fullscreen the player's preferences remember (instead of <see cref="Width"/> x <see cref="Height"/>).</summary>
    public bool RestoreWindow { get; init; }

    /// <summary>
    /// Called with one line saying what happened when the display goes away mid-run, just before
    /// the process ends with <see cref="DesktopHost.DisplayLost"/> (the recording is saved and the
    /// line logged first); the program prints it on standard error.
    /// </summary>
    public Action<string>? DisplayLost { get; init; }

    /// <summary>Called after each drawn frame with the window (tests and tools); returning false closes it.</summary>
    public Func<DesktopWindow, bool>? AfterFrame { get; init; }

    /// <summary>The editor of a run that allows editing (F2 toggles edit mode), or null for players.</summary>
    public EditorSession? Editor { get; set; }

    /// <summary>Whether the window opens in edit mode (toybox edit).</summary>
    public bool StartInEditMode { get; init; }

    /// <summary>
    /// Options from the desktop's command-line arguments (<c>--screenshot FILE --at-frame N</c>);
    /// other arguments are left for the program.
    /// </summary>
    /// <exception cref="ArgumentException">A value is missing or not a positive frame count.</exception>
    public static DesktopOptions FromArguments(IReadOnlyList<string> args, string contentRoot = "content")
    {
        string? shot = null;
        int atFrame = 1;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--screenshot":
                    if (i + 1 >= args.Count) throw new ArgumentException("--screenshot needs a file name");
                    shot = args[++i];
                    break;
                case "--at-frame":
                    if (i + 1 >= args.Count || !int.TryParse(args[i + 1], out atFrame) || atFrame < 1)
                        throw new ArgumentException("--at-frame needs a frame count of 1 or more");
                    i++;
                    break;
            }
        }
        return new DesktopOptions { ContentRoot = contentRoot, ScreenshotPath = shot, ScreenshotAtFrame = atFrame };
    }
}
