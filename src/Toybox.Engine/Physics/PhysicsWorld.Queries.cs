using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Toybox.Engine.Runtime;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Toybox.Engine.Physics;

/// <summary>Queries: circle overlap, ray cast, point in collider, and the top collider under the pointer.</summary>
public sealed partial class PhysicsWorld
{
    private const float MaxRayLength = 100_000f;

    private readonly QueryReportFixtureDelegate _circleQuery;
    private readonly QueryReportFixtureDelegate _pointQuery;
    private readonly RayCastReportFixtureDelegate _rayQuery;
    private readonly CircleShape _queryCircle = new(0.5f, 1f);
    private ATransform _identity = ATransform.Identity;

    // Query scratch state (queries do not nest).
    private List<Collider>? _queryResults;
    private int _queryCount;
    private int _queryStamp;
    private AVec _queryPoint;
    private bool _queryTop;
    private Collider? _queryFound;
    private Collider? _rayBest;
    private float _rayFraction;
    private AVec _rayPoint, _rayNormal;

    /// <summary>Every collider overlapping the circle, appended to <paramref name="results"/>; returns how many.</summary>
    public int OverlapCircle(Vector2 centre, float radius, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        Guard.Finite(centre, "circle centre");
        Guard.Finite(radius, "circle radius");
        float r = MathF.Max(radius, 1e-5f);
        _queryCircle.Radius = r;
        _queryCircle.Position = new AVec(centre.X, centre.Y);
        var box = new AABB(new AVec(centre.X - r, centre.Y - r), new AVec(centre.X + r, centre.Y + r));
        _queryResults = results;
        _queryCount = 0;
        _queryStamp++;
        _world.QueryAABB(_circleQuery, ref box);
        _queryResults = null;
        return _queryCount;
    }

    /// <summary>Every collider overlapping the circle.</summary>
    public Collider[] OverlapCircleAll(Vector2 centre, float radius)
    {
        var list = new List<Collider>();
        OverlapCircle(centre, radius, list);
        return list.Count == 0 ? Array.Empty<Collider>() : list.ToArray();
    }

