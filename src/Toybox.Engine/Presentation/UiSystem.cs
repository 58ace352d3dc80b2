using System.Numerics;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Presentation;

/// <summary>
/// Screen-space UI of the running scene: which button is under the pointer, which one is being
/// pressed, and clicks. It runs in frame phase 1, right after input is read, so a press that lands
/// on a button is the UI's before any behaviour or collider sees it.
/// The keyboard drives it too, in the same phase: a button's own <see cref="Button.keys"/> click
/// it; Tab / Shift+Tab and the arrows move a focus between buttons, Enter clicks the focused one.
/// Keys and focus stay inside the topmost modal panel (a <see cref="UiPanel.blocksPointer"/> panel
/// and what is drawn above it) while one is shown, as the pointer does.
/// </summary>
public sealed class UiSystem
{
    private readonly Game _game;
    private readonly List<Button> _buttons = new();
    private readonly List<Component> _targets = new();
    private readonly List<Button> _scope = new();
    private Button? _pressed;
    private Button? _focused;
    private long _collectedAt = -1;
    private SceneInstance? _collectedFor;

    internal UiSystem(Game game) => _game = game;

    /// <summary>The button under the pointer in the last frame, or null.</summary>
    public Button? Hovered { get; private set; }

    /// <summary>The button a press in progress began on, or null.</summary>
    public Button? Pressed => _pressed;

