using System.Numerics;

namespace Toybox.Engine;

/// <summary>
/// Screen-space UI of the running scene: which button is under the pointer, which one is being
/// pressed, and clicks. It runs in frame phase 1, right after input is read, so a press that lands
/// on a button is the UI's before any behaviour or collider sees it.
/// </summary>
public sealed class UiSystem
{
    private readonly Game _game;
    private readonly List<Button> _buttons = new();
    private readonly List<Component> _targets = new();
    private Button? _pressed;
    private long _collectedAt = -1;
    private SceneInstance? _collectedFor;

    internal UiSystem(Game game) => _game = game;

    /// <summary>The button under the pointer in the last frame, or null.</summary>
    public Button? Hovered { get; private set; }

    /// <summary>The button a press in progress began on, or null.</summary>
    public Button? Pressed => _pressed;

    /// <summary>
    /// Phase 1 of the frame: hit-tests the pointer against the active, interactable buttons (the
    /// one drawn last wins); a press on a button is claimed for the UI, and releasing over the
    /// same button clicks it.
    /// </summary>
    internal void ProcessInput()
    {
        var input = _game.Input;
        var screen = _game.ScreenSize;
        var pointer = input.PointerScreen;
        // Gathered again only when the scene's entities, components, activity or order changed;
        // what a component says of itself (destroyed, blocking, interactable) is read below.
        var scene = _game.ActiveScene;
        if (_game.HierarchyVersion != _collectedAt || scene != _collectedFor)
        {
            _collectedAt = _game.HierarchyVersion;
            _collectedFor = scene;
            _buttons.Clear();
            _targets.Clear();
            if (scene is not null)
            {
                var roots = scene.Roots;
                for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
            }
        }

        // The target drawn last under the pointer wins: an interactable button, or a blocking
        // panel, which takes the press for the UI and leaves every button under it untouched.
        Button? top = null;
        bool blocked = false;
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            var target = _targets[i];
            if (target.IsDestroyRequested || target is Button { interactable: false } || target is UiPanel { blocksPointer: false }) continue;
            var rect = target.GetComponent<UiRect>();
            if (rect is null || !rect.ScreenRectFor(screen).Contains(pointer)) continue;
            if (target is Button b) top = b;
            else blocked = true;
            break;
        }
        Hovered = top;

        if (_pressed is not null && (_pressed.IsDestroyRequested || !_pressed.Entity.ActiveInHierarchy || !_pressed.interactable))
            _pressed = null;
        bool down = input.RawPointerWentDown, up = input.RawPointerWentUp, held = input.RawPointerHeld;
        // Down and up in one frame with the button still held: an earlier press ended, then a new
        // one began. The earlier press is released (and may click) before the new one is taken.
        bool earlierReleased = down && up && held;
        if (earlierReleased && _pressed is not null)
        {
            var clicked = _pressed;
            _pressed = null;
            if (clicked == top) RunClick(clicked);
        }
        if (down && top is not null)
        {
            _pressed = top;
            input.ClaimPressForUi();
        }
        else if (down && blocked) input.ClaimPressForUi();

        bool released = (up && !earlierReleased) || (!held && !down);
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.IsDestroyRequested) continue;
            b.IsHovered = b == top;
            b.IsPressed = b == _pressed && b == top && !released;
        }

        if (_pressed is not null && released)
        {
            var clicked = _pressed;
            _pressed = null;
            if (clicked == top && up) RunClick(clicked);
        }
    }

    private void RunClick(Button button)
    {
        try
        {
            button.Click();
        }
        catch (Exception e)
        {
            _game.Log.Error($"Error in scene '{_game.ActiveScene?.Name}', entity '{button.Entity.Name}', button click: {e.GetType().Name}: {e.Message}");
        }
    }

    private void Collect(Entity e)
    {
        if (!e.ActiveInHierarchy) return;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button b)
            {
                _buttons.Add(b);
                _targets.Add(b);
            }
            else if (comps[i] is UiPanel p) _targets.Add(p);
        }
        var children = e.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    /// <summary>The screen point (pixels) at the centre of a UI entity's rectangle, for scripted clicks.</summary>
    public Vector2 CentreOf(Entity uiEntity)
    {
        var rect = uiEntity.GetComponent<UiRect>() ?? throw new InvalidOperationException($"'{uiEntity.Path}' has no UiRect");
        var r = rect.ScreenRectFor(_game.ScreenSize);
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    /// <summary>The screen rectangle (pixels) of a UI element, or null when it has none or is hidden.</summary>
    public ScreenRect? ScreenRectOf(Entity entity) =>
        entity.ActiveInHierarchy && !entity.IsDestroyRequested && entity.GetComponent<UiRect>() is { } rect
            ? rect.ScreenRectFor(_game.ScreenSize)
            : null;

    /// <summary>Forgets the scene being replaced.</summary>
    internal void Clear()
    {
        _buttons.Clear();
        _targets.Clear();
        _collectedAt = -1;
        _collectedFor = null;
        _pressed = null;
        Hovered = null;
    }
}
