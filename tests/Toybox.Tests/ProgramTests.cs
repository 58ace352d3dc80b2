using Toybox.Engine;

namespace Toybox.Tests;

/// <summary>The program end to end, in process: command line, check, headless runs and their exit codes.</summary>
[Collection(StartupStateCollection.Name)]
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
    public void ABrokenStartupAssetKeepsTheStartupSceneShowsWhyAndExitsWithItsOwnCode()
    {
        var dir = CopyOfShippedContent();
        try
        {
            var asset = Path.Combine(dir, "Resources", "Initialize", "Fb.json");
            File.WriteAllBytes(asset, File.ReadAllBytes(asset)[..40]);

            var (code, output, err) = Run("--headless", "--frames", "300", "--content", dir);
            Assert.Equal(HeadlessHost.StartupFailed, code);
            Assert.Contains("error: Unhandled error: ContentException: Resources/Initialize/Fb.json", output);
            Assert.Contains("toybox: start-up failed: Resources/Initialize/Fb.json", err);
            Assert.DoesNotContain("Loaded scene 'LevelSelect'", output);

            // What the player sees: the start-up scene with its label, and the panel naming the file.
            var log = new MemoryLogSink();
            var game = GameFactory.Create(new LaunchOptions { Headless = true }, dir, [log], null, null);
            game.LoadScene(0);
            for (int i = 0; i < 240; i++) game.RunFrame(HeadlessHost.FrameTime);
            Assert.Equal("Startup", game.ActiveScene?.Name);
            Assert.True(game.Find("Canvas/FailurePanel") is { ActiveInHierarchy: true }, "no failure panel on the start-up screen");
            var text = game.Find("Canvas/FailurePanel/FailureText")!.GetComponent<TextLabel>()!.text;
            Assert.StartsWith("Start-up failed\nResources/Initialize/Fb.json: line 1", text);
            Assert.StartsWith("Now Loading", game.Find("Canvas/Panel/LoadingText")!.GetComponent<TextLabel>()!.text);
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
    [InlineData("--headless", "--record", "session.json")]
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
    public void HashPrintsTheSameStateHashForTheSameRunAtItsEndOrWhenUntilActiveIsReached()
    {
        static string HashOf(string output) => System.Text.RegularExpressions.Regex.Match(output, "^hash: ([0-9a-f]{16})$", System.Text.RegularExpressions.RegexOptions.Multiline).Groups[1].Value;
        var first = Run("--headless", "--scene", "Sandbox", "--frames", "90", "--hash");
        var second = Run("--headless", "--scene", "Sandbox", "--frames", "90", "--hash");
        var longer = Run("--headless", "--scene", "Sandbox", "--frames", "100", "--hash");
        Assert.NotEqual("", HashOf(first.Out));
        Assert.Equal(HashOf(first.Out), HashOf(second.Out));
        Assert.NotEqual(HashOf(first.Out), HashOf(longer.Out));
        Assert.DoesNotContain("hash:", Run("--headless", "--scene", "Sandbox", "--frames", "5").Out);

        var reached = Run("--headless", "--scene", "Sandbox", "--frames", "90", "--until-active", "Floor", "--hash");
        Assert.Equal(0, reached.Code);
        Assert.NotEqual("", HashOf(reached.Out));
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
}
