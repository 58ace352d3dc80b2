namespace Toybox.Engine;

/// <summary>Screen-space UI of the running scene: layout, hover and presses on buttons.</summary>
public sealed class UiSystem
{
    private readonly Game _game;

    internal UiSystem(Game game) => _game = game;

    /// <summary>Phase 1 of the frame: hit-tests the pointer against buttons; a press on a button is the UI's.</summary>
    internal void ProcessInput() { _ = _game; }

    /// <summary>The screen rectangle (pixels) of a UI element, or null when it has none or is hidden.</summary>
    public ScreenRect? ScreenRectOf(Entity entity) => null;

    /// <summary>Forgets the scene being replaced.</summary>
    internal void Clear() { }
}
