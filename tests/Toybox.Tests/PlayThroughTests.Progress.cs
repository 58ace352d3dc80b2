/*
 * Plays scenes in the headless loop and checks what winning and losing leave behind: the record in
 * the game's progress store, and what the level select and the panels show of it. A test starts
 * its own Play with a script, runs frames up to a panel or a fixed count, then reads entities by
 * path or asks Game.Progress. Some tests write to the store directly instead of playing; to check
 * the level select they load that scene again before reading it. The last test runs the program
 * itself on a temporary data folder, so that the files on disk can be checked too.
 */
using Toybox.Levels;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;
using Script = Toybox.Testing.PlayScript;

namespace Toybox.Tests;

/// <summary>Progress on the level select, and its Quit button, played as a person would.</summary>
public partial class PlayThroughTests
{
    // The card may sit on another page of the grid: its badge is what counts, not the page shown.
    private static bool CardShowsDone(Play run, string level) => run.Game.Find($"Canvas/Levels/{level}Button/Done") is { ActiveSelf: true };

    /// <summary>
    /// Throws when the active scene has no such label, so call it only while the level select is
    /// loaded.
    /// </summary>
    private static string ProgressText(Play run) => run.Game.Find("Canvas/Progress/Text")!.GetComponent<TextLabel>()!.text;

    [Fact]
    public void AFreshSettingsStoreShowsNoLevelDone()
    {
        var run = Play.Start("LevelSelect", new Script());
        run.Frames(2);
        var levels = run.Game.Levels;
        Assert.All(levels, l => Assert.False(CardShowsDone(run, l.Name), $"{l.Name} shows done before it was played"));
        // CardShowsDone is also false when a card has no badge at all, so without this line the
        // check above could pass on a wrong path.
        Assert.NotNull(run.Game.Find($"Canvas/Levels/{levels[0].Name}Button/Done"));
        // With nothing done the line is a plain count, without the star total that the other tests
        // expect.
        Assert.Equal($"{levels.Count} levels to play", ProgressText(run));
    }

