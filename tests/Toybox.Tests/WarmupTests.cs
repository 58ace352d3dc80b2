/*
 * Runs a headless game from its first scene until the scene changes, and checks that the warm-up
 * ended in time and left no trace in the log or the scene.
 */
using Toybox.Engine;

namespace Toybox.Tests;

public class WarmupTests
{
    [Fact]
    public void TheWarmUpFinishesWithinTheStartUpSceneAndLeavesThePlayersGameAsItWas()
    {
        var log = new MemoryLogSink();
        var game = GameFactory.Create(new LaunchOptions { Headless = true }, ProgramTests.ShippedContent, new ILogSink[] { log }, null, null);
        game.LoadScene(0);
        var warmup = game.Find("Warmup")?.GetComponent<Warmup>();
        Assert.NotNull(warmup);
        int frames = 0;
        bool doneInStartup = false;
        // Gives up after 600 frames, which is 10 seconds of game time; the scene check below then
        // fails. IsDone counts only if the first scene is still active after the frame, so
        // finishing in the very frame that switches scenes is too late.
        while (game.ActiveScene?.Index == 0 && frames++ < 60 * 10)
        {
            game.RunFrame(1f / 60f);
            if (game.ActiveScene?.Index == 0) doneInStartup |= warmup.IsDone;
        }
        Assert.True(doneInStartup, "the warm-up was still running when the start-up scene ended");
        Assert.Equal("LevelSelect", game.ActiveScene?.Name);
        Assert.Null(game.Find("Warmup"));
        // Its scratch game logs nothing into the player's log and warns of nothing.
        Assert.DoesNotContain(log.Texts, l => l.Contains("Warm-up", StringComparison.Ordinal) || l.Contains("Level1", StringComparison.Ordinal));
        Assert.Empty(log.TextsAt(LogLevel.Warning));
        Assert.Empty(log.TextsAt(LogLevel.Error));
    }
}
