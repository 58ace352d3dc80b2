/*
 * Loads scenes built in code into a TestGame and checks where navigation calls land and what the
 * level canvas shows. Two fixtures feed the tests: Game makes a short list with a duplicate name,
 * LevelsGame a list that mixes plain scenes with levels. A test loads a scene, finds a behaviour
 * by its entity's path, calls it or steps frames, then reads the active scene, the frame rate or
 * the labels. A load replaces the scene's entities, so anything needed afterwards must be looked
 * up again.
 */
using Toybox.Testing;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests.LevelFlow;

public class SceneNavigationTests
{
    /// <summary>
    /// A scene list whose last two scenes share a name, so a reload by name and a reload by index
    /// land on different indices. Every level scene holds a "Nav" entity with both navigation
    /// behaviours and a camera follower, whose setting shows whether the behaviours are fresh.
    /// </summary>
    private static TestGame Game(out MemorySceneSource scenes)
    {
        static SceneDefinition Level(string name) => SceneDefinition.FromCode(name, g =>
        {
            var nav = g.CreateEntity("Nav");
            nav.AddComponent<Scene>();
            nav.AddComponent<SceneMana>();
            g.CreateEntity("Camera").AddComponent<CameraF>();
        });
        // The tests rely on these positions: Boot is 0, Menu 1, and the two scenes called Level
        // are 2 and 3.
        scenes = new MemorySceneSource(SceneDefinition.FromCode("Boot", _ => { }), Level("Menu"), Level("Level"), Level("Level"));
        return new TestGame(scenes: scenes);
    }

    /// <summary>
    /// Looks the camera up anew at each call, so after a reload it reads the new scene's follower
    /// and not one held from before. It fails in Boot, which has no camera.
    /// </summary>
    private static CameraF FollowerOf(TestGame t) => t.Game.Find("Camera")!.GetComponent<CameraF>()!;

    [Fact]
    public void SceneReloadsByNameAndSceneManaByIndex()
    {
        var t = Game(out _);
        // Loads by index because the name "Level" leads to the first match, 2, where both kinds of
        // reload would give the same result.
        t.Game.LoadScene(3);
        // Marks this instance: a fresh follower has 0.125, so reading 0.125 after the reload
        // proves that the behaviour was built again.
        FollowerOf(t).smoothSpeed = 0.9f;

        t.Game.Find("Nav")!.GetComponent<SceneMana>()!.ReloadCurrentScene();
        Assert.Equal(3, t.Game.ActiveScene!.Index);
        Assert.True(FollowerOf(t).smoothSpeed == 0.125f, "the reloaded scene kept a behaviour's state");

        FollowerOf(t).smoothSpeed = 0.9f;
        t.Game.Find("Nav")!.GetComponent<Scene>()!.ReloadScene();
        Assert.Equal(("Level", 2), (t.Game.ActiveScene!.Name, t.Game.ActiveScene.Index));
        Assert.True(FollowerOf(t).smoothSpeed == 0.125f, "the reloaded scene kept a behaviour's state");
    }

    [Fact]
    public void ButtonPressedDuringAFrameLoadsAtItsEnd()
    {
        var t = Game(out _);
        t.Game.LoadScene("Menu");
        var nav = t.Game.Find("Nav")!;
        var loader = t.Game.CreateEntity("Loader").AddComponent<LoadOnFirstFrame>();
        // The call is made from inside OnFrame. The test keeps its own reference to the loader, so
        // the flag can still be read once Menu is gone.
        loader.Load = () => nav.GetComponent<Scene>()!.LoadScene("Level");

        t.Step(1);
        Assert.Equal("Level", t.Game.ActiveScene!.Name);
        Assert.True(loader.SceneWasStillMenuAfterTheCall);

        // Called between frames, the load takes effect at once: Menu is active with no step in
        // between.
        t.Game.Find("Nav")!.GetComponent<SceneMana>()!.LoadScene(1);
        Assert.Equal("Menu", t.Game.ActiveScene!.Name);
    }

    [Fact]
    public void SceneManaSetsTheGameWideFrameRateWhichLaterScenesKeep()
    {
        var t = Game(out _);
        // Starts from a rate other than 60, so the first assertion can only pass if something in
        // Menu changed it.
        t.Game.TargetFrameRate = 30;
        t.Game.LoadScene("Menu");
        t.Step(1);
        Assert.Equal(60, t.Game.TargetFrameRate);

        // Boot has no SceneMana to set the rate again, so a 60 read here was carried over.
        t.Game.LoadScene("Boot");
        t.Step(1);
        Assert.Equal(60, t.Game.TargetFrameRate);
    }

