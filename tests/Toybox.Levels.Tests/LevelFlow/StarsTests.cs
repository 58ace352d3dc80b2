using Toybox.Testing;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels.Tests.LevelFlow;

/// <summary>What the level canvas counts for a level's stars, and what a win records.</summary>
public class StarsTests
{
    private static (TestGame T, WinZone Goal) Level(StarRule rule)
    {
        static void Build(Game g)
        {
            var canvas = g.CreateEntity("Canvas");
            var win = g.CreateEntity("WinPanel", canvas);
            win.SetActive(false);
            var lc = canvas.AddComponent<LevelCanvas>();
            lc.title = g.CreateEntity("Title", canvas).AddComponent<TextLabel>();
            lc.winPanel = win;
            lc.starsLabel = g.CreateEntity("Stars", win).AddComponent<TextLabel>();
            lc.bestLabel = g.CreateEntity("Best", win).AddComponent<TextLabel>();
            var pause = g.CreateEntity("PauseButton", canvas);
            pause.AddComponent<UiRect>().size = new System.Numerics.Vector2(100, 60);
            pause.AddComponent<Button>();
            var goal = g.CreateEntity("Goal");
            goal.AddComponent<BoxCollider>().isTrigger = true;
            goal.AddComponent<WinZone>().panel = win;
        }
        var t = new TestGame(scenes: new MemorySceneSource(SceneDefinition.LevelFromCode("L", "1. L", "G", Build, rule)));
        t.Game.LoadScene("L");
        t.Step();
        return (t, t.Game.Find("Goal")!.GetComponent<WinZone>()!);
    }

    private static void Play(TestGame t, WinZone goal, string moves)
    {
        foreach (var move in moves.Split(','))
        {
            switch (move)
            {
                case "tap": t.Pointer.MoveToScreen(200, 600); t.Pointer.Press(); t.Step(); t.Pointer.Release(); t.Step(); break;
                case "fire": t.Pointer.PressButton("Fire1"); t.Step(); t.Pointer.ReleaseButton("Fire1"); t.Step(); break;
                case "drag" or "nudge":
                    t.Pointer.MoveToScreen(400, 300);
                    t.Pointer.Press();
                    t.Step();
                    t.Pointer.MoveToScreen(move == "drag" ? 440 : 405, 300);
                    t.Step();
                    t.Pointer.Release();
                    t.Step();
                    break;
                case "button" or "buttonAndFire":
                    var centre = t.Game.Ui.CentreOf(t.Game.Find("Canvas/PauseButton")!);
                    t.Pointer.MoveToScreen(centre.X, centre.Y);
                    t.Pointer.Press();
                    if (move == "buttonAndFire") t.Pointer.PressButton("Fire1");
                    t.Step();
                    t.Pointer.Release();
                    t.Pointer.ReleaseButton("Fire1");
                    t.Step();
                    break;
                case "wait": t.RunFor(1f); break;
                case "win": t.DeliverTriggerEnter(goal.Entity, t.Create("Ball", tag: "Player").AddComponent<BoxCollider>()); t.Step(); break;
                default: throw new ArgumentException(move);
            }
        }
    }

