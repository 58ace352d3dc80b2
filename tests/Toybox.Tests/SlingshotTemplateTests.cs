/*
 * Plays one slingshot shot with the shipped kicker and kick_ball templates in a TestGame. The
 * ball's Drag is given the kicker, then a scripted pointer presses, pulls and releases while the
 * game is stepped in between. The checks follow one timeline, so each depends on the steps before
 * it.
 */
using System.Numerics;
using Toybox.Levels;
using Toybox.Testing;
using Toybox.Engine.Content;

namespace Toybox.Tests;

/// <summary>The shipped kicker, football and trajectory dot templates working together.</summary>
[Collection(StartupStateCollection.Name)]
public class SlingshotTemplateTests
{
    private static readonly SceneLoader Loader = new(ProgramTests.ShippedContent, GameFactory.Registry());

    [Fact]
    public void TheKickerSwingsItsLegOnceWhenTheShippedBallIsReleased()
    {
        var t = new TestGame();
        var kicker = t.Game.Instantiate(Loader.LoadTemplate("kicker"), new Vector3(-0.7f, 0, 0));
        var ball = t.Game.Instantiate(Loader.LoadTemplate("kick_ball"), new Vector3(0, -0.6f, 0));
        ball.GetComponent<Drag>()!.player = kicker;
        var leg = kicker.FindChild("KickLeg")!;
        t.Step(1);
        Assert.Equal(20, ball.Children.Count(c => c.Name == "Dot"));

        t.Pointer.MoveTo(0, -0.6f);
        t.Pointer.Press();
        t.Step(1);
        // The pull goes left and down from the ball and the shot leaves the opposite way, hence
        // the later check that the ball is past x = 0.5.
        t.Pointer.MoveTo(-0.5f, -0.8f);
        t.Step(5);
        Assert.Equal(20, ball.Children.Count(c => c.Name == "Dot" && c.ActiveSelf));
        Assert.Equal(0f, leg.Transform.LocalEulerAngles.Z, 3);

        t.Pointer.Release();
        t.RunFor(0.3f);
        float swung = leg.Transform.LocalEulerAngles.Z;
        Assert.True(swung is > 60f and < 100f, $"the leg should be swung forward, it is at {swung} degrees");
        Assert.True(ball.Transform.Position.X > 0.5f, $"the ball should be flying right, it is at {ball.Transform.Position}");

        // One more second must bring the leg back to rest; a second swing still under way would
        // fail here.
        t.RunFor(1f);
        Assert.Equal(0f, leg.Transform.LocalEulerAngles.Z, 3);
        Assert.Empty(t.Errors);
    }
}
