using System.Text;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Morquill.SDKManagement.Runtime;

/// <summary>
/// Shows on the start-up screen that the start-up sequence failed, and why: once the game holds a
/// start-up failure, <see cref="failurePanel"/> is set active and <see cref="failureText"/> says
/// "Start-up failed" with the reason (which names the broken file) broken into lines. The
/// start-up scene itself stays as it is, its label still animated.
/// </summary>
[Doc("Shows on the start-up screen that the start-up sequence failed and why (the reason names the broken file): sets failurePanel active and writes the reason into failureText.", Group = "Start-up")]
public class StartupFailureScreen : Behaviour
{
    [Doc("The entity shown when start-up fails (kept inactive by the scene until then).")]
    public Entity? failurePanel;

    [Doc("The label that receives the failure text.")]
    public TextLabel? failureText;

    [Doc("Characters per line of the reason before it is broken at a space.", Unit = "characters")]
    public int lineLength = 64;

    // The panel holds a few lines; the whole reason is in the log.
    private const int MaxReason = 300;

    private bool _shown;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_shown || Game.StartupFailure is not { } reason) return;
        _shown = true;
        var label = failureText is { IsDestroyed: false } t ? t : throw new MissingReferenceException("failureText is empty or destroyed");
        var panel = failurePanel is { IsDestroyed: false } p ? p : throw new MissingReferenceException("failurePanel is empty or destroyed");
        if (reason.Length > MaxReason) reason = reason[..MaxReason] + "...";
        label.text = "Start-up failed\n" + Wrap(reason, Math.Max(16, lineLength));
        panel.SetActive(true);
    }

    /// <summary>Breaks <paramref name="text"/> into lines of at most <paramref name="width"/> characters at spaces (a longer word stands alone).</summary>
    internal static string Wrap(string text, int width)
    {
        var sb = new StringBuilder();
        int lineStart = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (sb.Length > lineStart && sb.Length - lineStart + 1 + word.Length > width)
            {
                sb.Append('\n');
                lineStart = sb.Length;
            }
            else if (sb.Length > lineStart) sb.Append(' ');
            sb.Append(word);
        }
        return sb.ToString();
    }
}
