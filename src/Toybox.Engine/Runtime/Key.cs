namespace Toybox.Engine.Runtime;

/// <summary>
/// A keyboard key as the engine knows it. The names are the usual key names (the desktop host
/// maps its window library's keys by the same names); a gamepad's d-pad, A and B arrive as the
/// arrows, <see cref="Enter"/> and <see cref="Escape"/>.
/// </summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Zero, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    Space, Escape, Enter, Tab, Backspace, Insert, Delete,
    Right, Left, Down, Up, PageUp, PageDown, Home, End,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, LeftControl, LeftAlt, RightShift, RightControl, RightAlt,
    Minus, Equal, Comma, Period, Slash,
}

/// <summary>Key names as input scripts and the input map write them.</summary>
public static class KeyNames
{
    /// <summary>Every key but <see cref="Key.None"/>, in enum order.</summary>
    public static readonly Key[] All = Enum.GetValues<Key>().Where(static k => k != Key.None).ToArray();

    /// <summary>
    /// The key of <paramref name="name"/>: a key's own name ("Escape", "F11", "S", "LeftControl"),
    /// case aside, or one of the short forms "Ctrl", "Shift", "Alt" (the left ones), "Esc" and
    /// "Return"; digits may be written as "0" to "9".
    /// </summary>
    public static bool TryParse(string name, out Key key)
    {
        key = name.ToUpperInvariant() switch
        {
            "CTRL" or "CONTROL" => Key.LeftControl,
            "SHIFT" => Key.LeftShift,
            "ALT" => Key.LeftAlt,
            "ESC" => Key.Escape,
            "RETURN" => Key.Enter,
            { Length: 1 } d when d[0] is >= '0' and <= '9' => Key.Zero + (d[0] - '0'),
            _ => Key.None,
        };
        if (key != Key.None) return true;
        if (!int.TryParse(name, out _) && Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None) return true;
        key = Key.None;
        return false;
    }

    /// <summary>
    /// The keys of a chord such as "Ctrl+S" or "Alt+Enter", modifiers first as written; a single
    /// key name is a chord of one.
    /// </summary>
    /// <exception cref="FormatException">A part is not a key name.</exception>
    public static Key[] ParseChord(string chord)
    {
        var parts = chord.Split('+');
        var keys = new Key[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i].Trim();
            if (!TryParse(part, out keys[i]))
                throw new FormatException($"'{part}' is not a key (write a key name such as \"Escape\", \"Enter\", \"F11\", \"S\", or a chord such as \"Ctrl+S\")");
        }
        if (keys.Distinct().Count() != keys.Length) throw new FormatException($"'{chord}' names a key twice");
        return keys;
    }
}
