using System.Numerics;
using Raylib_cs;
using Toybox.Engine.Input;
using Toybox.Engine.Runtime;

namespace Toybox.Desktop;

/// <summary>
/// The window's input: the pointer from the mouse (or the first touch while there is one), the
/// mouse buttons of the input map's named buttons, and every key the engine knows (the engine
/// presses the map's buttons by their keys). A gamepad's d-pad, A and B arrive as the arrow keys,
/// Enter and Escape. Every press and release the window received counts, in order, one per frame
/// (see <see cref="WindowInput"/>).
/// </summary>
public sealed class DesktopInput : IInputSource
{
    private readonly (string Name, Transitions[] Inputs)[] _buttons;
    private readonly WindowInput _window;
    private readonly bool _ownWindowInput;
    private readonly Transitions _left;
    private readonly (Key Key, Transitions Input)[] _keys;
    private readonly bool[] _padHeld = new bool[PadKeys.Length];
    private bool _touchHeld;

    private static readonly (GamepadButton Button, Key Key)[] PadKeys =
    {
        (GamepadButton.LeftFaceUp, Key.Up),
        (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left),
        (GamepadButton.LeftFaceRight, Key.Right),
        (GamepadButton.RightFaceDown, Key.Enter),
        (GamepadButton.RightFaceRight, Key.Escape),
    };

    private readonly record struct Binding(bool IsMouse, MouseButton Mouse, KeyboardKey Key);

    /// <summary>Input from the window with the buttons of <paramref name="map"/>, sampling the window itself at every read.</summary>
    /// <exception cref="FormatException">The map names an input the window does not have.</exception>
    public DesktopInput(InputMap map, string source = "input map") : this(map, source, new WindowInput(), own: true) { }

    /// <summary>Input from the window's <paramref name="window"/> input, which the window samples once per frame.</summary>
    internal DesktopInput(InputMap map, string source, WindowInput window, bool own = false)
    {
        CheckInputs(map, source);
        _window = window;
        _ownWindowInput = own;
        _left = window.Mouse(MouseButton.Left);
        var list = new List<(string, Transitions[])>();
        foreach (var (name, inputs) in map.Buttons)
        {
            var bindings = new Transitions[inputs.Length];
            for (int i = 0; i < inputs.Length; i++)
            {
                var b = Resolve(inputs[i], name, source);
                bindings[i] = b.IsMouse ? window.Mouse(b.Mouse) : null!;
            }
            list.Add((name, bindings.Where(static t => t is not null).ToArray()));
        }
        _buttons = list.ToArray();
        _keys = KeyNames.All.Select(k => (k, window.Key(RaylibKey(k)))).ToArray();
    }

    /// <summary>
    /// Makes the window's input for the map at <paramref name="mapPath"/> once and drops it, on any
    /// thread and without touching the window: the window's own, made on its thread, then finds
    /// the code it runs compiled and the names it looks up loaded. A map that cannot be read is left
    /// to the window, which reports it.
    /// </summary>
    public static void MakeAhead(string mapPath)
    {
        try
        {
            _ = new DesktopInput(InputMap.Load(mapPath), mapPath);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The window library's key of the same name.</summary>
    internal static KeyboardKey RaylibKey(Key key) => Enum.Parse<KeyboardKey>(key.ToString());

    /// <summary>Throws <see cref="FormatException"/> when <paramref name="map"/> names an input the window does not have.</summary>
    public static void CheckInputs(InputMap map, string source)
    {
        foreach (var (name, inputs) in map.Buttons)
            foreach (var input in inputs) Resolve(input, name, source);
        foreach (var input in map.Primary)
            if (!KeyNames.TryParse(input, out _))
                throw new FormatException($"{source}: primary: unknown key '{input}' (use a key name such as Space or LeftControl)");
    }

    private static Binding Resolve(string input, string button, string source)
    {
        switch (input)
        {
            case "MouseLeft": return new Binding(true, MouseButton.Left, KeyboardKey.Null);
            case "MouseRight": return new Binding(true, MouseButton.Right, KeyboardKey.Null);
            case "MouseMiddle": return new Binding(true, MouseButton.Middle, KeyboardKey.Null);
        }
        if (KeyNames.TryParse(input, out var key))
            return new Binding(false, MouseButton.Left, RaylibKey(key));
        throw new FormatException($"{source}: button '{button}': unknown input '{input}' (use MouseLeft, MouseRight, MouseMiddle or a key name such as Space)");
    }

    /// <inheritdoc />
    public void Read(InputState input, Game game)
    {
        if (_ownWindowInput) _window.Sample();
        bool touching = Raylib.GetTouchPointCount() > 0;
        Vector2 position;
        bool held, down, up;
        if (touching || _touchHeld)
        {
            // While a touch lasts it is the pointer; its end releases it.
            position = touching ? Raylib.GetTouchPosition(0) : input.PointerScreen;
            held = touching;
            down = touching && !_touchHeld;
            up = !touching && _touchHeld;
            _touchHeld = touching;
        }
        else
        {
            // A press is where it was made: by the next frame a quick drag has moved on.
            position = _left.Down && _left.DownAt is { } pressedAt ? pressedAt : Raylib.GetMousePosition();
            held = _left.Held;
            down = _left.Down;
            up = _left.Up;
        }
        ReadKeys(input);
        input.PointerOnScreen = touching || _touchHeld || Raylib.IsCursorOnScreen();
        input.SetPointer(position, held, down, up);

        foreach (var (name, inputs) in _buttons)
        {
            bool bHeld = false, bDown = false, bUp = false;
            foreach (var t in inputs)
            {
                bHeld |= t.Held;
                bDown |= t.Down;
                bUp |= t.Up;
            }
            // Another input of the same button still held keeps it held: no release yet.
            if (bHeld) bUp = false;
            input.SetButton(name, bHeld, bDown, bUp);
        }
    }

    private void ReadKeys(InputState input)
    {
        bool pad = Raylib.IsGamepadAvailable(0);
        foreach (var (key, t) in _keys)
        {
            bool kHeld = t.Held, kDown = t.Down, kUp = t.Up;
            for (int i = 0; i < PadKeys.Length; i++)
            {
                if (PadKeys[i].Key != key) continue;
                bool now = pad && Raylib.IsGamepadButtonDown(0, PadKeys[i].Button);
                bool before = _padHeld[i];
                _padHeld[i] = now;
                kDown |= now && !before && !t.Held;
                kUp |= !now && before;
                kHeld |= now;
            }
            if (kHeld) kUp = false;
            input.SetKey(key, kHeld, kDown, kUp);
        }
    }
}
