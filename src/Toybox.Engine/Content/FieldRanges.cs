using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Content;

/// <summary>
/// Ranges of the engine's designer values where a value outside breaks the simulation or the
/// picture: masses and sizes that the solver cannot carry, spring frequencies beyond what the
/// physics step can follow, gravity that overflows a step, negative or absurd display sizes and
/// counts. The level-data binder consults it for every number it binds, so `check` and a load
/// refuse such a value alike, naming the range. Keyed by the class that declares the field (a
/// base class covers its subclasses) and the field's name; nested records have their own rows.
/// </summary>
public static class FieldRanges
{
    /// <summary>The physics step the frequency ranges are made for, seconds (the engine's default).</summary>
    public const double StepLength = 0.02;

    /// <summary>
    /// Highest spring frequency, hertz: half the step rate. A spring stiffer than that changes more
    /// within one step than the solver can follow, and the bodies on it go to infinity.
    /// </summary>
    public const double MaxFrequency = 0.5 / StepLength;

    /// <summary>
    /// Smallest size of an entity's scale on any axis: a thousandth of the authored size. A zero
    /// scale flattens the entity and its colliders to nothing, and a box of ordinary size scaled
    /// much further is smaller than the smallest shape the physics keeps.
    /// </summary>
    public const float MinScale = 0.001f;

    /// <summary>Largest size of an entity's scale on any axis: a thousand times the authored size.</summary>
    public const float MaxScale = 1000f;

