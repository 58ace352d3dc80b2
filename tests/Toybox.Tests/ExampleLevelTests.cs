using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Toybox.Tests;

/// <summary>
/// The example levels of docs/writing-levels.md live in content/examples/: each is the same text as
/// its block in the document, joins a copy of the shipped content as the document says (its file, a
/// line in the scene list), passes check and plays as described.
/// </summary>
[Collection(StartupStateCollection.Name)]
public partial class ExampleLevelTests
{
    private static string Examples => Path.Combine(ProgramTests.ShippedContent, "examples");

    public static TheoryData<string> ExampleScenes =>
        new(Directory.GetFiles(Examples, "*.json").Select(Path.GetFileNameWithoutExtension).Where(n => !n!.Contains('.')).Order()!);

    [Theory]
    [MemberData(nameof(ExampleScenes))]
    public void TheDocumentShowsTheExampleAsItIs(string scene)
    {
        var doc = File.ReadAllText(Path.Combine(ProgramTests.ShippedContent, "..", "docs", "writing-levels.md"));
        var block = JsonBlock().Matches(doc).Select(m => m.Groups[1].Value).SingleOrDefault(b => b.Contains($"\"name\": \"{scene}\"", StringComparison.Ordinal));
        Assert.True(block is not null, $"docs/writing-levels.md shows no block of {scene}");
        Assert.Equal(File.ReadAllText(Path.Combine(Examples, scene + ".json")).ReplaceLineEndings("\n").Trim(), block.Trim());
    }

    [Theory]
    [MemberData(nameof(ExampleScenes))]
    public void TheExampleJoinsTheGameChecksCleanAndPlaysAsDescribed(string scene)
    {
        var dir = ProgramTests.CopyOfShippedContent();
        try
        {
            File.Copy(Path.Combine(Examples, scene + ".json"), Path.Combine(dir, "scenes", scene + ".json"), overwrite: true);
            var list = Path.Combine(dir, "scenes.json");
            var node = JsonNode.Parse(File.ReadAllText(list), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
            if (!node["scenes"]!.AsArray().Any(n => (string?)n == scene)) node["scenes"]!.AsArray().Add(scene);
            File.WriteAllText(list, node.ToJsonString());

            var (code, output, _) = ProgramTests.Run("check", dir);
            Assert.True(code == 0, output);

            var plays = Directory.GetFiles(Examples, scene + ".*.json");
            if (plays.Length == 0)
            {
                // A scene without a goal: it runs, and nothing in it goes wrong.
                var (runCode, runOut, runErr) = ProgramTests.Run("--headless", "--content", dir, "--scene", scene, "--frames", "120");
                Assert.True(runCode == 0, runErr);
                Assert.DoesNotContain("error:", runOut, StringComparison.Ordinal);
            }
            if (plays.Length > 0)
            {
                // Its plays go beside it, and plays proves them as it proves every level.
                foreach (var play in plays) File.Copy(play, Path.Combine(dir, LevelPlays.Folder, Path.GetFileName(play)), overwrite: true);
                var (playCode, playOut, playErr) = ProgramTests.Run("plays", scene, "--content", dir);
                Assert.True(playCode == 0, $"{scene}'s plays did not go as described: {playErr}\n{playOut}");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [GeneratedRegex("```json\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex JsonBlock();
}
