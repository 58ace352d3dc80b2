using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// A sliding platform on a level rail. The body is kinematic from the start, so nothing pushes
/// it and it never falls. From a press on the entity until its release, it slides along its rail
/// (the world x axis at the height it started at) towards the point that keeps the grab point
/// under the pointer, at most <see cref="maxSpeed"/>, and never past <see cref="minX"/> or
/// <see cref="maxX"/>. Its height never changes, and what it carries is pushed no harder than
/// its speed allows, where a platform that jumped to the pointer would fling it away. Released,
/// it stops where it is, or, with <see cref="stops"/>, glides on at the same speed to the stop
/// nearest to where it was being dragged to (the pointer's point, which it may still be catching
/// up with); a new press takes it over again on the way.
/// The entity must carry a <see cref="Body"/>.
/// </summary>
[Doc("A sliding platform: pressed and held, the body slides left and right on a rail at its starting height towards the pointer, at most maxSpeed, between minX and maxX; released, it stops, or glides on to the stop nearest to where the pointer was dragging it. It is kinematic, so nothing pushes it, and it moves what it carries gently. Needs a Body on its entity.", Group = "Pointer")]
public sealed class RailDrag : Behaviour
{
    [Doc("Leftmost x of the entity's position on its rail.", Unit = "world units")]
    public float minX = -5f;

    [Doc("Rightmost x of the entity's position on its rail; below minX, the rail is the single point minX.", Unit = "world units")]
    public float maxX = 5f;

    [Doc("Fastest slide; 0 or less holds the platform still.", Unit = "world units per second")]
    public float maxSpeed = 10f;

    [Doc("Positions (x) where a released platform comes to rest: it glides on to the one nearest to where the pointer was dragging it at the release, kept within the rail. Empty: it stops where it is let go.", Unit = "world units")]
    public List<float> stops = new();

    private Body? body;
    private float railY;
    private float grabOffset;
    private bool dragging;
    private float? glideTo;

    /// <inheritdoc />
    protected override void OnStart()
    {
        body = GetComponent<Body>();
        Required.OnOwnEntity(body, Entity).IsKinematic = true;
        railY = Transform.Position2D.Y;
    }

    /// <inheritdoc />
    protected override void OnPointerPressed()
    {
        grabOffset = Transform.Position2D.X - Input.PointerWorld.X;
        dragging = true;
        glideTo = null;
    }

    /// <inheritdoc />
    protected override void OnPointerReleased()
    {
        dragging = false;
        Required.OnOwnEntity(body, Entity).Velocity = Vector2.Zero;
        glideTo = NearestStop(OnRail(Input.PointerWorld.X + grabOffset));
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        float x = Transform.Position2D.X;
        float target;
        if (dragging) target = OnRail(Input.PointerWorld.X + grabOffset);
        else if (glideTo is { } stop) target = stop;
        else return;
        float reach = MathF.Max(0f, maxSpeed) * Time.FrameTime;
        float next = MathF.Abs(target - x) <= reach ? target : x + MathF.CopySign(reach, target - x);
        Required.OnOwnEntity(body, Entity).MovePosition(new Vector2(next, railY));
        if (!dragging && next == target) glideTo = null;
    }

    private float OnRail(float x) => MathF.Max(minX, MathF.Min(MathF.Max(minX, maxX), x));

    /// <summary>The stop nearest to <paramref name="x"/>, on the rail; null without stops.</summary>
    private float? NearestStop(float x)
    {
        float? best = null;
        foreach (float s in stops)
        {
            float onRail = OnRail(s);
            if (best is not { } b || MathF.Abs(onRail - x) < MathF.Abs(b - x)) best = onRail;
        }
        return best;
    }
}
