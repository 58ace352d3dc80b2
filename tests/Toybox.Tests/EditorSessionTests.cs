/*
 * Tests the level editor through direct calls on EditorSession, through scripted pointer and key
 * input, through the field panel and through the program's command line. Classes that edit work on
 * their own copy of the content, made when xunit creates the instance for a test and deleted by
 * Dispose. The usual path is to open a session, make an edit, then look at the document text, the
 * live scene, or the file after Save. An edit is followed by a fresh Find, because the scene is
 * built from the edited text and an entity held from before may be out of date.
 */
using System.Numerics;
using Toybox.Engine.Content;
using Toybox.Engine.Editing;
using Toybox.Engine.Input;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Tests;

/// <summary>
/// The editor's document and edits over a copy of the shipped content: what each edit writes into
/// the level file, what it leaves alone, undo and redo, refusals, and the live scene built from
/// the edited text.
/// </summary>
public sealed class EditorSessionTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test case, so one test's saves can't reach another.
    /// </summary>
    private readonly string _dir = ProgramTests.CopyOfShippedContent();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Opens without a window, log sinks or an input script; the tests call the session's methods
    /// themselves.
    /// </summary>
    private EditorSession Open(string scene = "Level1") =>
        EditCommand.OpenSession(new LaunchOptions { Headless = true }, _dir, scene, Array.Empty<ILogSink>(), null, null);

    /// <summary>The comment lines at the head of a file (its puzzle in a sentence or two).</summary>
    internal static string[] LeadingComments(string text) => text.Split('\n').TakeWhile(l => l.StartsWith("//", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Reads the disk, so an edit shows here only after Save; editor.Document.Text shows it at
    /// once.
    /// </summary>
    private string FileText(string scene = "Level1") => File.ReadAllText(Path.Combine(_dir, "scenes", scene + ".json"));

    /// <summary>The lines of <paramref name="after"/> that differ from <paramref name="before"/> (same line count expected).</summary>
    private static List<string> ChangedLines(string before, string after)
    {
        var a = before.Split('\n');
        var b = after.Split('\n');
        // Lines are compared by index, so one line added or lost would shift the rest; the count
        // is checked first.
        Assert.Equal(a.Length, b.Length);
        return b.Where((line, i) => line != a[i]).ToList();
    }

    [Fact]
    public void MovingTheCrateTwoUnitsRightChangesOnlyItsPositionAndTheSceneShowsIt()
    {
        var editor = Open();
        var before = FileText();
        var crate = editor.SelectAt(new Vector2(-11.6f, 0.5f));
        Assert.Equal("Crate", crate?.Name);
        // The target is snapped: -11.6 + 2.02 = -9.58 becomes -9.6, and 0.5 - 0.03 = 0.47 goes
        // back to 0.5.
        Assert.True(editor.MoveBy(crate!, new Vector2(2.02f, -0.03f)).Done);
        editor.Save();
        var after = FileText();
        Assert.Equal(new[] { "      \"template\": \"crate\", \"name\": \"Crate\", \"position\": [-9.6, 0.5]," }, ChangedLines(before, after));
        Assert.Equal(LeadingComments(before), LeadingComments(after));
        // The live scene is the edited level, with the selection kept on the moved crate.
        Assert.Equal(new Vector2(-9.6f, 0.5f), editor.Game.Find("Crate")!.Transform.Position2D);
        // Assert.Same against a fresh Find shows that the selection is the entity now in the
        // scene, not one left over from before the edit.
        Assert.Same(editor.Game.Find("Crate"), editor.Selected);
        Assert.Empty(ContentChecker.Check(_dir, GameFactory.Registry(), Desktop.DesktopInput.CheckInputs));
    }

    [Fact]
    public void AnEditUndoneSavesTheFileByteForByteAndRedoMakesItAgain()
    {
        var editor = Open();
        // Bytes, not text, are kept for comparison, so a changed line ending or encoding mark
        // would show as well.
        var before = File.ReadAllBytes(Path.Combine(_dir, "scenes", "Level1.json"));
        var crate = editor.SelectAt(new Vector2(-11.6f, 0.5f))!;
        editor.MoveBy(crate, new Vector2(2, 0));
        // The entity is taken from Selected again, since the move before it may have replaced the
        // one in crate.
        editor.RotateTo(editor.Selected!, 30);
        Assert.True(editor.Undo());
        Assert.True(editor.Undo());
        // Two edits give two undo steps; a third Undo has nothing to take back and returns false.
        Assert.False(editor.Undo());
        // Unsaved changes are judged by the state reached: edits that were made and undone don't
        // count.
        Assert.False(editor.HasUnsavedChanges);
        editor.Save();
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(_dir, "scenes", "Level1.json")));
        // One Redo brings back the first edit, the move, and the Save in between has not dropped
        // the redo steps.
        Assert.True(editor.Redo());
        Assert.Equal(new Vector2(-9.6f, 0.5f), editor.Game.Find("Crate")!.Transform.Position2D);
        Assert.True(editor.HasUnsavedChanges);
    }

    [Fact]
    public void ATemplateInstanceMovedAndRecolouredSavesAPositionAndAnOverrideNotACopy()
    {
        var editor = Open();
        // Several entities may lie under the point, so the goal is chosen by name whatever its
        // place in the stack.
        var goal = editor.EntitiesAt(new Vector2(7.3f, 1.6f)).Single(e => e.Name == "Goal");
        Assert.True(editor.MoveTo(goal, new Vector2(8, 1.6f)).Done);
        // The flag's cloth is a part of the template: its colour becomes an override of the instance.
        var result = editor.SetField(editor.Game.Find("Goal/Flag")!, "SpriteRenderer", "color", "\"#ff0000\"");
        // The value is passed as JSON text, which is why the colour carries its own quotes.
        Assert.True(result.Done, result.ToString());
        editor.Save();
        // An override key is the part's path inside the template, a colon, then the component
        // type.
        Assert.Contains("""
                  "template": "goal_flag", "position": [8, 1.6],
                  "overrides": {"Flag:SpriteRenderer": {"color": "#ff0000"}}
                },
            """, FileText(), StringComparison.Ordinal);
        Assert.Equal(Color.FromHex("#ff0000"), editor.Game.Find("Goal/Flag")!.GetComponent<SpriteRenderer>()!.color);
        Assert.Equal(new Vector2(8, 1.6f), editor.Game.Find("Goal")!.Transform.Position2D);
    }

    /// <summary>
    /// The cases are a number out of range, a value of the wrong kind and a field that doesn't
    /// exist. The last argument is the word the message must contain.
    /// </summary>
    [Theory]
    [InlineData("Body", "mass", "-1", "mass")]
    [InlineData("Body", "mass", "\"heavy\"", "mass")]
    [InlineData("Move", "noSuchField", "1", "noSuchField")]
    public void ARefusedValueLeavesTheTextAndSaysWhatTheLoaderSays(string component, string field, string json, string named)
    {
        var editor = Open();
        var before = editor.Document.Text;
        var crate = editor.SelectAt(new Vector2(-11.6f, 0.5f))!;
        var result = editor.SetField(crate, component, field, json);
        Assert.False(result.Done);
        // File and field must be named in the same message, so that one line is enough to find the
        // mistake.
        Assert.Contains(result.Problems, p => p.Contains("scenes/Level1.json", StringComparison.Ordinal) && p.Contains(named, StringComparison.Ordinal));
        Assert.Equal(before, editor.Document.Text);
        // A refusal leaves no undo step either; otherwise Undo would seem to do nothing.
        Assert.False(editor.CanUndo);
    }

    [Fact]
    public void AFieldOfAPlainEntityIsWrittenInItsOwnComponentEntry()
    {
        var editor = Open();
        var ledge = editor.Game.Find("Ledge")!;
        Assert.True(editor.SetField(ledge, "BoxCollider", "friction", "0.5").Done);
        // Only the friction value changes; the type and size keep their place in the entry, and no
        // override is made.
        Assert.Contains("{\"type\": \"BoxCollider\", \"size\": [2.6, 0.6], \"friction\": 0.5}", editor.Document.Text, StringComparison.Ordinal);
        Assert.Equal(0.5f, editor.Game.Find("Ledge")!.GetComponent<BoxCollider>()!.friction);
    }

    [Fact]
    public void ACopyOfARepeatEntryMovesItsWholeRow()
    {
        var editor = Open("Level3");
        // Looks through roots, their children and grandchildren for the three numbered copies that
        // the repeat entry "Wheel" produces.
        var wheels = Enumerable.Range(1, 3).Select(k => editor.Game.ActiveScene!.Roots.SelectMany(r => new[] { r }.Concat(r.Children.SelectMany(c => c.Children.Prepend(c)))).First(e => e.Name == "Wheel" + k)).ToList();
        var before = wheels.Select(w => w.Transform.LocalPosition.X).ToList();
        // The third copy is moved, not the first, to show that any shift has to be carried back to
        // the entry's own position.
        Assert.True(editor.MoveTo(wheels[2], new Vector2(before[2] + 0.5f, wheels[2].Transform.LocalPosition.Y)).Done);
        // The file holds one position for the whole row, so the moved copy gets no entry of its
        // own and the name stays unnumbered.
        Assert.Contains("\"name\": \"Wheel\", \"position\": [-0.1, 0]", editor.Document.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// With grid 0.1, 1.234 is 12.34 steps and becomes 1.2; with grid 0.5, 1.3 is 2.6 steps and
    /// becomes 1.5. The midway value -1.25 must give -1.2. A free move ignores the grid but is
    /// still rounded, 1.2345 to 1.235.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1.234f, false, 1.2)]
    [InlineData(0.1f, -1.25f, false, -1.2)]
    [InlineData(0.5f, 1.3f, false, 1.5)]
    [InlineData(0.1f, 1.2345f, true, 1.235)]
    public void MovesSnapToTheGridUnlessFree(float grid, float x, bool free, double expected)
    {
        var editor = Open();
        editor.Grid = grid;
        // Six decimals of tolerance take up the error of float input compared with a double.
        Assert.Equal(expected, editor.Snap(x, free), 6);
    }

    [Fact]
    public void RotationSnapsToFifteenDegreesAndChildrenTurnWithTheirParent()
    {
        var editor = Open();
        var ledge = editor.Game.Find("Ledge")!;
        // 37 / 15 is about 2.5, just under, so the nearest step is 2 and the angle 30.
        Assert.True(editor.RotateTo(ledge, 37).Done);
        // A new key goes where level files put it: after the position, before the components.
        Assert.Contains("\"name\": \"Ledge\", \"position\": [-2, 3.1], \"rotation\": 30,\n      \"components\"", editor.Document.Text, StringComparison.Ordinal);
        var grass = editor.Game.Find("Ledge/Grass")!;
        Assert.Equal(30, editor.Game.Find("Ledge")!.Transform.EulerAngles.Z, 2);
        // The grass has no edit of its own; its world angle follows from the parent's.
        Assert.Equal(30, grass.Transform.EulerAngles.Z, 2);
        // The angle given is absolute: from 30, a free turn to 37 writes 37, not 67.
        editor.RotateTo(editor.Game.Find("Ledge")!, 37, free: true);
        Assert.Contains("\"rotation\": 37,", editor.Document.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void ResizingABoxScalesItsColliderAndSpriteTogether()
    {
        var editor = Open();
        var ledge = editor.Game.Find("Ledge")!;
        // The width doubles from 2.6 to 5.2 and the height stays, so the old size must vanish from
        // the text altogether.
        Assert.True(editor.Resize(ledge, new Vector2(5.2f, 0.6f)).Done);
        var text = editor.Document.Text;
        Assert.Contains("{\"type\": \"BoxCollider\", \"size\": [5.2, 0.6], \"friction\": 0.9}", text, StringComparison.Ordinal);
        // The sprite is resized with the collider (written, or taken from the collider's new size).
        Assert.DoesNotContain("[2.6, 0.6]", text, StringComparison.Ordinal);
        Assert.Equal(new Vector2(5.2f, 0.6f), editor.Game.Find("Ledge")!.GetComponent<SpriteRenderer>()!.size);
        // A template instance's collider is resized by an override; its sprite, sized from the collider, follows.
        Assert.True(editor.Resize(editor.Game.Find("Crate")!, new Vector2(2, 1)).Done);
        Assert.Equal(new Vector2(2, 1), editor.Game.Find("Crate")!.GetComponent<SpriteRenderer>()!.size);
        // Nothing stands before the colon because the collider sits on the instance itself, not on
        // a part below it.
        Assert.Contains("\"overrides\": {\":BoxCollider\": {\"size\": [2, 1]}}", editor.Document.Text, StringComparison.Ordinal);
        // A sprite with a size of its own (the grass, without a collider) has it written, snapped.
        Assert.True(editor.Resize(editor.Game.Find("Ledge/Grass")!, new Vector2(5.36f, 0.32f)).Done);
        // On the 0.1 grid 5.36 becomes 5.4 and 0.32 becomes 0.3.
        Assert.Contains("\"size\": [5.4, 0.3]", editor.Document.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void DuplicateCopiesUnderAFreshNameAndDeleteRemovesItAgain()
    {
        var editor = Open();
        var before = editor.Document.Text;
        var crate = editor.Game.Find("Crate")!;
        Assert.True(editor.Duplicate(crate).Done);
        // The copy becomes the selection, which lets the user drag or delete it straight away.
        Assert.Equal("Crate2", editor.Selected?.Name);
        Assert.NotNull(editor.Game.Find("Crate"));
        // The original is copied again while Crate2 exists, so the next free number is 3.
        Assert.True(editor.Duplicate(editor.Game.Find("Crate")!).Done);
        Assert.Equal("Crate3", editor.Selected?.Name);
        Assert.True(editor.Delete(editor.Selected!).Done);
        Assert.True(editor.Delete(editor.Game.Find("Crate2")!).Done);
        Assert.Null(editor.Selected);
        // Deleting both copies must give back the exact text, commas and line breaks included.
        Assert.Equal(before, editor.Document.Text);
        // A part of a template instance is not the file's to delete.
        var wheel = editor.Game.Find("Car/LeftWheel");
        if (wheel is not null) Assert.False(editor.Delete(wheel).Done);
    }

    [Fact]
    public void NudgeMovesTheSelectionOneGridStepAndTabCyclesWhatOverlaps()
    {
        var editor = Open();
        var ledge = editor.Game.Find("Ledge")!;
        editor.Select(ledge);
        editor.Nudge(new Vector2(1, 0));
        editor.Nudge(new Vector2(0, -1));
        // A nudge counts in grid steps of 0.1: right takes x from -2 to -1.9, down takes y from
        // 3.1 to 3.
        Assert.Equal(new Vector2(-1.9f, 3f), editor.Game.Find("Ledge")!.Transform.Position2D);
        // Over the grass of the ledge stand the grass, the ledge and the backdrop behind.
        var here = editor.EntitiesAt(new Vector2(-1.9f, 3.2f));
        Assert.True(here.Count >= 2);
        var first = editor.SelectAt(new Vector2(-1.9f, 3.2f));
        var second = editor.SelectAt(new Vector2(-1.9f, 3.2f), cycle: true);
        Assert.NotSame(first, second);
        // Cycling at the same point goes to the next entry in the order EntitiesAt gives, so index
        // 1 follows the first pick.
        Assert.Same(here[1], second);
    }

    [Fact]
    public void PlacingATemplatePutsAnInstanceBeforeTheCanvasAndNamesItAfresh()
    {
        var editor = Open();
        // The drop point snaps like a move: (3.04, 2.01) becomes (3, 2).
        Assert.True(editor.Place("crate", new Vector2(3.04f, 2.01f)).Done);
        Assert.Equal("Crate2", editor.Selected?.Name);
        Assert.Equal(new Vector2(3, 2), editor.Selected!.Transform.Position2D);
        // On a line of its own, as its neighbours are, just before the canvas.
        Assert.Contains("\n    {\"template\": \"crate\", \"name\": \"Crate2\", \"position\": [3, 2]},\n    {\n      \"template\": \"level_canvas\",",
            editor.Document.Text, StringComparison.Ordinal);
        // An unknown template name comes back as a refused result, not as an exception.
        Assert.False(editor.Place("no_such_template", Vector2.Zero).Done);
    }
}

/// <summary>New levels from the blank level: where they land in the scene list, and what is refused.</summary>
public sealed class NewLevelTests : IDisposable
{
    /// <summary>
    /// Creating a level changes scenes.json and adds a scene file, so these tests need a copy of
    /// their own as well.
    /// </summary>
    private readonly string _dir = ProgramTests.CopyOfShippedContent();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ANewLevelJoinsItsGroupInTheLevelSelectOpensAndPassesCheck()
    {
        var loader = new SceneLoader(_dir, GameFactory.Registry());
        // Read before the new level exists; its name and number give the place and number expected
        // below.
        var lastCar = loader.ReadLevels(loader.ReadSceneList()).Last(l => l.Group == "Cars");
        var (code, output, err) = ProgramTests.Run("edit", "--new", "MyHop", "--group", "Cars", "--content", _dir, "--headless");
        Assert.True(code == 0, err);
        Assert.Contains("Loaded scene 'MyHop'", output, StringComparison.Ordinal);
        var names = loader.ReadSceneList();
        // The new name must directly follow the last level of its group, not stand at the end of
        // the whole list.
        Assert.Equal(lastCar.Name, names[names.ToList().IndexOf("MyHop") - 1]);
        var level = loader.ReadLevels(names).Single(l => l.Name == "MyHop");
        // The title defaults to the scene name, and the number carries on the group's count.
        Assert.Equal(("MyHop", "Cars", lastCar.Number + 1), (level.Title, level.Group, level.Number));
        Assert.Empty(ContentChecker.Check(_dir, GameFactory.Registry(), Desktop.DesktopInput.CheckInputs));
        // Exit code 0 from the format check means that the generated files are already in the
        // standard layout.
        var (formatted, formatOut, _) = ProgramTests.Run("format", "--check", "--content", _dir);
        Assert.True(formatted == 0, formatOut);
        // The editor's own command picks the next free name in the group of the level open.
        var editor = EditCommand.OpenSession(new LaunchOptions { Headless = true }, _dir, "MyHop", Array.Empty<ILogSink>(), null, null);
        Assert.True(editor.CreateLevel().Done);
        Assert.Equal("NewLevel", editor.SceneName);
        Assert.Equal("NewLevel", editor.Game.ActiveScene?.Name);
        // The index comes from the list read before CreateLevel, so this holds only if the second
        // level was not inserted ahead of MyHop.
        Assert.Equal("MyHop", loader.ReadSceneList()[names.ToList().IndexOf("MyHop")]);
    }

    /// <summary>
    /// The first string is the message expected and the rest form the command line. In the last
    /// case --new stands without the edit command and is therefore unknown.
    /// </summary>
    [Theory]
    [InlineData("edit needs the level to edit", "edit")]
    [InlineData("edit needs the level to edit", "edit", "--headless")]
    [InlineData("--new NAME needs --group", "edit", "--new", "Fresh")]
    [InlineData("unknown argument '--new'", "--new", "Fresh", "--group", "Cars")]
    public void TheEditCommandLineIsRefusedWhenItLacksWhatItNeeds(string expected, params string[] args)
    {
        var (code, _, err) = ProgramTests.Run(args);
        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Contains(expected, err, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are a name already taken, a space in the name, a path that climbs out of the
    /// folder and a blank group.
    /// </summary>
    [Theory]
    [InlineData("Level1", "Cars", "already a scene")]
    [InlineData("my level", "Cars", "bad level name")]
    [InlineData("../Up", "Cars", "bad level name")]
    [InlineData("Fresh", " ", "needs a group")]
    public void ABadNewLevelIsRefusedAndNothingIsWritten(string name, string group, string expected)
    {
        var list = File.ReadAllText(Path.Combine(_dir, "scenes.json"));
        // Create reports a refusal as its returned text, so no exception is expected here.
        var problem = NewLevel.Create(new SceneLoader(_dir, GameFactory.Registry()), name, group);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
        Assert.Equal(list, File.ReadAllText(Path.Combine(_dir, "scenes.json")));
    }
}

/// <summary>The editor driven by input scripts, as <c>toybox edit SCENE --headless --input FILE</c> drives it.</summary>
public sealed class EditorScriptTests : IDisposable
{
    private readonly string _dir = ProgramTests.CopyOfShippedContent();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Plays a script to its end and hands back the session still open, so a test can look at
    /// unsaved state and go on editing. The same parsed script goes to the session and to the loop
    /// that runs it.
    /// </summary>
    private EditorSession Run(string script, string scene = "Level1")
    {
        var input = InputScript.Parse(script);
        var session = EditCommand.OpenSession(new LaunchOptions { Headless = true }, _dir, scene, Array.Empty<ILogSink>(), input, null);
        EditCommand.RunHeadless(session, input, null);
        return session;
    }

    [Fact]
    public void ADragMovesTheEntityUnderThePointerSnappedAndAClickAloneOnlySelects()
    {
        // The drag ends at (-9.57, 0.52), off the grid on purpose, so the expected (-9.6, 0.5)
        // shows the snap.
        var editor = Run("""{"events": [{"frame": 2, "drag": {"from": [-11.6, 0.5], "to": [-9.57, 0.52]}}]}""");
        Assert.Contains("\"position\": [-9.6, 0.5],", editor.Document.Text, StringComparison.Ordinal);
        Assert.Equal("Crate", editor.Selected?.Name);
        Assert.True(editor.CanUndo);
        var clicked = Run("""{"events": [{"frame": 2, "pointer": [-2, 3.1], "button": "click"}]}""");
        Assert.Equal("Ledge", clicked.Selected?.Name);
        // Selecting is not an edit, so the click leaves nothing to undo.
        Assert.False(clicked.CanUndo);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheEditCommandDragsTheCrateTwoUnitsRightAndCtrlSSavesItOrAfterCtrlZTheFileAsItWas(bool undo)
    {
        var file = Path.Combine(_dir, "scenes", "Level1.json");
        var before = File.ReadAllText(file);
        // The script is written inside the content copy, so Dispose removes it too.
        var script = Path.Combine(_dir, "edit.json");
        // Frame 50 lies after the drag of frame 2 and before the save at frame 60, so the save
        // writes the undone text.
        var undoEvent = undo ? "\n  {\"frame\": 50, \"key\": \"Ctrl+Z\"}," : "";
        File.WriteAllText(script, "{\"events\": [\n  {\"frame\": 2, \"drag\": {\"from\": [-11.6, 0.5], \"to\": [-9.6, 0.5]}}," + undoEvent
            + "\n  {\"frame\": 60, \"key\": \"Ctrl+S\"}\n]}\n");
        // Goes through the real command line, unlike Run above, so argument parsing, file reading
        // and the exit code are covered as well.
        var (code, output, err) = ProgramTests.Run("edit", "Level1", "--content", _dir, "--headless", "--input", script);
        Assert.True(code == 0, err + output);
        Assert.Contains("Editor: saved scenes/Level1.json", output, StringComparison.Ordinal);
        var after = File.ReadAllText(file);
        if (undo) Assert.Equal(before, after);
        else
        {
            var old = before.Split('\n');
            var lines = after.Split('\n');
            Assert.Equal(old.Length, lines.Length);
            Assert.Equal(new[] { "      \"template\": \"crate\", \"name\": \"Crate\", \"position\": [-9.6, 0.5]," }, lines.Where((l, i) => l != old[i]));
            Assert.Equal(EditorSessionTests.LeadingComments(before), EditorSessionTests.LeadingComments(after));
        }
        Assert.Equal(0, ProgramTests.Run("check", _dir).Code);
        var (formatted, formatOut, _) = ProgramTests.Run("format", "--check", file);
        Assert.True(formatted == 0, formatOut);
    }

    /// <summary>
    /// Sends one update with one key down. A new controller is made for the purpose, so what must
    /// last between presses, such as grid, selection and undo steps, has to live in the session.
    /// </summary>
    private static void Press(EditorSession session, string key, bool ctrl = false, bool shift = false)
    {
        var input = new EditorInput { Ctrl = ctrl, Shift = shift };
        input.KeysDown.Add(key);
        new EditorController(session).Update(input);
    }

    [Fact]
    public void TheCrateDraggedTwoUnitsRightAndSavedChangesOnlyItsLineAndUndoneSavesTheFileAsItWas()
    {
        const string drag = """{"events": [{"frame": 2, "drag": {"from": [-11.6, 0.5], "to": [-9.6, 0.5]}}]}""";
        var file = Path.Combine(_dir, "scenes", "Level1.json");
        var before = File.ReadAllBytes(file);
        var editor = Run(drag);
        Press(editor, "S", ctrl: true);
        var lines = File.ReadAllLines(file);
        var old = System.Text.Encoding.UTF8.GetString(before).Split('\n');
        // Split keeps an empty string after the final line break and ReadAllLines doesn't, hence
        // the difference of one.
        Assert.Equal(old.Length, lines.Length + 1);
        Assert.Equal(new[] { "      \"template\": \"crate\", \"name\": \"Crate\", \"position\": [-9.6, 0.5]," }, lines.Where((l, i) => l != old[i]));
        Assert.Empty(ContentChecker.Check(_dir, GameFactory.Registry(), Desktop.DesktopInput.CheckInputs));
        var (formatted, formatOut, _) = ProgramTests.Run("format", "--check", "--content", _dir);
        Assert.True(formatted == 0, formatOut);

        // Undo must reach back past the save made above, and the second save then restores the
        // file's first bytes.
        Press(editor, "Z", ctrl: true);
        Press(editor, "S", ctrl: true);
        Assert.Equal(before, File.ReadAllBytes(file));
        Press(editor, "Z", ctrl: true, shift: true);
        Assert.Equal(new Vector2(-9.6f, 0.5f), editor.Game.Find("Crate")!.Transform.Position2D);
        // The only edit was already redone by Ctrl+Shift+Z, so nothing is left for Ctrl+Y; the
        // text still differs from the file last saved.
        Press(editor, "Y", ctrl: true);
        Assert.True(editor.HasUnsavedChanges);
    }

    [Fact]
    public void KeysDuplicateDeleteNudgeAndTabTheSelection()
    {
        var editor = Run("""{"events": [{"frame": 2, "pointer": [-2, 3.1], "button": "click"}]}""");
        Assert.Equal("Ledge", editor.Selected?.Name);
        Press(editor, "D", ctrl: true);
        Assert.Equal("Ledge2", editor.Selected?.Name);
        Press(editor, "Delete");
        Assert.Null(editor.Game.Find("Ledge2"));
        // The delete has taken the selected copy away, so the ledge is selected again before the
        // arrow keys.
        editor.Select(editor.Game.Find("Ledge"));
        Press(editor, "Right");
        Press(editor, "Up", shift: true);
        // A plain arrow moves one grid step, -2 to -1.9; with Shift the step is 0.01, 3.1 to 3.11.
        Assert.Equal(new Vector2(-1.9f, 3.11f), editor.Game.Find("Ledge")!.Transform.Position2D);
        Press(editor, "G");
        Assert.Equal(0.25f, editor.Grid);
        // Tab cycles what lies under the pointer, so this input needs a world position, which
        // Press doesn't set.
        var input = new EditorInput { PointerWorld = new Vector2(-1.9f, 3.3f) };
        input.KeysDown.Add("Tab");
        var before = editor.Selected;
        new EditorController(editor).Update(input);
        Assert.NotSame(before, editor.Selected);
    }

    [Fact]
    public void F5PlaysTheEditedLevelAndEscapeComesBackToTheEditedStateExactly()
    {
        var editor = Run("""{"events": [{"frame": 2, "drag": {"from": [-11.6, 0.5], "to": [-9.6, 0.5]}}]}""");
        // One controller is kept for the whole test, because Playing is read from it and Escape
        // must end the play that F5 began.
        var controller = new EditorController(editor);
        var input = new EditorInput();
        input.KeysDown.Add("F5");
        controller.Update(input);
        Assert.True(controller.Playing);
        // 120 frames of 1/60 second give two seconds of simulated time for the crate to fall.
        for (int i = 0; i < 120; i++) editor.Game.RunFrame(1 / 60f);
        // The crate fell from its edited place onto the starter.
        Assert.NotEqual(0.5f, editor.Game.Find("Crate")!.Transform.Position2D.Y, 2);
        // The input object is reused, so F5 must be taken out or it would count as pressed again
        // along with Escape.
        input.KeysDown.Clear();
        input.KeysDown.Add("Escape");
        controller.Update(input);
        Assert.False(controller.Playing);
        Assert.Equal(new Vector2(-9.6f, 0.5f), editor.Game.Find("Crate")!.Transform.Position2D);
        // Playing is not an edit: the unsaved drag and its undo step must outlast it.
        Assert.True(editor.HasUnsavedChanges);
        Assert.True(editor.CanUndo);
    }

    [Fact]
    public void TheRotateHandleTurnsInFifteenDegreeStepsAndTheCornerHandleResizes()
    {
        // The ledge (2.6 by 0.6 at -2, 3.1): its rotate handle stands above its top edge, its corner at (-0.7, 3.4).
        var editor = Run("""
            {"events": [
              {"frame": 2, "pointer": [-2, 3.1], "button": "click"},
              {"frame": 6, "drag": {"from": [-0.7, 3.4], "to": [0.6, 3.4]}}
            ]}
            """);
        // The corner goes from 1.3 to 2.6 right of the centre at x = -2. The box grows about its
        // centre, so the width is 2 * 2.6 = 5.2.
        Assert.Contains("{\"type\": \"BoxCollider\", \"size\": [5.2, 0.6], \"friction\": 0.9}", editor.Document.Text, StringComparison.Ordinal);
        // 28 pixels above the top edge at 60 pixels a unit; turned 37 degrees about the centre, it snaps to 30.
        var turned = Run("""
            {"events": [
              {"frame": 2, "pointer": [-2, 3.1], "button": "click"},
              {"frame": 6, "drag": {"from": [-2, 3.867], "to": [-2.462, 3.713]}}
            ]}
            """);
        // The pointer ends to the left of the top, which is a counter-clockwise turn and gives a
        // positive angle.
        Assert.Contains("\"rotation\": 30,", turned.Document.Text, StringComparison.Ordinal);
        Assert.Equal(30, turned.Game.Find("Ledge/Grass")!.Transform.EulerAngles.Z, 2);
    }
}

/// <summary>The inspector's rows come from the component reference; what is typed is written through the loader.</summary>
public sealed class FieldPanelTests : IDisposable
{
    private readonly string _dir = ProgramTests.CopyOfShippedContent();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheSelectedEntitysFieldsShowTheirFactsAndATypedValueIsWrittenOrRefusedWithTheLoadersMessage()
    {
        var editor = EditCommand.OpenSession(new LaunchOptions { Headless = true }, _dir, "Level1", Array.Empty<ILogSink>(), null, null);
        var inspector = new FieldPanel(ComponentReference.For(GameFactory.Registry()));
        var crate = editor.Game.Find("Crate")!;
        var rows = inspector.Fields(crate);
        // A row is found by component type and field name together, as a field name alone may
        // occur in several components.
        var mass = rows.Single(r => r.ComponentType == "Body" && r.Reference.Name == "mass");
        Assert.Equal("1", mass.Value);
        // The facts read in order: kind of value, unit, allowed range, default.
        Assert.Equal("number, kilograms, 0.001 to 100000, default 1", mass.Facts);
        Assert.False(string.IsNullOrEmpty(mass.Reference.Meaning));

        Assert.True(FieldPanel.Set(editor, crate, mass, "2.5").Done);
        Assert.Contains("{\"type\": \"Body\", \"mass\": 2.5}", editor.Document.Text, StringComparison.Ordinal);
        // -3 lies below the minimum of 0.001. The row read earlier is used again, but the entity
        // is looked up anew because of the edit before.
        var refused = FieldPanel.Set(editor, editor.Game.Find("Crate")!, mass, "-3");
        Assert.False(refused.Done);
        Assert.Contains(refused.Problems, p => p.Contains("mass", StringComparison.Ordinal));

        // A colour typed without quotes is a string; a reference is picked by its target.
        var color = inspector.Fields(editor.Game.Find("Crate")!).First(r => r.ComponentType == "SpriteRenderer" && r.Reference.Name == "color");
        Assert.True(FieldPanel.Set(editor, editor.Game.Find("Crate")!, color, "#ff0000").Done);
        // The entity's own properties come first; a name typed in is the instance's own key.
        var name = inspector.Fields(editor.Game.Find("Crate")!)[0];
        // The entity's own properties are shown under the type name "Entity", and the value is
        // JSON text, so the name appears in quotes.
        Assert.Equal(("Entity", "name", "\"Crate\""), (name.ComponentType, name.Reference.Name, name.Value));
        Assert.True(FieldPanel.Set(editor, editor.Game.Find("Crate")!, name, "Box").Done);
        Assert.NotNull(editor.Game.Find("Box"));
        var camera = editor.Game.Find("Camera")!;
        var target = inspector.Fields(camera).Single(r => r.ComponentType == "CameraFollow" && r.Reference.Name == "target");
        Assert.True(target.IsReference);
        Assert.Equal("@Car", target.Value);
        Assert.True(FieldPanel.Pick(editor, camera, target, editor.Game.Find("Box")!).Done);
        Assert.Contains("\"target\": \"@Box\"", editor.Document.Text, StringComparison.Ordinal);
    }
}

/// <summary>The editor's chrome against the levels' own buttons and title bar.</summary>
public sealed class EditorLayoutTests
{
    /// <summary>
    /// The sizes include a narrow and a very low window, where the chrome has the least room beside
    /// the level's own buttons.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(1280, 400)]
    public void TheChromeNeverCoversALevelsButtonsOrTitleBar(int width, int height)
    {
        var screen = new Vector2(width, height);
        foreach (var scene in new[] { "Level1", "BlastBasket", "TrapDoor" })
        {
            // The shipped content is opened directly, without a copy, since the test neither edits
            // nor saves.
            var editor = EditCommand.OpenSession(new LaunchOptions { Headless = true }, ProgramTests.ShippedContent, scene, Array.Empty<ILogSink>(), null, null);
            // Must be set before the rectangles are read, as they are compared with chrome laid
            // out for this same size.
            editor.Game.ScreenSize = screen;
            var canvas = editor.Game.Find("Canvas")!;
            var own = Descendants(canvas).Where(e => e.GetComponent<Button>() is not null || e.Name == "TitleBar").ToList();
            // Without this check a level whose buttons were not found could pass with nothing
            // compared.
            Assert.Contains(own, e => e.GetComponent<Button>() is not null);
            foreach (var e in own)
            {
                // Hidden elements, and those without a screen rectangle, can't be covered and are
                // left out.
                if (!e.ActiveInHierarchy || editor.Game.Ui.ScreenRectOf(e) is not { } r) continue;
                // Takes the fullest layout, with a selection and the field panel at the right. Two
                // rectangles overlap only if they do so on both axes; the comparisons are strict,
                // so one that ends at x = 100 may touch one that begins there.
                foreach (var c in EditorLayout.Chrome(screen, selection: true).Append(EditorLayout.FieldPanel(screen, right: true)))
                    Assert.False(r.X < c.X + c.Width && c.X < r.X + r.Width && r.Y < c.Y + c.Height && c.Y < r.Y + r.Height,
                        $"{scene} at {width}x{height}: the editor's chrome {c} covers {e.Path} {r}");
            }
        }
    }

    /// <summary>
    /// Walks the tree depth first, a parent before its children; the entity passed in is not part
    /// of the result.
    /// </summary>
    private static IEnumerable<Entity> Descendants(Entity e) => e.Children.SelectMany(c => Descendants(c).Prepend(c));
}
