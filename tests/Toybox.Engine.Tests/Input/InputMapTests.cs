/*
 * Checks that InputMap.Parse keeps each button's keys in the order of the file, and refuses broken
 * text with a FormatException that starts with the file name.
 */
using Toybox.Engine.Input;

namespace Toybox.Engine.Tests.Input;

public sealed class InputMapTests
{
    [Fact]
    public void TheShippedMapPutsFire1OnTheMouseLeftCtrlAndSpace()
    {
        var map = InputMap.Parse("""
            // comments and trailing commas are allowed
            { "buttons": { "Fire1": ["MouseLeft", "LeftControl", "Space",], }, }
            """, "input.json");
        Assert.Equal(new[] { "MouseLeft", "LeftControl", "Space" }, map.Buttons["Fire1"]);
        // The text above is also compared with the built-in map, so a change to the default keys
        // for Fire1 has to be made in both places.
        Assert.Equal(map.Buttons["Fire1"], InputMap.Default.Buttons["Fire1"]);
    }

    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "\"buttons\" object")]
    [InlineData("""{ "buttons": { "Fire1": "Space" } }""", "$.buttons.Fire1: expected a list")]
    [InlineData("""{ "buttons": { "Fire1": ["Space", 3] } }""", "$.buttons.Fire1[1]")]
    public void ABrokenMapIsRefusedWithWhereAndWhat(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => InputMap.Parse(json, "content/input.json"));
        Assert.StartsWith("content/input.json", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
