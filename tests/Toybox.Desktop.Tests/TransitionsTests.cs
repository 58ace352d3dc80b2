namespace Toybox.Desktop.Tests;

public sealed class TransitionsTests
{
    // Each frame: what was observed since the last one ("D" press, "U" release, "P" a press known
    // from a queue of presses), then the state at the poll ("1" held, "0" not), then what the
    // frame hands on: "d" went down, "u" went up, "h" held, "-" nothing.
    [Theory]
    [InlineData("tap inside one poll", "DU0 0 0", "d u -")]
    [InlineData("two taps inside one poll", "DUDU0 0 0 0 0", "d u d u -")]
    [InlineData("press held over frames, then released", "D1 1 U0 0", "d h u -")]
    [InlineData("release and press inside one poll while held", "D1 UD1 1 1", "d u d h")]
    [InlineData("queued presses of a key tapped twice, then held", "PP1 1 1 1", "d u d h")]
    [InlineData("nothing observed: the state at the poll is the transition", "1 1 0", "d h u")]
    public void EveryObservedTransitionIsHandedOnInOrderOnePerFrame(string what, string frames, string expected)
    {
        var t = new Transitions();
        var got = new List<string>();
        foreach (var frame in frames.Split(' '))
        {
            foreach (char c in frame[..^1])
            {
                if (c == 'P') t.Press();
                else t.Observe(c == 'D');
            }
            t.Settle(frame[^1] == '1');
            t.Advance();
            got.Add(t.Down ? "d" : t.Up ? "u" : t.Held ? "h" : "-");
        }
        Assert.True(string.Join(' ', got) == expected, $"{what}: got {string.Join(' ', got)}");
    }

    [Fact]
    public void APressKeepsWhereItWasMadeForTheFrameThatHandsItOn()
    {
        var t = new Transitions();
        t.Observe(true, new System.Numerics.Vector2(30, 40));
        t.Observe(false);
        t.Observe(true); // a second press whose place was not known
        var seen = new List<System.Numerics.Vector2?>();
        for (int frame = 0; frame < 4; frame++)
        {
            t.Advance();
            seen.Add(t.DownAt);
        }
        Assert.Equal(new System.Numerics.Vector2?[] { new(30, 40), null, null, null }, seen);
    }
}
