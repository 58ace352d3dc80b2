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
}
