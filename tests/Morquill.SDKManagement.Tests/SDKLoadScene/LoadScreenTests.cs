/*
 * Checks the loading label's dot animation, and that losing its text does not stop start-up, in a
 * StartupFixture game whose clock moves only as the test runs frames.
 */
using Toybox.Engine.Presentation;
using Toybox.Engine.Services;

namespace Morquill.SDKManagement.Tests.SDKLoadScene;

[Collection(SdkStateCollection.Name)]
public sealed class LoadScreenTests
{
    [Fact]
    public void TheLabelStepsThroughNoneToThreeDotsAndBeginsAgain()
    {
        using var f = new StartupFixture(dotIncrementTime: 0.5f);
        f.Platform.Network = Reachability.NotReachable; // keeps the start-up scene on screen
        f.Game.LoadScene(0);
        var label = f.Game.Find("Label")!.GetComponent<TextLabel>()!;

        var seen = new List<string>();
        for (int step = 0; step < 6; step++)
        {
            // One frame plus the remaining 0.5 s minus a frame makes each pass one dot interval,
            // so the label is read just after each change and not on the boundary.
            f.Frames(1);
            seen.Add(label.text);
            f.RunFor(0.5 - StartupFixture.Frame);
        }

        Assert.Equal(new[] { "Now Loading", "Now Loading.", "Now Loading..", "Now Loading...", "Now Loading", "Now Loading." }, seen);
    }

    [Fact]
    public void AnEmptyLabelIsReportedAndTheSequenceGoesOn()
    {
        using var f = new StartupFixture();
        f.Game.LoadScene(0);
        f.Game.Find("Label")!.GetComponent<Morquill.SDKManagement.Runtime.LoadScreen>()!.loadingText = null;
        // The default 0.5 s interval fits six times into 3.2 s, yet exactly one matching error may
        // be logged.
        f.RunFor(3.2);

        Assert.Single(f.Test.Errors, e => e.Contains("'loadingText'") && e.Contains("LoadScreen"));
        Assert.Equal("Next", f.Game.ActiveScene!.Name);
    }
}
