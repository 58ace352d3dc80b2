using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Toybox.Engine.Runtime;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Toybox.Engine.Physics;

/// <summary>
/// A 2D shape on an entity. It belongs to the body on its own entity or on the nearest ancestor
/// (the entity's transform relative to that body folded in); with no body above it, nothing
/// pushes it, its contacts report no body, and writing its entity's transform moves it over the
/// next physics step as a moving platform. A trigger collider reports overlaps without a physical response.
/// </summary>
public abstract class Collider : Component
{
    [Doc("Reports overlaps without pushing back.")]
    public bool isTrigger;

    [Doc("Shape offset from the entity's origin.", Unit = "local units")]
    public Vector2 offset;

    [Doc("Friction coefficient, 0 for ice.")]
    public float friction = 0.4f;

    [Doc("Restitution, 0 for no bounce, 1 for a perfect bounce.")]
    public float bounciness;

    /// <summary>The body this collider belongs to, or null when none.</summary>
    public Body? AttachedBody { get; internal set; }

    /// <summary>
    /// The collision group of this collider's shapes, set from code (level data has no groups): two
    /// colliders of the same negative group never collide, two of the same positive group always do,
    /// and 0, the default, leaves it to the usual rules. It holds across rebuilds of the shapes.
    /// </summary>
    public short CollisionGroup
    {
        get => _collisionGroup;
        set
        {
            _collisionGroup = value;
            foreach (var f in Fixtures) f.CollisionGroup = value;
        }
    }

    private short _collisionGroup;

    // ----- engine state -----

    /// <summary>The fixtures of this collider (one, or a few for a polygon with many corners).</summary>
    internal readonly List<Fixture> Fixtures = new(1);

    /// <summary>
    /// The fixtures taken off its body when it was switched off, kept to be put back as they are
    /// when it is switched on again on the same body with the same shape (nothing is made then),
    /// with that body's simulated body and the body itself. Made at its first switching off: a
    /// collider that is never switched off carries no list for it.
    /// </summary>
    internal List<Fixture>? Parked;

    internal ABody? ParkedHost;
    internal Body? ParkedOwner;

    /// <summary>
    /// The simulated body carrying the fixtures: the attached body's, or, with no body, a carrier of
    /// this collider's own at its entity's world position and rotation.
    /// </summary>
    internal ABody? Host;

    /// <summary>True once the entity of a collider with no body has been moved: its carrier is kinematic from then on.</summary>
    internal bool CarrierMoves;

    /// <summary>The carrier pose the current step's move ends at (radians for the angle).</summary>
    internal AVec CarrierTarget;
    internal float CarrierTargetAngle;

    /// <summary>The key of the transform chain (<see cref="PhysicsWorld.ChainKey"/>) when the shape was last checked.</summary>
    internal int ShapeKey;

    /// <summary>The collider-local to host-local map the fixtures were built with: origin, x image, y image.</summary>
    internal Vector2 MapO, MapX, MapY;

    /// <summary>Creation order, for the top collider under the pointer.</summary>
    internal long Serial;

    /// <summary>True between activation and deactivation.</summary>
    internal bool InWorld;

    /// <summary>The trigger flag and materials the fixtures carry.</summary>
    internal bool BuiltTrigger;
    internal float BuiltFriction, BuiltBounciness;

    /// <summary>The contact moments the behaviours of this collider's entity and body's entity take, valid while <see cref="ListenerEpoch"/> is current.</summary>
    internal Moments ListenerMask;
    internal int ListenerEpoch;

    /// <summary>Marks the collider as already reported by the current query.</summary>
    internal int QueryStamp;

    internal override int AttachOrder => 20;

    /// <summary>True when the designer fields that shape this collider changed since its fixtures were built.</summary>
    internal abstract bool ShapeFieldsChanged();

    /// <summary>Remembers the designer fields the fixtures are built from.</summary>
    internal abstract void RememberShapeFields();

