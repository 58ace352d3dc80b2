using Toybox.Engine.Runtime;

namespace Toybox.Engine.Presentation;

/// <summary>An image for sprite renderers: a PNG under content/sprites/, named by its file name without extension.</summary>
public sealed class Sprite(string name, string path)
{
    /// <summary>The sprite's name.</summary>
    public string Name { get; } = name;

    /// <summary>Full path of the PNG file.</summary>
    public string Path { get; } = path;

    /// <inheritdoc />
    public override string ToString() => Name;
}

/// <summary>A sound: a WAV or OGG file under content/sounds/, named by its file name without extension.</summary>
public sealed class AudioClip(string name, string path)
{
    /// <summary>The clip's name.</summary>
    public string Name { get; } = name;

    /// <summary>Full path of the sound file.</summary>
    public string Path { get; } = path;

    /// <inheritdoc />
    public override string ToString() => Name;
}

/// <summary>Horizontal placement of a label's text.</summary>
public enum TextAlignment
{
    /// <summary>Against the left edge.</summary>
    Left,
    /// <summary>Centred.</summary>
    Center,
    /// <summary>Against the right edge.</summary>
    Right,
}

/// <summary>
/// A text label. With a <see cref="UiRect"/> on its entity it is laid out in screen space inside
/// that rectangle (vertically centred, horizontally by <see cref="alignment"/>); without one it is
/// drawn in the world, centred on its entity.
/// </summary>
[Doc("A line or a few lines of text: laid out in screen space inside the UiRect on its entity, or drawn in the world centred on its entity when there is none.", Group = "UI")]
public sealed class TextLabel : Component
{
    [Doc("The text shown; \"\\n\" breaks lines.")]
    public string text = "";

    [Doc("Font size.", Unit = "pixels of a 720-pixel-high screen")]
    public float fontSize = 32f;

    [Doc("Text colour.")]
    public Color color = Palette.Ink;

    [Doc("Horizontal placement inside the label's rectangle.")]
    public TextAlignment alignment = TextAlignment.Center;

    [Doc("Whether the bold face is used.")]
    public bool bold;

    [Doc("Drawing order of a world-space label among sprites; screen-space labels follow the UI tree.")]
    public int sortingOrder = 100;

    // Place in the frame's walk of the scene, for ties with sprites of the same order (set by RenderList).
    internal int GatherIndex;
}
