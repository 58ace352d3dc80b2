using Raylib_cs;

namespace Toybox.Desktop;

/// <summary>
/// The window's keys and mouse buttons, sampled once per window frame right after Raylib's event
/// poll: every press and release counts, in order, one handed on per frame (see
/// <see cref="Transitions"/>). Keys come from Raylib's queue of key presses, which keeps taps that
/// fall inside one poll, and their state; mouse buttons from the X server's raw button events
/// where there is an X display (<see cref="X11RawButtons"/>), else from Raylib's state alone.
/// One limit stays: the window library takes a release and a new press of the same key less than
/// 20 ms apart for key repeat, so such a pair counts as the key held.
/// </summary>
internal sealed class WindowInput : IDisposable
{
    private readonly Dictionary<KeyboardKey, Transitions> _keys = new();
    private readonly Dictionary<MouseButton, Transitions> _mouse = new();
    private readonly Dictionary<MouseButton, int> _disagreed = new();
    private readonly List<(int Button, bool Down, bool MovedBefore)> _raw = new();
    private System.Numerics.Vector2 _pointerAtLastSample;
    private X11RawButtons? _x11;
    private bool _x11Tried;

    /// <summary>The transitions of <paramref name="key"/> (followed from the next sample on).</summary>
    public Transitions Key(KeyboardKey key)
    {
        if (!_keys.TryGetValue(key, out var t)) _keys[key] = t = new Transitions();
        return t;
    }

    /// <summary>The transitions of <paramref name="button"/> (followed from the next sample on).</summary>
    public Transitions Mouse(MouseButton button)
    {
        if (!_mouse.TryGetValue(button, out var t))
        {
            _mouse[button] = t = new Transitions();
            _disagreed[button] = 0;
        }
        return t;
    }

    /// <summary>Whether mouse buttons come from the X server's own events.</summary>
    public bool ReadsRawButtons => _x11 is not null;

    /// <summary>Takes in what Raylib's last poll (and the X server) saw, and moves every key and button on by one frame.</summary>
    public void Sample()
    {
        if (!_x11Tried)
        {
            _x11Tried = true;
            _x11 = X11RawButtons.TryOpen();
        }
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (_keys.TryGetValue((KeyboardKey)k, out var t)) t.Press();
        foreach (var (key, t) in _keys)
        {
            t.Settle(Raylib.IsKeyDown(key));
            t.Advance();
        }

        _raw.Clear();
        bool deviceMoved = _x11?.Drain(_raw) ?? false;
        bool onWindow = Raylib.IsCursorOnScreen();
        foreach (var (button, t) in _mouse)
        {
            bool down = Raylib.IsMouseButtonDown(button);
            if (_x11 is null)
            {
                t.Settle(down);
            }
            else
            {
                bool any = false;
                foreach (var (b, d, movedBefore) in _raw)
                {
                    if (b != XButton(button)) continue;
                    // A press belongs to the window only with the pointer over it; a release ends whatever press it had.
                    if (d && !onWindow) continue;
                    // A press before the device moved in this poll was made where the pointer was at the
                    // last sample; with no device motion at all (a warped pointer), where it is now.
                    t.Observe(d, d && !movedBefore && deviceMoved ? _pointerAtLastSample : null);
                    any = true;
                }
                // The server's events and Raylib's poll come over two connections and may be a poll
                // apart; a disagreement that lasts (a press the raw events did not carry) is settled by Raylib's state.
                int lasting = !any && t.Expected != down ? _disagreed[button] + 1 : 0;
                _disagreed[button] = lasting;
                if (lasting >= 2) t.Settle(down);
            }
            t.Advance();
        }
        _pointerAtLastSample = Raylib.GetMousePosition();
    }

    private static int XButton(MouseButton b) => b switch
    {
        MouseButton.Left => 1,
        MouseButton.Middle => 2,
        MouseButton.Right => 3,
        _ => -1,
    };

    public void Dispose()
    {
        _x11?.Dispose();
        _x11 = null;
    }
}