    /// <summary>Copies the shape fields the fixtures were built from into what is kept of them for a pooled instance's next life.</summary>
    internal abstract void KeepBuiltShape(PhysicsWorld.KeptFixtures kept);

    /// <summary>True when the designer fields now give the shape the kept fixtures were built from.</summary>
    internal abstract bool BuildsKeptShape(PhysicsWorld.KeptFixtures kept);

    /// <summary>
    /// Gives the shapes of kept fixtures (of an earlier build of this collider) what building them
    /// anew through the map (o, x, y) would, density 1, when there are as many of the same kind as
    /// a build makes; false, and nothing is changed, when they cannot be.
    /// </summary>
    internal virtual bool RefitShapes(Vector2 o, Vector2 x, Vector2 y, List<Fixture> fixtures) => false;

    /// <summary>Appends this collider's shapes in host-local units through the affine map (o, x, y); density 1.</summary>
    internal abstract void BuildShapes(Vector2 o, Vector2 x, Vector2 y, List<Shape> shapes);

    /// <summary>True when the world point lies inside this collider.</summary>
    public virtual bool OverlapPoint(Vector2 point)
    {
        Guard.Finite(point, "point");
        if (!InWorld) return false;
        var p = new AVec(point.X, point.Y);
        foreach (var f in Fixtures)
            if (f.Body is { Enabled: true } && f.TestPoint(ref p)) return true;
        return false;
    }

    internal override void Validate(List<string> problems)
    {
        if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y)) problems.Add($"field 'offset' is not finite ({offset})");
        if (!float.IsFinite(friction) || friction < 0f) problems.Add($"field 'friction' must not be negative ({friction})");
        if (!float.IsFinite(bounciness) || bounciness < 0f) problems.Add($"field 'bounciness' must not be negative ({bounciness})");
    }

    internal override void Attach() => Game.Physics.AddCollider(this);

    internal override void Activate() => Game.Physics.SetColliderActive(this, true);

    internal override void Deactivate() => Game.Physics.SetColliderActive(this, false);

    internal override void Detach() => Game.Physics.RemoveCollider(this);

    private protected static Vector2 Map(Vector2 o, Vector2 x, Vector2 y, Vector2 p) => o + p.X * x + p.Y * y;

    /// <summary>A convex polygon (counter-clockwise after the map) as one or more polygon shapes of at most the simulation's corner limit.</summary>
    private protected static void AddPolygon(ReadOnlySpan<Vector2> local, Vector2 o, Vector2 x, Vector2 y, List<Shape> shapes)
    {
        int n = local.Length;
        if (n < 3) return;
        Span<Vector2> mapped = n <= 64 ? stackalloc Vector2[n] : new Vector2[n];
        if (!MapConvex(local, o, x, y, mapped)) return;
        int max = nkast.Aether.Physics2D.Settings.MaxPolygonVertices;
        // A fan of convex pieces sharing corner 0.
        for (int start = 1; start < n - 1; start += max - 2)
        {
            int count = Math.Min(max - 1, n - start);
            var v = new Vertices(count + 1) { ToAether(mapped[0]) };
            for (int i = 0; i < count; i++) v.Add(ToAether(mapped[start + i]));
            if (v.Count >= 3 && v.GetArea() >= PhysicsWorld.MinArea) shapes.Add(new PolygonShape(v, 1f));
            if (start + count >= n) break;
        }
    }

    /// <summary>
    /// Maps a convex polygon's corners into <paramref name="mapped"/> (as long as it), counter-clockwise;
    /// false when what it maps to has (almost) no area.
    /// </summary>
    internal static bool MapConvex(ReadOnlySpan<Vector2> local, Vector2 o, Vector2 x, Vector2 y, Span<Vector2> mapped)
    {
        int n = local.Length;
        bool mirrored = x.X * y.Y - x.Y * y.X < 0f;
        for (int i = 0; i < n; i++) mapped[mirrored ? n - 1 - i : i] = Map(o, x, y, local[i]);
        if (PhysicsWorld.SignedArea(mapped) < 0f) mapped.Reverse();
        return PhysicsWorld.SignedArea(mapped) >= PhysicsWorld.MinArea;
    }

    private protected static AVec ToAether(Vector2 v) => new(v.X, v.Y);
}

