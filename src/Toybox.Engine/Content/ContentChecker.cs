using Toybox.Engine.Input;
using Toybox.Engine.Services;

namespace Toybox.Engine.Content;

/// <summary>
/// Checks every file of a content folder: the scene list, every listed scene and every file in
/// scenes/, every template, every resource asset, input.json, and that every play in plays/ reads
/// as an input script. Sprites and sounds are decoded where data names them
/// (<see cref="MediaCheck"/>). A scene file the scene list does not name is checked too, and
/// warned about: the game never loads it.
/// </summary>
public static class ContentChecker
{
    /// <summary>
    /// Every problem found, one line each ("file: location: problem"); empty when the content is
    /// sound. <paramref name="checkInputs"/>, when given, is the host's own check of the input names
    /// of input.json (it throws <see cref="FormatException"/> for one it does not have).
    /// </summary>
    public static IReadOnlyList<string> Check(string dir, ComponentRegistry registry, Action<InputMap, string>? checkInputs = null) =>
        Inspect(dir, registry, checkInputs).Errors;

    /// <summary>
    /// The errors <see cref="Check"/> finds, and warnings: what is sound but most likely not what
    /// the designer meant (a scene file the scene list does not name, which the game never loads).
    /// Warnings do not make the content bad.
    /// </summary>
    public static ContentReport Inspect(string dir, ComponentRegistry registry, Action<InputMap, string>? checkInputs = null)
    {
        if (!Directory.Exists(dir)) return new ContentReport(new[] { $"{dir}: content folder not found" }, Array.Empty<string>());
        var warnings = new List<string>();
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
            if (File.Exists(Path.Combine(root.Directory, "scenes.json")))
                warnings.Add(ContentException.Format($"scenes/{name}.json", "", $"warning: scene \"{name}\" is not in the scene list, so the game never loads it; add \"{name}\" to \"scenes\" in scenes.json (or delete the file)"));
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
        var inputFile = Path.Combine(root.Directory, "input.json");
        if (File.Exists(inputFile))
        {
            try
            {
                var map = InputMap.Parse(File.ReadAllText(inputFile), "input.json");
                checkInputs?.Invoke(map, "input.json");
            }
            catch (FormatException e)
            {
                session.Fail("input.json", "", e.Message.StartsWith("input.json: ", StringComparison.Ordinal) ? e.Message["input.json: ".Length..] : e.Message);
            }
        }
        // The levels' plays are input scripts: each must read as one (whether it wins or loses is for `plays` to say).
        foreach (var path in Files(root, "plays"))
        {
            try
            {
                InputScript.Parse(Utf8File.ReadAllText(path), root.Relative(path));
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                session.AddErrors([e is FormatException ? e.Message : $"{root.Relative(path)}: cannot be read ({e.Message})"]);
            }
        }
        // Grouped by file (scene list, scenes, templates, resources), each file's lines in the order found.
        return new ContentReport(session.Errors.OrderBy(FileRank).ThenBy(FileOf, StringComparer.Ordinal).ToArray(), warnings);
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
            : file.StartsWith("templates/", StringComparison.Ordinal) ? 2 : file.StartsWith("Resources/", StringComparison.Ordinal) ? 3
            : file == "input.json" ? 4 : 5;
    }

    private static IEnumerable<string> Files(ContentRoot root, string folder)
    {
        var dir = Path.Combine(root.Directory, folder);
        return Directory.Exists(dir) ? Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal) : Enumerable.Empty<string>();
    }
}

/// <summary>What a content check found: errors (the content is refused) and warnings (it is not), one line each.</summary>
public sealed record ContentReport(IReadOnlyList<string> Errors, IReadOnlyList<string> Warnings);
