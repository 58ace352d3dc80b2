using Toybox.Engine.Content;

namespace Toybox;

/// <summary>The generated files that document level data, and where they live beside a content folder.</summary>
internal static class ReferenceFiles
{
    /// <summary>The command that writes them again.</summary>
    public const string Regenerate = "dotnet run --project src/Toybox -- components --write";

    /// <summary>docs/components.md (beside the content folder) and the two schemas in content/schema/.</summary>
    public static IEnumerable<(string Path, string Text)> All(ComponentReference reference, string contentDir)
    {
        var repo = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentDir)))!;
        yield return (Path.Combine(repo, "docs", "components.md"), reference.ToMarkdown());
        yield return (Path.Combine(contentDir, "schema", LevelSchema.SceneFile), LevelSchema.Scene(reference));
        yield return (Path.Combine(contentDir, "schema", LevelSchema.TemplateFile), LevelSchema.Template(reference));
    }
}