/// <summary>A box collider.</summary>
[Doc("A box shape for contacts and triggers. It belongs to the Body on its entity or the nearest ancestor; with none above it, it is static.", Group = "Physics")]
public sealed class BoxCollider : Collider
{
    [Doc("Width and height.", Unit = "local units")]
    public Vector2 size = Vector2.One;

    private Vector2 _builtSize, _builtOffset;

    internal override bool ShapeFieldsChanged() => size != _builtSize || offset != _builtOffset;

    internal override void RememberShapeFields()
    {
        _builtSize = size;
        _builtOffset = offset;
    }

    internal override void KeepBuiltShape(PhysicsWorld.KeptFixtures kept)
    {
        kept.Size = _builtSize;
        kept.Offset = _builtOffset;
    }

    internal override bool BuildsKeptShape(PhysicsWorld.KeptFixtures kept) => size == kept.Size && offset == kept.Offset;

    internal override void BuildShapes(Vector2 o, Vector2 x, Vector2 y, List<Shape> shapes)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        Corners(corners);
        AddPolygon(corners, o, x, y, shapes);
    }

    /// <summary>The box's four corners in its entity's plane, counter-clockwise.</summary>
    internal void Corners(Span<Vector2> corners)
    {
        var h = size * 0.5f;
        corners[0] = offset + new Vector2(-h.X, -h.Y);
        corners[1] = offset + new Vector2(h.X, -h.Y);
        corners[2] = offset + new Vector2(h.X, h.Y);
        corners[3] = offset + new Vector2(-h.X, h.Y);
    }

    internal override void Validate(List<string> problems)
    {
        base.Validate(problems);
        if (!float.IsFinite(size.X) || !float.IsFinite(size.Y) || size.X <= 0f || size.Y <= 0f)
            problems.Add($"field 'size' must be positive in both directions ({size.X}, {size.Y})");
    }
}

/// <summary>A circle collider.</summary>
[Doc("A circle shape for contacts and triggers (wheels, balls). It belongs to the Body on its entity or the nearest ancestor; with none above it, it is static.", Group = "Physics")]
public sealed class CircleCollider : Collider
{
    [Doc("Radius.", Unit = "local units")]
    public float radius = 0.5f;

    private float _builtRadius;
    private Vector2 _builtOffset;

    internal override bool ShapeFieldsChanged() => radius != _builtRadius || offset != _builtOffset;

    internal override void RememberShapeFields()
    {
        _builtRadius = radius;
        _builtOffset = offset;
    }

    internal override void KeepBuiltShape(PhysicsWorld.KeptFixtures kept)
    {
        kept.Radius = _builtRadius;
        kept.Offset = _builtOffset;
    }

    internal override bool BuildsKeptShape(PhysicsWorld.KeptFixtures kept) => radius == kept.Radius && offset == kept.Offset;

    internal override void BuildShapes(Vector2 o, Vector2 x, Vector2 y, List<Shape> shapes)
    {
        if (Circle(o, x, y, out float r, out var c)) shapes.Add(new CircleShape(r, 1f) { Position = ToAether(c) });
    }

    internal override bool RefitShapes(Vector2 o, Vector2 x, Vector2 y, List<Fixture> fixtures)
    {
        if (!Circle(o, x, y, out float r, out var c) || fixtures.Count != 1 || fixtures[0].Shape is not CircleShape shape) return false;
        // Each setter works the mass data out again from all three, as the new shape's do.
        shape.Density = 1f;
        shape.Radius = r;
        shape.Position = ToAether(c);
        return true;
    }