    [Fact]
    public void AWonLevelIsStoredAndItsCardShowsDoneBackOnTheLevelSelect()
    {
        var first = ShippedLevels().First(l => l.Group == "Cars").Name;
        var run = Play.Start(first, Solution(first));
        Assert.True(run.Until("Canvas/WinPanel", seconds: 20), $"{first}: no win panel");
        // The panel's activation ends the wait; one more frame is run before the stored result is
        // read.
        run.Frames(1);
        Assert.True(run.Game.Progress.IsDone(first));
        run.Seconds(2); // the panel eases in after the celebration before its buttons take presses

        // The new script counts frames from when it takes over, not from the start of the run: the
        // click comes in its second frame, well within the ten run next.
        run.Game.InputSource = new Script().Click(2, "Canvas/WinPanel/Card/MenuButton").Build();
        run.Frames(10);
        Assert.Equal("LevelSelect", run.Game.ActiveScene?.Name);
        var levels = run.Game.Levels;
        Assert.True(CardShowsDone(run, first), $"{first}'s card does not show done");
        Assert.All(levels.Where(l => l.Name != first), l => Assert.False(CardShowsDone(run, l.Name), $"{l.Name} shows done"));
        // The stars are read from the store, not fixed here, so a retuned star rule does not break
        // this test; the total is three per level.
        int stars = run.Game.Progress.Get(first).Stars;
        Assert.Equal(levels.Count == 1 ? "Every level is done!" : $"1 of {levels.Count} levels done  \u00b7  \u2605 {stars} of {levels.Count * 3}", ProgressText(run));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void ALostLevelIsNotDone()
    {
        var run = Play.Start("Level2", Mistake("Level2"));
        Assert.True(run.Until("Canvas/LosePanel", seconds: 20));
        run.Frames(5);
        Assert.False(run.Game.Progress.IsDone("Level2"));
    }

    [Fact]
    public void WithEveryLevelStoredAsDoneTheLevelSelectSaysSo()
    {
        var run = Play.Start("LevelSelect", new Script());
        foreach (var level in run.Game.Levels) LevelProgress.MarkDone(run.Game.Progress, level.Name);
        // The scene was loaded before the marks were stored, so it is loaded again for its cards
        // and text to be built from them.
        run.Game.LoadScene("LevelSelect");
        run.Frames(2);
        Assert.All(run.Game.Levels, l => Assert.True(CardShowsDone(run, l.Name), l.Name));
        // A bare done mark counts as one star, so the total equals the number of levels: 20 levels
        // would read 20 of 60.
        Assert.Equal($"Every level is done!  \u00b7  \u2605 {run.Game.Levels.Count} of {run.Game.Levels.Count * 3}", ProgressText(run));
    }

    [Fact]
    public void TheLevelSelectsQuitButtonEndsTheGame()
    {
        var run = Play.Start("LevelSelect", new Script().Click(10, "Canvas/QuitButton"));
        // Stops one frame short of the click in frame 10, to show that the game does not ask to
        // quit by itself.
        run.Frames(9);
        Assert.False(run.Game.QuitRequested);
        run.Frames(3);
        Assert.True(run.Game.QuitRequested, "Quit did not end the game");
        Assert.Contains(run.Texts, t => t.StartsWith("Quit", StringComparison.Ordinal));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void TheSandboxsDropButtonDropsABallAtOnceAndItsToysCanBeDragged()
    {
        var run = Play.Start("Sandbox", new Script().Click(5, "Canvas/DropButton").Drag(30, new(-7.5f, -3f), new(-5.5f, -1f)));
        // Eight frames take in the click at frame 5 but not the drag at frame 30, so the position
        // read below is the crate's place before it is dragged.
        run.Frames(8);
        Assert.Contains("Dropped Ball 2", run.Texts); // the first timed ball, then the button's
        var crate = run.Game.Find("Crate")!;
        var before = crate.Transform.Position2D;
        run.Frames(60);
        // The drag carries the pointer 2 units to the right; asking for more than 1 leaves room
        // for the crate to settle after it is let go.
        Assert.True(crate.Transform.Position2D.X > before.X + 1f, $"the dragged crate stayed at {crate.Transform.Position2D}");
        Assert.Empty(run.Errors);
    }
}

/// <summary>Stars, the panels around them, and where progress is kept.</summary>
public partial class PlayThroughTests
{
    private static LevelCanvas CanvasOf(Play run) => run.Game.Find("Canvas")!.GetComponent<LevelCanvas>()!;

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void EveryLevelsWinPlayEarnsTwoStarsOrMoreAndASloppyPlayFallsShortOfThree(string level)
    {
        var rule = ShippedLevels().Single(l => l.Name == level).Stars;
        Assert.True(rule is not null, $"{level} has no stars entry");
        var run = Play.Start(level, Solution(level));
        Assert.True(run.Until("Canvas/WinPanel", seconds: 40), $"{level}: no win");
        run.Frames(1);
        // In the unit of the level's rule: seconds, or a count of presses or drags.
        double measured = CanvasOf(run).Measured;
        var record = run.Game.Progress.Get(level);

        Assert.True(record.Stars >= 2, $"{level}: the win play earned {record.Stars} star(s) with {rule.Describe(measured)} (two at {rule.Two}, three at {rule.Three})");
        // Works the stars out again from the measured value, so the stored record and the rule
        // cannot drift apart.
        Assert.Equal(rule.StarsFor(measured), record.Stars);
        Assert.Equal(measured, record.Best!.Value, 3);
        // Sloppy: five seconds slower, or two presses or drags more than the play that wins.
        double sloppy = measured + (rule.Measure == StarMeasure.Seconds ? 5 : 2);
        // Ties the three-star limit to the win play: it must lie less than 5 s, or 2 presses or
        // drags, above what that play measures. Loosening a limit or recording a quicker win play
        // can therefore fail here.
        Assert.True(rule.StarsFor(sloppy) < 3, $"{level}: a sloppy play ({rule.Describe(sloppy)}) would still earn three stars");
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void TheWinPanelShowsTheStarsEarnedAndTheBestWhichALaterWorseWinKeeps()
    {
        var run = Play.Start("Level1", Solution("Level1"));
        Assert.True(run.Until("Canvas/WinPanel", seconds: 20));
        run.Frames(1);
        string Label(string name) => run.Game.Find($"Canvas/WinPanel/Card/{name}")!.GetComponent<TextLabel>()!.text;
        Assert.Equal("\u2605\u2605\u2605  3.8 s", Label("Stars"));
        Assert.Equal("First win! \u2605\u2605\u2605 3.8 s", Label("Best"));

        // The same moves four seconds later: two stars, and the best stays.
        var later = Play.Start("Level1", new Script().Drag(250, new(-11.6f, 0.5f), new(-8.6f, 1.7f)));
        // Stored before any frame runs, so the win below meets an earlier, better one. The panel
        // rounds 3.75 to 3.8 s.
        later.Game.Progress.RecordWin("Level1", 3, 3.75);
        Assert.True(later.Until("Canvas/WinPanel", seconds: 20));
        later.Frames(1);
        // Only the whole seconds are compared, so small shifts in the winning time do not matter.
        Assert.StartsWith("\u2605\u2605\u2606  7.", later.Game.Find("Canvas/WinPanel/Card/Stars")!.GetComponent<TextLabel>()!.text);
        Assert.Equal("Best: \u2605\u2605\u2605 3.8 s", later.Game.Find("Canvas/WinPanel/Card/Best")!.GetComponent<TextLabel>()!.text);
        // Compares the whole record: the worse win must change neither the stars nor the best
        // time.
        Assert.Equal(new LevelRecord(true, 3, 3.75), later.Game.Progress.Get("Level1"));
    }

    [Fact]
    public void TheLosePanelOffersRetryAndMenuButNoNextAndEveryLevelStaysOpen()
    {
        var run = Play.Start("Level2", Mistake("Level2"));
        Assert.True(run.UntilShown("Canvas/LosePanel", seconds: 20));
        // Children without a Button give null, which OfType drops; the texts keep the order of the
        // children, which the next line checks as well.
        var buttons = run.Game.Find("Canvas/LosePanel/Card")!.Children.Select(c => c.GetComponent<Button>()?.text).OfType<string>();
        Assert.Equal(new[] { "Retry", "Menu" }, buttons);

        // Nothing won, yet every card of the level select opens its level.
        var select = Play.Start("LevelSelect", new Script());
        select.Frames(2);
        Assert.All(select.Game.Levels, l => Assert.True(select.Game.Find($"Canvas/Levels/{l.Name}Button")!.GetComponent<Button>()!.interactable, l.Name));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLastLevelsWinPanelSaysHowManyLevelsAreReallyDone(bool othersDone)
    {
        var levels = ShippedLevels();
        var last = levels[^1].Name;
        // The other levels are marked after the start but before any frame runs, so the marks are
        // in place when the win panel writes its note.
        var run = Play.Start(last, Solution(last));
        // Eight levels won before, or every other one.
        foreach (var level in levels.Where(l => l.Name != last).Take(othersDone ? levels.Count : 8)) run.Game.Progress.MarkDone(level.Name);
        Assert.True(run.Until("Canvas/WinPanel", seconds: 40));
        run.Frames(1);
        var note = run.Game.Find("Canvas/WinPanel/Card/Subtitle")!.GetComponent<TextLabel>()!.text;
        // Eight marked levels and this win make 9. The first case needs a list of more than nine
        // levels; with nine, all would be done.
        Assert.Equal(othersDone ? "That was the last one: every level is done!" : $"That was the last one in the list: 9 of {levels.Count} levels are done.", note);
    }

    [Fact]
    public void TheLevelSelectShowsEachCardsBestStarsAndTheTotal()
    {
        var run = Play.Start("LevelSelect", new Script());
        var levels = run.Game.Levels;
        run.Game.Progress.RecordWin(levels[0].Name, 3, 1);
        run.Game.Progress.RecordWin(levels[1].Name, 1, 99);
        run.Game.LoadScene("LevelSelect");
        run.Frames(2);
        // Null stands for a label that is missing or hidden, as expected of the third level, which
        // has no win.
        string? Stars(string level) => run.Game.Find($"Canvas/Levels/{level}Button/Stars") is { ActiveSelf: true } s ? s.GetComponent<TextLabel>()!.text : null;
        Assert.Equal(("\u2605\u2605\u2605", "\u2605\u2606\u2606", (string?)null), (Stars(levels[0].Name), Stars(levels[1].Name), Stars(levels[2].Name)));
        // Two wins with 3 and 1 stars make the 4.
        Assert.Equal($"2 of {levels.Count} levels done  \u00b7  \u2605 4 of {levels.Count * 3}", ProgressText(run));
    }

    [Fact]
    public void OldDoneMarksMoveFromTheSettingsIntoTheProgressFileAndAWinIsOnDiskWhenTheRunEnds()
    {
        // A name of its own keeps runs side by side from sharing a folder.
        var data = Path.Combine(Path.GetTempPath(), "toybox-progress-run-" + Guid.NewGuid().ToString("N"));
        var script = Path.Combine(ProgramTests.ShippedContent, LevelPlays.Folder, "Level1.win.json");
        try
        {
            Directory.CreateDirectory(data);
            // One mark set, one mark of 0 and one unrelated key: each must be treated differently
            // by the move.
            File.WriteAllText(Path.Combine(data, "settings.json"), """{ "level_done_Level2": 1, "level_done_Level3": 0, "priv_accept": 1 }""");

            // The 400 frames must be enough for the play to win before the program ends.
            var (code, output, err) = ProgramTests.Run("--headless", "--data-dir", data, "--scene", "Level1", "--input", script, "--frames", "400");

            Assert.True(code == 0, err + output);
            // The mark of 0 is counted as moved too, though it makes no level done.
            Assert.Contains("Moved 2 done mark(s) from the settings file into", output);
            using var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
            // Moved marks are taken out of the settings file, while the unrelated key stays.
            Assert.Equal(new[] { "priv_accept" }, settings.RootElement.EnumerateObject().Select(p => p.Name));
            // Opened afresh from the file, so what follows shows what the ended run had written,
            // not what it held in memory.
            var progress = ProgressStore.Open(Path.Combine(data, "progress.json"), new Log());
            // An old mark says nothing of how the level was played: it becomes one star and no
            // best.
            Assert.Equal(new LevelRecord(true, 1, null), progress.Get("Level2"));
            Assert.False(progress.IsDone("Level3"));
            Assert.Equal(3, progress.Get("Level1").Stars);

            // Once moved, the marks are not read again: a second run says nothing of them.
            Assert.DoesNotContain("done mark", ProgramTests.Run("--headless", "--data-dir", data, "--scene", "Level1", "--frames", "2").Out);
        }
        finally
        {
            // A folder that cannot be deleted, or was not created, must not hide the test's own
            // result; exceptions other than IOException still surface.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
