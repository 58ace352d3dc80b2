/*
 * Checks the two guards against templates that create templates without end. The first is static:
 * ContentChecker and the loader follow spawn fields, record lists and nested instances, and refuse
 * a chain that returns to its start. The second works while the game runs: Game.EntityLimit stops
 * instantiation once a scene is full. The content tests write small templates into the shared
 * ContentFolder, which is disposed after each test, and need its scene list written before a scene
 * is loaded.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Content;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Tests.Content;

/// <summary>Templates that create templates: a chain back to its start is refused; a level's entities are bounded.</summary>
public sealed class CreationChainTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    private static string Spawning(string name, string spawn) =>
        $$"""{ "name": "{{name}}", "components": [ { "type": "Gadget", "spawn": "{{spawn}}" } ] }""";

    [Theory]
    // A template that spawns itself.
    [InlineData("egg", "templates/egg.json: $.components[0].spawn (line 1): template \"egg\" creates itself without end: egg -> egg")]
    // Through another, by a field in a list of records.
    [InlineData("hen", "templates/hen.json: $.components[0].drops[0].template (line 1): template \"hen\" creates itself without end: hen -> egg -> hen")]
    // Through an instance held inside the template it creates.
    [InlineData("nest", "templates/chick.json: $.components[0].spawn (line 1): template \"chick\" creates itself without end: chick -> nest -> chick")]
    public void ATemplateThatCreatesItselfIsRefusedWithTheChain(string placed, string expected)
    {
        // Egg spawns itself only in the first row; in the others it spawns hen, whose drops lead
        // back to egg. Placing nest brings a chick with it, and chick spawns nest again, so that
        // chain is reported at chick's spawn field and not at the placed template.
        _content.Scenes("Start")
            .Write("scenes/Start.json", $$"""{ "name": "Start", "entities": [ { "template": "{{placed}}", "name": "P" } ] }""")
            .Write("templates/egg.json", placed == "egg" ? Spawning("Egg", "egg") : Spawning("Egg", "hen"))
            .Write("templates/hen.json", """{ "name": "Hen", "components": [ { "type": "Gadget", "drops": [ { "template": "egg" } ] } ] }""")
            .Write("templates/nest.json", """{ "name": "Nest", "children": [ { "template": "chick", "name": "C" } ] }""")
            .Write("templates/chick.json", Spawning("Chick", "nest"));

        // The same broken content goes through both the checker and the loader, because each must
        // report the chain with the same file, field and line.
        var errors = ContentChecker.Check(_content.Directory, ContentFolder.Registry);
        var load = Assert.Throws<ContentException>(() => _content.Loader.LoadScene("Start"));

        Assert.Contains(errors, e => e.StartsWith(expected, StringComparison.Ordinal));
        Assert.Contains(load.Errors, e => e.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void ChainsThatEndAndTemplatesSharedByManyAreSound()
    {
        // Blast is reached from gun directly, as a child and a drop, and again through bullet,
        // which the scene also places by itself. Meeting a template twice is no cycle; only a
        // template that reaches itself is.
        _content.Scenes("Start")
            .Write("scenes/Start.json", """{ "name": "Start", "entities": [ { "template": "gun", "name": "G" }, { "template": "bullet", "name": "B" } ] }""")
            .Write("templates/gun.json", """{ "name": "Gun", "components": [ { "type": "Gadget", "spawn": "bullet", "drops": [ { "template": "blast" }, { "template": "bullet" } ] } ], "children": [ { "template": "blast", "name": "Muzzle" } ] }""")
            .Write("templates/bullet.json", Spawning("Bullet", "blast"))
            .Write("templates/blast.json", """{ "name": "Blast", "components": [ { "type": "Part" } ] }""");

        Assert.Empty(ContentChecker.Check(_content.Directory, ContentFolder.Registry));
    }

    [Fact]
    public void PastTheEntityLimitInstantiationStopsWithOneErrorLine()
    {
        _content.Scenes("Start")
            .Write("scenes/Start.json", """{ "name": "Start", "entities": [ { "name": "Floor" } ] }""")
            .Write("templates/crate.json", """{ "name": "Crate", "children": [ { "name": "Lid" } ] }""");
        var test = new TestGame(scenes: new ContentSceneSource(_content.Loader));
        test.Game.LoadScene("Start");
        // The limit is lowered after the scene has loaded, so it is the spawner that runs into it
        // and not the load.
        test.Game.EntityLimit = 20;
        var crate = _content.Loader.LoadTemplate("crate");
        var spawner = test.Create("Spawner").AddComponent<Spawner>();
        spawner.template = crate;

        test.Step(30);

        // A crate is two entities, itself and its Lid, so a count of 19 may step to 21 before the
        // next attempt is refused. Without the limit, 30 frames of spawning would add about 60.
        Assert.InRange(test.Game.Entities.Count, 20, 21);
        var error = Assert.Single(test.Errors);
        Assert.StartsWith("Scene 'Start' holds 20 entities, the most a level may: template 'crate'", error);
        // A direct call throws to its caller and adds no line to the errors, so the count stays at
        // one.
        Assert.Throws<EntityLimitException>(() => test.Game.Instantiate(crate, Vector3.Zero));
        Assert.Single(test.Errors);
    }

    private sealed class Spawner : Behaviour
    {
        public Template? template;

        protected internal override void OnFrame()
        {
            if (template is not null) Game.Instantiate(template, Vector3.Zero);
        }
    }
}
