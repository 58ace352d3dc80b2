/*
 * Checks the camera's mapping between world units and screen pixels, including windows whose shape
 * differs from the picture's. WorldToScreen and ScreenToWorld must undo each other, and both must
 * agree with the rectangle that Viewport returns.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Presentation;

namespace Toybox.Engine.Tests.Presentation;

public sealed class CameraTests
{
    [Theory]
    [InlineData(1280, 720, 0, 0)]
    [InlineData(1280, 720, 3.5f, -2f)]
    [InlineData(1000, 1000, 1f, 1f)]    // letterboxed top and bottom
    [InlineData(2560, 720, -7f, 4f)]    // pillarboxed left and right
    public void ScreenToWorldRoundTripsThroughWorldToScreen(float w, float h, float camX, float camY)
    {
        var t = new TestGame();
        var cam = t.Create("Camera", camX, camY).AddComponent<Camera>();
        cam.viewHeight = 12;
        var screen = new Vector2(w, h);
        // The last point lies far outside the view, so the mapping must continue past the
        // picture's edges without clamping.
        foreach (var world in new[] { new Vector2(camX, camY), new Vector2(camX + 5.25f, camY - 3.5f), new Vector2(-100, 40) })
        {
            var back = cam.ScreenToWorld(cam.WorldToScreen(world, screen), screen);
            Assert.True(Vector2.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
        }
    }

    [Fact]
    public void TheViewIsLetterboxedAndItsCentreIsTheCamera()
    {
        var t = new TestGame();
        var cam = t.Create("Camera", 2, 1).AddComponent<Camera>();
        cam.viewHeight = 10;
        var screen = new Vector2(1000, 1000);
        var vp = cam.Viewport(screen);
        // A width of 1000 gives a height of 1000 * 9 / 16 = 562.5, leaving bars of (1000 - 562.5)
        // / 2 = 218.75.
        Assert.Equal(new ScreenRect(0, 218.75f, 1000, 562.5f), vp);
        Assert.Equal(new Vector2(500, 500), cam.WorldToScreen(new Vector2(2, 1), screen));
        // One unit up is 56.25 pixels up (y runs down on the screen).
        Assert.Equal(new Vector2(500, 443.75f), cam.WorldToScreen(new Vector2(2, 2), screen));
    }
}
