using Toybox.Engine;
using Toybox.Testing;

namespace Toybox.Engine.Tests.Runtime;

public class MissingReferenceTests
{
    private sealed class NeedsPanel : Behaviour
    {
        public Entity? panel;
        public int stepsDone;

        protected internal override void OnFrame()
        {
            stepsDone++;
            panel!.SetActive(true);
            stepsDone++;
        }
    }

    [Fact]
    public void EmptyReferenceIsLoggedWithSceneEntityBehaviourAndFieldAndTheLoopGoesOn()
    {
        var t = new TestGame();
        var b = t.Create("Car").AddComponent<NeedsPanel>();
        int others = 0;
        t.Create("Other").AddComponent<Probe>().OnFrameAction = _ => others++;
        t.Step(2);
        Assert.Equal(2, b.stepsDone); // one step per frame, the rest abandoned
        Assert.Equal(2, others);
        Assert.Equal(2, t.Errors.Count);
        Assert.Equal("Missing reference in scene 'Test', entity 'Car', behaviour 'NeedsPanel' (OnFrame): field 'panel' is empty or destroyed", t.Errors[0]);
    }

    [Fact]
    public void DestroyedReferenceIsReportedLikeAnEmptyOne()
    {
        var t = new TestGame();
        var b = t.Create("Car").AddComponent<NeedsPanel>();
        var panel = t.Create("Panel");
        b.panel = panel;
        t.Step();
        Assert.Empty(t.Errors);
        t.Game.Destroy(panel);
        t.Step();
        Assert.Single(t.Errors);
        Assert.Contains("field 'panel'", t.Errors[0]);
    }

    private sealed class ChecksItsField : Behaviour
    {
        public Entity? optional = null;
        public Entity? needed = null;

        protected internal override void OnFrame() =>
            _ = needed ?? throw new MissingReferenceException("field 'needed' is empty");
    }

    [Fact]
    public void ACheckThatNamesItsFieldIsReportedAsItSaysNotByEveryEmptyField()
    {
        var t = new TestGame();
        t.Create("Car").AddComponent<ChecksItsField>();
        t.Step();
        Assert.Equal("Missing reference in scene 'Test', entity 'Car', behaviour 'ChecksItsField' (OnFrame): field 'needed' is empty", Assert.Single(t.Errors));
    }
}
