using Toybox.Engine;

namespace Toybox.Tests;

/// <summary>The program end to end, in process: command line, check, headless runs and their exit codes.</summary>
public class ProgramTests
{
    internal static string ShippedContent =>
        GameFactory.FindContent(null) ?? throw new InvalidOperationException("the shipped content folder was not found");

    internal static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static string CopyOfShippedContent()
    {
        var dir = Path.Combine(Path.GetTempPath(), "toybox-content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(ShippedContent, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir, Path.GetRelativePath(ShippedContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return dir;
    }

    [Fact]
    public void HeadlessRunOfTheShippedContentExitsZeroAndLogsTheSceneLoad()
    {
        var (code, output, err) = Run("--headless", "--frames", "120");
        Assert.True(code == 0, err);
        Assert.Matches(@"\[0\.000\] info: Loaded scene '\w+' \(index 0\)", output);
    }

    [Fact]
    public void TheShippedContentChecksClean()
    {
        var (code, output, _) = Run("check");
        Assert.True(code == 0, output);
    }

    [Theory]
    [InlineData("unknown component", "\"type\": \"SceneMana\"", "\"type\": \"NoSuchThing\"", "NoSuchThing")]
    [InlineData("dangling reference", "\"connectedBody\": \"@Pivot\"", "\"connectedBody\": \"@Nowhere\"", "@Nowhere")]
    [InlineData("broken JSON", "\"name\": \"Sandbox\",", "\"name\": \"Sandbox\",,{", "JSON")]
    public void CheckFailsNamingTheFileOnBrokenContent(string what, string find, string replace, string mention)
    {
        var dir = CopyOfShippedContent();
        try
        {
            var file = Path.Combine(dir, "scenes", "Sandbox.json");
            var text = File.ReadAllText(file);
            Assert.Contains(find, text);
            File.WriteAllText(file, text.Replace(find, replace));
            var (code, output, _) = Run("check", dir);
            Assert.True(code != 0, $"{what}: check passed");
            Assert.Contains("scenes/Sandbox.json", output);
            Assert.Contains(mention, output);

            var (runCode, _, runErr) = Run("--headless", "--frames", "5", "--content", dir, "--scene", "Sandbox");
            Assert.NotEqual(0, runCode);
            Assert.Contains("Sandbox", runErr + output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AnUnknownSceneOrAMissingContentFolderExitsNonZero()
    {
        var (code, output, _) = Run("--headless", "--frames", "5", "--scene", "NoSuchScene");
        Assert.NotEqual(0, code);
        Assert.Contains("NoSuchScene", output);

        var (code2, _, err2) = Run("--headless", "--content", "/nonexistent/content");
        Assert.NotEqual(0, code2);
        Assert.Contains("/nonexistent/content", err2);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-3")]
    [InlineData("--bogus")]
    [InlineData("--offline-for", "soon")]
    public void BadArgumentsAreRefusedWithAOneLineMessage(params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Single(err.Trim().Split('\n'));
    }

    [Fact]
    public void UntilActiveExitsThreeWhenTheEntityNeverBecomesActive()
    {
        var (code, output, _) = Run("--headless", "--frames", "10", "--scene", "Sandbox", "--until-active", "Nowhere/AtAll");
        Assert.Equal(3, code);
        Assert.Contains("did not become active in 10 frames", output);
        var (code0, _, _) = Run("--headless", "--frames", "10", "--scene", "Sandbox", "--until-active", "@Floor");
        Assert.Equal(0, code0);
    }

    [Fact]
    public void ABadInputScriptIsRefusedNamingTheEvent()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, """{ "events": [ { "frame": 3, "button": "down" }, { "frame": 0 } ] }""");
            var (code, _, err) = Run("--headless", "--input", file);
            Assert.Equal(1, code);
            Assert.Contains("$.events[1].frame", err);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void TheWarmUpPlaysEverySceneAsideAndLogsNothingIntoThePlayersGame()
    {
        // The program adds it to the start-up scene; here it runs in a scene of its own, away from
        // the start-up package's static state.
        var log = new MemoryLogSink();
        var game = new Game(new GameOptions { LogSinks = new ILogSink[] { log } });
        game.LoadScene(SceneDefinition.FromCode("Boot", _ => { }));
        var warmup = Warmup.Add(game, ShippedContent, GameFactory.Registry());
        // Its slices are a few milliseconds of wall time each; how many frames it takes is the
        // machine's business (the level benchmark shows what it buys), so only its end is checked.
        for (int i = 0; i < 60 * 60 && !warmup.IsDone; i++) game.RunFrame(1f / 60f);
        Assert.True(warmup.IsDone, "the warm-up never finished");
        Assert.Equal("Boot", game.ActiveScene?.Name);
        // Its scratch game logs nothing into the player's log and warns of nothing.
        Assert.DoesNotContain(log.Texts, l => l.Contains("Warm-up", StringComparison.Ordinal) || l.Contains("Level1", StringComparison.Ordinal));
        Assert.Empty(log.TextsAt(LogLevel.Warning));
        Assert.Empty(log.TextsAt(LogLevel.Error));
    }
}
