/*
 * Checks the "overrides" object by which a template instance changes entities and components
 * inside its own copy. Each test writes templates and a scene into the shared ContentFolder, loads
 * the scene, and then either inspects the live entities or reads the load error. The rules under
 * test are about scope: keys are paths inside the instance, written with the template's names,
 * while references in the values are looked up in the file that holds the override. A sibling
 * instance of the same template must stay untouched.
 */
using Toybox.Testing;
using Toybox.Engine.Content;

namespace Toybox.Engine.Tests.Content;

public sealed class InstanceOverrideTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    // A rig whose body points at its own lid, with a wheel template nested inside it.
    private const string Rig = """
        { "name": "Rig", "children": [
          { "name": "Body", "components": [ { "type": "Gadget", "speed": 1, "target": "@Body/Lid", "part": "@Front/Hub:Part" }, { "type": "Part" } ],
            "children": [ { "name": "Lid" } ] },
          { "template": "wheel", "name": "Front", "position": [1, 0] },
        ] }
        """;

    /// <summary>
    /// The hub carries both a Part and a Gadget, so an override has to name the component after the
    /// colon. Weight 2 and label "hub" are the values an instance without overrides must still
    /// show.
    /// </summary>
    private const string Wheel = """{ "name": "Wheel", "children": [ { "name": "Hub", "components": [ { "type": "Part", "weight": 2 }, { "type": "Gadget", "label": "hub" } ] } ] }""";

    private ContentFolder WithScene(string instance) =>
        _content.Scenes("S")
            .Write("templates/rig.json", Rig)
            .Write("templates/wheel.json", Wheel)
            .Write("scenes/S.json", "{ \"name\": \"S\", \"entities\": [\n{ \"name\": \"Other\" },\n" + instance + "\n] }");

    [Fact]
    public void OverridesReachEntitiesAndComponentsByPathThroughNestedInstances()
    {
        // The empty key means the instance's root, "Body:Gadget" a component on a child, and
        // "Front/Hub:Part" reaches on into the nested wheel. The last key renames Front to Spare,
        // yet the keys for its hub still say Front, because paths follow the template's names and
        // not the overridden ones.
        WithScene("""
            { "template": "rig", "name": "Red", "overrides": {
                "": { "tag": "Car", "position": [5, 0] },
                "Body:Gadget": { "speed": 9, "target": "@Other", "part": "@Red/Body:Part" },
                "Front/Hub:Part": { "weight": 7 },
                "Front/Hub:Gadget": { "label": "front", "enabled": false },
                "Front": { "active": false, "name": "Spare" },
            } },
            { "template": "rig", "name": "Plain" }
            """);
        var test = new TestGame(scenes: new ContentSceneSource(_content.Directory, ContentFolder.Registry));
        test.Game.LoadScene("S");
        Assert.Empty(test.Errors);

        var red = test.Game.Find("Red")!;
        var body = red.FindChild("Body")!.GetComponent<Gadget>()!;
        // Once loaded, the entity is found only by its new name, so the lookup goes through Spare.
        var hub = test.Game.Find("Red/Spare/Hub")!;
        Assert.Equal(("Car", 5f), (red.Tag, red.Transform.Position.X));
        Assert.Equal(9f, body.speed);
        Assert.Same(test.Game.Find("Other"), body.target);
        Assert.Same(red.FindChild("Body")!.GetComponent<Part>(), body.part);
        Assert.Equal((7f, "front", false), (hub.GetComponent<Part>()!.weight, hub.GetComponent<Gadget>()!.label, hub.GetComponent<Gadget>()!.Enabled));
        Assert.False(test.Game.Find("Red/Spare")!.ActiveSelf);

        // The other instance keeps the template's values, its references inside its own copy.
        var plain = test.Game.Find("Plain/Body")!.GetComponent<Gadget>()!;
        Assert.Equal(1f, plain.speed);
        Assert.Same(test.Game.Find("Plain/Body/Lid"), plain.target);
        Assert.Same(test.Game.Find("Plain/Front/Hub")!.GetComponent<Part>(), plain.part);
        Assert.Equal((2f, "hub"), (test.Game.Find("Plain/Front/Hub")!.GetComponent<Part>()!.weight, test.Game.Find("Plain/Front/Hub")!.GetComponent<Gadget>()!.label));
    }

    [Fact]
    public void AnInstanceInsideATemplateIsOverriddenWithPathsOfThatTemplate()
    {
        _content.Scenes("S")
            .Write("templates/wheel.json", Wheel)
            .Write("templates/pair.json", """
                { "name": "Pair", "children": [
                  { "name": "Anchor" },
                  { "template": "wheel", "name": "W", "overrides": { "Hub:Gadget": { "target": "@Anchor", "label": "paired" } } },
                ] }
                """)
            .Write("scenes/S.json", """{ "name": "S", "entities": [ { "template": "pair" } ] }""");
        var test = new TestGame(scenes: new ContentSceneSource(_content.Directory, ContentFolder.Registry));
        test.Game.LoadScene("S");
        Assert.Empty(test.Errors);

        var hub = test.Game.Find("Pair/W/Hub")!.GetComponent<Gadget>()!;
        Assert.Equal("paired", hub.label);
        Assert.Same(test.Game.Find("Pair/Anchor"), hub.target);
    }

    /// <summary>
    /// Each row gives the overrides, the JSON path of the error and its wording. A plain key is
    /// joined with a dot, as in overrides.Front, while one with a colon or slash, or an empty one,
    /// is quoted in brackets. Nope is no component type at all, whereas Dial is a known type that
    /// Body lacks, so the two get different messages.
    /// </summary>
    [Theory]
    [InlineData("""{ "Bdy:Gadget": { "speed": 2 } }""", "overrides['Bdy:Gadget']", """override "Bdy:Gadget": no entity at "Bdy" inside the instance""")]
    [InlineData("""{ "Front/Rim": { "active": false } }""", "overrides['Front/Rim']", """override "Front/Rim": no entity at "Front/Rim" inside the instance""")]
    [InlineData("""{ "Body:Nope": { "speed": 2 } }""", "overrides['Body:Nope']", """override "Body:Nope": unknown component type 'Nope'""")]
    [InlineData("""{ "Body:Dial": { "radius": 2 } }""", "overrides['Body:Dial']", """override "Body:Dial": entity "Body" has no Dial component (it has Gadget, Part)""")]
    [InlineData("""{ "Body:Gadget": { "sped": 2 } }""", "overrides['Body:Gadget'].sped", """override "Body:Gadget": unknown field "sped" on Gadget""")]
    [InlineData("""{ "Body:Gadget": { "speed": "fast" } }""", "overrides['Body:Gadget'].speed", "override \"Body:Gadget\": expected a finite number, found the string \"fast\"")]
    [InlineData("""{ "Body:Gadget": { "target": "@Nowhere" } }""", "overrides['Body:Gadget'].target", """override "Body:Gadget": no entity at "@Nowhere" in this scene""")]
    [InlineData("""{ "Front": { "active": "no" } }""", "overrides.Front.active", "override \"Front\": expected true or false, found the string \"no\"")]
    [InlineData("""{ "Front": { "motorSpeed": 3 } }""", "overrides.Front.motorSpeed", "override \"Front\": unknown entity property \"motorSpeed\"")]
    [InlineData("""{ "": 3 }""", "overrides['']", """override "": expected an object of entity properties, found the number 3""")]
    [InlineData("""[]""", "overrides", "expected an object of overrides")]
    public void BadOverridesNameTheInstanceThePathAndTheField(string overrides, string location, string problem)
    {
        WithScene($$"""{ "template": "rig", "name": "Red", "overrides": {{overrides}} }""");

        var e = Assert.Throws<ContentException>(() => _content.Loader.LoadScene("S"));

        // One mistake must give exactly one line, with no further errors following from it.
        var line = Assert.Single(e.Errors);
        Assert.StartsWith("scenes/S.json: $.entities[1]." + location + " (line ", line);
        Assert.Contains("instance \"Red\" of template \"rig\"", line);
        Assert.Contains(problem, line);
    }

    [Fact]
    public void OverridesAreOnlyForInstances()
    {
        // This entity names no template, so there is nothing to override and the key is reported
        // like any unknown one.
        WithScene("""{ "name": "Plain", "overrides": { "": { "tag": "X" } } }""");

        var e = Assert.Throws<ContentException>(() => _content.Loader.LoadScene("S"));

        Assert.Contains("unknown entity key \"overrides\"", Assert.Single(e.Errors));
    }
}
