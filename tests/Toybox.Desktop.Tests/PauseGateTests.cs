namespace Toybox.Desktop.Tests;

public sealed class PauseGateTests
{
    [Fact]
    public void MinimisingOrLosingFocusPausesAndTheFirstFrameBackIsAnOrdinaryOne()
    {
        var gate = new PauseGate();
        Assert.Equal(0.016f, gate.Next(false, true, 0.016f, 60));
        Assert.Null(gate.Next(false, false, 0.016f, 60));       // focus lost
        Assert.True(gate.Paused);
        Assert.Null(gate.Next(true, false, 5f, 60));            // minimised for a while
        Assert.Equal(1f / 60f, gate.Next(false, true, 7.5f, 60)); // back: no jump
        Assert.False(gate.Paused);
        Assert.Equal(0.02f, gate.Next(false, true, 0.02f, 60));
    }

    [Fact]
    public void AWindowThatNeverHadFocusIsNotPausedForIt()
    {
        var gate = new PauseGate();
        Assert.Equal(0.016f, gate.Next(false, false, 0.016f, 60));
        Assert.Null(gate.Next(true, false, 0.016f, 60));
    }

    // Frames as focus ('+' focused, '-' not, 'm' minimised), each a 1/60 s frame; the news told, in order.
    [Theory]
    [InlineData("++++--------++++++++++++++++++++", "Paused Resumed")]
    [InlineData("++++----+-++-+++++++++++++++++++", "Paused Resumed")]   // focus flickers on its way back: one pause
    [InlineData("++++--mm--++++++++++++++++++++++", "Paused Resumed")]   // minimised while unfocused
    [InlineData("++--++++++++++++++++++++--++++++++++++++++++++", "Paused Resumed Paused Resumed")]
    [InlineData("++--+++", "Paused")]                                  // the resume is told once it held
    public void APauseAndItsEndAreToldOncePerPause(string frames, string told)
    {
        var gate = new PauseGate();
        var news = new List<string>();
        foreach (char f in frames)
        {
            gate.Next(f == 'm', f == '+', 1f / 60f, 60);
            if (gate.News != PauseNews.None) news.Add(gate.News.ToString());
        }
        Assert.Equal(told, string.Join(' ', news));
    }
}
