/*
 * Drives the program in process through Program.Run and judges it by exit code, standard output
 * and standard error, much as a shell would. Run captures both streams in string writers. Tests
 * that need damaged content edit a temporary copy from CopyOfShippedContent and delete it in a
 * finally block, so the edits stay out of the shipped folder. Where text is not enough to judge
 * by, a test builds a game itself, steps its frames and looks at entities, logs, warm-up progress
 * or state hashes. The class shares an xunit collection with the ragdoll tests, so the two do not
 * run in parallel with each other.
 */
using Toybox.Engine.Content;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Tests;

/// <summary>The program end to end, in process: command line, check, headless runs and their exit codes.</summary>
[Collection(StartupStateCollection.Name)]
public class ProgramTests
{
    /// <summary>
    /// Other tests reach the repository's props file and docs through this folder's parent, so the
    /// path must end in the folder's name: with a trailing separator, GetDirectoryName would give
    /// back the same folder.
    /// </summary>
    internal static string ShippedContent => ContentLocator.FindShipped();

    /// <summary>
    /// Returns only once the program has ended, so a run needs a frame limit, a quit or a reached
    /// condition to come back. An exception that escapes Program.Run fails the calling test rather
    /// than turning into an exit code.
    /// </summary>
    internal static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The caller owns the returned folder and has to delete it. The random name keeps copies apart
    /// when several exist at once.
    /// </summary>
    internal static string CopyOfShippedContent()
    {
        var dir = Path.Combine(Path.GetTempPath(), "toybox-content-" + Guid.NewGuid().ToString("N"));
        // Files alone are enumerated, so an empty folder would not appear in the copy.
        foreach (var file in Directory.EnumerateFiles(ShippedContent, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir, Path.GetRelativePath(ShippedContent, file));
            // File.Copy does not create folders. CreateDirectory does nothing for one that already
            // exists, so calling it for each file is harmless.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return dir;
    }

    /// <summary>
    /// The pattern fixes the time stamp at 0.000 and the index at 0 but leaves the scene's name
    /// open, so renaming the first scene does not break this test.
    /// </summary>
    [Fact]
    public void HeadlessRunOfTheShippedContentExitsZeroAndLogsTheSceneLoad()
    {
        var (code, output, err) = Run("--headless", "--frames", "120");
        // The captured error text doubles as the assertion message, so a failure shows the
        // program's own reason.
        Assert.True(code == 0, err);
        Assert.Matches(@"\[0\.000\] info: Loaded scene '\w+' \(index 0\)", output);
    }

    /// <summary>
    /// Reads the expected version from the build props instead of repeating it here, so raising the
    /// version needs no change to this test.
    /// </summary>
    [Fact]
    public void VersionPrintsOneLineWithTheVersionOfTheBuildProps()
    {
        var props = File.ReadAllText(Path.Combine(Path.GetDirectoryName(ShippedContent)!, "Directory.Build.props"));
        // A group that did not match has an empty value, which the next assertion turns into a
        // failure, so a missing tag cannot pass unnoticed.
        var version = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.NotEmpty(version);

        var (code, output, err) = Run("--version");

        Assert.True(code == 0, err);
        // Compares the whole output, line ending included, so one extra line or space fails.
        Assert.Equal($"Toybox {version}{Environment.NewLine}", output);
    }

    /// <summary>
    /// The check's findings go to standard output, which is why that text, not the error text,
    /// explains a failure here.
    /// </summary>
    [Fact]
    public void TheShippedContentChecksClean()
    {
        var (code, output, _) = Run("check");
        Assert.True(code == 0, output);
    }

    /// <summary>
    /// Each row makes one textual edit to the Sandbox scene: a type that does not exist, a
    /// reference to a missing entity, and a doubled comma with a stray brace that no longer parses.
    /// The last column is a word the report must contain.
    /// </summary>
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
            // Without this guard, a shipped scene that no longer holds the text would be written
            // back unchanged, and the failure would seem to lie in the check.
            Assert.Contains(find, text);
            File.WriteAllText(file, text.Replace(find, replace));
            var (code, output, _) = Run("check", dir);
            Assert.True(code != 0, $"{what}: check passed");
            // The file is named relative to the content folder, with a forward slash on whatever
            // platform the test runs.
            Assert.Contains("scenes/Sandbox.json", output);
            Assert.Contains(mention, output);

            // Content that the check rejects must stop a real run of that scene too, not just the
            // check.
            var (runCode, _, runErr) = Run("--headless", "--frames", "5", "--content", dir, "--scene", "Sandbox");
            Assert.NotEqual(0, runCode);
            Assert.Contains("Sandbox", runErr + output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// These edits leave the JSON readable but its meaning wrong. In the last row, "scenes": [
    /// becomes "scenes": [], "more": [ so the old entries move under another key and the scene list
    /// is left empty in a file that still parses.
    /// </summary>
    [Theory]
    [InlineData("Resources/Initialize/Tenjin.json", ", \"_tenjinID\": \"TOYBOX-PLACEHOLDER-TENJIN-KEY\"", "", "TenjinInitializer needs \"_tenjinID\"")]
    [InlineData("input.json", "\"Space\"", "\"Spacebar\"", "input.json: button 'Fire1': unknown input 'Spacebar'")]
    [InlineData("templates/level_canvas.json", "\"args\": [\"LevelSelect\"]", "\"args\": [\"LevelSelekt\"]", "names the scene \"LevelSelekt\", which is not in the scene list")]
    [InlineData("templates/car.json", "\"connectedBody\": \"@LeftWheel\"", "\"connectedBody\": \"@\"", "field 'connectedBody' is the joint's own body (on \"Car\")")]
    [InlineData("scenes.json", "\"scenes\": [", "\"scenes\": [], \"more\": [", "the scene list is empty")]
    public void CheckRefusesWhatTheGameWouldTripOver(string file, string find, string replace, string mention)
    {
        var dir = CopyOfShippedContent();
        try
        {
            var path = Path.Combine(dir, file);
            var text = File.ReadAllText(path);
            // Makes sure the edit below has something to change. Rows that go stale when the
            // shipped content is reworded fail here.
            Assert.Contains(find, text);
            File.WriteAllText(path, text.Replace(find, replace));
            var (code, output, _) = Run("check", dir);
            Assert.True(code != 0, $"check passed with {file} changed");
            Assert.Contains(mention, output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Judges one broken asset twice: first by the program's exit code and text, then by stepping a
    /// game over the same folder to see what is on screen.
    /// </summary>
    [Fact]
    public void ABrokenStartupAssetKeepsTheStartupSceneShowsWhyAndExitsWithItsOwnCode()
    {
        var dir = CopyOfShippedContent();
        try
        {
            var asset = Path.Combine(dir, "Resources", "Initialize", "Fb.json");
            // Keeps the first 40 bytes, so the JSON breaks off in the middle. The file is read
            // completely before it is opened for writing, and it must hold at least 40 bytes or
            // the range throws.
            File.WriteAllBytes(asset, File.ReadAllBytes(asset)[..40]);

            // The 300 frames give start-up time to move on, so the missing LevelSelect line below
            // shows that it was held back and not merely cut short.
            var (code, output, err) = Run("--headless", "--frames", "300", "--content", dir);
            Assert.Equal(ExitCodes.StartupFailed, code);
            Assert.Contains("error: Unhandled error: ContentException: Resources/Initialize/Fb.json", output);
            Assert.Contains("toybox: start-up failed: Resources/Initialize/Fb.json", err);
            Assert.DoesNotContain("Loaded scene 'LevelSelect'", output);

            // What the player sees: the start-up scene with its label, and the panel naming the file.
            var log = new MemoryLogSink();
            // Program.Run hands back only text, so a second game is built here whose entities can
            // be looked up.
            var game = GameFactory.Create(new LaunchOptions { Headless = true }, dir, [log], null, null);
            game.LoadScene(0);
            for (int i = 0; i < 240; i++) game.RunFrame(HeadlessHost.FrameTime);
            Assert.Equal("Startup", game.ActiveScene?.Name);
            // The pattern fails both for a panel that is missing and for one that exists but is
            // inactive.
            Assert.True(game.Find("Canvas/FailurePanel") is { ActiveInHierarchy: true }, "no failure panel on the start-up screen");
            var text = game.Find("Canvas/FailurePanel/FailureText")!.GetComponent<TextLabel>()!.text;
            Assert.StartsWith("Start-up failed\nResources/Initialize/Fb.json: line 1", text);
            // The loading label has to survive beside the panel: the failure is added to the
            // start-up screen and does not replace it.
            Assert.StartsWith("Now Loading", game.Find("Canvas/Panel/LoadingText")!.GetComponent<TextLabel>()!.text);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The two mistakes are reported in different places: the unknown scene on standard output, the
    /// missing folder on standard error.
    /// </summary>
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

    /// <summary>
    /// The rows cover options without their value, values of the wrong form or range, an unknown
    /// option, and --record in a headless run.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-3")]
    [InlineData("--bogus")]
    [InlineData("--offline-for", "soon")]
    [InlineData("--headless", "--record", "session.json")]
    [InlineData("--region", "Europe")]
    [InlineData("--region")]
    [InlineData("--window", "800")]
    [InlineData("--window", "100x100")]
    [InlineData("--window", "-800x600")]
    public void BadArgumentsAreRefusedWithAOneLineMessage(params string[] args)
    {
        var (code, _, err) = Run(args);
        // The number is written out here, while the next test uses ExitCodes.BadArguments, so
        // renumbering that constant shows up as a failure.
        Assert.Equal(2, code);
        // Trim drops the final line ending, which would otherwise count as a second, empty line.
        Assert.Single(err.Trim().Split('\n'));
    }

    /// <summary>Repeats, contradictions and numbers out of range: refused before anything runs, saying why.</summary>
    [Theory]
    [InlineData("--frames 5 --frames 6", "--frames is given twice")]
    [InlineData("--headless --headless", "--headless is given twice")]
    [InlineData("--help -h", "-h is given twice")]
    [InlineData("--screenshot a.png --at-frame 5 --frames 2", "frame 5 comes after the run ends (--frames 2)")]
    [InlineData("--screenshot a.png --frames 30", "frame 60 (the default of --at-frame) comes after the run ends (--frames 30)")]
    [InlineData("--at-frame 5", "--at-frame is the frame of a --screenshot")]
    [InlineData("--headless --screenshot a.png", "--screenshot is taken of the window; a --headless run has none")]
    [InlineData("--headless --msaa", "--msaa smooths the window's drawing; a --headless run has none")]
    [InlineData("--window 800x600 --headless", "--window sizes the window; a --headless run has none")]
    [InlineData("--headless --record s.json", "--record writes a session played in the window")]
    [InlineData("--offline --offline-for 3", "contradict each other")]
    [InlineData("--until-active Canvas/WinPanel", "--until-active stops a headless run; give --headless too")]
    [InlineData("--frames 99999999999", "--frames expects a whole number from 0 to 2147483647, not '99999999999'")]
    [InlineData("--at-frame 0 --screenshot a.png", "--at-frame expects a whole number from 1 to 2147483647")]
    [InlineData("--seed 2147483648", "--seed expects a whole number from -2147483648 to 2147483647")]
    [InlineData("--window 20000x600", "from 320x180 to 16384x16384")]
    public void RepeatsContradictionsAndOutOfRangeNumbersAreRefusedSayingWhy(string args, string says)
    {
        // Rows are split at single spaces, so an argument that itself contains a space cannot be
        // written in this table.
        var (code, output, err) = Run(args.Split(' '));
        Assert.Equal(ExitCodes.BadArguments, code);
        // Single also returns the one line it found, so the reason is looked for in exactly the
        // message the user gets.
        var line = Assert.Single(err.Trim().Split('\n'));
        Assert.Contains(says, line);
        // Empty standard output shows that no scene was loaded and logged before the refusal.
        Assert.Equal("", output);
    }

    /// <summary>
    /// Keeps the documentation in step with the code: a new option in the usage text, or a new exit
    /// code, fails here until the page has a row for it.
    /// </summary>
    [Fact]
    public void TheCommandLinePageListsEveryOptionAndExitCode()
    {
        var page = File.ReadAllText(Path.Combine(ShippedContent, "..", "docs", "command-line.md"));
        // Picks up an option only where it starts an indented usage line, so one mentioned inside
        // a description is not counted. The lookarounds in the page pattern demand the whole name:
        // a row for --offline-for does not satisfy --offline.
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(LaunchOptions.Usage, @"(?<=^\s+)--[a-z-]+", System.Text.RegularExpressions.RegexOptions.Multiline))
            if (m.Value != "--help") Assert.True(System.Text.RegularExpressions.Regex.IsMatch(page, $@"\| `[^|]*(?<![\w-]){m.Value}(?![\w-])"), $"docs/command-line.md's options table does not list {m.Value}");
        // Reads the public fields by reflection. The cast unboxes, so each public field of
        // ExitCodes has to be a static or constant int.
        foreach (var field in typeof(ExitCodes).GetFields())
        {
            int value = (int)field.GetValue(null)!;
            // The leading line break and bar tie the number to the first cell of a row, so the
            // same number elsewhere on the page does not count.
            Assert.True(page.Contains($"\n| {value} | ", StringComparison.Ordinal), $"docs/command-line.md's exit-code table has no row for {value} ({field.Name})");
        }
    }

    [Fact]
    public void AHeadlessRunEndsWithExitZeroWhenTheGameQuits()
    {
        var file = Path.Combine(Path.GetTempPath(), $"toybox-quit-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, "{ \"events\": [ { \"frame\": 5, \"click\": \"Canvas/QuitButton\" } ] }");
        try
        {
            // The 100000 frames are only a ceiling. The click comes at frame 5, and the pattern
            // below accepts a quit stamped from 0.000 to 0.199.
            var (code, output, err) = Run("--headless", "--scene", "LevelSelect", "--frames", "100000", "--input", file);
            Assert.True(code == 0, err + output);
            Assert.Contains("info: Quit", output);
            // The run stopped at the quit, long before its frames were used up.
            Assert.Matches(@"\[0\.[01]\d\d\] info: Quit", output);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Covers three outcomes of the same option: a real entity that stays inactive, a misspelt
    /// path, and an entity that is active within the limit. The first two have separate exit codes,
    /// so a script can tell a lost level from a typing error.
    /// </summary>
    [Fact]
    public void UntilActiveTellsAnEntityThatNeverBecameActiveFromAPathThatNamesNone()
    {
        var (code, output, _) = Run("--headless", "--frames", "10", "--scene", "Level1", "--until-active", "Canvas/WinPanel");
        Assert.Equal(ExitCodes.NotReached, code);
        Assert.Contains("did not become active in 10 frames", output);
        var (code4, output4, _) = Run("--headless", "--frames", "10", "--scene", "Level1", "--until-active", "Canvas/WinPanl");
        Assert.Equal(ExitCodes.NoSuchEntity, code4);
        Assert.Contains("'Canvas/WinPanl' names no entity of scene 'Level1'", output4);
        var (code0, _, _) = Run("--headless", "--frames", "10", "--scene", "Sandbox", "--until-active", "@Floor");
        Assert.Equal(0, code0);
    }

    [Fact]
    public void TraceTellsTheStoryOfALevel()
    {
        var script = Path.GetTempFileName();
        try
        {
            // Drop the spiky ball on the car: it touches the car, the car is wrecked, the lose panel comes.
            var events = new List<string> { """{ "frame": 10, "pointer": [-2, 3.9], "button": "down" }""" };
            // Moves the pointer in 30 even steps from (-2, 3.9) to (-5, 2.4). At i = 10 the event
            // is frame 20 at (-3, 3.4). Dividing by 30f keeps the fractions, and the invariant
            // culture keeps a decimal comma out of the JSON.
            for (int i = 1; i <= 30; i++) events.Add($$"""{ "frame": {{10 + i}}, "pointer": [{{(-2 - 3 * i / 30f).ToString(System.Globalization.CultureInfo.InvariantCulture)}}, {{(3.9f - 1.5f * i / 30f).ToString(System.Globalization.CultureInfo.InvariantCulture)}}] }""");
            // The last move is at frame 40, so the ball is held still for eight frames before it
            // is let go.
            events.Add("""{ "frame": 48, "button": "up" }""");
            File.WriteAllText(script, "{ \"events\": [" + string.Join(",", events) + "] }");

            var (code, output, _) = Run("--headless", "--trace", "--frames", "600", "--scene", "Level1", "--input", script, "--until-active", "Canvas/LosePanel");

            Assert.True(code == 0, output);
            Assert.Contains("trace: scene 'Level1' asked for", output);
            // Either body may come first in the contact line, so the reversed wording is rewritten
            // to the expected one before the search.
            Assert.Contains("trace: 'SpikyBall' (Player) touches 'Car' (Car)", output.Replace("'Car' (Car) touches 'SpikyBall' (Player)", "'SpikyBall' (Player) touches 'Car' (Car)"));
            Assert.Contains("trace: template 'crash' created at", output);
            Assert.Contains("trace: 'Canvas/LosePanel' activated", output);
            // The same level without --trace must print no trace lines.
            Assert.DoesNotContain("trace:", Run("--headless", "--frames", "5", "--scene", "Level1").Out);
        }
        finally
        {
            File.Delete(script);
        }
    }

    [Fact]
    public void HashPrintsTheSameStateHashForTheSameRunAtItsEndOrWhenUntilActiveIsReached()
    {
        // Gives an empty string when no hash line is found. Two missing hashes would compare
        // equal, so the first one is checked against the empty string before the comparison.
        static string HashOf(string output) => System.Text.RegularExpressions.Regex.Match(output, "^hash: ([0-9a-f]{16})$", System.Text.RegularExpressions.RegexOptions.Multiline).Groups[1].Value;
        var first = Run("--headless", "--scene", "Sandbox", "--frames", "90", "--hash");
        var second = Run("--headless", "--scene", "Sandbox", "--frames", "90", "--hash");
        // Ten more frames must change the hash, which rules out a value that ignores the state of
        // the game.
        var longer = Run("--headless", "--scene", "Sandbox", "--frames", "100", "--hash");
        Assert.NotEqual("", HashOf(first.Out));
        Assert.Equal(HashOf(first.Out), HashOf(second.Out));
        Assert.NotEqual(HashOf(first.Out), HashOf(longer.Out));
        Assert.DoesNotContain("hash:", Run("--headless", "--scene", "Sandbox", "--frames", "5").Out);

        // A run stopped by its condition takes another way out than one that uses up its frames,
        // and must print the hash as well.
        var reached = Run("--headless", "--scene", "Sandbox", "--frames", "90", "--until-active", "Floor", "--hash");
        Assert.Equal(0, reached.Code);
        Assert.NotEqual("", HashOf(reached.Out));
    }

    /// <summary>
    /// The first event is valid and the second is not, so the expected path with index 1, counted
    /// from zero, proves that the message points at the right event.
    /// </summary>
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

    /// <summary>A scratch folder holding a plain file, for paths that are files, or sit beneath one.</summary>
    private sealed class Scratch : IDisposable
    {
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "toybox-paths-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// The folder must exist before the file is written. Dir is already set, because field
        /// initialisers run before the constructor's body.
        /// </summary>
        public Scratch()
        {
            Directory.CreateDirectory(Dir);
            System.IO.File.WriteAllText(File, "not a folder");
        }

        /// <summary>
        /// This property hides the File class inside Scratch, which is why the constructor spells
        /// out System.IO.File.
        /// </summary>
        public string File => Path.Combine(Dir, "plain.txt");

        /// <summary>
        /// Deletes recursively, so logs and data that a test wrote into the folder go with it.
        /// </summary>
        public void Dispose() => Directory.Delete(Dir, recursive: true);
    }

    [Theory]
    [InlineData("--log", "folder", "is a folder")]
    [InlineData("--log", "beneath a file", "cannot be written")]
    [InlineData("--data-dir", "file", "is a file")]
    [InlineData("--data-dir", "beneath a file", "is not a usable folder")]
    public void AnUnusableLogFileOrDataFolderIsRefusedInOneLine(string option, string what, string says)
    {
        using var scratch = new Scratch();
        // The remaining case is a path below plain.txt. No folder can be made there because its
        // parent is a file.
        string path = what switch
        {
            "folder" => scratch.Dir,
            "file" => scratch.File,
            _ => Path.Combine(scratch.File, "inside"),
        };
        var (code, output, err) = Run("--headless", "--frames", "2", option, path);
        Assert.Equal(ExitCodes.CannotStart, code);
        var line = Assert.Single(err.Trim().Split('\n'));
        // The message repeats the option and the path as given, so the user sees which argument to
        // change.
        Assert.StartsWith($"toybox: {option} {path}: {says}", line);
        Assert.DoesNotContain("Loaded scene", output);
    }

    /// <summary>
    /// Neither the logs folder nor the data folder exists beforehand, so the run has to create
    /// both.
    /// </summary>
    [Fact]
    public void AUsableLogFileAndDataFolderAreTakenAsGiven()
    {
        using var scratch = new Scratch();
        var log = Path.Combine(scratch.Dir, "logs", "run.log");
        var data = Path.Combine(scratch.Dir, "data");
        var (code, _, err) = Run("--headless", "--frames", "2", "--log", log, "--data-dir", data);
        Assert.True(code == 0, err);
        Assert.Contains("Loaded scene", File.ReadAllText(log));
        Assert.True(Directory.Exists(data));
        // No file matching this write-check pattern may remain in the player's data folder.
        Assert.Empty(Directory.GetFiles(data, ".toybox-write-check*"));
    }

    [Fact]
    public void TheWarmUpPlaysEverySceneAsideOnItsOwnThreadAndLogsNothingIntoThePlayersGame()
    {
        // The program adds it to the start-up scene; here it runs in a scene of its own, away from
        // the start-up package's static state.
        var log = new MemoryLogSink();
        var game = new Game(new GameOptions { LogSinks = new ILogSink[] { log } });
        game.LoadScene(SceneDefinition.FromCode("Boot", _ => { }));
        var warmup = Warmup.Add(game, ShippedContent, GameFactory.Registry());
        // Its thread waits out the scene's first frame (the window's first), then plays beside the
        // game's frames; how long it takes is the machine's business (the level benchmark shows it).
        game.RunFrame(1f / 60f);
        // Wait returns false when the time runs out. Only one frame has run, so the thread must
        // still be waiting, with no scene counted.
        Assert.False(warmup.Wait(TimeSpan.FromMilliseconds(50)), "the warm-up began in the start-up scene's first frame");
        Assert.Equal(0, warmup.ScenesPlayed);
        game.RunFrame(1f / 60f);
        Assert.True(warmup.Wait(TimeSpan.FromMinutes(2)), "the warm-up never finished");
        Assert.True(warmup.IsDone);
        // One scene fewer than the source lists is expected: a list of five would give four.
        Assert.Equal(new ContentSceneSource(ShippedContent, GameFactory.Registry()).SceneNames.Count - 1, warmup.ScenesPlayed);
        // One more frame gives the game a chance to write anything the warm-up left for its log
        // before that log is searched.
        game.RunFrame(1f / 60f);
        Assert.Equal("Boot", game.ActiveScene?.Name);
        // Its scratch game logs nothing into the player's log and warns of nothing.
        Assert.DoesNotContain(log.Texts, l => l.Contains("Warm-up", StringComparison.Ordinal) || l.Contains("Level1", StringComparison.Ordinal));
        Assert.Empty(log.TextsAt(LogLevel.Warning));
        Assert.Empty(log.TextsAt(LogLevel.Error));
    }

    /// <summary>
    /// The start-up scene ending (a player pressing on into a level) stops the warm-up's thread
    /// after its current step, started or not; a warm-up that fails says so in one warning in the
    /// player's log, written on the game's thread in a later frame, and the game runs on.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    public void AWarmUpStopsWithItsSceneAndAFailureIsOneWarning(int frames, bool broken)
    {
        var log = new MemoryLogSink();
        var game = new Game(new GameOptions { LogSinks = new ILogSink[] { log } });
        game.LoadScene(SceneDefinition.FromCode("Boot", _ => { }));
        // The random folder is never created, so the warm-up fails on missing content.
        var content = broken ? Path.Combine(Path.GetTempPath(), "toybox-no-content-" + Guid.NewGuid().ToString("N")) : ShippedContent;
        var warmup = Warmup.Add(game, content, GameFactory.Registry());
        // After one frame the warm-up's thread is still held back, so the scene ends before it
        // starts. After two it may already be playing.
        for (int i = 0; i < frames; i++) game.RunFrame(1f / 60f);
        // The failure has to happen before the scene is replaced, otherwise the stop could come
        // first and leave no warning to check.
        if (broken) Assert.True(warmup.Wait(TimeSpan.FromMinutes(2)), "a failing warm-up never ended");
        // No frame runs between this load and the wait below, so the load itself has to tell the
        // thread to stop.
        game.LoadScene(SceneDefinition.FromCode("Level", _ => { }));
        Assert.True(warmup.Wait(TimeSpan.FromMinutes(2)), "the warm-up went on after its scene ended");
        Assert.False(warmup.IsDone);
        // The limit is a small number and not zero, because the thread may get through some work
        // before it sees the stop.
        Assert.True(warmup.ScenesPlayed < 3, $"{warmup.ScenesPlayed} scenes were played after the scene ended");
        game.RunFrame(1f / 60f);
        var warnings = log.TextsAt(LogLevel.Warning);
        if (broken) Assert.Contains("Warm-up stopped early", Assert.Single(warnings), StringComparison.Ordinal);
        else Assert.Empty(warnings);
    }

    /// <summary>
    /// A run started in a level plays that level aside first: the player's game then runs exactly
    /// as one that was not warmed (same state after two seconds, same log), and a scene name the
    /// scratch game cannot load is left alone without a word.
    /// </summary>
    [Fact]
    public void ARunStartedInALevelIsWarmedAsideWithoutChangingIt()
    {
        (string Hash, IReadOnlyList<string> Lines) Play(bool warmed, string warmedScene)
        {
            var log = new MemoryLogSink();
            var game = GameFactory.Create(new LaunchOptions { Headless = true }, ShippedContent, new ILogSink[] { log }, null, null);
            game.LoadScene("CraneDrop");
            // The warm-up runs after the player's scene is loaded and before its first frame,
            // where any leak into that game would alter the hash or log.
            if (warmed) Warmup.RunScene(game, warmedScene);
            // 120 frames of 1/60 s make two seconds of play.
            for (int i = 0; i < 120; i++) game.RunFrame(1f / 60f);
            return (StateHash.Of(game), log.Texts);
        }

        // The scene name is ignored when nothing is warmed, so this run is the yardstick for the
        // other two.
        var plain = Play(false, "");
        var warmed = Play(true, "CraneDrop");
        Assert.Equal(plain.Hash, warmed.Hash);
        Assert.Equal(plain.Lines, warmed.Lines);
        Assert.Equal(plain.Lines, Play(true, "NoSuchScene").Lines);
    }
}
