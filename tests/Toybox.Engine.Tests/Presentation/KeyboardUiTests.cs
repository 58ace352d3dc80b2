using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Input;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Tests.Presentation;

/// <summary>The keyboard on the UI: a button's own keys, the focus moved by Tab and the arrows, Enter, and the scope of a modal panel.</summary>
public sealed class KeyboardUiTests
{
    /// <summary>Four buttons in a square (A B over C D), and a modal panel with one button (M) that is hidden until <paramref name="modal"/>.</summary>
    private static (TestGame Test, Dictionary<string, int> Clicks) Square(bool modal = false)
    {
        var t = new TestGame();
        var clicks = new Dictionary<string, int>();
        Button Add(string name, Vector2 offset, Entity? parent = null, params string[] keys)
        {
            var e = t.Create(name, parent: parent);
            var r = e.AddComponent<UiRect>();
            r.size = new Vector2(100, 60);
            r.offset = offset;
            var b = e.AddComponent<Button>();
            b.keys = keys;
            clicks[name] = 0;
            b.onClick = ActionTarget.On(b, () => clicks[name]++);
            return b;
        }
        Add("A", new(-100, 100));
        Add("B", new(100, 100), null, "B");
        Add("C", new(-100, -100));
        Add("D", new(100, -100), null, "Escape");
        var panel = t.Create("Panel");
        panel.AddComponent<UiRect>().stretch = true;
        panel.AddComponent<UiPanel>().blocksPointer = true;
        Add("M", new(0, 0), panel, "Escape");
        panel.SetActive(modal);
        return (t, clicks);
    }

    private static void Keys(TestGame t, string events)
    {
        t.Game.InputSource = InputScript.Parse($$"""{ "events": [ {{events}} ] }""");
        t.Step(8);
    }

    [Theory]
    [InlineData("""{ "frame": 1, "key": "Tab" }""", "A")]
    [InlineData("""{ "frame": 1, "key": "Tab" }, { "frame": 3, "key": "Tab" }, { "frame": 5, "key": "Tab" }, { "frame": 7, "key": "Tab" }""", "D")]
    [InlineData("""{ "frame": 1, "key": "Shift+Tab" }""", "D")]
    [InlineData("""{ "frame": 1, "key": "Down" }, { "frame": 3, "key": "Right" }""", "B")]
    [InlineData("""{ "frame": 1, "key": "Down" }, { "frame": 3, "key": "Down" }, { "frame": 5, "key": "Right" }""", "D")]
    // Nothing that way: the focus stays.
    [InlineData("""{ "frame": 1, "key": "Tab" }, { "frame": 3, "key": "Up" }, { "frame": 5, "key": "Left" }""", "A")]
    public void TabAndTheArrowsMoveTheFocus(string events, string focused)
    {
        var (t, clicks) = Square();
        Keys(t, events);
        Assert.Equal(focused, t.Game.Ui.Focused?.Entity.Name);
        Assert.True(t.Game.Ui.FocusVisible);
        Assert.All(clicks.Values, c => Assert.Equal(0, c));
    }

    [Theory]
    [InlineData(false, """{ "frame": 1, "key": "Tab" }, { "frame": 3, "key": "Enter" }""", "A")]
    [InlineData(false, """{ "frame": 1, "key": "B" }""", "B")]
    [InlineData(false, """{ "frame": 1, "key": "Escape" }""", "D")]
    // Alt+Enter is the window's (fullscreen), Ctrl+B no shortcut: nothing is clicked.
    [InlineData(false, """{ "frame": 1, "key": "Tab" }, { "frame": 3, "key": "Alt+Enter" }, { "frame": 5, "key": "Ctrl+B" }""", "")]
    // Under a modal panel only its own buttons answer: Escape is M's, B reaches nothing, Tab stays on M.
    [InlineData(true, """{ "frame": 1, "key": "Escape" }, { "frame": 3, "key": "B" }""", "M")]
    [InlineData(true, """{ "frame": 1, "key": "Tab" }, { "frame": 3, "key": "Tab" }, { "frame": 5, "key": "Enter" }""", "M")]
    public void KeysClickOnlyWhatTheTopmostModalPanelLeavesInReach(bool modal, string events, string clicked)
    {
        var (t, clicks) = Square(modal);
        Keys(t, events);
        Assert.Equal(clicked, string.Concat(clicks.Where(c => c.Value > 0).Select(c => c.Key)));
        Assert.True(clicks.Values.All(c => c <= 1), "a key clicked twice");
    }

    [Fact]
    public void AModalPanelThatOpensTakesTheFocusAndOneThatClosesLeavesNoRing()
    {
        var (t, _) = Square();
        Keys(t, """{ "frame": 1, "key": "Tab" }""");
        t.Game.Find("Panel")!.SetActive(true);
        t.Step();
        Assert.Equal("M", t.Game.Ui.Focused?.Entity.Name);
        t.Game.Find("Panel")!.SetActive(false);
        t.Step();
        Assert.Null(t.Game.Ui.Focused);
        Assert.False(t.Game.Ui.FocusVisible);

        // A click hides the ring; the focus shows again with the next key.
        Keys(t, """{ "frame": 1, "key": "Tab" }, { "frame": 4, "screen": [10, 10], "button": "click" }""");
        Assert.False(t.Game.Ui.FocusVisible);
    }
}
