namespace Toybox.Engine;

/// <summary>The keys the editor listens to, read from the engine's key state.</summary>
internal static class EditorKeys
{
    public static void Read(InputState input, EditorInput into)
    {
        _ = input;
        into.Ctrl = false;
        into.Shift = false;
    }
}