    /// <summary>
    /// Null when every axis of <paramref name="scale"/> is from <see cref="MinScale"/> to
    /// <see cref="MaxScale"/> in size, otherwise what was expected. A negative axis mirrors the
    /// entity: colliders are built mirrored (their corners re-wound), bodies, joints' anchors and
    /// children follow the mirrored frame, so a mirrored part moves as the mirror image of the
    /// original.
    /// </summary>
    public static string? ScaleProblem(System.Numerics.Vector3 scale)
    {
        for (int i = 0; i < 3; i++)
        {
            float a = MathF.Abs(scale[i]);
            if (!(a >= MinScale && a <= MaxScale))
                return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"expected a scale whose every axis is from {MinScale} to {MaxScale} in size (a negative axis mirrors), found {"xyz"[i]} = {scale[i]}");
        }
        return null;
    }

    /// <summary>
    /// Most corners of a polygon (a PolygonCollider's or a polygon sprite's points). The shipped
    /// levels use at most 24; the physics builds a polygon as a fan of small pieces and the window
    /// draws it anew each frame, so thousands of corners cost whole frames.
    /// </summary>
    public const int MaxPolygonPoints = 256;

    /// <summary>The fields that hold a polygon's corners, bounded by <see cref="MaxPolygonPoints"/>.</summary>
    public static int? MaxCount(Type type, string field) =>
        field == "points" && (typeof(PolygonCollider).IsAssignableFrom(type) || typeof(SpriteRenderer).IsAssignableFrom(type)) ? MaxPolygonPoints : null;

    private static readonly Dictionary<(Type, string), FieldRange> Table = new()
    {
        // Bodies: the solver divides by mass; tiny or huge masses against ordinary ones blow up.
        [(typeof(Body), "mass")] = new(0.001, 1e5),
        [(typeof(Body), "gravityScale")] = new(-100, 100),
        [(typeof(Body), "linearDamping")] = new(0, 1000),
        [(typeof(Body), "angularDamping")] = new(0, 1000),
        [(typeof(Body), "startVelocity")] = new(-1e4, 1e4),
        [(typeof(Body), "startAngularVelocity")] = new(-1e5, 1e5),
        [(typeof(Collider), "offset")] = new(-1e3, 1e3),
        [(typeof(Collider), "friction")] = new(0, 100),
        [(typeof(Collider), "bounciness")] = new(0, 1),
        [(typeof(BoxCollider), "size")] = new(0.001, 1e4),
        [(typeof(CircleCollider), "radius")] = new(0.001, 1e4),
        // Joints: anchors in the world's span, springs the step can follow, bounded motors.
        [(typeof(Joint2D), "anchor")] = new(-1e4, 1e4),
        [(typeof(Joint2D), "connectedAnchor")] = new(-1e4, 1e4),
        // Break limits: any size; left out (infinite), the joint never breaks.
        [(typeof(Joint2D), "breakForce")] = new(0, double.PositiveInfinity),
        [(typeof(Joint2D), "breakTorque")] = new(0, double.PositiveInfinity),
        [(typeof(WheelJoint), "suspensionFrequency")] = new(0, MaxFrequency),
        [(typeof(WheelJoint), "suspensionDamping")] = new(0, 100),
        [(typeof(SpringJoint), "frequency")] = new(0, MaxFrequency),
        [(typeof(SpringJoint), "dampingRatio")] = new(0, 100),
        [(typeof(SpringJoint), "distance")] = new(0, 1e4),
        [(typeof(JointMotor), "motorSpeed")] = new(-1e5, 1e5),
        [(typeof(JointMotor), "maxMotorTorque")] = new(0, 1e7),
        // A step's fall must stay far from the float's range (at 1e30 every body freezes).
        [(typeof(PhysicsSettings), "gravity")] = PhysicsSettings.GravityRange,

        // The picture: world sizes, pixel sizes, counts and times that draw something sensible.
        [(typeof(Camera), "viewHeight")] = new(0.01, 1e4),
        [(typeof(Camera), "aspect")] = new(0.1, 10),
        [(typeof(SpriteRenderer), "size")] = new(0, 1e4),
        [(typeof(SpriteRenderer), "radius")] = new(0, 1e4),
        [(typeof(SpriteRenderer), "cornerRadius")] = new(0, 1e4),
        [(typeof(SpriteRenderer), "outlineWidth")] = new(0, 1000),
        [(typeof(SpriteRenderer), "offset")] = new(-1e4, 1e4),
        [(typeof(TextLabel), "fontSize")] = new(1, 1000),
        [(typeof(Button), "fontSize")] = new(1, 1000),
        [(typeof(Button), "cornerRadius")] = new(0, 1000),
        [(typeof(UiPanel), "cornerRadius")] = new(0, 1000),
        [(typeof(UiPanel), "outlineWidth")] = new(0, 1000),
        [(typeof(UiRect), "size")] = new(0, 1e5),
        [(typeof(UiRect), "offset")] = new(-1e5, 1e5),
        [(typeof(ParticleEmitter), "burstCount")] = new(0, 10000),
        [(typeof(ParticleEmitter), "ratePerSecond")] = new(0, 10000),
        [(typeof(ParticleEmitter), "duration")] = new(0, 1e4),
        [(typeof(ParticleEmitter), "lifetime")] = new(0.001, 600),
        [(typeof(ParticleEmitter), "lifetimeRandomness")] = new(0, 1),
        [(typeof(ParticleEmitter), "speed")] = new(-1e4, 1e4),
        [(typeof(ParticleEmitter), "speedRandomness")] = new(0, 1),
        [(typeof(ParticleEmitter), "spreadAngle")] = new(0, 360),
        [(typeof(ParticleEmitter), "startSize")] = new(0, 100),
        [(typeof(ParticleEmitter), "endSize")] = new(0, 100),
        [(typeof(ParticleEmitter), "gravity")] = new(-1000, 1000),
        [(typeof(ParticleEmitter), "maxParticles")] = new(1, 10000),
        [(typeof(AudioSource), "volume")] = new(0, 1),
        [(typeof(WaypointMarker), "size")] = new(1, 1000),
        [(typeof(WaypointMarker), "edgeMargin")] = new(0, 1000),
    };

    /// <summary>The range of <paramref name="field"/> on <paramref name="type"/> or a base class of it, or null when any number goes.</summary>
    public static FieldRange? Find(Type type, string field)
    {
        ArgumentNullException.ThrowIfNull(type);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (Table.TryGetValue((t, field), out var range)) return range;
        return null;
    }

    /// <summary>Every row, for reference pages and tests.</summary>
    public static IEnumerable<(Type Type, string Field, FieldRange Range)> All =>
        Table.Select(kv => (kv.Key.Item1, kv.Key.Item2, kv.Value));

    /// <summary>
    /// Null when <paramref name="value"/> (a number or a vector) lies in the range of the field,
    /// otherwise what was expected, in the loader's words: "expected a number from 0.001 to
    /// 100000, found -10".
    /// </summary>
    public static string? Problem(Type type, string field, object? value) => Find(type, field)?.Problem(value);
}
