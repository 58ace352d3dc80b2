using System.Numerics;
using Toybox.Engine.Maths;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Presentation;

/// <summary>Where a waypoint arrow is drawn: screen position (pixels, y down), the direction it points and whether its entity is on screen.</summary>
/// <param name="Position">Tip of the arrow, screen pixels.</param>
/// <param name="Angle">Direction the arrow points, degrees counter-clockwise from screen right (90 = up, 270 = down).</param>
/// <param name="OnScreen">True when the entity is inside the camera's view (the arrow sits above it).</param>
public readonly record struct WaypointPlacement(Vector2 Position, float Angle, bool OnScreen);

/// <summary>
/// While enabled, the host draws an arrow pointing at this entity: above it when it is in view,
/// at the edge of the view (on the line from the view's centre to the entity) when it is not.
/// </summary>
[Doc("While enabled, an arrow on the screen points at its entity: above it in view, at the edge of the view when it is off screen.", Group = "Effects")]
public sealed class WaypointMarker : Behaviour
{
    [Doc("Arrow colour.")]
    public Color color = Palette.Coral;

    [Doc("Arrow length.", Unit = "pixels of a 720-pixel-high screen")]
    public float size = 44f;

    [Doc("Distance kept from the view's edge.", Unit = "pixels of a 720-pixel-high screen")]
    public float edgeMargin = 36f;

    [Doc("Height of the arrow's tip above the entity when it is in view.", Unit = "world units")]
    public float heightAbove = 1f;

    /// <summary>Where the arrow goes this frame, seen through <paramref name="camera"/> on a screen of <paramref name="screenSize"/>.</summary>
    public WaypointPlacement Placement(Camera camera, Vector2 screenSize) =>
        Place(camera, screenSize, Transform.Position2D, heightAbove, edgeMargin * UiRect.ScaleFor(screenSize));

    /// <summary>
    /// Where an arrow pointing at <paramref name="target"/> goes: <paramref name="heightAbove"/>
    /// world units above it, pointing down, when it is in the camera's view; otherwise on the view's
    /// edge (inset by <paramref name="marginPixels"/>) towards it, pointing at it.
    /// </summary>
    public static WaypointPlacement Place(Camera camera, Vector2 screenSize, Vector2 target, float heightAbove, float marginPixels)
    {
        var vp = camera.Viewport(screenSize);
        var t = camera.WorldToScreen(target, screenSize);
        if (vp.Contains(t))
            return new WaypointPlacement(camera.WorldToScreen(target + new Vector2(0, heightAbove), screenSize), 270f, true);

        var centre = new Vector2(vp.X + vp.Width / 2f, vp.Y + vp.Height / 2f);
        var d = t - centre;
        float hw = MathF.Max(1f, vp.Width / 2f - marginPixels), hh = MathF.Max(1f, vp.Height / 2f - marginPixels);
        float sx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.PositiveInfinity;
        float sy = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.PositiveInfinity;
        float s = MathF.Min(sx, sy);
        var pos = centre + d * s;
        float angle = Angles.Wrap360(MathF.Atan2(-d.Y, d.X) * Angles.Rad2Deg);
        return new WaypointPlacement(pos, angle, false);
    }
}
