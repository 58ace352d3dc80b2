/*
 * Runs the content checker over small content folders whose JSON is well formed but wrong in
 * meaning, and compares the messages word for word. WriteLevel builds one sound level, and most
 * tests change a single piece of text in it and expect exactly one error, so the message can be
 * traced to that change. The name matcher behind the "did you mean" hints is also tested by
 * itself. The last test goes on to run the physics, to show that a negative scale accepted by the
 * checker gives a true mirror image.
 */
using Toybox.Testing;
using Toybox.Engine.Content;
using Toybox.Engine.Maths;

namespace Toybox.Engine.Tests.Content;

/// <summary>Data that parses but does not mean what the designer meant: caught by check, with a suggestion where one exists.</summary>
public sealed class MeaningCheckTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The theory below edits this text by plain replacement, so its spacing and quoting matter as
    /// much as its meaning. The hinge needs the Body beside it and the one on Anchor/Pin; taking
    /// either away causes an error of its own.
    /// </summary>
    private const string Good = """{ "name": "Post", "position": [0, 1], "components": [ { "type": "Body" }, { "type": "BoxCollider" }, { "type": "HingeJoint", "connectedBody": "@Anchor/Pin" } ] }""";

    /// <summary>
    /// The given post lands between Anchor and Bomb, which makes it $.entities[1] in the messages.
    /// The other entries are there to be near misses: Fuse for "Fuze", the crate template for
    /// "crates" and the pop sound for "pops".
    /// </summary>
    private ContentFolder WriteLevel(string post) =>
        _content.Scenes("Start")
            .Write("scenes/Start.json", $$"""
                { "name": "Start", "entities": [
                  { "name": "Anchor", "children": [ { "name": "Pin", "components": [ { "type": "Body" } ] } ] },
                  {{post}},
                  { "template": "bomb", "name": "Bomb" },
                  { "name": "Sound", "components": [ { "type": "Gadget", "spawn": "bomb", "sound": "pop" } ] }
                ] }
                """)
            .Write("templates/bomb.json", """{ "name": "Bomb", "components": [ { "type": "Part" } ], "children": [ { "name": "Fuse" } ] }""")
            .Write("templates/crate.json", """{ "name": "Crate", "components": [ { "type": "Part" } ] }""")
            .Write("sounds/pop.wav", Media.Wav());

    [Fact]
    public void TheFixtureIsSound()
    {
        // This is the baseline for the other tests: were the unedited level to give an error or
        // warning, their single-error checks would no longer point at the edit.
        WriteLevel(Good);

        var report = ContentChecker.Inspect(_content.Directory, ContentFolder.Registry);

        Assert.Empty(report.Errors);
        Assert.Empty(report.Warnings);
    }

    [Theory]
    [InlineData("\"type\": \"BoxCollider\"", "\"type\": \"BoxColider\"", "unknown component type 'BoxColider'; did you mean \"BoxCollider\"?")]
    [InlineData("\"type\": \"BoxCollider\"", "\"type\": \"ScoreBoard\"", "unknown component type 'ScoreBoard'")]
    [InlineData("\"connectedBody\"", "\"breakforce\": 5, \"connectedBody\"", "unknown field \"breakforce\" on HingeJoint; did you mean \"breakForce\"?")]
    [InlineData("\"connectedBody\"", "\"enabeld\": true, \"connectedBody\"", "unknown field \"enabeld\" on HingeJoint; did you mean \"enabled\"?")]
    [InlineData("\"@Anchor/Pin\"", "\"@Ancor/Pni\"", "no entity at \"@Ancor/Pni\" in this scene; did you mean \"@Anchor/Pin\"?")]
    [InlineData("\"@Anchor/Pin\"", "\"@Anchor/Elsewhere\"", "no entity at \"@Anchor/Elsewhere\" in this scene")]
    [InlineData("\"position\"", "\"postion\"", "unknown entity key \"postion\" (expected name, tag, active, layer, position, rotation, scale, components, children or template); did you mean \"position\"?")]
    [InlineData("\"position\": [0, 1]", "\"position\": [0, 1], \"scale\": [0, 0]", "expected a scale whose every axis is from 0.001 to 1000 in size (a negative axis mirrors), found x = 0")]
    [InlineData("\"position\": [0, 1]", "\"position\": [0, 1], \"scale\": [1e30, 1e30]", "found x = 1E+30")]
    [InlineData("\"position\": [0, 1]", "\"position\": [0, 1], \"scale\": [1, 1, 0.0001]", "found z = 0.0001")]
    [InlineData("{ \"type\": \"Body\" }, ", "", "HingeJoint on entity 'Post' needs a Body on its own entity; the joint does nothing; add a Body to \"Post\", or put the joint on the entity that has one")]
    public void AMistakeInASceneIsCaughtWithTheNearestName(string find, string replace, string expected)
    {
        // Replace leaves the text as it is when nothing matches, so a row whose search text has
        // gone stale is caught here and not by a puzzling failure further down.
        Assert.Contains(find, Good);
        WriteLevel(Good.Replace(find, replace));

        var error = Assert.Single(ContentChecker.Check(_content.Directory, ContentFolder.Registry));

        Assert.StartsWith("scenes/Start.json: $.entities[1]", error);
        Assert.EndsWith(expected, error);
        if (!expected.Contains("did you mean", StringComparison.Ordinal)) Assert.DoesNotContain("did you mean", error);
    }

    [Theory]
    [InlineData("{ \"template\": \"bomb\"", "{ \"template\": \"bombb\"", "template \"bombb\" not found (expected templates/bombb.json); did you mean \"bomb\"?")]
    [InlineData("\"spawn\": \"bomb\"", "\"spawn\": \"crates\"", "template \"crates\" not found (expected templates/crates.json); did you mean \"crate\"?")]
    [InlineData("{ \"template\": \"bomb\", \"name\": \"Bomb\" }", "{ \"template\": \"bomb\", \"name\": \"Bomb\", \"overrides\": { \"Fuze\": { \"active\": false } } }", "override \"Fuze\": no entity at \"Fuze\" inside the instance (paths start below its root; \"\" is the root); did you mean \"Fuse\"?")]
    [InlineData("\"sound\": \"pop\"", "\"sound\": \"pops\"", "audio clip \"pops\" not found (expected sounds/pops.wav or sounds/pops.ogg); did you mean \"pop\"?")]
    public void AMistypedTemplateOrClipNameSuggestsTheFileThatExists(string find, string replace, string expected)
    {
        WriteLevel(Good);
        var path = Path.Combine(_content.Directory, "scenes/Start.json");
        // These mistakes sit outside the post, so the finished file is edited on disk instead of
        // the text passed to WriteLevel.
        File.WriteAllText(path, File.ReadAllText(path).Replace(find, replace));

        Assert.EndsWith(expected, Assert.Single(ContentChecker.Check(_content.Directory, ContentFolder.Registry)));
    }

    [Fact]
    public void ASceneFileOutsideTheSceneListIsAWarningThatSaysHowToAddIt()
    {
        WriteLevel(Good).Write("scenes/Extra.json", """{ "name": "Extra", "entities": [] }""");

        var report = ContentChecker.Inspect(_content.Directory, ContentFolder.Registry);

        Assert.Empty(report.Errors);
        // An unlisted scene does no harm to the listed ones, so it is a warning and the error list
        // stays empty.
        Assert.Equal("scenes/Extra.json: warning: scene \"Extra\" is not in the scene list, so the game never loads it; add \"Extra\" to \"scenes\" in scenes.json (or delete the file)", Assert.Single(report.Warnings));
    }

    [Theory]
    [InlineData("HazzardZone", "HazardZone")]
    [InlineData("hazardzone", "HazardZone")]
    [InlineData("Gaol", "Goal")]
    [InlineData("breakforce", "breakForce")]
    [InlineData("bombb", "bomb")]
    [InlineData("Postt", "Post")]
    [InlineData("Zone", null)]
    [InlineData("Bmob", "Bomb")]
    [InlineData("bmob", "bomb")]
    [InlineData("Xyzzy", null)]
    public void TheSuggestionIsTheClosestNameWithinATypoOfIt(string name, string? expected)
    {
        // The list holds close rivals on purpose. "Postt" is one letter from "Post" but two edits
        // from "Poster", and "Bmob" and "bmob" are equally scrambled, so letter case decides
        // between "Bomb" and "bomb". "Zone" gets nothing: being the tail of "HazardZone" does not
        // count as a typo of it.
        string[] known = ["HazardZone", "Goal", "breakForce", "breakTorque", "bomb", "Bomb", "Post", "Poster"];

        Assert.Equal(expected, NameSuggestions.Closest(name, known));
    }

    [Theory]
    [InlineData("[1, 1]", 20f)]
    [InlineData("[-1, 1]", -20f)]
    public void AMirroredBodyMovesAsTheMirrorImageOfTheOriginal(string scale, float turn)
    {
        // A box on a hinge with a compound child: mirrored and turned the other way, it must swing as the mirror image.
        _content.Scenes("S").Write("scenes/S.json", $$"""
            { "name": "S", "entities": [
              { "name": "Ground", "position": [0, -1], "components": [ { "type": "BoxCollider", "size": [40, 1] } ] },
              { "name": "Box", "position": [0, 2], "rotation": {{turn}}, "scale": {{scale}},
                "components": [ { "type": "Body" }, { "type": "BoxCollider", "offset": [0.5, 0.2] }, { "type": "HingeJoint", "anchor": [1, 0] } ],
                "children": [ { "name": "Arm", "position": [1, 0], "components": [ { "type": "CircleCollider", "radius": 0.3 } ] } ] }
            ] }
            """);
        Assert.Empty(ContentChecker.Check(_content.Directory, ContentFolder.Registry));
        var test = new TestGame(scenes: new ContentSceneSource(_content.Loader));
        test.Game.LoadScene("S");

        test.RunFor(3f);

        var box = test.Game.Find("Box")!.Transform;
        // The sign of the turn tells the two rows apart: 1 for the plain box and -1 for the
        // mirrored one. Multiplying X by it lets both rows share the expected 1.93.
        var mirror = MathF.Sign(turn);
        Assert.Equal(1.93f, mirror * box.Position.X, 0.01f);
        Assert.Equal(2.20f, box.Position.Y, 0.01f);
        // Mirroring reverses the sense of rotation, so the mirrored angle is taken from a full
        // turn: a reading of 188.01 degrees becomes the expected 171.99.
        Assert.Equal(171.99f, mirror > 0 ? Angles.ToEuler(box.Rotation).Z : 360f - Angles.ToEuler(box.Rotation).Z, 0.1f);
        Assert.Empty(test.Errors);
    }
}
