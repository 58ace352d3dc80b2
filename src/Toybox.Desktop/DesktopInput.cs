using System.Numerics;
using Raylib_cs;
using Toybox.Engine;

namespace Toybox.Desktop;

/// <summary>
/// The window's input: the pointer from the mouse (or the first touch while there is one) and the
/// named buttons of the input map, each pressed by any of its keys or mouse buttons.
/// </summary>
public sealed class DesktopInput : IInputSource
{
    private readonly (string Name, Binding[] Inputs)[] _buttons;
    private bool _touchHeld;

    private readonly record struct Binding(bool IsMouse, MouseButton Mouse, KeyboardKey Key);

    /// <summary>Input from the window with the buttons of <paramref name="map"/>.</summary>
    /// <exception cref="FormatException">The map names an input the window does not have.</exception>
    public DesktopInput(InputMap map, string source = "input map")
    {
        var list = new List<(string, Binding[])>();
        foreach (var (name, inputs) in map.Buttons)
        {
            var bindings = new Binding[inputs.Length];
            for (int i = 0; i < inputs.Length; i++) bindings[i] = Resolve(inputs[i], name, source);
            list.Add((name, bindings));
        }
        _buttons = list.ToArray();
    }

    /// <summary>Throws <see cref="FormatException"/> when <paramref name="map"/> names an input the window does not have.</summary>
    public static void CheckInputs(InputMap map, string source)
    {
        foreach (var (name, inputs) in map.Buttons)
            foreach (var input in inputs) Resolve(input, name, source);
    }

    private static Binding Resolve(string input, string button, string source)
    {
        switch (input)
        {
            case "MouseLeft": return new Binding(true, MouseButton.Left, KeyboardKey.Null);
            case "MouseRight": return new Binding(true, MouseButton.Right, KeyboardKey.Null);
            case "MouseMiddle": return new Binding(true, MouseButton.Middle, KeyboardKey.Null);
        }
        if (Enum.TryParse<KeyboardKey>(input, ignoreCase: false, out var key) && key != KeyboardKey.Null && !int.TryParse(input, out _))
            return new Binding(false, MouseButton.Left, key);
        throw new FormatException($"{source}: button '{button}': unknown input '{input}' (use MouseLeft, MouseRight, MouseMiddle or a key name such as Space)");
    }

    /// <inheritdoc />
    public void Read(InputState input, Game game)
    {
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
            position = Raylib.GetMousePosition();
            held = Raylib.IsMouseButtonDown(MouseButton.Left);
            down = Raylib.IsMouseButtonPressed(MouseButton.Left);
            up = Raylib.IsMouseButtonReleased(MouseButton.Left);
        }
        input.SetPointer(position, held, down, up);

        foreach (var (name, inputs) in _buttons)
        {
            bool bHeld = false, bDown = false, bUp = false;
            foreach (var b in inputs)
            {
                if (b.IsMouse)
                {
                    bHeld |= Raylib.IsMouseButtonDown(b.Mouse);
                    bDown |= Raylib.IsMouseButtonPressed(b.Mouse);
                    bUp |= Raylib.IsMouseButtonReleased(b.Mouse);
                }
                else
                {
                    bHeld |= Raylib.IsKeyDown(b.Key);
                    bDown |= Raylib.IsKeyPressed(b.Key);
                    bUp |= Raylib.IsKeyReleased(b.Key);
                }
            }
            // Another input of the same button still held keeps it held: no release yet.
            if (bHeld) bUp = false;
            input.SetButton(name, bHeld, bDown, bUp);
        }
    }
}