    /// <summary>
    /// The first collider along a ray; a zero direction reports the collider that contains the
    /// origin (distance 0, normal zero). An infinite distance is taken as 100 000 units.
    /// </summary>
    public RaycastHit? Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity)
    {
        Guard.Finite(origin, "ray origin");
        Guard.Finite(direction, "ray direction");
        if (float.IsNaN(distance)) throw new NonFiniteValueException($"ray distance is not a number ({distance})");
        if (direction.LengthSquared() < 1e-12f)
        {
            var inside = FindAtPoint(origin, top: false);
            return inside is null ? null : new RaycastHit(inside, origin, Vector2.Zero, 0f);
        }
        float length = MathF.Min(distance, MaxRayLength);
        if (!(length > 0f)) return null;
        var dir = Vector2.Normalize(direction);
        var end = origin + dir * length;
        _rayBest = null;
        _rayFraction = float.MaxValue;
        _world.RayCast(_rayQuery, new AVec(origin.X, origin.Y), new AVec(end.X, end.Y));
        var best = _rayBest;
        _rayBest = null;
        if (best is null) return null;
        return new RaycastHit(best, new Vector2(_rayPoint.X, _rayPoint.Y), new Vector2(_rayNormal.X, _rayNormal.Y), _rayFraction * length);
    }

    /// <summary>A collider that contains the point, or null.</summary>
    public Collider? OverlapPoint(Vector2 point)
    {
        Guard.Finite(point, "point");
        return FindAtPoint(point, top: false);
    }

    /// <summary>
    /// The top collider under a world point, for pointer presses; null when none. Of several
    /// colliders under the point the one created last wins (it was placed over the others);
    /// colliders on the layer <see cref="Layers.IgnoreRaycast"/> are never pressed.
    /// </summary>
    internal Collider? TopColliderAt(Vector2 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) return null;
        return FindAtPoint(point, top: true);
    }

    private Collider? FindAtPoint(Vector2 point, bool top)
    {
        _queryPoint = new AVec(point.X, point.Y);
        _queryTop = top;
        _queryFound = null;
        var box = new AABB(new AVec(point.X - 1e-4f, point.Y - 1e-4f), new AVec(point.X + 1e-4f, point.Y + 1e-4f));
        _world.QueryAABB(_pointQuery, ref box);
        var found = _queryFound;
        _queryFound = null;
        return found;
    }

    private bool CircleQueryHit(Fixture f)
    {
        if (f.Tag is not Collider c || c.QueryStamp == _queryStamp || c.Entity.Layer == Layers.IgnoreRaycast) return true;
        var xf = f.Body.GetTransform();
        if (CircleOverlaps(f.Shape, ref xf))
        {
            c.QueryStamp = _queryStamp;
            _queryResults!.Add(c);
            _queryCount++;
        }
        return true;
    }

    // The overlap test's two outlines, in arrays kept by corner count and filled for each test:
    // the library's own test makes both outlines anew for every shape it tests (about 90 bytes).
    private readonly AVec[][] _outlines = MakeOutlines();
    private readonly AVec[] _circleOutline = new AVec[1];

    private static AVec[][] MakeOutlines()
    {
        var outlines = new AVec[nkast.Aether.Physics2D.Settings.MaxPolygonVertices + 1][];
        for (int i = 0; i < outlines.Length; i++) outlines[i] = new AVec[i];
        return outlines;
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "Vertices")]
    private static extern ref AVec[] OutlineOf(ref DistanceProxy proxy);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "Radius")]
    private static extern ref float RadiusOf(ref DistanceProxy proxy);

    /// <summary>
    /// Whether the query circle overlaps <paramref name="shape"/> at <paramref name="xf"/>: the
    /// library's overlap test (the distance between the two, radii included, under ten times its
    /// epsilon), given the same outlines in the same order, so the same answer, without making them.
    /// </summary>
    private bool CircleOverlaps(Shape shape, ref ATransform xf)
    {
        var input = new DistanceInput { TransformA = _identity, TransformB = xf, UseRadii = true };
        _circleOutline[0] = _queryCircle.Position;
        OutlineOf(ref input.ProxyA) = _circleOutline;
        RadiusOf(ref input.ProxyA) = _queryCircle.Radius;
        AVec[] outline;
        switch (shape)
        {
            case PolygonShape polygon when polygon.Vertices.Count < _outlines.Length:
                outline = _outlines[polygon.Vertices.Count];
                for (int i = 0; i < outline.Length; i++) outline[i] = polygon.Vertices[i];
                break;
            case CircleShape circle:
                outline = _outlines[1];
                outline[0] = circle.Position;
                break;
            default:
                return Collision.TestOverlap(_queryCircle, 0, shape, 0, ref _identity, ref xf);
        }
        OutlineOf(ref input.ProxyB) = outline;
        RadiusOf(ref input.ProxyB) = shape.Radius;
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < 10f * nkast.Aether.Physics2D.Settings.Epsilon;
    }

    private bool PointQueryHit(Fixture f)
    {
        if (f.Tag is not Collider c || c.Entity.Layer == Layers.IgnoreRaycast) return true;
        if (!f.TestPoint(ref _queryPoint)) return true;
        if (!_queryTop) { _queryFound = c; return false; }
        if (_queryFound is null || c.Serial > _queryFound.Serial) _queryFound = c;
        return true;
    }

    private float RayHit(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is not Collider c || c.Entity.Layer == Layers.IgnoreRaycast) return -1f;
        if (fraction < _rayFraction)
        {
            _rayFraction = fraction;
            _rayBest = c;
            _rayPoint = point;
            _rayNormal = normal;
        }
        return fraction;
    }
}
