using Toybox.Engine.Input;
using Toybox.Engine.Runtime;
using Play = Toybox.Tests.PlayThroughTests.Play;
using Script = Toybox.Testing.PlayScript;

namespace Toybox.Tests;

/// <summary>
/// The trap, rotator and spawner levels (group "Traps" of the scene list) played headless with input
/// a person could give: drop the crate on START at the right moment, carry the roof from pit to pit.
/// </summary>
public class TrapLevelPlayThroughTests
{
    /// <summary>The levels of the shipped scene list in the "Traps" group, in list order.</summary>
    public static TheoryData<string> Levels() => PlayThroughTests.LevelsOf("Traps");

    private static InputScript Solution(string level) => PlayThroughTests.Solution(level);

    private static InputScript Mistake(string level) => PlayThroughTests.Mistake(level);

    /// <summary>
    /// Drop Zone's win play with every event <paramref name="shift"/> frames early (negative) or
    /// late: the roof slid along its rail from pit to pit after each egg, sooner or later.
    /// </summary>
    private static InputScript DropZoneSlides(int shift)
    {
        var play = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(ProgramTests.ShippedContent, LevelPlays.Folder, "DropZone.win.json")),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        foreach (var e in play["events"]!.AsArray()) e!["frame"] = (int)e["frame"]! + shift;
        return InputScript.Parse(play.ToJsonString(), $"DropZone.win shifted {shift} frames");
    }

    [Fact]
    public void WaitingTooLongLetsTheSawComeDownOnTheParkedCar()
    {
        var run = Play.Start("SawGate", new Script());
        Assert.True(run.Until(() => run.Game.Find("Crash") is not null, seconds: 20), $"the saw never reached the car; the car is at {run.CarPosition}");
        Assert.InRange(run.Game.Time.GameTime, 14f, 18f);
        Assert.True(run.Until("Canvas/LosePanel", seconds: 4));
    }

    [Fact]
    public void DropZoneIsLostInTheFrameTheLavaIsTouchedAndTheDropsGoOn()
    {
        // Eggs that reach the floor are taken away (and a later drop may be the same entity again,
        // handed out by its pool), so a drop is counted in the frame it appears.
        var drops = new DropCounter();
        var run = Play.Start("DropZone", Mistake("DropZone"));
        Assert.True(run.Until(() => { drops.Look(run.Game); return run.Texts.Contains("Game over!"); }, seconds: 12));
        Assert.True(run.IsActive("Canvas/LosePanel"), "the game-over panel waits for a later frame");
        int eggs = drops.Count;
        for (int i = 0; i < 15 * 60; i++)
        {
            run.Frames(1);
            drops.Look(run.Game);
        }
        Assert.Equal(5, drops.Count);
        Assert.True(eggs < 5, "every egg had already dropped");
        Assert.False(run.IsActive("Canvas/WinPanel"));
    }

    [Theory]
    [InlineData(-60)]
    [InlineData(-30)]
    [InlineData(30)]
    [InlineData(60)]
    public void DropZoneForgivesSlidesASecondEarlyOrLateAndTakesEverySavedEggAway(int shift)
    {
        var run = Play.Start("DropZone", DropZoneSlides(shift));
        Assert.True(run.Until("Canvas/WinPanel", seconds: 30), $"slid {shift} frames off: no win panel\n{string.Join("\n", run.Texts.TakeLast(10))}");
        run.Seconds(3);
        Assert.Empty(run.Game.FindAllWithTag("Drop").Select(e => e.Transform.Position2D));
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void DropZoneHasTheSameOutcomeWhateverFrameItStartsOn(int frames)
    {
        // Frames of the level select before the level leave the physics steps part-way through a
        // frame (0.02 s steps, 1/60 s frames), and slides a frame or two late meet the eggs at
        // another step: an egg the roof lands or carries must never be pushed into a pit by that.
        foreach (var (how, script, outcome, never) in new (string, InputScript, string, string)[]
        {
            ("won", Solution("DropZone"), "Canvas/WinPanel", "Canvas/LosePanel"),
            ("won with the slides late", DropZoneSlides(frames), "Canvas/WinPanel", "Canvas/LosePanel"),
            ("lost", Mistake("DropZone"), "Canvas/LosePanel", "Canvas/WinPanel"),
        })
        {
            var run = Play.Start("LevelSelect", new Script());
            run.Frames(frames);
            run.Game.LoadScene("DropZone");
            Assert.Equal("DropZone", run.Game.ActiveScene?.Name);
            run.Game.InputSource = script;
            Assert.True(run.Until(outcome, seconds: 30), $"after {frames} frames, not {how}\n{string.Join("\n", run.Texts.TakeLast(10))}");
            Assert.False(run.IsActive(never), $"after {frames} frames, {how} shows {never}");
            Assert.Empty(run.Errors);
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void ReplayStartsTheLevelAfreshAndNextGoesOnByTheSceneList(string level) =>
        PlayThroughTests.ReplayAfterALossThenNextAfterAWin(level, winTheReplay: false);

    /// <summary>Counts the drops that appear: an entity tagged "Drop" now that was not one frame before.</summary>
    private sealed class DropCounter
    {
        private HashSet<Entity> _last = new();
        private HashSet<Entity> _now = new();

        public int Count { get; private set; }

        public void Look(Toybox.Engine.Runtime.Game game)
        {
            _now.Clear();
            _now.UnionWith(game.FindAllWithTag("Drop"));
            foreach (var e in _now)
                if (!_last.Contains(e)) Count++;
            (_last, _now) = (_now, _last);
        }
    }
}
