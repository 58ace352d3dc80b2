using Toybox.Engine;
using Toybox.Levels;
using Script = Toybox.Testing.PlayScript;

namespace Toybox.Tests;

/// <summary>Progress on the level select, and its Quit button, played as a person would.</summary>
public partial class PlayThroughTests
{
    // The card may sit on another page of the grid: its badge is what counts, not the page shown.
    private static bool CardShowsDone(Play run, string level) => run.Game.Find($"Canvas/Levels/{level}Button/Done") is { ActiveSelf: true };

    private static string ProgressText(Play run) => run.Game.Find("Canvas/Progress/Text")!.GetComponent<TextLabel>()!.text;

    [Fact]
    public void AFreshSettingsStoreShowsNoLevelDone()
    {
        var run = Play.Start("LevelSelect", new Script());
        run.Frames(2);
        var levels = run.Game.Levels;
        Assert.All(levels, l => Assert.False(CardShowsDone(run, l.Name), $"{l.Name} shows done before it was played"));
        Assert.NotNull(run.Game.Find($"Canvas/Levels/{levels[0].Name}Button/Done"));
        Assert.Equal($"{levels.Count} levels to play", ProgressText(run));
    }

    [Fact]
    public void AWonLevelIsStoredAndItsCardShowsDoneBackOnTheLevelSelect()
    {
        var first = ShippedLevels().First(l => l.Group == "Cars").Name;
        var run = Play.Start(first, Solution(first));
        Assert.True(run.Until("Canvas/WinPanel", seconds: 20), $"{first}: no win panel");
        run.Frames(1);
        Assert.True(run.Game.Progress.IsDone(first));
        run.Seconds(2); // the panel eases in after the celebration before its buttons take presses

        run.Game.InputSource = new Script().Click(2, "Canvas/WinPanel/Card/MenuButton").Build();
        run.Frames(10);
        Assert.Equal("LevelSelect", run.Game.ActiveScene?.Name);
        var levels = run.Game.Levels;
        Assert.True(CardShowsDone(run, first), $"{first}'s card does not show done");
        Assert.All(levels.Where(l => l.Name != first), l => Assert.False(CardShowsDone(run, l.Name), $"{l.Name} shows done"));
        Assert.Equal(levels.Count == 1 ? "Every level is done!" : $"1 of {levels.Count} levels done", ProgressText(run));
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
        run.Game.LoadScene("LevelSelect");
        run.Frames(2);
        Assert.All(run.Game.Levels, l => Assert.True(CardShowsDone(run, l.Name), l.Name));
        Assert.Equal("Every level is done!", ProgressText(run));
    }

    [Fact]
    public void TheLevelSelectsQuitButtonEndsTheGame()
    {
        var run = Play.Start("LevelSelect", new Script().Click(10, "Canvas/QuitButton"));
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
        run.Frames(8);
        Assert.Contains("Dropped Ball 2", run.Texts); // the first timed ball, then the button's
        var crate = run.Game.Find("Crate")!;
        var before = crate.Transform.Position2D;
        run.Frames(60);
        Assert.True(crate.Transform.Position2D.X > before.X + 1f, $"the dragged crate stayed at {crate.Transform.Position2D}");
        Assert.Empty(run.Errors);
    }
}
