namespace Toybox.Engine.Runtime;

public sealed partial class Game
{
    /// <summary>
    /// Why the start-up sequence ended without loading the next scene, or null while it has not
    /// failed. The start-up scene stays on screen; hosts show this and a headless run exits with
    /// its own code.
    /// </summary>
    public string? StartupFailure { get; private set; }

    /// <summary>Raised once, in the moment the start-up sequence reports its failure.</summary>
    public event Action<string>? StartupFailed;

    /// <summary>
    /// Records that the start-up sequence ended on an error (<paramref name="reason"/>: what failed
    /// and where, such as the file). The first report counts; later ones are ignored.
    /// </summary>
    public void ReportStartupFailure(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        if (StartupFailure is not null) return;
        StartupFailure = reason;
        StartupFailed?.Invoke(reason);
    }
}
