using System.Numerics;
using System.Text;
using Toybox.Engine;
using Toybox.Testing;
using Script = Toybox.Testing.PlayScript;

namespace Toybox.Tests;

/// <summary>
/// The shipped levels played from their scenes in the headless loop, with input a person could
/// give: press on an object, drag it in small steps, let go, and tap the panels' buttons.
/// </summary>
public class PlayThroughTests
{
    private const float FrameTime = 1f / 60f;

    /// <summary>Every scene of the scene list.</summary>
    public static TheoryData<string> ShippedScenes()
    {
        var data = new TheoryData<string>();
        foreach (var name in new SceneLoader(ProgramTests.ShippedContent, GameFactory.Registry()).ReadSceneList()) data.Add(name);
        return data;
    }

    [Fact]
    public void ShippedContentHasNoErrors()
    {
        var errors = ContentChecker.Check(ProgramTests.ShippedContent, GameFactory.Registry());
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void EveryShippedSceneLoadsAndRunsWithoutErrors(string scene)
    {
        var run = Play.Start(scene, new Script());
        run.Frames(30);
        Assert.Equal(scene, run.Game.ActiveScene?.Name);
        Assert.Empty(run.Errors);
    }

    // ----- winning -----

    /// <summary>The moves that solve each car level, by scene name (shared with the level benchmark).</summary>
    private static Script Solution(string level) => LevelPlays.Win(level) ?? throw new ArgumentException(level);

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void SolvingACarLevelShowsItsWinPanelAndNoLosePanel(string level)
    {
        var run = Play.Start(level, Solution(level));
        Assert.True(run.Until("Canvas/WinPanel", seconds: 20), $"{level}: the win panel never came; the car is at {run.CarPosition}");
        run.Seconds(4);
        Assert.False(run.IsActive("Canvas/LosePanel"), $"{level}: the car was wrecked after the goal");
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void TheCarWaitsUntilItsStarterIsTouched()
    {
        var run = Play.Start("Level1", new Script());
        var start = run.CarPosition;
        run.Seconds(3);
        Assert.True(Vector2.Distance(start, run.CarPosition) < 0.01f, $"the car moved from {start} to {run.CarPosition} on its own");
        Assert.False(run.IsActive("Canvas/WinPanel") || run.IsActive("Canvas/LosePanel"));
    }

    [Fact]
    public void TheTankSwitchesTheMonstersOffAndTheSpikeBallStripsOne()
    {
        var run = Play.Start("Level3", new Script().Drag(10, new(2.4f, 4.3f), new(1.6f, 1.9f)));
        run.Seconds(2);
        var monster = run.Game.Find("Monster1")!;
        Assert.Null(monster.GetComponent<PolygonCollider>());
        Assert.NotNull(run.Game.Find("Monster2")!.GetComponent<PolygonCollider>());

        run.Game.InputSource = new Script().Drag(1, new(-10f, 3.1f), new(-11.9f, 2.2f)).Build();
        run.Seconds(2);
        Assert.Empty(run.Game.FindAllWithTag("Enemy"));
        Assert.Empty(run.Errors);
    }

    // ----- losing -----

    /// <summary>A mistake that wrecks the car, for each level with a hazard (shared with the level benchmark).</summary>
    private static Script Mistake(string level) => LevelPlays.Lose(level) ?? throw new ArgumentException(level);

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    public void HittingAHazardWrecksTheCarAndShowsTheLosePanelThreeSecondsLater(string level)
    {
        var run = Play.Start(level, Mistake(level));
        Assert.True(run.Until(() => run.Game.Find("Crash") is not null, seconds: 15), $"{level}: the car never crashed; it is at {run.CarPosition}");
        double crashedAt = run.Game.Time.GameTime;
        Assert.True(run.Until("Canvas/LosePanel", seconds: 5), $"{level}: no lose panel");
        Assert.InRange(run.Game.Time.GameTime - crashedAt, 2.9f, 3.2f);
        Assert.False(run.IsActive("Canvas/WinPanel"));
        Assert.Empty(run.Errors);
    }

    // ----- buttons -----

    [Theory]
    [InlineData("Canvas/Levels/Level1Button", "Level1")]
    [InlineData("Canvas/Levels/Level2Button", "Level2")]
    [InlineData("Canvas/Levels/Level3Button", "Level3")]
    [InlineData("Canvas/SandboxButton", "Sandbox")]
    public void TheLevelSelectsButtonsLoadTheirLevels(string button, string level)
    {
        var run = Play.Start("LevelSelect", new Script().Click(10, button));
        run.Frames(20);
        Assert.Equal(level, run.Game.ActiveScene?.Name);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void TheSandboxsMenuButtonGoesBackToTheLevelSelect()
    {
        var run = Play.Start("Sandbox", new Script().Click(10, "Canvas/MenuButton"));
        run.Frames(20);
        Assert.Equal("LevelSelect", run.Game.ActiveScene?.Name);
    }

    [Theory]
    [InlineData("Level1", "NextButton", "Level2")]
    [InlineData("Level2", "NextButton", "Level3")]
    [InlineData("Level3", "NextButton", "LevelSelect")]
    [InlineData("Level1", "ReplayButton", "Level1")]
    [InlineData("Level3", "MenuButton", "LevelSelect")]
    public void TheWinPanelsButtonsGoOnReplayOrGoBack(string level, string button, string expected)
    {
        var run = Play.Start(level, Solution(level));
        Assert.True(run.Until("Canvas/WinPanel", seconds: 20));
        run.Game.InputSource = new Script().Click(2, $"Canvas/WinPanel/Card/{button}").Build();
        run.Frames(10);
        Assert.Equal(expected, run.Game.ActiveScene?.Name);
        Assert.False(run.IsActive("Canvas/WinPanel"), "the panel should be gone with the scene it belonged to");
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void TheLosePanelsReplayButtonStartsTheLevelAfresh()
    {
        var run = Play.Start("Level2", Mistake("Level2"));
        Assert.True(run.Until("Canvas/LosePanel", seconds: 20));
        run.Game.InputSource = new Script().Click(2, "Canvas/LosePanel/Card/ReplayButton").Build();
        run.Frames(10);
        Assert.Equal("Level2", run.Game.ActiveScene?.Name);
        Assert.False(run.IsActive("Canvas/LosePanel"));
        Assert.Null(run.Game.Find("Crash"));
        Assert.Empty(run.Errors);
    }

    // ----- the sample scene and determinism -----

    [Fact]
    public void SandboxDropsBallsOnItsRoutineFindsThemByTagAndReportsTheirContacts()
    {
        var run = Play.Start("Sandbox", new Script());
        var pendulumStart = run.Game.Find("Pendulum")!.Transform.Position2D;
        run.Seconds(10f);
        var log = run.Texts;
        Assert.Contains("Dropped Ball 8", log);
        Assert.DoesNotContain("Dropped Ball 9", log);
        Assert.Contains("Tagged 'Ball': 8", log);
        Assert.Contains(log, l => l.EndsWith(" entered Zone", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("Floor touched Ball", StringComparison.Ordinal));
        var pendulum = run.Game.Find("Pendulum")!.Transform.Position2D;
        Assert.True(Vector2.Distance(pendulumStart, pendulum) > 0.5f, "the pendulum did not swing");
        Assert.Equal(2f, Vector2.Distance(new Vector2(4, 4), pendulum), 1); // held at the hinge's length
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData("Level2")]
    [InlineData("Sandbox")]
    public void TheSameSeedAndInputGiveTheSameRun(string scene)
    {
        string Run()
        {
            var run = Play.Start(scene, scene == "Sandbox" ? new Script() : Solution(scene));
            run.Seconds(8f);
            return run.PoseHash();
        }
        Assert.Equal(Run(), Run());
    }

    /// <summary>A game running the shipped content in the headless loop.</summary>
    private sealed class Play
    {
        private readonly MemoryLogSink _log = new();

        private Play(Script script)
        {
            Game = GameFactory.Create(new LaunchOptions { Headless = true }, ProgramTests.ShippedContent, new ILogSink[] { _log }, script.Build(), null);
        }

        public Game Game { get; }

        public IReadOnlyList<string> Errors => _log.TextsAt(LogLevel.Error);

        public IReadOnlyList<string> Texts => _log.Texts;

        /// <summary>A hash of every entity's name and pose, to the float's last bit.</summary>
        public string PoseHash()
        {
            var text = new StringBuilder();
            foreach (var e in Game.Entities)
            {
                var p = e.Transform.Position;
                var r = e.Transform.Rotation;
                text.Append(e.Path).Append(':')
                    .Append(BitConverter.SingleToInt32Bits(p.X)).Append(',').Append(BitConverter.SingleToInt32Bits(p.Y)).Append(',')
                    .Append(BitConverter.SingleToInt32Bits(r.Z)).Append(',').Append(BitConverter.SingleToInt32Bits(r.W)).Append(';');
            }
            return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
        }

        public Vector2 CarPosition => Game.FindWithTag("Car")?.Transform.Position2D ?? new Vector2(float.NaN);

        public static Play Start(string scene, Script script)
        {
            var play = new Play(script);
            play.Game.LoadScene(scene);
            Assert.True(play.Game.ActiveScene?.Name == scene, $"scene {scene} did not load: {string.Join("\n", play.Errors)}");
            return play;
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Game.RunFrame(FrameTime);
        }

        public void Seconds(float s) => Frames((int)MathF.Ceiling(s / FrameTime));

        public bool IsActive(string path) => Game.Find(path) is { ActiveInHierarchy: true };

        public bool Until(string path, float seconds) => Until(() => IsActive(path), seconds);

        public bool Until(Func<bool> condition, float seconds)
        {
            int frames = (int)MathF.Ceiling(seconds / FrameTime);
            for (int i = 0; i < frames; i++)
            {
                Game.RunFrame(FrameTime);
                if (condition()) return true;
            }
            return false;
        }
    }
}