    /// <summary>Boot, a menu, two levels with a plain scene between them, and the canvas pieces that LevelCanvas fills.</summary>
    private static TestGame LevelsGame()
    {
        static void Build(Game g)
        {
            var canvas = g.CreateEntity("Canvas");
            canvas.AddComponent<SceneMana>();
            var filler = canvas.AddComponent<LevelCanvas>();
            filler.title = g.CreateEntity("Title", canvas).AddComponent<TextLabel>();
            filler.title.text = "as designed";
            filler.winNote = g.CreateEntity("Note", canvas).AddComponent<TextLabel>();
            filler.winPanel = g.CreateEntity("Win", canvas);
            filler.winPanel.SetActive(false);
            var next = g.CreateEntity("Next", canvas).AddComponent<Button>();
            next.text = "Next";
            // The null slot makes the canvas meet an unfilled button entry; an error it raised
            // would show in t.Errors.
            filler.nextButtons = new Button?[] { next, null };
        }
        // The levels sit at 2 and 4 with Between at 3, so scene index and level number differ.
        // Last has neither title nor group, which brings out the fallbacks: its name and an empty
        // string.
        var scenes = new MemorySceneSource(
            SceneDefinition.FromCode("Boot", _ => { }),
            SceneDefinition.FromCode("Menu", Build),
            SceneDefinition.LevelFromCode("First", "Go", "Cars", Build),
            SceneDefinition.FromCode("Between", Build),
            SceneDefinition.LevelFromCode("Last", null, null, Build));
        return new TestGame(scenes: scenes);
    }

    [Theory]
    [InlineData("Menu", "First")]
    [InlineData("First", "Last")]
    [InlineData("Between", "Last")]
    [InlineData("Last", "Menu")]
    public void NextLevelIsTheFollowingLevelOfTheListAndAfterTheLastTheSceneNamedForIt(string from, string expected)
    {
        var t = LevelsGame();
        t.Game.LoadScene(from);

        // The search goes forward from the active scene's index: from First (2) it passes over
        // Between (3) to Last (4). From Last nothing follows, so the argument "Menu" decides.
        t.Game.Find("Canvas")!.GetComponent<SceneMana>()!.LoadNextLevel("Menu");

        Assert.Equal(expected, t.Game.ActiveScene!.Name);
    }

    [Fact]
    public void TheLevelListHoldsOnlyLevelsWithTheirTitlesAndGroups()
    {
        Assert.Equal(new[] { new LevelInfo(2, "First", "Go", "Cars", 1), new LevelInfo(4, "Last", "Last", "", 2) }, LevelsGame().Game.Levels);
    }

    [Theory]
    [InlineData("First", "1. Go", "Next", false, "")]
    [InlineData("Last", "2. Last", "Done", false, "That was the last one in the list: 1 of 2 levels are done.")]
    [InlineData("Last", "2. Last", "Done", true, "That was the last one: every level is done!")]
    [InlineData("Menu", "as designed", "Next", true, "")]
    public void LevelCanvasShowsTheTitleAndOnTheLastLevelsWinHowManyLevelsAreDone(string scene, string title, string next, bool firstDone, string note)
    {
        var t = LevelsGame();
        // Only First is ever marked by hand. With Last's panel shown, Last counts as done too,
        // which gives 1 of 2 without this mark and 2 of 2 with it.
        if (firstDone) t.Game.Progress.MarkDone("First");
        t.Game.LoadScene(scene);
        t.Step(1);

        Assert.Equal(title, t.Game.Find("Canvas/Title")!.GetComponent<TextLabel>()!.text);
        Assert.Equal(next, t.Game.Find("Canvas/Next")!.GetComponent<Button>()!.text);
        Assert.Equal("", t.Game.Find("Canvas/Note")!.GetComponent<TextLabel>()!.text);
        // Showing the panel stands for the win. The note must be empty before it and filled by the
        // next step, and only where no level follows.
        t.Game.Find("Canvas/Win")!.SetActive(true);
        t.Step(1);
        Assert.Equal(note, t.Game.Find("Canvas/Note")!.GetComponent<TextLabel>()!.text);
        Assert.Empty(t.Errors);
    }

    private sealed class LoadOnFirstFrame : Behaviour
    {
        public Action? Load;
        public bool SceneWasStillMenuAfterTheCall;

        protected override void OnFrame()
        {
            if (Load is null) return;
            // The order matters: the scene name is read after the call but within the same frame,
            // which shows that the swap waits. Clearing Load keeps a later frame from loading
            // again.
            Load();
            Load = null;
            SceneWasStillMenuAfterTheCall = Game.ActiveScene!.Name == "Menu";
        }
    }
}
