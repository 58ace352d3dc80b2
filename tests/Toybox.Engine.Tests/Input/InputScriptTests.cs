/*
 * Checks how InputScript.Parse turns JSON into a list of events in frame order, and how a game
 * takes them in when the script is its input source. Events of one frame keep the order of the
 * file, and a drag is expanded into plain press, move and release events merged among the others.
 * Scripts that break a rule must throw a FormatException that names the file and the place of the
 * fault. The expected messages are spelt out here, so rewording them in the parser breaks these
 * tests.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Input;

namespace Toybox.Engine.Tests.Input;

public class InputScriptTests
{
    [Fact]
    public void EventsOfOneFrameApplyInTheOrderOfTheFile()
    {
        // Enough events of one frame that an unstable sort would shuffle them.
        var events = Enumerable.Range(0, 40).Select(i => $"{{ \"frame\": 2, \"pointer\": [{i}, 0] }}")
            .Append("{ \"frame\": 3, \"button\": \"down\" }")
            .Append("{ \"frame\": 3, \"button\": \"up\" }");
        var script = InputScript.Parse($"{{ \"events\": [ {string.Join(", ", events)} ] }}");
        // The x values 0 to 39 double as sequence numbers, so any change of order shows up here.
        Assert.Equal(Enumerable.Range(0, 40).Select(i => (float)i), script.Events.Where(e => e.World is not null).Select(e => e.World!.Value.X));

        var t = new TestGame();
        t.Game.InputSource = script;
        t.Step(2);
        // All forty moves fall in frame 2 and the last one wins, which leaves the pointer at x 39.
        Assert.Equal(new Vector2(39, 0), t.Game.Input.PointerWorld);
        t.Step();
        // Down then up within the frame: a click shorter than a frame, not a press left held.
        Assert.True(t.Game.Input.PointerWentDown);
        Assert.True(t.Game.Input.PointerWentUp);
        Assert.False(t.Game.Input.PointerHeld);
    }

    /// <summary>Scripts are refused as level data is, naming the file, the JSON path and the line.</summary>
    [Theory]
    [InlineData("a key twice in an event", """{ "frame": 2, "button": "down", "button": "up" }""", "moves.json: $.events[1].button (line 3): key \"button\" appears twice")]
    [InlineData("events out of frame order", """{ "frame": 1 }""", "moves.json: $.events[1].frame (line 3): frame 1 comes before frame 4 of $.events[0] (line 2); events go in frame order")]
    [InlineData("a bad value", """{ "frame": 0 }""", "moves.json: $.events[1].frame (line 3): expected a whole number of at least 1")]
    [InlineData("an unknown key", """{ "frame": 5, "buton": "down" }""", "moves.json: $.events[1] (line 3): unknown key \"buton\"")]
    [InlineData("broken JSON", """{ "frame": 5, """, "moves.json: malformed JSON at line 4")]
    public void ABadScriptIsRefusedWithFilePathAndLine(string what, string second, string says)
    {
        var json = "{ \"events\": [\n  { \"frame\": 4, \"button\": \"down\" },\n  " + second + "\n] }";
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(json, "moves.json"));
        // Only the start of the message is compared, and the row's label is printed on failure to
        // tell the cases apart.
        Assert.True(e.Message.StartsWith(says, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void AKeyTwiceAtTheTopIsRefusedAndEventsOfOneFrameMayFollowInAnyNumber()
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("{ \"seed\": 1,\n \"seed\": 2, \"events\": [] }", "rec.json"));
        Assert.StartsWith("rec.json: $.seed (line 2): key \"seed\" appears twice", e.Message);
        // A bare list is accepted as well as an object with "events", and equal frame numbers do
        // not break the frame order.
        Assert.Equal(3, InputScript.Parse("""[ { "frame": 2 }, { "frame": 2 }, { "frame": 9 } ]""").Events.Count);
    }

    [Fact]
    public void ADragStandsForAPressOneFrameMovesAlongItsLegsAndAReleaseAfterItsHold()
    {
        var script = InputScript.Parse("""
            { "events": [ { "frame": 10, "drag": { "from": [0, 0], "to": [[1, 0], [1, 2]], "steps": [2, 1], "hold": 3 } },
                          { "frame": 12, "fire1": "press" } ] }
            """);
        // The press is at frame 10. The first leg takes 2 frames, to 11 and 12, the second takes
        // 1, to 13, and the hold of 3 puts the release at 16. The separate fire1 event of frame 12
        // comes after the drag's own move in that frame, as it does in the file.
        Assert.Equal(new ScriptEvent[]
        {
            new(10, new Vector2(0, 0), null, "down", null, null),
            new(11, new Vector2(0.5f, 0), null, null, null, null),
            new(12, new Vector2(1, 0), null, null, null, null),
            new(12, null, null, null, "press", null),
            new(13, new Vector2(1, 2), null, null, null, null),
            new(16, null, null, "up", null, null),
        }, script.Events);

        // By default 30 steps a leg, each point to the thousandth, and 8 frames held still before the release.
        var plain = InputScript.Parse("""{ "events": [ { "frame": 1, "drag": { "from": [0, 0], "to": [1, -1] } } ] }""").Events;
        // One press, 30 moves and one release make 32 events. The first move is 1/30 of the way,
        // 0.0333, rounded to 0.033.
        Assert.Equal(32, plain.Count);
        Assert.Equal(new Vector2(0.033f, -0.033f), plain[1].World);
        Assert.Equal((31L, new Vector2(1, -1)), (plain[30].Frame, plain[30].World!.Value));
        // The last move is at frame 1 + 30 = 31, and 8 frames of hold put the release at 39.
        Assert.Equal((39L, "up"), (plain[31].Frame, plain[31].Button));
    }

    /// <summary>
    /// Steps must be at least 1, and a list of them needs one entry for each point, so two points
    /// with [5] are refused. A drag makes its own press and release, so its event may not carry a
    /// "button" too.
    /// </summary>
    [Theory]
    [InlineData("""{ "frame": 1, "drag": { "to": [1, 1] } }""", "$.events[0].drag: \"from\" is missing")]
    [InlineData("""{ "frame": 1, "drag": { "from": [0, 0] } }""", "$.events[0].drag: \"to\" is missing")]
    [InlineData("""{ "drag": { "from": [0, 0], "to": [1, 1] } }""", "$.events[0]: \"frame\" is missing")]
    [InlineData("""{ "frame": 1, "button": "down", "drag": { "from": [0, 0], "to": [1, 1] } }""", "unknown key \"button\" beside a drag")]
    [InlineData("""{ "frame": 1, "drag": { "from": [0, 0], "to": [1, 1], "step": 5 } }""", "$.events[0].drag: unknown key \"step\"")]
    [InlineData("""{ "frame": 1, "drag": { "from": [0, 0], "to": [[1, 1], [2, 2]], "steps": [5] } }""", "a list of 2 (one for each point")]
    [InlineData("""{ "frame": 1, "drag": { "from": [0, 0], "to": [[1, 1], [2, 2]], "steps": [5, 0] } }""", "$.events[0].drag.steps[1]: expected a whole number")]
    [InlineData("""{ "frame": 1, "drag": { "from": [0, 0], "to": [1, 1], "steps": 0 } }""", "$.events[0].drag.steps: expected a whole number")]
    [InlineData("""{ "frame": 1, "drag": { "from": [0, 0], "to": [1, 1], "hold": -1 } }""", "$.events[0].drag.hold: expected a whole number")]
    [InlineData("""{ "frame": 1, "drag": { "from": [0, 0], "to": [[1, 1], [2]] } }""", "$.events[0].drag.to[1]: expected [x, y]")]
    [InlineData("""{ "frame": 1, "drag": [0, 0] }""", "$.events[0].drag: expected {")]
    public void ABadDragIsRefusedNamingWhereAndWhat(string drag, string expected)
    {
        // With two dollar signs only doubled braces are filled in, so the single ones stay as
        // JSON.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse($$"""{ "events": [ {{drag}} ] }""", "play.json"));
        Assert.StartsWith("play.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
