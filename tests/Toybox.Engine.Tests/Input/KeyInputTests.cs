/*
 * Plays key events from scripts into a test game and checks the down, held and up state of the
 * keys frame by frame. Run steps the game and collects one text per frame, and Edges shortens a
 * key's state to letters, so a row can state a whole course as one string. Further tests cover
 * refused key events, and keys bound to Fire1, which also act as the primary pointer button
 * without clicking the UI.
 */
using Toybox.Testing;
using Toybox.Engine.Input;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Tests.Input;

public class KeyInputTests
{
    /// <summary>Runs <paramref name="json"/>'s events for <paramref name="frames"/> frames and writes, per frame, what <paramref name="probe"/> says of the input.</summary>
    private static List<string> Run(string json, int frames, Func<InputState, string> probe)
    {
        var t = new TestGame();
        t.Game.InputSource = InputScript.Parse(json);
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            // The step comes before the probe, so entry i of the list describes script frame i +
            // 1.
            t.Step();
            seen.Add(probe(t.Game.Input));
        }
        return seen;
    }

    /// <summary>
    /// Letters d, h and u stand for down, held and up. A key at rest gives an empty string.
    /// </summary>
    private static string Edges(InputState i, Key k) => $"{(i.GetKeyDown(k) ? "d" : "")}{(i.GetKey(k) ? "h" : "")}{(i.GetKeyUp(k) ? "u" : "")}";

    /// <summary>
    /// Each expected text has four frames between its commas: ",dh,u," is nothing, pressed and
    /// held, released, nothing. In "dhu" the release of the first press and the start of the second
    /// share a frame.
    /// </summary>
    [Theory]
    // A chord: every key down in its frame, up in the next.
    [InlineData("""{ "frame": 2, "key": "Ctrl+S" }""", "LeftControl", ",dh,u,")]
    [InlineData("""{ "frame": 2, "key": "Ctrl+S" }""", "S", ",dh,u,")]
    // Held from "down" to "up".
    [InlineData("""{ "frame": 1, "key": "Shift", "button": "down" }, { "frame": 3, "key": "Shift", "button": "up" }""", "LeftShift", "dh,h,u,")]
    // A tap within a frame, as a recording writes it.
    [InlineData("""{ "frame": 2, "key": "esc", "button": "tap" }""", "Escape", ",du,,")]
    // The same key pressed in two frames running: released and pressed again in the second.
    [InlineData("""{ "frame": 1, "key": "Enter" }, { "frame": 2, "key": "Enter" }""", "Enter", "dh,dhu,u,")]
    // Digits by their digit; F-keys by name.
    [InlineData("""{ "frame": 1, "key": "Alt+F4" }""", "F4", "dh,u,,")]
    [InlineData("""{ "frame": 1, "key": "7" }""", "Seven", "dh,u,,")]
    public void KeyEventsGiveTheirKeysEdgesFrameByFrame(string events, string key, string expected)
    {
        // The key is passed by its enum name, which can differ from the script's spelling, as with
        // "7" and Seven or "esc" and Escape.
        var k = Enum.Parse<Key>(key);
        Assert.Equal(expected, string.Join(",", Run($$"""{ "events": [ {{events}} ] }""", 4, i => Edges(i, k))));
    }

    [Theory]
    [InlineData("""{ "frame": 1, "key": "Ctrl+Spacebar" }""", "'Spacebar' is not a key")]
    [InlineData("""{ "frame": 1, "key": "" }""", "expected a key or a chord")]
    [InlineData("""{ "frame": 1, "key": "S+S" }""", "names a key twice")]
    [InlineData("""{ "frame": 1, "key": "S", "button": "click" }""", "expected one of \"down\", \"up\", \"tap\"")]
    [InlineData("""{ "frame": 1, "key": "S", "pointer": [0, 0] }""", "unknown key \"pointer\" in a key event")]
    [InlineData("""{ "key": "S" }""", "\"frame\" is missing")]
    public void BadKeyEventsAreRefusedSayingWhereAndWhat(string ev, string mention)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse($$"""{ "events": [ {{ev}} ] }""", "keys.json"));
        Assert.StartsWith("keys.json", e.Message);
        Assert.Contains(mention, e.Message);
    }

    [Fact]
    public void ActionKeysPressThePrimaryButtonAndFire1ButNoUiButton()
    {
        var t = new TestGame();
        InputMap.Default.ApplyTo(t.Game);
        Button? button = null;
        t.Game.LoadScene(SceneDefinition.FromCode("Room", g =>
        {
            var b = g.CreateEntity("Button");
            // Far larger than the screen, so the pointer at (640, 360) lies over the button when
            // the keys are pressed. Otherwise a click count of zero would prove nothing.
            b.AddComponent<UiRect>().size = new System.Numerics.Vector2(2000, 2000);
            button = b.AddComponent<Button>();
        }));
        t.Game.InputSource = InputScript.Parse("""{ "events": [ { "frame": 1, "screen": [640, 360] }, { "frame": 2, "key": "Space" }, { "frame": 4, "key": "Ctrl", "button": "down" }, { "frame": 6, "key": "Ctrl", "button": "up" } ] }""");
        var seen = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            t.Step();
            var input = t.Game.Input;
            seen.Add($"{(input.PointerWentDown ? "d" : "")}{(input.PointerHeld ? "h" : "")}{(input.PointerWentUp ? "u" : "")}/{(input.GetButtonDown("Fire1") ? "d" : "")}{(input.GetButton("Fire1") ? "h" : "")}{(input.GetButtonUp("Fire1") ? "u" : "")}");
        }
        // The pointer's state is before the slash and Fire1's after it. Space without a "button"
        // is down in frame 2 and up in frame 3, while Ctrl is held from frame 4 until its release
        // in frame 6.
        Assert.Equal(new[] { "/", "dh/dh", "u/u", "dh/dh", "h/h", "u/u" }, seen);
        Assert.True(button!.ClickCount == 0, "a key press clicked the UI button under the pointer");
    }
}
