using Toybox.Engine.Services;

namespace Toybox.Engine.Content;

/// <summary>
/// Loads every asset of a class from a named folder under content/Resources/. Each asset is a
/// file &lt;name&gt;.json holding <c>{ "class": "ClassName", ...fields }</c>; the class comes from the
/// registry and the fields bind as component fields do. Files are read in ordinal order of their
/// names, afresh on each call.
/// </summary>
public sealed class ResourceStore : IAssetSource
{
    private readonly ContentRoot? _root;
    private readonly ComponentRegistry? _registry;

    private ResourceStore(ContentRoot? root, ComponentRegistry? registry)
    {
        _root = root;
        _registry = registry;
    }

    /// <summary>A store with no assets.</summary>
    public static ResourceStore Empty { get; } = new(null, null);

    /// <summary>The store of the content folder at <paramref name="contentDirectory"/>.</summary>
    public static ResourceStore Open(string contentDirectory, ComponentRegistry registry) => new(new ContentRoot(contentDirectory), registry);

    /// <summary>The store of the content folder <paramref name="root"/>.</summary>
    public static ResourceStore Open(ContentRoot root, ComponentRegistry registry) => new(root, registry);

    /// <summary>
    /// Every asset of class <typeparamref name="T"/> (or derived from it) in <paramref name="folder"/>,
    /// possibly none; files of other classes are passed over. A bad file of the folder throws
    /// <see cref="ContentException"/> naming it.
    /// </summary>
    public IReadOnlyList<T> LoadAll<T>(string folder) where T : Asset
    {
        if (_root is null || _registry is null) return Array.Empty<T>();
        var rel = $"Resources/{folder}";
        var dir = _root.Resolve(rel);
        if (folder.Contains('/')) throw new ContentException(rel, "", $"resource folder \"{folder}\" must be a single name");
        if (!Directory.Exists(dir)) return Array.Empty<T>();
        var session = new LoadSession(_root, _registry);
        var result = new List<T>();
        foreach (var path in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            var (_, asset) = session.ReadAsset(_root.Relative(path), t => typeof(T).IsAssignableFrom(t));
            if (asset is T t) result.Add(t);
        }
        session.ThrowIfFailed();
        return result;
    }

    /// <summary>
    /// Loads every asset of every resource folder once and drops them, on any thread (beside a
    /// scene load too): the first real <see cref="LoadAll{T}"/> on the game's thread then finds
    /// what reads and binds them loaded. A bad file is passed over here; the real load reports it.
    /// </summary>
    public void LoadAllAhead()
    {
        if (_root is null || _registry is null) return;
        var resources = _root.Resolve("Resources");
        if (!Directory.Exists(resources)) return;
        try
        {
            foreach (var dir in Directory.GetDirectories(resources).Order(StringComparer.Ordinal))
            {
                try
                {
                    _ = LoadAll<Asset>(Path.GetFileName(dir));
                }
                catch (ContentException)
                {
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
