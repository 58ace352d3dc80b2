using Toybox.Engine.Input;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;
using Script = Toybox.Testing.PlayScript;

namespace Toybox.Tests;

/// <summary>
/// A level's run depends only on the input since its load: the frame it was entered at, and the
/// way (its card on the level select, Retry, or the start scene of the run), change nothing.
/// </summary>
public partial class PlayThroughTests
{
    private const int FramesAfterLoad = 300;

    [Fact]
    public void ALevelEnteredFromTheLevelSelectAtAnyFramePlaysTheSameAsOneStartedDirectly()
    {
        const string level = "Level1";
        var direct = Play.Start(level, Solution(level));
        direct.Frames(FramesAfterLoad);
        var hashes = new Dictionary<string, string> { ["started directly"] = StateHash.Of(direct.Game) };
        foreach (int frame in new[] { 11, 12, 14 })
        {
            var run = Play.Start("LevelSelect", new Script());
            run.Frames(1); // the cards are laid out before the first frame
            var card = run.Game.Entities.FirstOrDefault(e => e.Name == level + "Button");
            Assert.True(card is not null, $"the level select has no card {level}Button");
            run.Game.InputSource = new Script().Click(frame - 1, card!.Path).Build();
            run.UntilLoaded(level, then: Solution(level));
            run.Frames(FramesAfterLoad);
            Assert.Empty(run.Errors);
            hashes[$"card clicked at frame {frame}"] = StateHash.Of(run.Game);
        }
        Assert.True(hashes.Values.Distinct().Count() == 1, "the same moves after the load ended apart: " + string.Join(", ", hashes.Select(h => $"{h.Key} {h.Value}")));
    }

    [Theory]
    [MemberData(nameof(ShippedLevelNames))]
    public void RetryAtAnyFrameGivesTheLevelTheSameRun(string level)
    {
        var hashes = new Dictionary<int, string>();
        foreach (int frame in new[] { 5, 6, 7 })
        {
            var run = Play.Start(level, new Script().Click(frame, "Canvas/RetryButton"));
            Assert.True(run.Game.Find("Canvas/RetryButton") is not null, $"{level} has no Canvas/RetryButton");
            run.UntilLoaded(level, then: new Script().Build());
            run.Frames(FramesAfterLoad);
            Assert.Empty(run.Errors);
            hashes[frame] = StateHash.Of(run.Game);
        }
        Assert.True(hashes.Values.Distinct().Count() == 1, $"{level}: Retry at frames 5, 6 and 7 ended in {string.Join(", ", hashes.Select(h => $"{h.Value} (frame {h.Key})"))}");
    }

    /// <summary>The levels of the shipped scene list (the scenes with a level entry), in list order.</summary>
    public static TheoryData<string> ShippedLevelNames()
    {
        var data = new TheoryData<string>();
        foreach (var level in ShippedLevels()) data.Add(level.Name);
        return data;
    }

    internal sealed partial class Play
    {
        /// <summary>
        /// Runs frames until <paramref name="scene"/> has been loaded (again) in one of them, then
        /// hands the input over to <paramref name="then"/>, whose frames count from the load.
        /// </summary>
        public void UntilLoaded(string scene, InputScript then)
        {
            bool loaded = false;
            void OnLoaded(SceneInstance s) => loaded |= s.Name == scene;
            Game.SceneLoaded += OnLoaded;
            try
            {
                for (int i = 0; !loaded; i++)
                {
                    Assert.True(i < 120, $"{scene} was not loaded within 2 seconds: {string.Join("\n", Errors)}");
                    Game.RunFrame(FrameTime);
                }
            }
            finally
            {
                Game.SceneLoaded -= OnLoaded;
            }
            Game.InputSource = then;
        }
    }
}
