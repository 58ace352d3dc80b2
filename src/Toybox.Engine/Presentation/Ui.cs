using System.Numerics;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Presentation;

/// <summary>
/// Screen-space layout of a UI entity, in reference pixels of a 1280x720 screen scaled to the
/// window (uniformly, by the smaller of the two ratios). The rectangle is placed inside its
/// parent's rectangle (the nearest ancestor with a <see cref="UiRect"/>, or the game picture: the
/// reference screen's shape letterboxed into the window, where the camera's view lies, so that a
/// window of another shape leaves the UI on the picture and not in the bars beside it):
/// <see cref="anchor"/> picks a point of the parent, <see cref="pivot"/> the point of this
/// rectangle that sits there, then <see cref="offset"/> moves it. Both run from [0, 0] at the
/// bottom left to [1, 1] at the top right; offsets are positive to the right and up, like the world.
/// The entity's local scale (x, y) scales the rectangle about its pivot (for pop-in animations).
/// </summary>
[Doc("Places a UI entity on the screen in pixels of a 1280x720 screen scaled to the window: anchor picks a point of the parent's rectangle (or the screen), pivot the point of this one that sits there, offset moves it (x right, y up).", Group = "UI")]
public sealed class UiRect : Component
{
    /// <summary>Width and height of the reference screen, pixels.</summary>
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    [Doc("Point of the parent rectangle the pivot is anchored to, 0..1 each axis ([0.5, 0.5] is the centre).")]
    public Vector2 anchor = new(0.5f, 0.5f);

    [Doc("Point of this rectangle placed at the anchor, 0..1 each axis.")]
    public Vector2 pivot = new(0.5f, 0.5f);

    [Doc("Move from the anchor (x right, y up).", Unit = "reference pixels")]
    public Vector2 offset;

    [Doc("Width and height.", Unit = "reference pixels")]
    public Vector2 size = new(240, 72);

    [Doc("When set, the rectangle fills its parent's rectangle (anchor, pivot, offset and size are ignored).")]
    public bool stretch;

    /// <summary>Pixels per reference pixel on a screen of the given size.</summary>
    public static float ScaleFor(Vector2 screenSize) =>
        screenSize.X <= 0 || screenSize.Y <= 0 ? 0f : MathF.Min(screenSize.X / ReferenceSize.X, screenSize.Y / ReferenceSize.Y);

    /// <summary>
    /// The game picture on a screen of the given size, pixels (origin top left, y down): the
    /// largest rectangle of the reference screen's shape, centred. The UI roots are laid out in it.
    /// </summary>
    public static ScreenRect RootFor(Vector2 screenSize) => Camera.ViewportFor(screenSize, ReferenceSize.X / ReferenceSize.Y);

    /// <summary>The rectangle on a screen of the given size, pixels (origin top left, y down).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public ScreenRect ScreenRectFor(Vector2 screenSize)
    {
        var parent = ParentRect(screenSize);
        if (stretch) return parent;
        float scale = ScaleFor(screenSize);
        var local = Entity.Transform.LocalScale;
        float w = size.X * scale * local.X, h = size.Y * scale * local.Y;
        float ax = parent.X + anchor.X * parent.Width;
        float ay = parent.Y + (1f - anchor.Y) * parent.Height;
        float left = ax + offset.X * scale - pivot.X * w;
        float top = ay - offset.Y * scale - (1f - pivot.Y) * h;
        return new ScreenRect(left, top, w, h);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private ScreenRect ParentRect(Vector2 screenSize)
    {
        for (var e = Entity.Parent; e is not null; e = e.Parent)
            if (e.GetComponent<UiRect>() is { } r) return r.ScreenRectFor(screenSize);
        return RootFor(screenSize);
    }
}

[Doc("A filled screen-space panel (the background of a bar, a menu or a win panel). Needs a UiRect.", Group = "UI")]
public sealed class UiPanel : Component
{
    [Doc("Fill colour (and alpha).")]
    public Color color = Palette.Cream;

    [Doc("Corner radius.", Unit = "reference pixels")]
    public float cornerRadius = 24f;

    [Doc("Outline colour.")]
    public Color outlineColor = Palette.Ink;

    [Doc("Outline width; 0 draws none.", Unit = "reference pixels")]
    public float outlineWidth;

    [Doc("Whether a soft shadow is drawn under the panel.")]
    public bool shadow = true;

    [Doc("Whether a press on the panel stops there: buttons under it do not react and the level never sees it (a modal dialog's backdrop).")]
    public bool blocksPointer;
}

/// <summary>
/// A clickable screen-space button. Needs a <see cref="UiRect"/>. A press that lands on it belongs
/// to the UI (the level never sees it); releasing over the same button runs <see cref="onClick"/>.
/// Shown and hidden with its entity's active flag.
/// </summary>
[Doc("A clickable screen-space button that runs onClick when released over it; a press on it never reaches the level. Needs a UiRect.", Group = "UI")]
public sealed class Button : Component
{
    [Doc("The button's label.")]
    public string text = "";

    [Doc("Label size.", Unit = "pixels of a 720-pixel-high screen")]
    public float fontSize = 34f;

    [Doc("Label colour.")]
    public Color textColor = Palette.Cream;

    [Doc("Face colour at rest.")]
    public Color normalColor = Palette.ButtonNormal;

    [Doc("Face colour under the pointer.")]
    public Color hoverColor = Palette.ButtonHover;

    [Doc("Face colour while pressed.")]
    public Color pressedColor = Palette.ButtonPressed;

    [Doc("Face colour while not interactable.")]
    public Color disabledColor = Palette.ButtonDisabled;

    [Doc("Corner radius.", Unit = "reference pixels")]
    public float cornerRadius = 18f;

    [Doc("Whether it reacts to the pointer.")]
    public bool interactable = true;

    [Doc("What a click runs.")]
    public ButtonOperation? onClick;

    [Doc("Keys that click it while it is shown and nothing modal covers it (\"Escape\", \"R\", \"N\"; a gamepad's B is Escape).")]
    public string[] keys = Array.Empty<string>();

    private Key[]? _keys;

    /// <summary>True while the keyboard focus is on it (drawn as a ring while the focus is shown).</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>The engine's keys of <see cref="keys"/>; names that are no key are left out (the loader reports them).</summary>
    internal Key[] ShortcutKeys => _keys ??= keys.Select(static k => KeyNames.TryParse(k, out var key) ? key : Key.None).Where(static k => k != Key.None).ToArray();

    internal override void Validate(List<string> problems)
    {
        foreach (var k in keys)
            if (!KeyNames.TryParse(k, out _)) problems.Add($"keys: '{k}' is not a key (a key name such as \"Escape\", \"R\" or \"F11\")");
    }

    /// <summary>True while the pointer is over it (updated in frame phase 1).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>True while a press that began on it is held over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Clicks performed so far.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>The face colour for the current state.</summary>
    public Color CurrentColor => !interactable ? disabledColor : IsPressed ? pressedColor : IsHovered ? hoverColor : normalColor;

    /// <summary>Runs the click: counts it and invokes <see cref="onClick"/>.</summary>
    public void Click()
    {
        ClickCount++;
        onClick?.Invoke();
    }

    internal override void Deactivate()
    {
        IsHovered = false;
        IsPressed = false;
        IsFocused = false;
    }
}
