namespace Toybox.Engine;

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
public sealed class TextLabel : Component
{
    /// <summary>The text shown; "\n" breaks lines.</summary>
    public string text = "";

    /// <summary>Font size in pixels at a 720-pixel-high screen.</summary>
    public float fontSize = 32f;

    /// <summary>Text colour.</summary>
    public Color color = Palette.Ink;

    /// <summary>Horizontal placement inside the label's rectangle.</summary>
    public TextAlignment alignment = TextAlignment.Center;

    /// <summary>Whether the bold face is used.</summary>
    public bool bold;

    /// <summary>Drawing order of a world-space label among sprites; screen-space labels follow the UI tree.</summary>
    public int sortingOrder = 100;
}
