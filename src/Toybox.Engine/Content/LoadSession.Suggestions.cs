namespace Toybox.Engine.Content;

/// <summary>"Did you mean" for names that level data got wrong: templates, entity paths, sprites and clips.</summary>
internal sealed partial class LoadSession
{
    private readonly Dictionary<string, string[]> _folderNames = new(StringComparer.Ordinal);

    /// <summary>The names of the files of one extension in a folder of the content (read once per session).</summary>
    private string[] NamesIn(string folder, params string[] extensions)
    {
        var key = folder + "|" + string.Join("|", extensions);
        if (_folderNames.TryGetValue(key, out var names)) return names;
        var dir = Path.Combine(root.Directory, folder);
        names = Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir)
                .Where(f => extensions.Contains(Path.GetExtension(f), StringComparer.Ordinal))
                .Select(f => Path.GetFileNameWithoutExtension(f))
                .Order(StringComparer.Ordinal)
                .ToArray()
            : Array.Empty<string>();
        return _folderNames[key] = names;
    }

    private string[] TemplateNames() => NamesIn("templates", ".json");

    /// <summary>
    /// The path nearest to <paramref name="path"/> that names an entity, one close name at each step
    /// that does not match (below <paramref name="start"/>'s children, or among the scene's roots),
    /// as "; did you mean ..." or "" when some step has no close name. <paramref name="prefix"/>
    /// goes before the suggested path ("@" for references, "" for override keys); while a file is
    /// still being parsed (<paramref name="treesComplete"/> false) names are looked up one by one.
    /// </summary>
    private string PathSuggestion(string path, List<EntityDef> start, string prefix = "@", bool treesComplete = true)
    {
        EntityDef? Find(List<EntityDef> level, string name) => treesComplete ? Named(level, name) : level.Find(e => e.Name == name);
        var parts = path.Split('/');
        var level = start;
        bool changed = false;
        for (int i = 0; i < parts.Length; i++)
        {
            var next = Find(level, parts[i]);
            if (next is null)
            {
                var close = NameSuggestions.Closest(parts[i], level.Select(e => e.Name));
                if (close is null) return "";
                parts[i] = close;
                changed = true;
                next = Find(level, close)!;
            }
            level = next.Children;
        }
        return changed ? $"; did you mean \"{prefix}{string.Join('/', parts)}\"?" : "";
    }
}
