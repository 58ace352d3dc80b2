/*
 * Writes small JSON scenes and templates into a content folder, loads them and checks what the
 * loader filled in, copied or refused. Tests of good data go through Load, which writes scene S,
 * opens it in a TestGame and stops if the game reported errors. Tests of bad data skip the game
 * and call the folder's Loader, because they need the ContentException it throws. xUnit creates a
 * new instance for each test case, so each case has its own ContentFolder, disposed when the case
 * ends.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Content;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;

namespace Toybox.Engine.Tests.Content;

/// <summary>What level data may leave out: a sprite's size beside a collider, and rows of copies written once.</summary>
public sealed class ShorthandTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The entities text goes between the brackets of the JSON array as it stands, so pass objects
    /// separated by commas, without outer brackets. A template's Name becomes its file name, which
    /// is what a "template" key in the scene refers to. All files must be written before LoadScene
    /// runs.
    /// </summary>
    private TestGame Load(string entities, params (string Name, string Text)[] templates)
    {
        _content.Scenes("S").Write("scenes/S.json", $$"""{"name": "S", "entities": [{{entities}}]}""");
        foreach (var (name, text) in templates) _content.Write($"templates/{name}.json", text);
        var test = new TestGame(scenes: new ContentSceneSource(_content.Directory, ContentFolder.Registry));
        test.Game.LoadScene("S");
        // Stops on a load error here, so a later failure is about the loaded values and not about
        // a scene that never loaded.
        Assert.Empty(test.Errors);
        return test;
    }

    /// <summary>
    /// Size and radius are filled in separately. A box gives its size and leaves the radius at 0.5;
    /// a circle of radius 0.3 gives that radius and a size of 2 * 0.3 = 0.6 each way. With both
    /// colliders, the size comes from the box and the radius from the circle. A size written on the
    /// sprite wins, and with no collider the sprite stays 1 by 1.
    /// </summary>
    [Theory]
    [InlineData("""{"type": "BoxCollider", "size": [2, 0.5]}""", "{\"type\": \"SpriteRenderer\"}", 2f, 0.5f, 0.5f)]
    [InlineData("""{"type": "CircleCollider", "radius": 0.3}""", "{\"type\": \"SpriteRenderer\", \"shape\": \"Circle\"}", 0.6f, 0.6f, 0.3f)]
    [InlineData("""{"type": "CircleCollider"}""", "{\"type\": \"SpriteRenderer\", \"shape\": \"Circle\"}", 1f, 1f, 0.5f)]
    [InlineData("""{"type": "BoxCollider", "size": [2, 0.5]}, {"type": "CircleCollider", "radius": 0.3}""", "{\"type\": \"SpriteRenderer\"}", 2f, 0.5f, 0.3f)]
    [InlineData("""{"type": "BoxCollider", "size": [2, 0.5]}""", """{"type": "SpriteRenderer", "size": [3, 1]}""", 3f, 1f, 0.5f)]
    [InlineData("""{"type": "Part"}""", "{\"type\": \"SpriteRenderer\"}", 1f, 1f, 0.5f)]
    public void ASpriteWithoutASizeTakesItsCollidersAndAWrittenSizeWins(string collider, string sprite, float w, float h, float radius)
    {
        // The sprite stands before the collider in the list, so filling in its size must not
        // depend on the collider having been read first.
        var test = Load($$"""{"name": "A", "components": [{{sprite}}, {{collider}}]}""");
        var s = test.Game.Find("A")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal((new Vector2(w, h), radius), (s.size, s.radius));
    }

    [Fact]
    public void ASpriteOnAPolygonColliderTakesItsPointsAsItsOwnCopy()
    {
        var test = Load("""{"name": "A", "components": [{"type": "PolygonCollider", "points": [[0, 0], [1, 0], [0, 2]]}, {"type": "SpriteRenderer", "shape": "Polygon"}]}""");
        var e = test.Game.Find("A")!;
        var points = e.GetComponent<SpriteRenderer>()!.points;
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 2) }, points);
        // With a shared array, changing the collider's points would also change the drawn shape,
        // and the other way round.
        Assert.NotSame(e.GetComponent<PolygonCollider>()!.points, points);
    }

    [Fact]
    public void AnInstanceThatOverridesItsCollidersSizeDrawsItsSpriteToMatch()
    {
        var plank = """{"name": "Plank", "components": [{"type": "BoxCollider", "size": [2, 0.3]}, {"type": "SpriteRenderer"}]}""";
        // The sprite must be matched after the overrides are applied: worked out from the template
        // alone, Long would be drawn 2 wide over a collider 5 wide. For Painted, a size set by an
        // override counts as written and beats the collider's 2 by 0.3.
        var test = Load("""
            {"template": "plank"},
            {"template": "plank", "name": "Long", "overrides": {":BoxCollider": {"size": [5, 0.3]}}},
            {"template": "plank", "name": "Painted", "overrides": {":SpriteRenderer": {"size": [1, 1]}}}
            """, ("plank", plank));
        Assert.Equal(new Vector2(2, 0.3f), test.Game.Find("Plank")!.GetComponent<SpriteRenderer>()!.size);
        Assert.Equal(new Vector2(5, 0.3f), test.Game.Find("Long")!.GetComponent<SpriteRenderer>()!.size);
        Assert.Equal(new Vector2(1, 1), test.Game.Find("Painted")!.GetComponent<SpriteRenderer>()!.size);
    }

    /// <summary>
    /// Copy k, counted from 0, stands at position + k * step, and its name ends in first + k, where
    /// first is 1 unless given.
    /// </summary>
    [Fact]
    public void ARepeatPlacesNumberedCopiesEachAStepOnWhereTypingThemOutWould()
    {
        var spike = """{"name": "Spike", "tag": "Death", "components": [{"type": "BoxCollider", "size": [0.4, 0.4]}]}""";
        var test = Load("""
            {"name": "Before"},
            {"repeat": {"count": 5, "step": [0.48, 0]}, "template": "spike", "position": [-0.96, -0.55]},
            {"name": "Row", "children": [
              {"repeat": {"count": 3, "step": [0.1, 0.2, 0], "first": 0}, "name": "Peg", "position": [0.7, 0, 1]}
            ]},
            {"name": "After"}
            """, ("spike", spike));
        // The order matters: the copies take the place of their entry, between Before and Row. The
        // pegs are left out because they have a parent.
        var roots = test.Game.Entities.Where(e => e.Parent is null).Select(e => e.Name);
        Assert.Equal(new[] { "Before", "Spike1", "Spike2", "Spike3", "Spike4", "Spike5", "Row", "After" }, roots);
        // Vector3 equality is exact, so each copy must land on the same float as the typed
        // literal; a rounding error built up by repeated adding would fail here.
        float[] typed = [-0.96f, -0.48f, 0.0f, 0.48f, 0.96f];
        for (int k = 0; k < 5; k++)
        {
            var s = test.Game.Find($"Spike{k + 1}")!;
            Assert.Equal(new Vector3(typed[k], -0.55f, 0), s.Transform.Position);
            Assert.Equal("Death", s.Tag);
        }
        Assert.Equal(new[] { "Peg0", "Peg1", "Peg2" }, test.Game.Find("Row")!.Children.Select(c => c.Name));
        // Peg2 is two steps on: 0.7 + 2 * 0.1 = 0.9, 0 + 2 * 0.2 = 0.4, and z stays 1 because the
        // step's third number is 0. The position is local to Row.
        Assert.Equal(new Vector3(0.9f, 0.4f, 1), test.Game.Find("Row/Peg2")!.Transform.LocalPosition);
    }

    [Fact]
    public void RepeatedCopiesHaveTheirOwnComponentsAndReferences()
    {
        var test = Load("""
            {"repeat": {"count": 2, "step": [1, 0]}, "name": "Box",
             "components": [{"type": "Gadget", "target": "@Other"}], "children": [{"name": "Lid"}]},
            {"name": "Other"}
            """);
        var a = test.Game.Find("Box1")!.GetComponent<Gadget>()!;
        var b = test.Game.Find("Box2")!.GetComponent<Gadget>()!;
        Assert.NotSame(a, b);
        Assert.Same(test.Game.Find("Other"), a.target);
        Assert.Same(test.Game.Find("Other"), b.target);
        Assert.NotNull(test.Game.Find("Box2/Lid"));
    }

    /// <summary>
    /// Locations count entries as written, not as expanded. In the last row the repeat yields A1
    /// and A2, so the entry named A2 clashes; it is reported as entities[1], although two copies
    /// come before it.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "A", "repeat": {"count": 0, "step": [1, 0]}}""", "$.entities[0].repeat.count", "expected a count of copies from 1 to 1000")]
    [InlineData("""{"name": "A", "repeat": {"count": 2.5, "step": [1, 0]}}""", "$.entities[0].repeat.count", "expected a count of copies")]
    [InlineData("""{"name": "A", "repeat": {"count": 2}}""", "$.entities[0].repeat", "missing key \"step\"")]
    [InlineData("""{"name": "A", "repeat": {"step": [1, 0]}}""", "$.entities[0].repeat", "missing key \"count\"")]
    [InlineData("""{"name": "A", "repeat": {"count": 2, "step": [1]}}""", "$.entities[0].repeat.step", "expected a step [dx, dy]")]
    [InlineData("""{"name": "A", "repeat": {"count": 2, "step": [1, 0], "gap": 1}}""", "$.entities[0].repeat.gap", "unknown repeat key \"gap\"")]
    [InlineData("""{"name": "A", "repeat": {"count": 2, "step": [1, 0], "first": -1}}""", "$.entities[0].repeat.first", "expected the first copy's number")]
    [InlineData("""{"name": "A", "repeat": [2, 1]}""", "$.entities[0].repeat", "expected {\"count\": N, \"step\": [dx, dy]}")]
    [InlineData("""{"name": "A", "repaet": {"count": 2, "step": [1, 0]}}""", "$.entities[0].repaet", "did you mean \"repeat\"?")]
    [InlineData("""{"name": "A", "repeat": {"count": 2, "step": [1, 0]}}, {"name": "A2"}""", "$.entities[1]", "A2")]
    public void ABadRepeatIsRefusedWithWhereAndWhat(string entities, string location, string expectation)
    {
        _content.Scenes("Bad").Write("scenes/Bad.json", $$"""{"name": "Bad", "entities": [{{entities}}]}""");
        var e = Assert.Throws<ContentException>(() => _content.Loader.LoadScene("Bad"));
        Assert.Contains(location, e.Errors[0]);
        Assert.Contains(expectation, e.Errors[0]);
    }

    /// <summary>
    /// Repeat belongs to an entry in a scene or child list; on a template's root it is an unknown
    /// key, and the error names the template's file rather than the scene that uses it.
    /// </summary>
    [Fact]
    public void ATemplateRootCannotRepeat()
    {
        _content.Scenes("S").Write("scenes/S.json", """{"name": "S", "entities": [{"template": "row"}]}""")
            .Write("templates/row.json", """{"name": "Row", "repeat": {"count": 2, "step": [1, 0]}}""");
        var e = Assert.Throws<ContentException>(() => _content.Loader.LoadScene("S"));
        Assert.Contains("templates/row.json", e.Errors[0]);
        Assert.Contains("unknown entity key \"repeat\"", e.Errors[0]);
    }
}
