namespace Toybox.Engine;

/// <summary>
/// Checks every file of a content folder: the scene list, every listed scene and every file in
/// scenes/, every template, every resource asset. Sprites and sounds are checked where data names them.
/// </summary>
public static class ContentChecker
{
    /// <summary>Every problem found, one line each ("file: location: problem"); empty when the content is sound.</summary>
    public static IReadOnlyList<string> Check(string dir, ComponentRegistry registry)
    {
        if (!Directory.Exists(dir)) return new[] { $"{dir}: content folder not found" };
        var root = new ContentRoot(dir);
        var session = new LoadSession(root, registry);

        var names = session.ReadSceneList();
        foreach (var name in names)
        {
            var file = $"scenes/{name}.json";
            if (!File.Exists(Path.Combine(root.Directory, "scenes", name + ".json")))
                session.Fail("scenes.json", "", $"scene \"{name}\" is listed but {file} does not exist");
            else session.ReadScene(file, name);
            session.Finish();
        }
        foreach (var path in Files(root, "scenes"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (names.Contains(name)) continue;
            session.ReadScene($"scenes/{name}.json", name);
            session.Finish();
        }
        foreach (var path in Files(root, "templates"))
        {
            session.ReadTemplateNamed(Path.GetFileNameWithoutExtension(path));
            session.Finish();
        }
        var resources = Path.Combine(root.Directory, "Resources");
        if (Directory.Exists(resources))
        {
            foreach (var folder in Directory.GetDirectories(resources).Order(StringComparer.Ordinal))
                foreach (var path in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
                    session.ReadAsset(root.Relative(path), _ => true);
        }
        // Grouped by file (scene list, scenes, templates, resources), each file's lines in the order found.
        return session.Errors.OrderBy(FileRank).ThenBy(FileOf, StringComparer.Ordinal).ToArray();
    }

    private static string FileOf(string line)
    {
        int colon = line.IndexOf(": ", StringComparison.Ordinal);
        return colon < 0 ? line : line[..colon];
    }

    private static int FileRank(string line)
    {
        var file = FileOf(line);
        return file == "scenes.json" ? 0 : file.StartsWith("scenes/", StringComparison.Ordinal) ? 1
            : file.StartsWith("templates/", StringComparison.Ordinal) ? 2 : file.StartsWith("Resources/", StringComparison.Ordinal) ? 3 : 4;
    }

    private static IEnumerable<string> Files(ContentRoot root, string folder)
    {
        var dir = Path.Combine(root.Directory, folder);
        return Directory.Exists(dir) ? Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal) : Enumerable.Empty<string>();
    }
}
