using Toybox.Engine.Runtime;

namespace Toybox.Engine.Editing;

/// <summary>The keys the editor listens to, read from the engine's key state (an input script's key events, or the window's keys).</summary>
internal static class EditorKeys
{
    private static readonly (string Name, Key Key)[] Keys =
    {
        ("S", Key.S), ("N", Key.N), ("G", Key.G), ("Z", Key.Z), ("Y", Key.Y), ("D", Key.D),
        ("Delete", Key.Delete), ("Tab", Key.Tab), ("Left", Key.Left), ("Right", Key.Right), ("Up", Key.Up), ("Down", Key.Down),
        ("F5", Key.F5), ("Escape", Key.Escape),
    };

    public static void Read(InputState input, EditorInput into)
    {
        foreach (var (name, key) in Keys)
            if (input.GetKeyDown(key)) into.KeysDown.Add(name);
        into.Ctrl = Modifier(input, Key.LeftControl) || Modifier(input, Key.RightControl);
        into.Shift = Modifier(input, Key.LeftShift) || Modifier(input, Key.RightShift);
    }

    /// <summary>A modifier counts while held and in the frame it went down or up (a quick chord may end within one frame).</summary>
    private static bool Modifier(InputState input, Key key) => input.GetKey(key) || input.GetKeyDown(key) || input.GetKeyUp(key);
}
