using System.Numerics;
using Toybox.Engine.Presentation;

namespace Toybox.Engine.Editing;

/// <summary>
/// Where the editor's chrome stands in the window: a status bar along the bottom, the template
/// palette at the right and the inspector at the left, both below the level's own top row (its
/// Menu and Retry buttons, title bar and hint), so the chrome never covers the level's buttons.
/// Sizes are in reference pixels, scaled with the UI (<see cref="UiRect.ScaleFor"/>), and every
/// area lies inside the game picture the UI is laid out in (<see cref="UiRect.RootFor"/>), so a
/// letterboxed window keeps the same clearances.
/// </summary>
public static class EditorLayout
{
    /// <summary>Height of the level's own top row the side panels stay below.</summary>
    public const float TopRow = 150f;

    /// <summary>Width of the template palette.</summary>
    public const float PaletteWidth = 150f;

    /// <summary>Width of the inspector.</summary>
    public const float FieldPanelWidth = 300f;

    /// <summary>Height of the status bar.</summary>
    public const float StatusHeight = 30f;

    /// <summary>The status bar.</summary>
    public static ScreenRect Status(Vector2 screen)
    {
        var f = UiRect.RootFor(screen);
        float h = StatusHeight * UiRect.ScaleFor(screen);
        return new ScreenRect(f.X, f.Y + f.Height - h, f.Width, h);
    }

    /// <summary>The template palette.</summary>
    public static ScreenRect Palette(Vector2 screen) => Side(screen, PaletteWidth, right: true);

    /// <summary>
    /// The inspector (shown while something is selected): at the left, or beside the palette at the
    /// right when <paramref name="right"/> (the selection stands at the left, where it would hide it).
    /// </summary>
    public static ScreenRect FieldPanel(Vector2 screen, bool right = false) =>
        Side(screen, FieldPanelWidth, right, right ? PaletteWidth * UiRect.ScaleFor(screen) : 0);

    private static ScreenRect Side(Vector2 screen, float width, bool right, float inset = 0)
    {
        var f = UiRect.RootFor(screen);
        float scale = UiRect.ScaleFor(screen), top = f.Y + TopRow * scale, w = width * scale;
        return new ScreenRect(right ? f.X + f.Width - w - inset : f.X, top, w, Math.Max(0, f.Y + f.Height - StatusHeight * scale - top));
    }

    /// <summary>Every area of the chrome; the inspector only while <paramref name="selection"/> is true, on the side <paramref name="fieldPanelRight"/> says.</summary>
    public static IEnumerable<ScreenRect> Chrome(Vector2 screen, bool selection, bool fieldPanelRight = false)
    {
        yield return Status(screen);
        yield return Palette(screen);
        if (selection) yield return FieldPanel(screen, fieldPanelRight);
    }
}
