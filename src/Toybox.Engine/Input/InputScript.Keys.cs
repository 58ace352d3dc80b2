using System.Text.Json;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Input;

/// <summary>The keys of an input script: their events and the state they give each frame.</summary>
public sealed partial class InputScript
{
    private readonly bool[] _keyHeld = new bool[KeyNames.All.Length + 1];
    private readonly bool[] _keyDownEdge = new bool[KeyNames.All.Length + 1];
    private readonly bool[] _keyUpEdge = new bool[KeyNames.All.Length + 1];
    private readonly long[] _keyUpAt = new long[KeyNames.All.Length + 1];
    private readonly List<Key> _keysTouched = new();

    /// <summary>
    /// A key event: <c>{ "frame": 40, "key": "Ctrl+S" }</c> presses the chord's keys in that frame
    /// and releases them in the next; <c>"button": "down"</c> presses and holds them until an event
    /// with <c>"button": "up"</c>; <c>"button": "tap"</c> presses and releases them within the frame.
    /// A chord joins key names with "+", modifiers first ("Alt+Enter"); names are the engine's
    /// (<see cref="KeyNames.TryParse"/>): "Escape", "Enter", "Tab", "Space", "Left", "F11", "S",
    /// "LeftControl", or "Ctrl", "Shift", "Alt", "Esc".
    /// </summary>
    private static ScriptEvent ParseKeyEvent(JsonElement e, string where)
    {
        long frame = -1;
        Key[]? keys = null;
        var action = KeyAction.Press;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "frame": frame = FrameOf(p.Value, where); break;
                case "key":
                    if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString() is not { Length: > 0 } chord)
                        throw new FormatException($"{where}.key: expected a key or a chord such as \"Escape\" or \"Ctrl+S\"");
                    try
                    {
                        keys = KeyNames.ParseChord(chord);
                    }
                    catch (FormatException x)
                    {
                        throw new FormatException($"{where}.key: {x.Message}");
                    }
                    break;
                case "button":
                    action = OneOf(p.Value, $"{where}.button", "down", "up", "tap") switch
                    {
                        "down" => KeyAction.Down,
                        "up" => KeyAction.Up,
                        _ => KeyAction.Tap,
                    };
                    break;
                default: throw new FormatException($"{where}: unknown key \"{p.Name}\" in a key event (expected frame, key or button)");
            }
        }
        if (frame < 1) throw new FormatException($"{where}: \"frame\" is missing");
        return new ScriptEvent(frame, null, null, null, null, null) { Keys = keys, KeyAction = action };
    }

    /// <summary>Start of a frame: last frame's edges go, and the keys of an earlier press come up.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void BeginKeys(InputState input)
    {
        input.ClearKeyEdges();
        _keysTouched.Clear();
        for (int k = 1; k < _keyUpAt.Length; k++)
        {
            if (_keyUpAt[k] != _frame) continue;
            _keyUpAt[k] = 0;
            Touch((Key)k);
            _keyHeld[k] = false;
            _keyUpEdge[k] = true;
        }
    }

    private void ApplyKeys(IReadOnlyList<Key> keys, KeyAction action)
    {
        for (int i = 0; i < keys.Count; i++)
        {
            int k = (int)keys[i];
            Touch(keys[i]);
            switch (action)
            {
                case KeyAction.Press:
                    if (_keyHeld[k]) _keyUpEdge[k] = true;
                    _keyHeld[k] = true;
                    _keyDownEdge[k] = true;
                    _keyUpAt[k] = _frame + 1;
                    break;
                case KeyAction.Down:
                    if (_keyHeld[k] && _keyUpAt[k] == 0) break;
                    _keyHeld[k] = true;
                    _keyDownEdge[k] = true;
                    _keyUpAt[k] = 0;
                    break;
                case KeyAction.Up:
                    if (!_keyHeld[k]) break;
                    _keyHeld[k] = false;
                    _keyUpEdge[k] = true;
                    _keyUpAt[k] = 0;
                    break;
                case KeyAction.Tap:
                    _keyHeld[k] = false;
                    _keyDownEdge[k] = true;
                    _keyUpEdge[k] = true;
                    _keyUpAt[k] = 0;
                    break;
            }
        }
    }

    private void Touch(Key key)
    {
        int k = (int)key;
        if (_keysTouched.Contains(key)) return;
        _keysTouched.Add(key);
        _keyDownEdge[k] = _keyUpEdge[k] = false;
    }

    /// <summary>End of the frame's events: the keys they touched take their state for this frame.</summary>
    private void EndKeys(InputState input)
    {
        foreach (var key in _keysTouched)
        {
            int k = (int)key;
            input.SetKey(key, _keyHeld[k], _keyDownEdge[k], _keyUpEdge[k]);
        }
    }
}
