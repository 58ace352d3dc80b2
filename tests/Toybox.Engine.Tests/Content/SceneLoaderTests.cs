/*
 * Tests the path from scene and template files to built entities. The tests write JSON into a
 * temporary content folder, load it through a ContentSceneSource inside a TestGame, and inspect
 * the entities and component fields that come out. Where the exact error list matters they call
 * the loader directly and catch ContentException, because a game that cannot load a scene logs the
 * problem and keeps running. Shared texts at the top give one scene that uses many kinds of value
 * and one template with references inside itself. A second class loads the engine's own components
 * without the test ones.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Content;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Tests.Content;

/// <summary>
/// Covers binding, references, templates and error messages with the test components. xUnit makes a
/// new instance for each test, so each has a content folder to itself and may reuse file and scene
/// names.
/// </summary>
public sealed class SceneLoaderTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The values differ from the fields' defaults where the test needs to see that they were read,
    /// and the first line and trailing commas are themselves part of the test. Car refers to Panel,
    /// which comes later in the file, so references can be resolved only once the entities are
    /// known.
    /// </summary>
    private const string GoodScene = """
        // comments and trailing commas are allowed
        {
          "name": "Good",
          "entities": [
            {
              "name": "Car", "tag": "Car", "layer": 3, "position": [1, 2], "rotation": 90, "scale": [2, 3],
              "components": [
                { "type": "Part", "weight": 4 },
                {
                  "type": "Gadget",
                  "speed": 2.5, "count": -7, "ratio": 0.25, "flag": true, "label": "hi",
                  "offset": [1, -1], "point": [1, 2, 3], "tint": "#ff000080", "mood": "Angry",
                  "numbers": [1, 2, 3], "names": ["a", "b"],
                  "spring": { "stiffness": 9, "axis": [0, 1] },
                  "drops": [ { "template": "crate", "xPos": 1.5, "secondsUntilNext": 2 } ],
                  "target": "@Car/Wheel",
                  "part": "@Car/Wheel",
                  "parts": ["@Car", "@Car/Wheel:Wheel", null],
                  "watched": ["@Car", null],
                  "spawn": "crate", "look": "box", "sound": "blast",
                  "onTap": { "target": "@Panel:Gadget", "method": "Ping", "args": [2, "x"] },
                  "ops": [ { "target": "@Panel", "method": "Go", "args": ["Angry"] }, { "target": "@Panel", "method": "Scale", "args": [1.5, true] } ],
                  "maybe": null,
                  "_secret": "key", "Hidden": 11,
                },
              ],
              "children": [
                { "name": "Wheel", "active": false, "rotation": [0, 0, 45], "components": [ { "type": "Wheel" } ] },
              ],
            },
            { "name": "Panel", "components": [ { "type": "Gadget", "mood": 5, "tint": [0, 1, 0], "enabled": false } ] },
          ],
        }
        """;

    private const string Crate = """{ "name": "Crate", "tag": "Crate", "components": [ { "type": "Gadget", "target": "@Lid", "part": "@:Part" }, { "type": "Part" } ], "children": [ { "name": "Lid" } ] }""";

    /// <summary>
    /// GoodScene names the crate template, the box sprite and the blast sound, and a missing one
    /// would be refused, so all of them are written together.
    /// </summary>
    private ContentFolder WriteGood() =>
        _content.Scenes("Good")
            .Write("scenes/Good.json", GoodScene)
            .Write("templates/crate.json", Crate)
            .Write("sprites/box.png", Media.Png())
            .Write("sounds/blast.ogg", Media.Ogg());

    [Fact]
    public void GoodSceneBindsEveryValueKindAndResolvesReferencesToTheBuiltEntities()
    {
        WriteGood();
        var test = new TestGame(scenes: new ContentSceneSource(_content.Directory, ContentFolder.Registry));
        test.Game.LoadScene("Good");
        // LoadScene reports a bad scene as a logged error and does not throw, so this comes first;
        // otherwise a refused scene would show up below only as a null entity.
        Assert.Empty(test.Errors);

        var car = test.Game.Find("Car")!;
        var wheel = test.Game.Find("Car/Wheel")!;
        var panel = test.Game.Find("Panel")!.GetComponent<Gadget>()!;
        var g = car.GetComponent<Gadget>()!;
        Assert.Equal(("Car", 3), (car.Tag, car.Layer));
        // Two numbers are enough for a position or a scale. The missing third becomes 0 for the
        // position and 1 for the scale, which keeps the depth axis from collapsing.
        Assert.Equal(new Vector3(1, 2, 0), car.Transform.LocalPosition);
        Assert.Equal(90f, car.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 3, 1), car.Transform.LocalScale);
        Assert.Equal(45f, wheel.Transform.LocalEulerAngles.Z, 3);
        // Wheel is switched off in the file, yet Find returned it above and the references below
        // still reach it: being inactive does not hide an entity from lookups.
        Assert.False(wheel.ActiveSelf);
        Assert.False(panel.Enabled);

        Assert.Equal((2.5f, -7, 0.25, true, "hi"), (g.speed, g.count, g.ratio, g.flag, g.label));
        Assert.Equal((new Vector2(1, -1), new Vector3(1, 2, 3)), (g.offset, g.point));
        // The eight hex digits are red, green, blue and alpha, so the closing 80 is 128 in
        // decimal.
        Assert.Equal(new Color(255, 0, 0, 128), g.tint);
        Assert.Equal(Color.FromFloats(0, 1, 0), panel.tint);
        // Car gives the name "Angry" and Panel the number 5, and both arrive as the same value. A
        // number has to belong to a declared member: 3 is refused in the bad-data rows.
        Assert.Equal((Mood.Angry, Mood.Angry), (g.mood, panel.mood));
        Assert.Equal(new[] { 1, 2, 3 }, g.numbers);
        Assert.Equal(new[] { "a", "b" }, g.names);
        Assert.Equal((9f, new Vector2(0, 1)), (g.spring.stiffness, g.spring.axis));
        Assert.Equal((1.5f, 2f, "crate"), (g.drops[0].xPos, g.drops[0].secondsUntilNext, g.drops[0].template!.Name));
        Assert.Same(wheel, g.target);
        // The field is of type Part and the path names no component, so the Wheel component is
        // taken because it is a Part.
        Assert.Same(wheel.GetComponent<Wheel>(), g.part);
        // The entries show three forms: a path alone, a path with ":Wheel" naming the component
        // type, and null, which stays in the list as an empty slot and is not dropped.
        Assert.Equal(new Part?[] { car.GetComponent<Part>(), wheel.GetComponent<Wheel>(), null }, g.parts);
        Assert.Equal(new Entity?[] { car, null }, g.watched);
        // Two fields naming "crate" share one template object, so a template is built once per
        // load however often it is named.
        Assert.Same(g.spawn, g.drops[0].template);
        Assert.Equal(("box", Path.Combine(_content.Directory, "sprites", "box.png")), (g.look!.Name, g.look.Path));
        Assert.EndsWith("blast.ogg", g.sound!.Path);
        Assert.Null(g.maybe);
        // Neither value is reached through a public field of that name, so they are read back
        // through the members Gadget offers for it.
        Assert.Equal(("key", 11), (g.Secret, g.HiddenValue));

        Assert.Same(panel, g.onTap!.Target);
        g.onTap.Invoke();
        foreach (var op in g.ops) op.Invoke();
        // Args are converted to the method's parameter types before the call: "Angry" becomes a
        // Mood and 1.5 a number. Calls collects them in order, the tap first and then the two ops
        // as listed.
        Assert.Equal(new[] { "Ping 2 x", "Go Angry", "Scale 1.5 True" }, panel.Calls);
    }

    [Fact]
    public void TheSchemaKeyOfASceneFileAndOfATemplateRootIsIgnored()
    {
        // The key is allowed only at the top of a scene file or a template file. On an entity
        // inside a scene it is an unknown key, which the bad-data rows below check.
        _content.Scenes("Typed")
            .Write("scenes/Typed.json", """{ "$schema": "../schema/scene.schema.json", "name": "Typed", "entities": [ { "template": "crate" } ] }""")
            .Write("templates/crate.json", """{ "$schema": "../schema/template.schema.json", "components": [ { "type": "Part", "weight": 3 } ] }""");
        var test = new TestGame(scenes: new ContentSceneSource(_content.Loader));
        test.Game.LoadScene("Typed");
        Assert.Empty(test.Errors);
        // The template gives no name and neither does the instance, so the entity is called after
        // the template file, "crate".
        Assert.Equal(3f, test.Game.Find("crate")!.GetComponent<Part>()!.weight);
    }

    [Fact]
    public void TemplateFromAFieldInstantiatesWithItsReferencesInsideEachCopy()
    {
        WriteGood();
        var test = new TestGame(scenes: new ContentSceneSource(_content.Directory, ContentFolder.Registry));
        test.Game.LoadScene("Good");
        var spawn = test.Game.Find("Car")!.GetComponent<Gadget>()!.spawn!;

        // Two copies are needed: with only one, a reference wrongly tied to the template or to the
        // first copy could go unnoticed.
        var a = test.Game.Instantiate(spawn, new Vector3(5, 0, 0));
        var b = test.Game.Instantiate(spawn, new Vector3(-5, 0, 0));

        Assert.Equal(("Crate", "Crate", 5f), (a.Name, a.Tag, a.Transform.Position.X));
        // Each copy's target must be its own Lid. Were the references shared, both copies would
        // point at the same child and moving one would disturb the other.
        Assert.Same(a.FindChild("Lid"), a.GetComponent<Gadget>()!.target);
        Assert.Same(b.FindChild("Lid"), b.GetComponent<Gadget>()!.target);
        Assert.Same(a.GetComponent<Part>(), a.GetComponent<Gadget>()!.part);
    }

    [Fact]
    public void ReloadingASceneGivesFreshBehavioursWithTheirDesignedValues()
    {
        WriteGood();
        var test = new TestGame(scenes: new ContentSceneSource(_content.Directory, ContentFolder.Registry));
        test.Game.LoadScene("Good");
        var first = test.Game.Find("Car")!.GetComponent<Gadget>()!;
        first.speed = 99f;
        // Changing an element inside the array, and not just a plain field, catches a loader that
        // hands the same array to every load: the second scene would then start with 42 in place
        // of 1.
        first.numbers[0] = 42;

        test.Game.LoadScene("Good");
        var second = test.Game.Find("Car")!.GetComponent<Gadget>()!;

        Assert.NotSame(first, second);
        Assert.Equal((2.5f, 1), (second.speed, second.numbers[0]));
    }

    [Fact]
    public void TemplateInstanceOverridesTheRootAndItsFirstComponentOfATypeAndAddsOthers()
    {
        // The first instance overrides fields, adds a component and adds a child, and the second
        // is left plain, so that the two can be compared. Other stands outside the template as
        // something for an override to point at.
        _content.Scenes("S")
            .Write("templates/crate.json", Crate)
            .Write("scenes/S.json", """
                { "name": "S", "entities": [
                  { "name": "Other" },
                  { "template": "crate", "name": "Crate2", "position": [3, 0], "active": false,
                    "components": [ { "type": "Gadget", "speed": 7, "target": "@Other" }, { "type": "Wheel" } ],
                    "children": [ { "name": "Extra" } ] },
                  { "template": "crate" },
                ] }
                """);
        var test = new TestGame(scenes: new ContentSceneSource(_content.Directory, ContentFolder.Registry));
        test.Game.LoadScene("S");
        Assert.Empty(test.Errors);

        var crate2 = test.Game.Find("Crate2")!;
        var g = crate2.GetComponent<Gadget>()!;
        // The tag comes from the template because the instance does not give one, while position
        // and active come from the instance.
        Assert.Equal(("Crate", 3f, false), (crate2.Tag, crate2.Transform.Position.X, crate2.ActiveSelf));
        Assert.Equal(7f, g.speed);
        Assert.Same(test.Game.Find("Other"), g.target);
        // The instance's Gadget entry names speed and target only, and the template's part
        // reference survives: an override changes the fields it lists and does not replace the
        // component.
        Assert.Same(crate2.GetComponent<Part>(), g.part);
        // The Gadget entry merged into the one already there, so there is still one Gadget. Wheel
        // had no match in the template and was added at the end.
        Assert.Equal(new[] { "Gadget", "Part", "Wheel" }, crate2.Components.Select(c => c.GetType().Name));
        Assert.Equal(new[] { "Lid", "Extra" }, crate2.Children.Select(c => c.Name));

        var plain = test.Game.Find("Crate")!;
        // The plain instance still has the speed Gadget starts with, so the 7 given to Crate2 was
        // not written into the shared template.
        Assert.Equal(1f, plain.GetComponent<Gadget>()!.speed);
        Assert.Same(plain.FindChild("Lid"), plain.GetComponent<Gadget>()!.target);
    }

    [Theory]
    [InlineData("a", """{ "name": "A", "children": [ { "template": "a" } ] }""", null, "template cycle: templates/a.json -> templates/a.json")]
    [InlineData("a", """{ "name": "A", "children": [ { "template": "b" } ] }""", """{ "name": "B", "children": [ { "template": "a" } ] }""",
        "template cycle: templates/a.json -> templates/b.json -> templates/a.json")]
    public void TemplateInstancesThatNestInALoopAreRefused(string start, string a, string? b, string expected)
    {
        _content.Scenes("S").Write("templates/a.json", a)
            .Write("scenes/S.json", $$"""{ "name": "S", "entities": [ { "template": "{{start}}" } ] }""");
        // The first row is a template that contains itself and needs no second file, so its b is
        // null.
        if (b is not null) _content.Write("templates/b.json", b);

        var e = Assert.Throws<ContentException>(() => _content.Loader.LoadScene("S"));

        // The loop is reported against a template file, not the scene that led to it, since the
        // template is what has to be edited. The chain lists each file and repeats the first at
        // the end.
        Assert.Contains(e.Errors, line => line.Contains(expected) && line.StartsWith("templates/"));
    }

    [Fact]
    public void ASceneInstanceWhoseFieldNamesItsOwnTemplateIsNotACycle()
    {
        // The scene's copy creates one more of its template, whose own field is empty: the chain ends.
        // (A template whose own field names itself would create copies without end, and is refused.)
        _content.Scenes("S")
            .Write("templates/seed.json", """{ "name": "Seed", "components": [ { "type": "Gadget" } ] }""")
            .Write("scenes/S.json", """{ "name": "S", "entities": [ { "template": "seed", "components": [ { "type": "Gadget", "spawn": "seed" } ] } ] }""");
        var test = new TestGame(scenes: new ContentSceneSource(_content.Directory, ContentFolder.Registry));
        test.Game.LoadScene("S");
        Assert.Empty(test.Errors);

        var seed = test.Game.Find("Seed")!.GetComponent<Gadget>()!;
        // Instantiating from the field uses the template as it is on disk, without the scene's
        // override, so the new copy has no spawn of its own.
        var copy = test.Game.Instantiate(seed.spawn!, Vector3.Zero);
        Assert.Null(copy.GetComponent<Gadget>()!.spawn);
    }

    [Fact]
    public void BadSceneIsRefusedAndTheRunningSceneStays()
    {
        _content.Scenes("Good", "Bad")
            .Write("scenes/Good.json", """{ "name": "Good", "entities": [ { "name": "Keep" } ] }""")
            .Write("scenes/Bad.json", """{ "name": "Bad", "entities": [ { "name": "X", "components": [ { "type": "Gadget", "target": "@Missing" } ] } ] }""");
        var test = new TestGame(scenes: new ContentSceneSource(_content.Directory, ContentFolder.Registry));
        test.Game.LoadScene("Good");

        // This returns normally even though the scene is refused. The outcome is read from
        // LastLoadFailed and the log, and a caller that relies on an exception would miss it.
        test.Game.LoadScene("Bad");

        Assert.True(test.Game.LastLoadFailed);
        Assert.Equal("Good", test.Game.ActiveScene!.Name);
        // Keep is still found, so the new scene was fully checked before anything of the old one
        // was torn down.
        Assert.NotNull(test.Game.Find("Keep"));
        var error = Assert.Single(test.Errors);
        Assert.Contains("scenes/Bad.json: $.entities[0].components[0].target (line 1): no entity at \"@Missing\"", error);
    }

    [Fact]
    public void InactiveEntityOfATemplateInstantiatedDuringAFrameStaysInactive()
    {
        _content.Scenes("S")
            .Write("templates/t.json", """{ "name": "T", "children": [ { "name": "Off", "active": false, "components": [ { "type": "Gadget" } ] } ] }""")
            .Write("scenes/S.json", """{ "name": "S", "entities": [ { "name": "Holder", "components": [ { "type": "Gadget", "spawn": "t" } ] } ] }""");
        var test = new TestGame(scenes: new ContentSceneSource(_content.Directory, ContentFolder.Registry));
        test.Game.LoadScene("S");
        var spawner = test.Game.Find("Holder")!.GetComponent<Gadget>()!;
        Entity? made = null;
        // The routine waits one frame so that the copy is made while the game is stepping.
        // Creating it directly from the test would happen between frames and would not exercise
        // that case.
        spawner.StartRoutine(SpawnNextFrame());
        IEnumerator<Wait> SpawnNextFrame()
        {
            yield return Wait.NextFrame;
            made = test.Game.Instantiate(spawner.spawn!, Vector3.Zero);
        }

        // Three steps let the routine start, resume after its wait and make the copy, so made is
        // set by the time it is read.
        test.Step(3);

        var off = made!.FindChild("Off")!;
        Assert.False(off.ActiveSelf);
        // The parent is active, so the entity is off only through its own flag. Its Gadget must
        // not have gone live either, or its behaviour would run on an entity the designer switched
        // off.
        Assert.False(off.ActiveInHierarchy);
        Assert.False(off.GetComponent<Gadget>()!.IsLive);
    }

    private const string SceneHead = "{\n\"name\": \"Bad\",\n\"entities\": [\n";

    /// <summary>
    /// Each row gives one bad entity, where the error must point and part of what it must say. Some
    /// differ by size alone: 1e39 is a valid double but too big for a 32-bit float, while 1e400 is
    /// too big for a double as well. Rows about ranges sit just outside or far outside the limits
    /// quoted in their own messages.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A" ]""", "line 4", "malformed JSON")]
    [InlineData("""{ "name": "A", "name": "B" }""", "$.entities[0].name (line 4)", "appears twice")]
    [InlineData("""{ "tag": "T" }""", "$.entities[0] (line 4)", "missing key \"name\"")]
    [InlineData("""{ "name": "A", "positon": [1, 2] }""", "$.entities[0].positon (line 4)", "unknown entity key \"positon\"")]
    [InlineData("""{ "name": "A", "$schema": "../schema/template.schema.json" }""", "$.entities[0]['$schema']", "unknown entity key \"$schema\"")]
    [InlineData("""{ "name": "A", "layer": 40 }""", "$.entities[0].layer", "expected a layer number from 0 to 31")]
    [InlineData("""{ "name": "A", "position": [1, 1e39] }""", "$.entities[0].position", "expected a position [x, y] or [x, y, z] of finite numbers")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Nope" } ] }""", "$.entities[0].components[0].type (line 4)", "unknown component type 'Nope'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "sped": 1 } ] }""", "$.entities[0].components[0].sped (line 4)", "unknown field \"sped\" on Gadget")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "Calls": [] } ] }""", "$.entities[0].components[0].Calls", "unknown field \"Calls\"")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "speed": "fast" } ] }""", "$.entities[0].components[0].speed", "expected a finite number, found the string \"fast\"")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "speed": 1e39 } ] }""", "$.entities[0].components[0].speed", "out of range for a 32-bit float")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "ratio": 1e400 } ] }""", "$.entities[0].components[0].ratio", "expected a finite number")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "count": 2.5 } ] }""", "$.entities[0].components[0].count", "expected a whole number")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "flag": 1 } ] }""", "$.entities[0].components[0].flag", "expected true or false")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "mood": 3 } ] }""", "$.entities[0].components[0].mood", "expected a Mood: one of Calm, Angry")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "mood": "Sad" } ] }""", "$.entities[0].components[0].mood", "expected a Mood")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "offset": [1] } ] }""", "$.entities[0].components[0].offset", "expected a vector [x, y]")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "tint": "#12345" } ] }""", "$.entities[0].components[0].tint", "expected a colour")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "tint": [1, 2, 0] } ] }""", "$.entities[0].components[0].tint", "expected a colour")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "numbers": [1, "2"] } ] }""", "$.entities[0].components[0].numbers[1]", "expected a whole number")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "spring": { "stiff": 1 } } ] }""", "$.entities[0].components[0].spring.stiff", "unknown field \"stiff\" on Spring")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "target": "@Nobody" } ] }""", "$.entities[0].components[0].target", "no entity at \"@Nobody\" in this scene")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "target": "A" } ] }""", "$.entities[0].components[0].target", "expected an entity path \"@Name/Child\"")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "part": "@A" } ] }""", "$.entities[0].components[0].part", "entity \"@A\" has no Part component")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "part": "@A:Gadget" } ] }""", "$.entities[0].components[0].part", "wrong component type: \"Gadget\" is not a Part")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "part": "@A:Nope" } ] }""", "$.entities[0].components[0].part", "unknown component type 'Nope'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "parts": ["@A/Ghost"] } ] }""", "$.entities[0].components[0].parts[0]", "no entity at \"@A/Ghost\"")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "spawn": "ghost" } ] }""", "$.entities[0].components[0].spawn", "template \"ghost\" not found (expected templates/ghost.json)")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "look": "ghost" } ] }""", "$.entities[0].components[0].look", "sprite \"ghost\" not found (expected sprites/ghost.png)")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "sound": "ghost" } ] }""", "$.entities[0].components[0].sound", "audio clip \"ghost\" not found")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "spawn": "../secret" } ] }""", "$.entities[0].components[0].spawn", "contains '..'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "look": "/etc/passwd" } ] }""", "$.entities[0].components[0].look", "absolute path")]
    [InlineData("""{ "template": "../scenes/Bad" }""", "$.entities[0].template", "contains '..'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "onTap": { "target": "@A:Gadget", "method": "Private" } } ] }""", "$.entities[0].components[0].onTap.method", "'Gadget' has no public method 'Private'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "onTap": { "target": "@A:Gadget", "method": "Internal" } } ] }""", "$.entities[0].components[0].onTap.method", "no public method 'Internal'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "onTap": { "target": "@A:Gadget", "method": "ToString" } } ] }""", "$.entities[0].components[0].onTap.method", "no public method 'ToString'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "onTap": { "target": "@A:Gadget", "method": "Ping", "args": [1] } } ] }""", "$.entities[0].components[0].onTap.method", "'Gadget.Ping' takes 2 argument(s), 1 given")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "onTap": { "target": "@A:Gadget", "method": "Ping", "args": ["1", "x"] } } ] }""", "$.entities[0].components[0].onTap.method", "argument 1 of 'Gadget.Ping' must be a whole number")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "onTap": { "target": "@A:Gadget", "method": "Go", "args": [3] } } ] }""", "$.entities[0].components[0].onTap.method", "argument 1 of 'Gadget.Go' must be a Mood")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Part" }, { "type": "Gadget", "onTap": { "target": "@A:Part", "method": "Ping" } } ] }""", "$.entities[0].components[1].onTap.target", "a button's target must be a behaviour; Part is not one")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "onTap": { "target": "@A:Gadget", "method": "Ping", "args": [1, "x"], "extra": 1 } } ] }""", "$.entities[0].components[0].onTap.extra", "unknown key \"extra\" in a button operation")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Part" }, { "type": "Dial", "radius": -1 } ] }""", "$.entities[0].components[1] (line 4)", "Dial: radius must be positive, was -1")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "onTap": { "target": "@A:Gadget", "method": "Travel", "args": ["Nowhere"] } } ] }""", "$.entities[0].components[0].onTap.args[0]", "'Gadget.Travel' names the scene \"Nowhere\", which is not in the scene list (Bad)")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "onTap": { "target": "@A:Gadget", "method": "Travel", "args": [1] } } ] }""", "$.entities[0].components[0].onTap.args[0]", "'Gadget.Travel' names scene index 1, outside the scene list (0 to 0)")]
    [InlineData("""{ "name": "A", "children": [ { "name": "B" }, { "name": "B" } ] }""", "$.entities[0].children[1] (line 4)", "two entities named \"B\" among the children of \"A\"")]
    [InlineData("""{ "name": "A" }, { "name": "A" }""", "$.entities[1] (line 4)", "two entities named \"A\" among the scene's roots")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Body" }, { "type": "WheelJoint", "connectedBody": "@A" } ] }""", "$.entities[0].components[1] (line 4)", "WheelJoint: field 'connectedBody' is the joint's own body")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Body", "mass": 1e-30 } ] }""", "$.entities[0].components[0].mass", "expected a number from 0.001 to 100000, found 1E-30")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Body", "mass": 1e9 } ] }""", "$.entities[0].components[0].mass", "expected a number from 0.001 to 100000, found 1E+09")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Body" }, { "type": "WheelJoint", "suspensionFrequency": 1e30 } ] }""", "$.entities[0].components[1].suspensionFrequency", "expected a number from 0 to 25, found 1E+30")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Body" }, { "type": "WheelJoint", "motor": { "maxMotorTorque": -5 } } ] }""", "$.entities[0].components[1].motor.maxMotorTorque", "expected a number from 0 to 10000000, found -5")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Body" }, { "type": "SpringJoint", "frequency": 60 } ] }""", "$.entities[0].components[1].frequency", "expected a number from 0 to 25, found 60")]
    [InlineData("""{ "name": "A", "components": [ { "type": "PhysicsSettings", "gravity": [0, -1e30] } ] }""", "$.entities[0].components[0].gravity", "expected each number of [x, y] from -1000 to 1000, found [0, -1E+30]")]
    [InlineData("""{ "name": "A", "components": [ { "type": "BoxCollider", "size": [0, 1] } ] }""", "$.entities[0].components[0].size", "expected each number of [x, y] from 0.001 to 10000, found [0, 1]")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Camera", "viewHeight": -10 } ] }""", "$.entities[0].components[0].viewHeight", "expected a number from 0.01 to 10000, found -10")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TextLabel", "fontSize": -2 } ] }""", "$.entities[0].components[0].fontSize", "expected a number from 1 to 1000, found -2")]
    [InlineData("""{ "name": "A", "components": [ { "type": "ParticleEmitter", "burstCount": -1 } ] }""", "$.entities[0].components[0].burstCount", "expected a whole number from 0 to 10000, found -1")]
    [InlineData("""{ "name": "A", "components": [ { "type": "ParticleEmitter", "lifetime": 0 } ] }""", "$.entities[0].components[0].lifetime", "expected a number from 0.001 to 600, found 0")]
    [InlineData("""{ "name": "A", "components": [ { "type": "ParticleEmitter", "startSize": -0.5 } ] }""", "$.entities[0].components[0].startSize", "expected a number from 0 to 100, found -0.5")]
    [InlineData("""{ "name": "A", "components": [ { "type": "SpriteRenderer", "cornerRadius": -1 } ] }""", "$.entities[0].components[0].cornerRadius", "expected a number from 0 to 10000, found -1")]
    public void BadSceneDataNamesFileLocationAndExpectation(string entity, string location, string expectation)
    {
        // secret.json really exists, one level above the templates folder, so the "../secret" row
        // is refused for its path and not because the file is missing. The scene list holds only
        // Bad, which gives the "(0 to 0)" in the scene index row.
        _content.Scenes("Bad").Write("scenes/Bad.json", SceneHead + entity + "\n]}\n").Write("secret.json", "{}");

        var e = Assert.Throws<ContentException>(() => _content.Loader.LoadScene("Bad"));

        // Only the first error is compared, so a row may cause further ones as long as its own
        // mistake is reported first.
        Assert.StartsWith("scenes/Bad.json: ", e.Errors[0]);
        Assert.Contains(location, e.Errors[0]);
        Assert.Contains(expectation, e.Errors[0]);
    }

    [Fact]
    public void EveryProblemOfAFileIsListedAndTheMessageCountsThem()
    {
        // Three mistakes on two entities: two fields of one component and an unknown type. The
        // loader has to carry on past a bad field and past a bad entity to find them all.
        _content.Scenes("Bad").Write("scenes/Bad.json", """
            { "name": "Bad", "entities": [
              { "name": "A", "components": [ { "type": "Gadget", "speed": "x", "count": true } ] },
              { "name": "B", "components": [ { "type": "Nope" } ] },
            ] }
            """);

        var e = Assert.Throws<ContentException>(() => _content.Loader.LoadScene("Bad"));

        Assert.Equal(3, e.Errors.Count);
        // The message shows one problem and counts the others, so three errors give "2 more". The
        // full list is in Errors.
        Assert.EndsWith("(and 2 more)", e.Message);
        Assert.Contains(e.Errors, line => line.Contains("$.entities[1].components[0].type (line 3): unknown component type 'Nope'"));
        Assert.Contains(e.Errors, line => line.Contains("$.entities[0].components[0].count (line 2): expected a whole number"));
    }

    [Fact]
    public void ProblemsInATemplateNameTheTemplateFile()
    {
        // The scene itself is correct and only names the template in a field. The template is
        // still read and checked at load time, long before anything would create a copy of it.
        _content.Scenes("S")
            .Write("templates/crate.json", """{ "name": "Crate", "components": [ { "type": "Gadget", "target": "@Nope" } ] }""")
            .Write("scenes/S.json", """{ "name": "S", "entities": [ { "name": "A", "components": [ { "type": "Gadget", "spawn": "crate" } ] } ] }""");

        var e = Assert.Throws<ContentException>(() => _content.Loader.LoadScene("S"));

        // The path in the message starts at $.components, without entities, because a template
        // file holds a single root. The bracketed hint differs from the one for scenes, as paths
        // in a template begin below that root.
        Assert.Equal("templates/crate.json: $.components[0].target (line 1): no entity at \"@Nope\" in this template (paths start below the template's root; \"@\" alone is the root)", Assert.Single(e.Errors));
    }
}

/// <summary>
/// Loads a small scene made only of engine components, to show that their public fields bind from
/// JSON without help from the test types used above.
/// </summary>
public sealed class EngineComponentLoadingTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void EngineComponentsBindFromTheDocumentedFormat()
    {
        _content.Scenes("Sandbox").Write("scenes/Sandbox.json", """
            { "name": "Sandbox", "entities": [
              { "name": "Main Camera", "components": [ { "type": "Camera", "viewHeight": 12, "background": "#000000" } ] },
              { "name": "Car", "tag": "Car", "components": [ { "type": "Body", "bodyType": "Kinematic", "mass": 2 }, { "type": "BoxCollider", "size": [2, 1] } ],
                "children": [
                  { "name": "LeftWheel", "position": [-1, -0.5], "components": [
                      { "type": "Body" }, { "type": "CircleCollider", "radius": 0.4, "isTrigger": true },
                      { "type": "WheelJoint", "connectedBody": "@Car", "useMotor": true, "motor": { "motorSpeed": -1000, "maxMotorTorque": 500 } } ] },
                ] },
              { "name": "Label", "components": [ { "type": "TextLabel", "text": "Now Loading", "color": [1, 1, 1, 0.5] } ] },
            ] }
            """);
        // The registry is built from the assembly that holds Component, so just the component
        // types found there are known. A test type such as Gadget would be refused as unknown
        // here.
        var source = new ContentSceneSource(_content.Directory, new ComponentRegistry(typeof(Component).Assembly));
        var test = new TestGame(scenes: source);

        // Loads by position in the scene list; Sandbox is the only entry, so it is index 0.
        test.Game.LoadScene(0);

        Assert.Empty(test.Errors);
        var car = test.Game.Find("Car")!;
        var joint = test.Game.Find("Car/LeftWheel")!.GetComponent<WheelJoint>()!;
        Assert.Equal((BodyType.Kinematic, 2f), (car.GetComponent<Body>()!.bodyType, car.GetComponent<Body>()!.mass));
        Assert.Same(car.GetComponent<Body>(), joint.connectedBody);
        // motor is a nested object whose fields are set one by one from the inner JSON object.
        Assert.Equal((true, -1000f, 500f), (joint.useMotor, joint.motor.motorSpeed, joint.motor.maxMotorTorque));
        Assert.True(test.Game.Find("Car/LeftWheel")!.GetComponent<CircleCollider>()!.isTrigger);
        Assert.Equal(12f, test.Game.MainCamera!.viewHeight);
        // An alpha of 0.5 is 127.5 on the 0 to 255 scale and must come out as 128, so the
        // conversion rounds and does not cut off.
        Assert.Equal((byte)128, test.Game.Find("Label")!.GetComponent<TextLabel>()!.color.A);
    }
}
