using Toybox.Engine;
using Toybox.Testing;

namespace Toybox.Engine.Tests.Content;

public sealed class ButtonOperationTests
{
    [Fact]
    public void OperationBuiltInCodeConvertsArgumentsAndCallsThePublicMethod()
    {
        var test = new TestGame();
        var g = test.Create("Panel").AddComponent<Gadget>();

        ButtonOperation.Create(g, "Scale", 2, false).Invoke();
        ButtonOperation.Create(g, "Go", Mood.Angry).Invoke();

        Assert.Equal(new[] { "Scale 2 False", "Go Angry" }, g.Calls);
        Assert.Throws<ArgumentException>(() => ButtonOperation.Create(g, "Internal"));
        Assert.Throws<ArgumentException>(() => ButtonOperation.Create(g, "StartRoutine", new object?[] { null }));
    }

    [Fact]
    public void InvokingOnADestroyedTargetIsAMissingReference()
    {
        var test = new TestGame();
        var e = test.Create("Panel");
        var op = ButtonOperation.Create(e.AddComponent<Gadget>(), "Ping", 1, "x");
        test.Game.Destroy(e);

        Assert.Throws<MissingReferenceException>(op.Invoke);
    }
}
