using System.Numerics;

namespace Toybox.Desktop;

/// <summary>
/// One key or mouse button as the game sees it: the presses and releases observed since the last
/// frame wait in order, and each frame hands on one of them. A press and its release that fell
/// between two frames (a tap shorter than a frame) become a press in one frame and the release in
/// the next, so the engine's per-frame moments (went down, held, went up) see every one of them.
/// </summary>
internal sealed class Transitions
{
    private readonly Queue<(bool Down, Vector2? At)> _pending = new();
    private bool _expected;

    /// <summary>Held in the current frame (after <see cref="Advance"/>).</summary>
    public bool Held { get; private set; }

    /// <summary>Went down in the current frame.</summary>
    public bool Down { get; private set; }

    /// <summary>Went up in the current frame.</summary>
    public bool Up { get; private set; }

    /// <summary>
    /// Where the pointer was when the press handed on in this frame was made (window pixels), when
    /// the window knew it; null otherwise, and in frames without a press.
    /// </summary>
    public Vector2? DownAt { get; private set; }

    /// <summary>Transitions observed and not handed on yet.</summary>
    public int Pending => _pending.Count;

    /// <summary>The state once every pending transition has been handed on.</summary>
    public bool Expected => _expected;

    /// <summary>
    /// A press or a release, in the order they happened, with where the pointer was at that moment
    /// when known; one that changes nothing (a second press while down) is dropped.
    /// </summary>
    public void Observe(bool down, Vector2? at = null)
    {
        if (down == _expected) return;
        _pending.Enqueue((down, at));
        _expected = down;
    }

    /// <summary>A press that is known to have happened even if the control was down: a release came between.</summary>
    public void Press()
    {
        if (_expected) Observe(false);
        Observe(true);
    }

    /// <summary>The control's actual state now: when the transitions observed do not end there, the missing one is added.</summary>
    public void Settle(bool down) => Observe(down);

    /// <summary>Moves to the next frame: hands on the oldest pending transition, if any.</summary>
    public void Advance()
    {
        if (_pending.TryDequeue(out var next))
        {
            Held = next.Down;
            Down = next.Down;
            Up = !next.Down;
            DownAt = next.Down ? next.At : null;
        }
        else
        {
            Down = Up = false;
            DownAt = null;
        }
    }

    /// <summary>Forgets what is pending and takes <paramref name="down"/> as the state, with no moment (the game did not see the frames between).</summary>
    public void Reset(bool down)
    {
        _pending.Clear();
        _expected = Held = down;
        Down = Up = false;
        DownAt = null;
    }
}
