using System.Text.Json.Nodes;

namespace Toybox.Tests;

/// <summary>
/// Every level of the scene list proven by its plays, input scripts kept beside it in
/// content/plays: the win play brings the win panel and never the lose panel, the lose play the
/// other way round, and the level left alone does not win. The same judge runs <c>toybox plays</c>.
/// </summary>
[Collection(StartupStateCollection.Name)]
public sealed class LevelPlaysTests
{
    /// <summary>Every play of the shipped content, by name ("Level1.win").</summary>
    public static TheoryData<string> ShippedPlays()
    {
        var data = new TheoryData<string>();
        foreach (var play in LevelPlays.Find(ProgramTests.ShippedContent).Plays) data.Add(play.Name);
        return data;
    }

    /// <summary>Every level of the shipped scene list.</summary>
    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        foreach (var level in LevelPlays.Find(ProgramTests.ShippedContent).Levels) data.Add(level.Name);
        return data;
    }

    [Fact]
    public void EveryLevelHasAWinPlayAndALosePlayAndEveryPlayFileIsALevels()
    {
        var set = LevelPlays.Find(ProgramTests.ShippedContent);
        Assert.NotEmpty(set.Levels);
        Assert.True(set.Problems.Count == 0, string.Join("\n", set.Problems));
    }

    [Theory]
    [MemberData(nameof(ShippedPlays))]
    public void APlayBringsItsPanelAndNeverTheOther(string name)
    {
        var play = LevelPlays.Find(ProgramTests.ShippedContent).Plays.Single(p => p.Name == name);
        var result = LevelPlays.Run(ProgramTests.ShippedContent, play);
        Assert.True(result.Passed, result.Line);
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void ALevelLeftAloneNeitherWinsNorLosesBeforeItsHintIsRead(string level)
    {
        var result = LevelPlays.RunIdle(ProgramTests.ShippedContent, level);
        Assert.True(result.Passed, result.Line);
    }

    /// <summary>What goes wrong in a content folder's plays, and the line that must say so.</summary>
    public static TheoryData<string, string?, string> PlayMistakes() => new()
    {
        // The lose play left out.
        { "ShortHop.lose.json", null, "FAIL  ShortHop: plays/ShortHop.lose.json is missing (every level has a win play and a lose play" },
        // A "win" that loses.
        { "ShortHop.win-wrong.json", "ShortHop.lose.json", "FAIL  ShortHop.win-wrong: Canvas/LosePanel at frame " },
        // A play of no level, and a file that is no kind of play.
        { "ShortHo.win.json", "ShortHop.win.json", "FAIL  plays/ShortHo.win.json: \"ShortHo\" is not a level of the scene list" },
        { "ShortHop.wins.json", "ShortHop.win.json", "FAIL  plays/ShortHop.wins.json: not a play's name" },
        // A script the game cannot read.
        { "ShortHop.lose-typo.json", null, "FAIL  ShortHop.lose-typo: " },
    };

    [Theory]
    [MemberData(nameof(PlayMistakes))]
    public void AMissingWrongOrStrayPlayFailsPlaysWithALineThatNamesIt(string file, string? copyOf, string line)
    {
        using var content = NewLevelContent();
        var path = Path.Combine(content.Dir, LevelPlays.Folder, file);
        if (copyOf is not null) File.Copy(Path.Combine(content.Dir, LevelPlays.Folder, copyOf), path);
        else if (File.Exists(path)) File.Delete(path);
        else File.WriteAllText(path, """{ "events": [ { "frame": 10, "drag": { "from": [0, 0] } } ] }""");

        var (code, output, _) = ProgramTests.Run("plays", "ShortHop", "--content", content.Dir);
        Assert.True(code == 1, output);
        Assert.Contains(output.Split('\n'), l => l.StartsWith(line, StringComparison.Ordinal));
        Assert.Contains("not as expected", output);
    }

    [Fact]
    public void PlaysOfASceneThatIsNoLevelFails()
    {
        var (code, output, _) = ProgramTests.Run("plays", "Sandbox");
        Assert.Equal(1, code);
        Assert.StartsWith("FAIL  Sandbox: not a level of the scene list", output);
    }

    /// <summary>A copy of the shipped content with the example level of content/examples added as a level is: its scene file, its two plays and its line in the scene list.</summary>
    private static TempContent NewLevelContent()
    {
        var content = new TempContent();
        foreach (var file in Directory.EnumerateFiles(ProgramTests.ShippedContent, "*", SearchOption.AllDirectories))
            Copy(file, Path.Combine(content.Dir, Path.GetRelativePath(ProgramTests.ShippedContent, file)));
        var examples = Path.Combine(ProgramTests.ShippedContent, "examples");
        Copy(Path.Combine(examples, "ShortHop.json"), Path.Combine(content.Dir, "scenes", "ShortHop.json"));
        foreach (var play in Directory.GetFiles(examples, "ShortHop.*.json"))
            Copy(play, Path.Combine(content.Dir, LevelPlays.Folder, Path.GetFileName(play)));
        var sceneList = Path.Combine(content.Dir, "scenes.json");
        var scenes = JsonNode.Parse(File.ReadAllText(sceneList), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var list = scenes["scenes"]!.AsArray();
        if (!list.Any(n => (string?)n == "ShortHop")) list.Add("ShortHop");
        File.WriteAllText(sceneList, scenes.ToJsonString());
        return content;

        static void Copy(string from, string to)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(from, to, overwrite: true);
        }
    }

    private sealed class TempContent : IDisposable
    {
        public string Dir { get; } = Path.Combine(Path.GetTempPath(), "toybox-plays-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        }
    }
}