    /// <summary>The circle's radius and centre in its host's frame; false when it is too small to have a shape.</summary>
    internal bool Circle(Vector2 o, Vector2 x, Vector2 y, out float r, out Vector2 center)
    {
        float scale = MathF.Max(x.Length(), y.Length());
        r = radius * scale;
        center = Map(o, x, y, offset);
        return r > 1e-4f;
    }

    internal override void Validate(List<string> problems)
    {
        base.Validate(problems);
        if (!float.IsFinite(radius) || radius < 0f) problems.Add($"field 'radius' must not be negative ({radius})");
    }
}

/// <summary>A convex polygon collider.</summary>
[Doc("A convex polygon shape for contacts and triggers. It belongs to the Body on its entity or the nearest ancestor; with none above it, it is static.", Group = "Physics")]
public sealed class PolygonCollider : Collider
{
    [Doc("Corner points, at least 3, convex.", Unit = "local units")]
    public Vector2[] points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    private Vector2[] _builtPoints = Array.Empty<Vector2>();
    private Vector2 _builtOffset;

    internal override bool ShapeFieldsChanged()
    {
        var pts = points;
        if (offset != _builtOffset || pts is null || pts.Length != _builtPoints.Length) return true;
        for (int i = 0; i < pts.Length; i++)
            if (pts[i] != _builtPoints[i]) return true;
        return false;
    }

    internal override void RememberShapeFields()
    {
        _builtOffset = offset;
        var pts = points ?? Array.Empty<Vector2>();
        if (_builtPoints.Length != pts.Length) _builtPoints = new Vector2[pts.Length];
        Array.Copy(pts, _builtPoints, pts.Length);
    }

    internal override void KeepBuiltShape(PhysicsWorld.KeptFixtures kept)
    {
        kept.Offset = _builtOffset;
        if (kept.Points.Length != _builtPoints.Length) kept.Points = new Vector2[_builtPoints.Length];
        Array.Copy(_builtPoints, kept.Points, _builtPoints.Length);
    }

    internal override bool BuildsKeptShape(PhysicsWorld.KeptFixtures kept) =>
        offset == kept.Offset && points is { } pts && pts.AsSpan().SequenceEqual(kept.Points);

    internal override void BuildShapes(Vector2 o, Vector2 x, Vector2 y, List<Shape> shapes)
    {
        var pts = points;
        if (pts is null || pts.Length < 3) return;
        Span<Vector2> local = pts.Length <= 64 ? stackalloc Vector2[pts.Length] : new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) local[i] = pts[i] + offset;
        AddPolygon(local, o, x, y, shapes);
    }

    internal override void Validate(List<string> problems)
    {
        base.Validate(problems);
        if (ConvexProblem(points) is { } problem) problems.Add($"field 'points' {problem}");
    }

    /// <summary>What is wrong with a polygon's corner list, or null when it is a convex polygon.</summary>
    internal static string? ConvexProblem(Vector2[]? pts)
    {
        if (pts is null || pts.Length < 3) return $"needs at least 3 points ({pts?.Length ?? 0} given)";
        int n = pts.Length;
        foreach (var p in pts)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return $"holds a point that is not finite ({p})";
        float area = PhysicsWorld.SignedArea(pts);
        if (MathF.Abs(area) < PhysicsWorld.MinArea) return "encloses no area";
        float sign = MathF.Sign(area);
        double turning = 0;
        for (int i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            var c = pts[(i + 2) % n];
            var e1 = b - a;
            var e2 = c - b;
            if (e1.LengthSquared() < 1e-12f) return $"repeats point {(i + 1) % n} ({b})";
            float cross = e1.X * e2.Y - e1.Y * e2.X;
            if (cross * sign < -1e-6f * e1.Length() * e2.Length()) return $"is not convex (the turn at point {(i + 1) % n} ({b}) goes the other way)";
            turning += Math.Atan2(cross, Vector2.Dot(e1, e2));
        }
        if (Math.Abs(Math.Abs(turning) - 2 * Math.PI) > 1e-3) return "is not convex (its outline crosses itself)";
        return null;
    }
}
