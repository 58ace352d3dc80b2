using System.Numerics;

namespace Toybox.Engine;

/// <summary>
/// Screen-space layout of a UI entity, in reference pixels of a 1280x720 screen scaled to the
/// window (uniformly, by the smaller of the two ratios). The rectangle is placed inside its
/// parent's rectangle (the nearest ancestor with a <see cref="UiRect"/>, or the whole screen):
/// <see cref="anchor"/> picks a point of the parent, <see cref="pivot"/> the point of this
/// rectangle that sits there, then <see cref="offset"/> moves it. Both run from [0, 0] at the
/// bottom left to [1, 1] at the top right; offsets are positive to the right and up, like the world.
/// The entity's local scale (x, y) scales the rectangle about its pivot (for pop-in animations).
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>Width and height of the reference screen, pixels.</summary>
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    /// <summary>Point of the parent rectangle the pivot is anchored to, 0..1 each axis ([0.5, 0.5] is the centre).</summary>
    public Vector2 anchor = new(0.5f, 0.5f);

    /// <summary>Point of this rectangle placed at the anchor, 0..1 each axis.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Move from the anchor, reference pixels (x right, y up).</summary>
    public Vector2 offset;

    /// <summary>Width and height, reference pixels.</summary>
    public Vector2 size = new(240, 72);

    /// <summary>When set, the rectangle fills its parent's rectangle (anchor, pivot, offset and size are ignored).</summary>
    public bool stretch;

    /// <summary>Pixels per reference pixel on a screen of the given size.</summary>
    public static float ScaleFor(Vector2 screenSize) =>
        screenSize.X <= 0 || screenSize.Y <= 0 ? 0f : MathF.Min(screenSize.X / ReferenceSize.X, screenSize.Y / ReferenceSize.Y);

    /// <summary>The rectangle on a screen of the given size, pixels (origin top left, y down).</summary>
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

    private ScreenRect ParentRect(Vector2 screenSize)
    {
        for (var e = Entity.Parent; e is not null; e = e.Parent)
            if (e.GetComponent<UiRect>() is { } r) return r.ScreenRectFor(screenSize);
        return new ScreenRect(0, 0, screenSize.X, screenSize.Y);
    }
}

/// <summary>A filled screen-space panel: the background of a menu, a dialog or a dimming overlay. Needs a <see cref="UiRect"/>.</summary>
public sealed class UiPanel : Component
{
    /// <summary>Fill colour (and alpha).</summary>
    public Color color = Palette.Cream;

    /// <summary>Corner radius, reference pixels.</summary>
    public float cornerRadius = 24f;

    /// <summary>Outline colour.</summary>
    public Color outlineColor = Palette.Ink;

    /// <summary>Outline width, reference pixels; 0 draws none.</summary>
    public float outlineWidth;

    /// <summary>Whether a soft shadow is drawn under the panel.</summary>
    public bool shadow = true;
}

/// <summary>
/// A clickable screen-space button. Needs a <see cref="UiRect"/>. A press that lands on it belongs
/// to the UI (the level never sees it); releasing over the same button runs <see cref="onClick"/>.
/// Shown and hidden with its entity's active flag.
/// </summary>
public sealed class Button : Component
{
    /// <summary>The button's label.</summary>
    public string text = "";

    /// <summary>Label size in pixels at a 720-pixel-high screen.</summary>
    public float fontSize = 34f;

    /// <summary>Label colour.</summary>
    public Color textColor = Palette.Cream;

    /// <summary>Face colour at rest.</summary>
    public Color normalColor = Palette.ButtonNormal;

    /// <summary>Face colour under the pointer.</summary>
    public Color hoverColor = Palette.ButtonHover;

    /// <summary>Face colour while pressed.</summary>
    public Color pressedColor = Palette.ButtonPressed;

    /// <summary>Face colour while not interactable.</summary>
    public Color disabledColor = Palette.ButtonDisabled;

    /// <summary>Corner radius, reference pixels.</summary>
    public float cornerRadius = 18f;

    /// <summary>Whether it reacts to the pointer.</summary>
    public bool interactable = true;

    /// <summary>What a click runs.</summary>
    public ButtonOperation? onClick;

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
    }
}
