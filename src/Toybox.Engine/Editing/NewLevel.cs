using System.Text;
using Toybox.Engine.Content;
using Toybox.Engine.Services;

namespace Toybox.Engine.Editing;

/// <summary>
/// A new level made from the blank level: a camera, the backdrop, the ground and the level canvas
/// (Menu, Retry, title bar, hint, win and lose panels), written to content/scenes/NAME.json and
/// put in content/scenes.json after the last level of its group, so it shows in the level select
/// at once and passes check.
/// </summary>
public static class NewLevel
{
    /// <summary>The blank level's text for <paramref name="name"/> in <paramref name="group"/>, in the house style.</summary>
    public static string Text(string name, string group) => HouseStyle.Format(Blank(name, group));

    private static string Blank(string name, string group) => $$$"""
        // {{{name}}}: a new level. Say here in a sentence or two what the player does to win, and what loses.
        {
          "$schema": "../schema/scene.schema.json",
          "name": {{{SceneDocument.Quote(name)}}},
          "level": {"title": {{{SceneDocument.Quote(name)}}}, "group": {{{SceneDocument.Quote(group)}}}},
          "entities": [
            {"name": "Camera", "position": [0, 3, -10], "components": [{"type": "Camera", "viewHeight": 12, "background": "#9ed8e6"}]},
            {"template": "backdrop"},
            {"template": "ground", "position": [0, -2.5]},
            {
              "template": "level_canvas",
              "overrides": {"HintBar/Hint:TextLabel": {"text": "Say here in a few words what to do."}}
            }
          ]
        }

        """.Replace("\r\n", "\n", StringComparison.Ordinal);

    /// <summary>
    /// Makes level <paramref name="name"/> of <paramref name="group"/> in the content folder of
    /// <paramref name="loader"/>; null when done, else why not (nothing is written then).
    /// </summary>
    public static string? Create(SceneLoader loader, string name, string group)
    {
        if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') || !char.IsAsciiLetter(name[0]))
            return $"bad level name \"{name}\": use letters, digits and '_', starting with a letter (it names the file and the scene)";
        if (string.IsNullOrWhiteSpace(group)) return "a new level needs a group (the level select's heading it goes under)";
        var file = $"scenes/{name}.json";
        if (!loader.Root.TryResolve(file, out var full, out var why)) return why;
        IReadOnlyList<string> names;
        try
        {
            names = loader.ReadSceneList();
        }
        catch (ContentException e)
        {
            return string.Join("\n", e.Errors);
        }
        if (names.Contains(name, StringComparer.OrdinalIgnoreCase) || File.Exists(full)) return $"there is already a scene \"{name}\" ({file})";
        var levels = loader.ReadLevels(names);
        // After the group's last level; a new group after the last level of all.
        int after = -1;
        foreach (var l in levels)
            if (l.Group == group) after = Math.Max(after, l.Index);
        if (after < 0) foreach (var l in levels) after = Math.Max(after, l.Index);
        var listPath = loader.Root.Resolve("scenes.json");
        var list = new SceneDocument(Utf8File.ReadAllText(listPath));
        list.Insert(new object[] { "scenes" }, after + 1, SceneDocument.Quote(name));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var utf8 = new UTF8Encoding(false);
        File.WriteAllText(full, Text(name, group), utf8);
        File.WriteAllText(listPath, list.Text, utf8);
        return null;
    }
}
