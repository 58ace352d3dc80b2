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

/// <summary>A UI text label.</summary>
public sealed class TextLabel : Component
{
    /// <summary>The text shown.</summary>
    public string text = "";

    /// <summary>Font size in pixels at a 720-pixel-high screen.</summary>
    public float fontSize = 32f;

    /// <summary>Text colour.</summary>
    public Color color = Color.White;
}