    /// <summary>
    /// As a scene loads: room in the gathered lists for every button and panel of the scene, active
    /// or not, and their shortcut keys, so that a panel shown in play makes none of them; and the
    /// first gathering.
    /// </summary>
    internal void Prepare()
    {
        int buttons = 0, targets = 0;
        var entities = _game.Entities;
        for (int i = 0; i < entities.Count; i++)
        {
            var comps = entities[i].Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is Button button)
                {
                    buttons++;
                    targets++;
                    // Its keys are read from their names now, not when its panel first shows.
                    _ = button.ShortcutKeys;
                }
                else if (comps[k] is UiPanel) targets++;
            }
        }
        _buttons.EnsureCapacity(buttons);
        _targets.EnsureCapacity(targets);
        _scope.EnsureCapacity(buttons);
        Gather();
    }

    /// <summary>
    /// Phase 1 of the frame: hit-tests the pointer against the active, interactable buttons (the
    /// one drawn last wins); a press on a button is claimed for the UI, and releasing over the
    /// same button clicks it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal void ProcessInput()
    {
        var input = _game.Input;
        var screen = _game.ScreenSize;
        var pointer = input.PointerScreen;
        // Gathered again only when the scene's entities, components, activity or order changed;
        // what a component says of itself (destroyed, blocking, interactable) is read below.
        Gather();

        bool onScreen = input.PointerOnScreen;
        // The target drawn last under the pointer wins: an interactable button, or a blocking
        // panel, which takes the press for the UI and leaves every button under it untouched.
        Button? top = null;
        bool blocked = false;
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            var target = _targets[i];
            if (target.IsDestroyRequested || target is Button { interactable: false } || target is UiPanel { blocksPointer: false }) continue;
            var rect = target.GetComponent<UiRect>();
            if (!onScreen || rect is null || !rect.ScreenRectFor(screen).Contains(pointer)) continue;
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
        ProcessKeys();
    }

    /// <summary>Whether the focus ring is shown: from the first key that moves or uses the focus, until the pointer clicks.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The button the keyboard focus is on, or null.</summary>
    public Button? Focused => _focused;

    /// <summary>The buttons the keyboard reaches now (those of the topmost modal panel, or all), in drawing order.</summary>
    public IReadOnlyList<Button> KeyboardScope => _scope;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void ProcessKeys()
    {
        var input = _game.Input;
        // The scope: what is drawn after the topmost blocking panel (its own content and anything above it).
        int start = -1;
        for (int i = _targets.Count - 1; i >= 0; i--)
            if (_targets[i] is UiPanel { blocksPointer: true, IsDestroyRequested: false }) { start = i; break; }
        bool modal = start >= 0;
        if (!modal) start = 0;
        _scope.Clear();
        for (int i = start; i < _targets.Count; i++)
            if (_targets[i] is Button { interactable: true, IsDestroyRequested: false } b && b.GetComponent<UiRect>() is not null) _scope.Add(b);
        // A modal panel that opens takes the focus (when the keyboard is in use); one that closes
        // leaves none behind in the level.
        if (_focused is null ? FocusVisible && modal : !_scope.Contains(_focused))
        {
            SetFocus(FocusVisible && modal && _scope.Count > 0 ? _scope[0] : null);
            if (!modal) FocusVisible = false;
        }
        if (input.RawPointerWentDown) FocusVisible = false;

        // A button's own keys, topmost first.
        var shortcuts = _scope.Count;
        for (int i = shortcuts - 1; i >= 0; i--)
        {
            var b = _scope[i];
            foreach (var k in b.ShortcutKeys)
            {
                if (!input.GetKeyDown(k) || Modified(input, k)) continue;
                FocusVisible = true;
                RunClick(b);
                return;
            }
        }
        if (_scope.Count == 0) return;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Tab)) Move(shift ? -1 : 1);
        else if (input.GetKeyDown(Key.Right)) MoveToward(1, 0);
        else if (input.GetKeyDown(Key.Left)) MoveToward(-1, 0);
        else if (input.GetKeyDown(Key.Down)) MoveToward(0, 1);
        else if (input.GetKeyDown(Key.Up)) MoveToward(0, -1);
        else if (input.GetKeyDown(Key.Enter) && !Modified(input, Key.Enter) && _focused is { } focused)
        {
            FocusVisible = true;
            RunClick(focused);
        }
    }

    /// <summary>True when a modifier other than <paramref name="key"/> is held (Alt+Enter is not Enter).</summary>
    private static bool Modified(InputState input, Key key) =>
        (key is not (Key.LeftAlt or Key.RightAlt) && (input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt)))
        || (key is not (Key.LeftControl or Key.RightControl) && (input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl)));

    private void SetFocus(Button? b)
    {
        if (_focused is not null) _focused.IsFocused = false;
        _focused = b;
        if (b is not null) b.IsFocused = true;
    }

    /// <summary>Tab order: drawing order, wrapping round.</summary>
    private void Move(int step)
    {
        int at = _focused is null ? (step > 0 ? -1 : 0) : _scope.IndexOf(_focused);
        SetFocus(_scope[((at + step) % _scope.Count + _scope.Count) % _scope.Count]);
        FocusVisible = true;
    }

    /// <summary>
    /// The arrows: the nearest button whose centre lies that way (screen x right, y down), nearness
    /// weighing a step aside twice a step ahead; none that way keeps the focus where it is. With no
    /// focus yet, the first button takes it.
    /// </summary>
    private void MoveToward(float dx, float dy)
    {
        FocusVisible = true;
        if (_focused is null || _focused.GetComponent<UiRect>() is not { } from)
        {
            SetFocus(_scope[0]);
            return;
        }
        var screen = _game.ScreenSize;
        var c = Centre(from.ScreenRectFor(screen));
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _scope)
        {
            if (b == _focused) continue;
            var d = Centre(b.GetComponent<UiRect>()!.ScreenRectFor(screen)) - c;
            float ahead = d.X * dx + d.Y * dy;
            if (ahead <= 0.5f) continue;
            float aside = MathF.Abs(d.X * dy - d.Y * dx);
            float score = ahead + 2f * aside;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best is not null) SetFocus(best);
    }

    private static Vector2 Centre(ScreenRect r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);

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

    /// <summary>The active buttons and panels in scene order, gathered again only when the scene's entities, components, activity or order changed.</summary>
    private void Gather()
    {
        var scene = _game.ActiveScene;
        if (_game.HierarchyVersion == _collectedAt && scene == _collectedFor) return;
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
        _scope.Clear();
        _collectedAt = -1;
        _collectedFor = null;
        _pressed = null;
        _focused = null;
        Hovered = null;
    }
}
