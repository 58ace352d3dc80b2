using Script = Toybox.Testing.PlayScript;

namespace Toybox.Tests;

/// <summary>Levels whose rules could contradict their panel: what is shown stays the only outcome.</summary>
public partial class PlayThroughTests
{
    [Theory]
    [InlineData("SawGate")]
    [InlineData("TrapDoor")]
    public void InATimedCarLevelNoStartTimeLetsACarThatHasLostReachTheGoal(string level)
    {
        for (int start = 10; start <= 720; start += 20)
        {
            var run = Play.Start(level, new Script().Drag(start, new(-11.6f, 0.5f), new(-8.6f, 1.7f)));
            string? first = null;
            for (int i = 0; i < 25 * 60 && first is null; i++)
            {
                run.Frames(1);
                first = run.IsActive("Canvas/WinPanel") ? "win" : run.IsActive("Canvas/LosePanel") ? "lose" : null;
            }
            Assert.True(first is not null, $"{level}, start at frame {start}: no panel");
            if (first == "win") continue; // a crash after the goal still shows the lose panel over it: the car's own rule
            run.Seconds(10);
            Assert.False(run.IsActive("Canvas/WinPanel"), $"{level}, start at frame {start}: the win panel showed after the loss");
            Assert.DoesNotContain(run.Game.Entities, e => e.Name.StartsWith("PrizeShower", StringComparison.Ordinal) || e.Name == "Confetti");
            Assert.False(run.Game.Progress.IsDone(level), $"{level}, start at frame {start}: a lost level counted as won");
        }
    }

    [Theory]
    [InlineData("SpikePit", 40, 2)] // two slow toots: the bean drops onto the spikes
    [InlineData("Teeth", 12, 8)] // tooting too fast: up into the teeth under the ceiling
    public void InTootToTheFlagAPoppedBeanIsNotTootedOnAndPressesOnTheShownPanelReachNothing(string hazard, int every, int count)
    {
        // Then the player keeps tapping, on the panel too.
        var run = Play.Start("TootHop", new Script().Taps(30, every, count, new(0f, 0f)).Taps(200, every: 15, count: 40, new(0f, 0f)));
        Assert.True(run.Until("Canvas/LosePanel", seconds: 10));
        Assert.Contains(run.Texts, t => t.StartsWith("Level lost: Bean", StringComparison.Ordinal) && t.EndsWith(hazard, StringComparison.Ordinal));
        var bean = run.Game.Find("Bean")!;
        run.Seconds(12);
        Assert.False(run.IsActive("Canvas/WinPanel"));
        Assert.True(bean.Transform.Position.X < 5f, $"the lost bean was tooted on to x = {bean.Transform.Position.X}");
        Assert.Single(run.Texts, t => t.StartsWith("Level lost", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Texts, t => t.StartsWith("Level won", StringComparison.Ordinal));
    }
}