    [Theory]
    // A press of the pointer or of "Fire1" is a press; a nudge is a press but no drag; a click a
    // button takes is none, even when it fed "Fire1" too (the mouse button does).
    [InlineData(StarMeasure.Presses, "tap,fire,nudge,win", 3, 2)]
    [InlineData(StarMeasure.Presses, "button,buttonAndFire,tap,button,win", 1, 3)]
    [InlineData(StarMeasure.Presses, "tap,tap,tap,tap,win", 4, 1)]
    [InlineData(StarMeasure.Presses, "tap,win,tap,tap,fire", 1, 3)]
    [InlineData(StarMeasure.Drags, "drag,tap,nudge,drag,win", 2, 3)]
    [InlineData(StarMeasure.Drags, "drag,drag,drag,drag,win,drag", 4, 1)]
    [InlineData(StarMeasure.Seconds, "wait,wait,win,wait,wait", 2, 2)]
    public void TheCanvasCountsTheLevelsMeasureUntilTheOutcomeAndTheWinRecordsItsStars(StarMeasure measure, string moves, double counted, int stars)
    {
        // Three stars for at most 2, two for at most 3 (of whichever measure).
        var (t, goal) = Level(new StarRule(measure, 3, 2));
        Play(t, goal, moves);
        t.Step(3);

        var canvas = t.Game.Find("Canvas")!.GetComponent<LevelCanvas>()!;
        Assert.Equal(counted, canvas.Measured, 0);
        var record = t.Game.Progress.Get("L");
        Assert.Equal((true, stars), (record.Done, record.Stars));
        Assert.StartsWith(LevelCanvas.StarText(stars), t.Game.Find("Canvas/WinPanel/Stars")!.GetComponent<TextLabel>()!.text);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// The lines the canvas makes as the level loads are the very ones the win would make, and are
    /// not taken where they would differ: a shown tenth holding both sides of a star threshold or of
    /// the best so far, a value past those made ahead, a record changed after the load.
    /// </summary>
    [Theory]
    [InlineData(StarMeasure.Seconds, 9.5, 6.5, false, 0, 0.0, 3.8, true)]
    [InlineData(StarMeasure.Seconds, 9.5, 6.5, false, 0, 0.0, 9.46, true)]
    [InlineData(StarMeasure.Seconds, 9.5, 6.5, false, 0, 0.0, 9.54, false)]
    [InlineData(StarMeasure.Seconds, 9.5, 6.5, false, 0, 0.0, 6.5000001, false)]
    [InlineData(StarMeasure.Seconds, 9.5, 6.5, true, 2, 7.04, 7.01, true)]
    [InlineData(StarMeasure.Seconds, 9.5, 6.5, true, 2, 6.96, 6.951, false)]
    [InlineData(StarMeasure.Seconds, 9.5, 6.5, true, 3, 4.0, 12.0, true)]
    [InlineData(StarMeasure.Seconds, 9.5, 6.5, false, 0, 0.0, 61.0, false)]
    [InlineData(StarMeasure.Presses, 3, 1, false, 0, 0.0, 1, true)]
    [InlineData(StarMeasure.Presses, 3, 1, true, 1, 4, 2, true)]
    [InlineData(StarMeasure.Drags, 5, 3, true, 3, 2, 7, true)]
    [InlineData(StarMeasure.Drags, 5, 3, false, 0, 0.0, 101, false)]
    public void TheWinsLinesMadeAtLoadAreTheOnesTheWinWouldMake(StarMeasure measure, double two, double three, bool done, int stars, double best, double measured, bool madeAhead)
    {
        var rule = new StarRule(measure, two, three);
        var before = done ? new LevelRecord(true, stars, best) : default;
        var texts = WinTexts.Make(rule, before);
        int earned = rule.StarsFor(measured);
        var after = ProgressStore.AfterWin(before, earned, measured);

        Assert.Equal(madeAhead, texts.TryGet(rule, before, earned, measured, after, out var starsLine, out var bestLine));
        if (madeAhead) Assert.Equal((LevelCanvas.StarsLine(rule, earned, measured), LevelCanvas.BestText(rule, before, after)), (starsLine, bestLine));

        // Another win of the level recorded after the load: nothing made ahead is taken.
        var changed = new LevelRecord(true, 3, 0.5);
        Assert.False(texts.TryGet(rule, changed, earned, measured, ProgressStore.AfterWin(changed, earned, measured), out _, out _));
    }

    /// <summary>The frame whose win shows the panel puts no text together: its lines were made as the level loaded.</summary>
    [Theory]
    [InlineData(StarMeasure.Seconds)]
    [InlineData(StarMeasure.Presses)]
    public void TheFrameThatShowsTheWinPanelMakesNoText(StarMeasure measure)
    {
        string stars = "", best = "";
        long least = Allocations.Least(() =>
        {
            var (t, goal) = Level(new StarRule(measure, 3, 2));
            t.RunFor(1.5f);
            var ball = t.Create("Ball", tag: "Player").AddComponent<BoxCollider>();
            t.Step(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            t.DeliverTriggerEnter(goal.Entity, ball);
            t.Step();
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            stars = t.Game.Find("Canvas/WinPanel/Stars")!.GetComponent<TextLabel>()!.text;
            best = t.Game.Find("Canvas/WinPanel/Best")!.GetComponent<TextLabel>()!.text;
            Assert.Empty(t.Errors);
            return made;
        });
        Assert.Equal(measure == StarMeasure.Seconds ? ("\u2605\u2605\u2605  1.6 s", "First win! \u2605\u2605\u2605 1.6 s") : ("\u2605\u2605\u2605  0 taps", "First win! \u2605\u2605\u2605 0 taps"), (stars, best));
        Assert.Equal(0, least);
    }
}
