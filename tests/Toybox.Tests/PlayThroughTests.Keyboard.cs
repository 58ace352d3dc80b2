using System.Text.Json.Nodes;
using Toybox.Engine.Input;
using Toybox.Engine.Presentation;

namespace Toybox.Tests;

/// <summary>Levels played from the keyboard as a person would: the pause menu of the shared level canvas, the action keys, R and N.</summary>
public partial class PlayThroughTests
{
    /// <summary>A level's win play, as content/plays keeps it.</summary>
    private static string WinPlayJson(string level) => File.ReadAllText(Path.Combine(ProgramTests.ShippedContent, "plays", $"{level}.win.json"));

    /// <summary>
    /// <paramref name="json"/> with Escape pressed in the frame before its first move and again
    /// <paramref name="frames"/> frames later, every move from the first on put off by as many
    /// frames: the level stands paused in between, so it must play on exactly as before.
    /// </summary>
    internal static string WithPauseBeforeFirstMove(string json, int frames)
    {
        var root = JsonNode.Parse(json, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var events = (root is JsonArray a ? a : root["events"]!.AsArray());
        static bool IsMove(JsonNode e) => e["button"] is not null || e["fire1"] is not null || e["click"] is not null || e["key"] is not null || e["drag"] is not null;
        long first = events.Where(e => IsMove(e!)).Min(e => e!["frame"]!.GetValue<long>());
        Assert.True(first >= 2, "the play moves in its first frame: there is no frame before it to pause in");
        foreach (var e in events)
        {
            long f = e!["frame"]!.GetValue<long>();
            if (f >= first) e["frame"] = f + frames;
        }
        events.Add(new JsonObject { ["frame"] = first - 1, ["key"] = "Escape" });
        events.Add(new JsonObject { ["frame"] = first - 1 + frames, ["key"] = "Escape" });
        // Scripts keep their events in frame order (a stable sort: a frame's events keep theirs).
        var ordered = events.Select(e => e!.DeepClone()).OrderBy(e => e["frame"]!.GetValue<long>()).ToList();
        events.Clear();
        foreach (var e in ordered) events.Add(e);
        if (root is JsonObject o && o["frames"] is { } n) o["frames"] = n.GetValue<long>() + frames;
        return root.ToJsonString();
    }

    [Fact]
    public void EscapeInALevelOpensThePausePanelAndTheLevelStandsStillUntilEscapeAgain()
    {
        var level = ShippedLevels().First(l => l.Group == "Cars").Name;
        var run = Play.Start(level, InputScript.Parse("""{ "events": [ { "frame": 20, "key": "Escape" }, { "frame": 200, "key": "P" } ] }"""));
        run.Frames(20);
        Assert.True(run.IsActive("Canvas/PausePanel"), "Escape did not open the pause panel");
        Assert.True(run.Game.Paused);
        double time = run.Game.Time.GameTime;
        long steps = run.Game.Time.PhysicsStepCount;
        string poses = run.PoseHash();
        run.Frames(179);
        Assert.Equal((time, steps, poses), (run.Game.Time.GameTime, run.Game.Time.PhysicsStepCount, run.PoseHash()));
        run.Frames(1);
        Assert.False(run.IsActive("Canvas/PausePanel"), "P did not close the pause panel");
        Assert.True(run.Game.Time.GameTime > time, "game time stood still after the pause");
        Assert.Contains("Paused: the level stands still", run.Texts);
        Assert.Empty(run.Errors);
    }

    [Theory]
    // A timed trap (its door shuts after a wait), taps to a beat, shots at rest, a drag.
    [InlineData("TrapDoor")]
    [InlineData("TootHop")]
    [InlineData("Kickback")]
    [InlineData("Level1")]
    public void AWinPlayWithASixtyFramePauseBeforeItsFirstMoveStillWins(string level)
    {
        var run = Play.Start(level, InputScript.Parse(WithPauseBeforeFirstMove(WinPlayJson(level), 60), $"{level} win play with a pause"));
        Assert.True(run.Until("Canvas/WinPanel", seconds: 30), $"{level}: not won after a pause:\n{string.Join("\n", run.Texts.TakeLast(15))}");
        Assert.False(run.IsActive("Canvas/LosePanel"), $"{level}: lost after a pause");
        Assert.Contains("Paused: the level stands still", run.Texts);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void ThePausePanelsButtonsRestartLeaveAndOpenTheSettingsAndTheKeyboardReachesOnlyThem()
    {
        var level = ShippedLevels().First(l => l.Group == "Cars").Name;
        // Pause; Tab to Resume's neighbour (Restart) and Enter: the level starts again, running.
        var run = Play.Start(level, InputScript.Parse("""{ "events": [ { "frame": 5, "key": "Escape" }, { "frame": 7, "key": "Down" }, { "frame": 9, "key": "Enter" } ] }"""));
        run.Frames(7);
        Assert.Equal("RestartButton", run.Game.Ui.Focused?.Entity.Name);
        Assert.True(run.Game.Ui.FocusVisible);
        run.Frames(3);
        Assert.Equal(level, run.Game.ActiveScene!.Name);
        Assert.False(run.Game.Paused, "a restart left the level paused");
        Assert.False(run.IsActive("Canvas/PausePanel"));

        // Settings over the pause panel: Esc closes the settings first, then the pause panel.
        run = Play.Start(level, InputScript.Parse("""{ "events": [ { "frame": 5, "key": "P" }, { "frame": 7, "click": "Canvas/PausePanel/Card/SettingsButton" }, { "frame": 10, "key": "Escape" }, { "frame": 12, "key": "Escape" } ] }"""));
        run.Frames(9);
        Assert.True(run.IsActive("Canvas/SettingsPanel") && run.IsActive("Canvas/PausePanel"));
        Assert.All(run.Game.Ui.KeyboardScope, b => Assert.StartsWith("Canvas/SettingsPanel/", b.Entity.Path));
        run.Frames(1);
        Assert.False(run.IsActive("Canvas/SettingsPanel"));
        Assert.True(run.Game.Paused, "Esc on the settings also closed the pause panel");
        run.Frames(2);
        Assert.False(run.Game.Paused);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void TheActionKeysPlayATapAnywhereLevelAndRAndNRetryAndGoOn()
    {
        var level = ShippedLevels().Single(l => l.Name == "TootStart").Name;
        // The win play's eight taps at a steady beat, as Space and Left Ctrl presses with the pointer left alone.
        var keys = string.Join(", ", Enumerable.Range(0, 8).Select(i => $$"""{ "frame": {{30 + 25 * i}}, "key": "{{(i % 2 == 0 ? "Space" : "LeftControl")}}" }"""));
        var run = Play.Start(level, InputScript.Parse($$"""{ "events": [ {{keys}} ] }"""));
        Assert.True(run.Until("Canvas/WinPanel", seconds: 25), $"{level}: the keys did not win it:\n{string.Join("\n", run.Texts.TakeLast(10))}");
        Assert.Empty(run.Errors);

        // N on the win panel goes on to the next level; R there starts it again.
        run = Play.Start(level, InputScript.Parse($$"""{ "events": [ {{keys}}, { "frame": 700, "key": "N" } ] }"""));
        Assert.True(run.Until("Canvas/WinPanel", seconds: 25));
        run.Frames(700 - (int)run.Game.Time.FrameCount);
        Assert.NotEqual(level, run.Game.ActiveScene!.Name);

        run = Play.Start(level, InputScript.Parse("""{ "events": [ { "frame": 10, "key": "N" }, { "frame": 20, "key": "R" } ] }"""));
        run.Frames(15);
        Assert.Equal(level, run.Game.ActiveScene!.Name); // N does nothing before a win
        var before = run.Game.ActiveScene;
        run.Frames(6);
        Assert.NotSame(before, run.Game.ActiveScene);
        Assert.Equal(level, run.Game.ActiveScene!.Name);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void TheLevelSelectIsDrivenByTabArrowsAndEnterAndItsSettingsByEsc()
    {
        var levels = ShippedLevels();
        // Tab onto the first card, Right to the second, Enter: the second level starts.
        var run = Play.Start("LevelSelect", InputScript.Parse("""{ "events": [ { "frame": 3, "key": "Tab" }, { "frame": 5, "key": "Right" }, { "frame": 7, "key": "Enter" } ] }"""));
        run.Frames(4);
        Assert.Equal($"{levels[0].Name}Button", run.Game.Ui.Focused?.Entity.Name);
        Assert.True(run.Game.Ui.FocusVisible);
        run.Frames(4);
        Assert.Equal(levels[1].Name, run.Game.ActiveScene!.Name);

        // No focus shows until a key asks for it; the settings panel takes the keys while it is open.
        run = Play.Start("LevelSelect", InputScript.Parse("""{ "events": [ { "frame": 3, "click": "Canvas/SettingsButton" }, { "frame": 8, "key": "Down" }, { "frame": 10, "key": "Enter" }, { "frame": 12, "key": "Escape" } ] }"""));
        run.Frames(2);
        Assert.False(run.Game.Ui.FocusVisible);
        Assert.Null(run.Game.Ui.Focused);
        run.Frames(9);
        Assert.True(run.IsActive("Canvas/SettingsPanel"));
        // The first arrow after a click puts the focus on the panel's first button (master volume down).
        Assert.Equal("Master/DownButton", $"{run.Game.Ui.Focused?.Entity.Parent?.Name}/{run.Game.Ui.Focused?.Entity.Name}");
        Assert.Equal(0.9f, run.Game.Preferences.MasterVolume, 3);
        run.Frames(2);
        Assert.False(run.IsActive("Canvas/SettingsPanel"), "Esc did not close the settings");
        Assert.Equal("LevelSelect", run.Game.ActiveScene!.Name);
        Assert.Empty(run.Errors);
    }
}
