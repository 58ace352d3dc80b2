namespace Toybox.Engine.Presentation;

/// <summary>
/// The game's colours, in one place: warm, soft and friendly. Level designers pick from these
/// (their hex codes are listed so that scene files can use them); component defaults use them too.
/// </summary>
public static class Palette
{
    /// <summary>Sky behind the levels, "#9ed8e6".</summary>
    public static readonly Color Sky = Color.FromHex("#9ed8e6");

    /// <summary>Pale cream for panels and backgrounds, "#fff4e0".</summary>
    public static readonly Color Cream = Color.FromHex("#fff4e0");

    /// <summary>Dark cocoa for text and outlines, "#3d2c2e".</summary>
    public static readonly Color Ink = Color.FromHex("#3d2c2e");

    /// <summary>Coral red for danger and the main accent, "#ef6f5e".</summary>
    public static readonly Color Coral = Color.FromHex("#ef6f5e");

    /// <summary>Sunny orange, "#f7a44a".</summary>
    public static readonly Color Orange = Color.FromHex("#f7a44a");

    /// <summary>Butter yellow for stars and highlights, "#ffd166".</summary>
    public static readonly Color Butter = Color.FromHex("#ffd166");

    /// <summary>Leaf green for goals and success, "#7cc47f".</summary>
    public static readonly Color Leaf = Color.FromHex("#7cc47f");

    /// <summary>Teal for interactive pieces, "#3fa7a0".</summary>
    public static readonly Color Teal = Color.FromHex("#3fa7a0");

    /// <summary>Soft blue for vehicles and water, "#5b8fd9".</summary>
    public static readonly Color Blue = Color.FromHex("#5b8fd9");

    /// <summary>Plum for traps and dark pieces, "#8e5b8f".</summary>
    public static readonly Color Plum = Color.FromHex("#8e5b8f");

    /// <summary>Warm wood brown for crates and planks, "#b5835a".</summary>
    public static readonly Color Wood = Color.FromHex("#b5835a");

    /// <summary>Grassy ground, "#6fae5b".</summary>
    public static readonly Color Grass = Color.FromHex("#6fae5b");

    /// <summary>Earth under the grass, "#8a6a4f".</summary>
    public static readonly Color Earth = Color.FromHex("#8a6a4f");

    /// <summary>Stone grey for static walls, "#9a9aa6".</summary>
    public static readonly Color Stone = Color.FromHex("#9a9aa6");

    /// <summary>Translucent ink for dimming the level behind a panel, "#3d2c2e99".</summary>
    public static readonly Color Shade = Color.FromHex("#3d2c2e99");

    /// <summary>Button face, "#ef6f5e" (coral).</summary>
    public static readonly Color ButtonNormal = Coral;

    /// <summary>Button under the pointer, "#f58b7c".</summary>
    public static readonly Color ButtonHover = Color.FromHex("#f58b7c");

    /// <summary>Button while pressed, "#d45646".</summary>
    public static readonly Color ButtonPressed = Color.FromHex("#d45646");

    /// <summary>Button that cannot be clicked, "#c9b8a8".</summary>
    public static readonly Color ButtonDisabled = Color.FromHex("#c9b8a8");
}
