using System.Numerics;

namespace Toybox.Engine.Runtime;

/// <summary>
/// The input of the current frame, frozen at its start: the pointer's screen and world position,
/// whether the primary button went down, is held or went up during this frame, and named buttons
/// such as "Fire1", and the keyboard's keys. A press that lands on a UI button belongs to the UI:
/// for the level it is as if it never happened.
/// The action keys of the input map (<see cref="BindKeys"/>) press their named buttons and the
/// primary button as well: <see cref="PointerWentDown"/> and its siblings, and
/// <see cref="GetButtonDown"/> for the button, report a mouse press and a key press alike. A key
/// press is never the UI's (the UI has its own keys) and presses no collider.
/// </summary>
public sealed class InputState
{
    // Room for the few named buttons a game uses, made with the game: the first press of one grows nothing.
    private readonly Dictionary<string, ButtonState> _buttons = new(8, StringComparer.Ordinal);
    private bool _rawDown, _rawHeld, _rawUp;
    private bool _pressOwnedByUi;
    private bool _upEndsEarlierPress, _earlierPressOwnedByUi;
    private readonly KeyFlags[] _keyStates = new KeyFlags[KeyNames.All.Length + 1];
    private Key[] _primaryKeys = Array.Empty<Key>();
    private (string Name, Key[] Keys)[] _buttonKeys = Array.Empty<(string, Key[])>();
    private bool _keyDown, _keyHeld, _keyUp;

    /// <summary>Pointer position in screen pixels, origin at the window's top left, y down.</summary>
    public Vector2 PointerScreen { get; private set; }

    /// <summary>
    /// Whether the pointer is over the window (a host that can tell sets it each frame): a pointer
    /// elsewhere keeps its last position for the level but hovers no UI button.
    /// </summary>
    public bool PointerOnScreen { get; set; } = true;

    /// <summary>Pointer position in world units, through the main camera.</summary>
    public Vector2 PointerWorld { get; internal set; }

    /// <summary>The primary button went down during this frame (and not on a UI button).</summary>
    public bool PointerWentDown => (_rawDown && !_pressOwnedByUi) || _keyDown;

    /// <summary>The primary button is held (by a press that did not land on a UI button).</summary>
    public bool PointerHeld => (_rawHeld && !_pressOwnedByUi) || _keyHeld;

    /// <summary>The primary button went up during this frame (ending a press that did not land on a UI button).</summary>
    public bool PointerWentUp => (_rawUp && !(_upEndsEarlierPress ? _earlierPressOwnedByUi : _pressOwnedByUi)) || _keyUp;

    /// <summary>The raw primary-button state, UI presses included (for the UI itself).</summary>
    public bool RawPointerWentDown => _rawDown;

    /// <summary>The raw held state, UI presses included.</summary>
    public bool RawPointerHeld => _rawHeld;

    /// <summary>The raw released state, UI presses included.</summary>
    public bool RawPointerWentUp => _rawUp;

    /// <summary>True when the current (or just ended) press landed on a UI button.</summary>
    public bool PressOwnedByUi => _pressOwnedByUi;

    /// <summary>The named button went down during this frame (by any of its inputs).</summary>
    public bool GetButtonDown(string name) => (_buttons.TryGetValue(name, out var b) && b.Down) || AnyKey(name, KeyEdge.Down);

    /// <summary>The named button is held (by any of its inputs).</summary>
    public bool GetButton(string name) => (_buttons.TryGetValue(name, out var b) && b.Held) || AnyKey(name, KeyEdge.Held);

    /// <summary>The named button went up during this frame, and none of its inputs holds it still.</summary>
    public bool GetButtonUp(string name) => ((_buttons.TryGetValue(name, out var b) && b.Up) || AnyKey(name, KeyEdge.Up)) && !GetButton(name);

    /// <summary>The key went down during this frame.</summary>
    public bool GetKeyDown(Key key) => _keyStates[(int)key].Down;

    /// <summary>The key is held.</summary>
    public bool GetKey(Key key) => _keyStates[(int)key].Held;

    /// <summary>The key went up during this frame.</summary>
    public bool GetKeyUp(Key key) => _keyStates[(int)key].Up;

    /// <summary>Sets a key from a host sample, edges included. Both edges may be set for a tap shorter than a frame.</summary>
    public void SetKey(Key key, bool held, bool wentDown, bool wentUp)
    {
        if (key == Key.None) return;
        _keyStates[(int)key] = new KeyFlags(held, wentDown, wentUp);
        UpdateKeyPointer();
    }

    /// <summary>Clears the edges of every key, keeping held state; for sources that report only what changed.</summary>
    public void ClearKeyEdges()
    {
        for (int i = 0; i < _keyStates.Length; i++) _keyStates[i] = _keyStates[i] with { Down = false, Up = false };
        UpdateKeyPointer();
    }

    /// <summary>
    /// The action keys: <paramref name="primary"/> press the primary button, and each named
    /// button's keys press that button, beside whatever the host reports for it.
    /// </summary>
    public void BindKeys(IReadOnlyList<Key> primary, IReadOnlyList<(string Name, Key[] Keys)> buttons)
    {
        // Copied without generic code over the engine's own value types where the lists are
        // arrays (InputMap.Keys's): such code is compiled at its first call even when precompiled.
        _primaryKeys = new Key[primary.Count];
        if (primary is Key[] keys) Array.Copy(keys, _primaryKeys, keys.Length);
        else for (int i = 0; i < _primaryKeys.Length; i++) _primaryKeys[i] = primary[i];
        _buttonKeys = new (string Name, Key[] Keys)[buttons.Count];
        if (buttons is (string, Key[])[] named) Array.Copy(named, _buttonKeys, named.Length);
        else for (int i = 0; i < _buttonKeys.Length; i++) _buttonKeys[i] = buttons[i];
        UpdateKeyPointer();
    }

    private void UpdateKeyPointer()
    {
        bool down = false, held = false, up = false;
        foreach (var k in _primaryKeys)
        {
            var f = _keyStates[(int)k];
            down |= f.Down;
            held |= f.Held;
            up |= f.Up;
        }
        _keyDown = down;
        _keyHeld = held;
        _keyUp = up && !held;
    }

    private enum KeyEdge { Down, Held, Up }

    private bool AnyKey(string button, KeyEdge edge)
    {
        var bound = _buttonKeys;
        for (int i = 0; i < bound.Length; i++)
        {
            if (!string.Equals(bound[i].Name, button, StringComparison.Ordinal)) continue;
            foreach (var k in bound[i].Keys)
            {
                var f = _keyStates[(int)k];
                if (edge == KeyEdge.Down ? f.Down : edge == KeyEdge.Held ? f.Held : f.Up) return true;
            }
        }
        return false;
    }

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
        ClearKeyEdges();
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

    private readonly record struct KeyFlags(bool Held, bool Down, bool Up);
}

/// <summary>Where a host's input comes from; read once at the start of every frame.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's pointer and buttons into <paramref name="input"/>.</summary>
    void Read(InputState input, Game game);
}
