namespace Toybox;

/// <summary>The program's exit codes, one meaning each (docs/command-line.md lists them).</summary>
internal static class ExitCodes
{
    /// <summary>The run, the check or the screenshot went as asked; <c>--until-active</c> saw its entity active.</summary>
    public const int Ok = 0;

    /// <summary>
    /// The game could not start, <c>check</c> found errors, a play of <c>plays</c> did not go as expected,
    /// or <c>format</c> met a file it could not read or parse (with <c>--check</c>: or one out of the house
    /// style): content folder missing or broken, a bad
    /// input script or input map, an unknown start scene, an unusable <c>--log</c> file or <c>--data-dir</c>.
    /// </summary>
    public const int CannotStart = 1;

    /// <summary>The command line is wrong (an unknown option, a missing or bad value, an option given twice, options that contradict each other).</summary>
    public const int BadArguments = 2;

    /// <summary>No display to open the window on (none set, or the one named does not answer).</summary>
    public const int NoDisplay = Desktop.DesktopHost.NoDisplay;

    /// <summary>A display answered but the window could not be created.</summary>
    public const int WindowFailed = Desktop.DesktopHost.WindowFailed;

    /// <summary>The <c>--screenshot</c> file could not be saved, or the window closed before its frame.</summary>
    public const int ScreenshotFailed = Desktop.DesktopHost.ScreenshotFailed;

    /// <summary><c>--until-active</c>: the run ended before the entity became active.</summary>
    public const int NotReached = 6;

    /// <summary><c>--until-active</c>: the path names no entity of any scene the run went through (a misspelt path).</summary>
    public const int NoSuchEntity = 7;

    /// <summary>The display went away while the window was open (destroyed from outside, the X server gone).</summary>
    public const int DisplayLost = Desktop.DesktopHost.DisplayLost;

    /// <summary>The start-up sequence failed (its error is in the log and on the start-up screen); a headless run ends there.</summary>
    public const int StartupFailed = 8;
}
