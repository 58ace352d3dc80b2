namespace Toybox.Engine;

/// <summary>A designer-made data object stored under a resource folder; its name is its file name.</summary>
public abstract class Asset
{
    /// <summary>The asset's name.</summary>
    public string name { get; set; } = "";

    /// <summary>The name followed by the class name in parentheses.</summary>
    public override string ToString() => $"{name} ({GetType().Name})";
}

/// <summary>Loads every asset of a class from a named folder under the resources root.</summary>
public sealed class ResourceStore
{
    /// <summary>A store with no assets.</summary>
    public static ResourceStore Empty { get; } = new();

    /// <summary>Every asset of class <typeparamref name="T"/> in <paramref name="folder"/>, possibly none.</summary>
    public IReadOnlyList<T> LoadAll<T>(string folder) where T : Asset => Array.Empty<T>();
}
