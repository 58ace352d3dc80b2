namespace Toybox.Engine.Services;

/// <summary>A designer-made data object stored under a resource folder; its name is its file name.</summary>
public abstract class Asset
{
    /// <summary>The asset's name.</summary>
#pragma warning disable IDE1006 // the designers' name for it, as level data and the start-up package read it
    public string name { get; set; } = "";
#pragma warning restore IDE1006

    /// <summary>The name followed by the class name in parentheses.</summary>
    public override string ToString() => $"{name} ({GetType().Name})";
}

/// <summary>
/// Where a game gets its designer-made assets from, by class and resource folder. The content
/// folder's <c>ResourceStore</c> is the one the program uses; with none, a game has no assets.
/// </summary>
public interface IAssetSource
{
    /// <summary>Every asset of class <typeparamref name="T"/> (or derived from it) in <paramref name="folder"/>, possibly none.</summary>
    IReadOnlyList<T> LoadAll<T>(string folder) where T : Asset;

    /// <summary>A source with no assets.</summary>
    static IAssetSource None { get; } = new NoAssets();

    private sealed class NoAssets : IAssetSource
    {
        public IReadOnlyList<T> LoadAll<T>(string folder) where T : Asset => Array.Empty<T>();
    }
}
