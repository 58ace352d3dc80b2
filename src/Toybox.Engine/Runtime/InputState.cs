using System.Numerics;

namespace Toybox.Engine;

/// <summary>
/// The input of the current frame, frozen at its start: the pointer's screen and world position,
/// whether the primary button went down, is held or went up during this frame, and named buttons
/// such as "Fire1". A press that lands on a UI button belongs to the UI: for the level it is as if
/// it never happened.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, ButtonState> _buttons = new(StringComparer.Ordinal);
    private bool _rawDown, _rawHeld, _rawUp;
    private bool _pressOwnedByUi;
    private bool _upEndsEarlierPress, _earlierPressOwnedByUi;

    /// <summary>Pointer position in screen pixels, origin at the window's top left, y down.</summary>
    public Vector2 PointerScreen { get; private set; }

    /// <summary>Pointer position in world units, through the main camera.</summary>
    public Vector2 PointerWorld { get; internal set; }

    /// <summary>The primary button went down during this frame (and not on a UI button).</summary>
    public bool PointerWentDown => _rawDown && !_pressOwnedByUi;

    /// <summary>The primary button is held (by a press that did not land on a UI button).</summary>
    public bool PointerHeld => _rawHeld && !_pressOwnedByUi;

    /// <summary>The primary button went up during this frame (ending a press that did not land on a UI button).</summary>
    public bool PointerWentUp => _rawUp && !(_upEndsEarlierPress ? _earlierPressOwnedByUi : _pressOwnedByUi);

    /// <summary>The raw primary-button state, UI presses included (for the UI itself).</summary>
    public bool RawPointerWentDown => _rawDown;

    /// <summary>The raw held state, UI presses included.</summary>
    public bool RawPointerHeld => _rawHeld;

    /// <summary>The raw released state, UI presses included.</summary>
    public bool RawPointerWentUp => _rawUp;

    /// <summary>True when the current (or just ended) press landed on a UI button.</summary>
    public bool PressOwnedByUi => _pressOwnedByUi;

    /// <summary>The named button went down during this frame.</summary>
    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var b) && b.Down;

    /// <summary>The named button is held.</summary>
    public bool GetButton(string name) => _buttons.TryGetValue(name, out var b) && b.Held;

    /// <summary>The named button went up during this frame.</summary>
    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var b) && b.Up;

    /// <summary>
    /// Sets this frame's pointer from a host sample. <paramref name="wentDown"/> and
    /// <paramref name="wentUp"/> may both be true for a click shorter than a frame.
    /// </summary>
    public void SetPointer(Vector2 screen, bool held, bool wentDown, bool wentUp)
    {
        if (_rawUp || (!_rawHeld && !_rawDown)) _pressOwnedByUi = false;
        // Up, down and still held: the up ended the earlier press and belongs to whoever owned it.
        _upEndsEarlierPress = wentUp && wentDown && held;
        _earlierPressOwnedByUi = _pressOwnedByUi;
        PointerScreen = screen;
        _rawDown = wentDown;
        _rawHeld = held;
        _rawUp = wentUp;
        if (wentDown) _pressOwnedByUi = false;
    }

    /// <summary>Sets a named button from a host sample, edges included.</summary>
    public void SetButton(string name, bool held, bool wentDown, bool wentUp) =>
        _buttons[name] = new ButtonState(held, wentDown, wentUp);

    /// <summary>Clears every edge, keeping held state; for hosts that report nothing new.</summary>
    public void ClearEdges()
    {
        _rawDown = _rawUp = _upEndsEarlierPress = false;
        if (_buttons.Count == 0) return;
        _keys.Clear();
        foreach (var (key, b) in _buttons)
            if (b.Down || b.Up) _keys.Add(key);
        foreach (var key in _keys) _buttons[key] = new ButtonState(_buttons[key].Held, false, false);
    }

    private readonly List<string> _keys = new();

    /// <summary>Marks the current press as the UI's.</summary>
    internal void ClaimPressForUi() => _pressOwnedByUi = true;

    private readonly record struct ButtonState(bool Held, bool Down, bool Up);
}

/// <summary>Where a host's input comes from; read once at the start of every frame.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's pointer and buttons into <paramref name="input"/>.</summary>
    void Read(InputState input, Game game);
}
