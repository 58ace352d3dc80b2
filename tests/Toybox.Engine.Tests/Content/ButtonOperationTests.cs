/*
 * Checks how a ButtonOperation chooses a public method on its target, fits the given arguments to
 * the parameters and calls it. Operations are built in code through Create or loaded from a scene
 * file; after a successful Invoke the tests read the lines that Gadget added to its Calls list.
 */
using Toybox.Testing;
using Toybox.Engine.Content;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Tests.Content;

public sealed class ButtonOperationTests
{
    [Fact]
    public void OperationBuiltInCodeConvertsArgumentsAndCallsThePublicMethod()
    {
        var test = new TestGame();
        var g = test.Create("Panel").AddComponent<Gadget>();

        // The int 2 has to become Scale's float parameter before the call.
        ButtonOperation.Create(g, "Scale", 2, false).Invoke();
        ButtonOperation.Create(g, "Go", Mood.Angry).Invoke();

        Assert.Equal(new[] { "Scale 2 False", "Go Angry" }, g.Calls);
        // The method exists on Gadget but is not public, so Create itself must refuse it.
        Assert.Throws<ArgumentException>(() => ButtonOperation.Create(g, "Internal"));
        Assert.Throws<ArgumentException>(() => ButtonOperation.Create(g, "StartRoutine", new object?[] { null }));
    }

    [Fact]
    public void InvokingOnADestroyedTargetIsAMissingReference()
    {
        var test = new TestGame();
        var e = test.Create("Panel");
        var op = ButtonOperation.Create(e.AddComponent<Gadget>(), "Ping", 1, "x");
        // Destroying the entity after Create means the target was valid when bound, so the failure
        // has to come from Invoke.
        test.Game.Destroy(e);

        Assert.Throws<MissingReferenceException>(op.Invoke);
    }

    [Fact]
    public void ButtonInDataPicksTheOverloadItsArgumentsFitAndAPlainPathFindsTheBehaviour()
    {
        using var content = new ContentFolder();
        // The first target names the Gadget component; the second names only the entity, whose
        // Part has no Load, so the search must reach Gadget. The number 2 selects Load(int) and
        // the string selects Load(string).
        content.Scenes("S").Write("scenes/S.json", """
            { "name": "S", "entities": [
              { "name": "Nav", "components": [ { "type": "Part" }, { "type": "Gadget" } ] },
              { "name": "Button", "components": [ { "type": "Gadget", "ops": [
                  { "target": "@Nav:Gadget", "method": "Load", "args": [2] },
                  { "target": "@Nav", "method": "Load", "args": ["Sandbox"] },
              ] } ] },
            ] }
            """);
        var test = new TestGame(scenes: new ContentSceneSource(content.Directory, ContentFolder.Registry));
        test.Game.LoadScene("S");

        foreach (var op in test.Game.Find("Button")!.GetComponent<Gadget>()!.ops) op.Invoke();

        Assert.Equal(new[] { "Load index 2", "Load name Sandbox" }, test.Game.Find("Nav")!.GetComponent<Gadget>()!.Calls);
    }
}
