using System.Numerics;
using Toybox.Testing;

namespace Toybox.Engine.Tests.Input;

public class InputScriptTests
{
    [Fact]
    public void EventsOfOneFrameApplyInTheOrderOfTheFile()
    {
        // Enough events of one frame that an unstable sort would shuffle them.
        var events = Enumerable.Range(0, 40).Select(i => $"{{ \"frame\": 2, \"pointer\": [{i}, 0] }}")
            .Prepend("{ \"frame\": 3, \"button\": \"down\" }")
            .Append("{ \"frame\": 3, \"button\": \"up\" }");
        var script = InputScript.Parse($"{{ \"events\": [ {string.Join(", ", events)} ] }}");
        Assert.Equal(Enumerable.Range(0, 40).Select(i => (float)i), script.Events.Where(e => e.World is not null).Select(e => e.World!.Value.X));

        var t = new TestGame();
        t.Game.InputSource = script;
        t.Step(2);
        Assert.Equal(new Vector2(39, 0), t.Game.Input.PointerWorld);
        t.Step();
        // Down then up within the frame: a click shorter than a frame, not a press left held.
        Assert.True(t.Game.Input.PointerWentDown);
        Assert.True(t.Game.Input.PointerWentUp);
        Assert.False(t.Game.Input.PointerHeld);
    }
}
