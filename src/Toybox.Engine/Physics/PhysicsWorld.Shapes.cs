using nkast.Aether.Physics2D.Collision.Shapes;
using Toybox.Engine.Runtime;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Toybox.Engine.Physics;

/// <summary>
/// Shape building: a collider's shapes are made on the body it belongs to (its own entity's or
/// the nearest ancestor's) or on a carrier of its own, through the map from the collider's plane
/// to that host's frame.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Shape> _shapeScratch = new();
    private readonly List<Collider> _colliderScratch = new();
    private readonly Vertices _cornerScratch = new(4);

    /// <summary>(Re)builds a collider's fixtures on the body it belongs to now.</summary>
    private void BuildFixtures(Collider c)
    {
        if (c.Parked is { Count: > 0 } && RestoreParked(c)) return;
        if (RestoreKept(c) || ReshapeCarrier(c) || ReshapeCircleOnBody(c)) return;
        RemoveFixtures(c);
        var owner = FindOwner(c.Entity);
        ABody host;
        if (owner is not null) host = owner.Native!;
        else
        {
            CarrierPose(c, out var pos, out float angle);
            host = _world.CreateBody(new AVec(pos.X, pos.Y), angle, c.CarrierMoves ? ABodyType.Kinematic : ABodyType.Static);
            host.Tag = c;
        }
        ComputeMap(c, owner, out var o, out var x, out var y);
        RecordBuilt(c, o, x, y);
        _shapeScratch.Clear();
        c.BuildShapes(o, x, y, _shapeScratch);
        foreach (var shape in _shapeScratch)
        {
            var f = host.CreateFixture(shape);
            f.Tag = c;
            if (c.CollisionGroup != 0) f.CollisionGroup = c.CollisionGroup;
            c.Fixtures.Add(f);
        }
        _shapeScratch.Clear();
        c.Host = host;
        c.AttachedBody = owner;
        c.ListenerEpoch = 0;
        _listeningDirty = true;
        ApplyMaterial(c);
        if (owner is not null)
        {
            owner.Colliders.Add(c);
            ApplyMass(owner);
            host.Awake = true;
        }
    }

    /// <summary>
    /// A box with a carrier of its own whose shape on it changed (a goal flag turning about its y
    /// axis changes it every step) keeps its carrier and fixture instead of making new ones: both go
    /// through what a new carrier and fixture would, in the same order (contacts ended, the
    /// carrier out of the world and back at the end of its bodies at its pose, the fixture added
    /// to it with its proxy made), and the shape's corners and normals are written in place as a
    /// new polygon would have them. False, with nothing changed, where that cannot hold (the shape
    /// would not be one polygon of the same number of corners, the collider now has a body).
    /// </summary>
    private bool ReshapeCarrier(Collider c)
    {
        if (c is not BoxCollider box || !nkast.Aether.Physics2D.Settings.UseConvexHullPolygons) return false;
        var host = c.Host;
        if (host is null || host.World != _world || host.Tag != c || c.AttachedBody is not null || !host.Enabled
            || host.JointList is not null || c.Fixtures.Count != 1 || host.FixtureList.Count != 1) return false;
        var f = c.Fixtures[0];
        if (f.Body != host || f.Shape is not PolygonShape poly) return false;
        var type = c.CarrierMoves ? ABodyType.Kinematic : ABodyType.Static;
        if (host.BodyType != type || FindOwner(c.Entity) is not null) return false;

        ComputeMap(c, null, out var o, out var x, out var y);
        Span<Vector2> local = stackalloc Vector2[4];
        Span<Vector2> mapped = stackalloc Vector2[4];
        box.Corners(local);
        if (!Collider.MapConvex(local, o, x, y, mapped)) return false;
        var corners = _cornerScratch;
        corners.Clear();
        for (int i = 0; i < 4; i++) corners.Add(new AVec(mapped[i].X, mapped[i].Y));
        if (corners.GetArea() < MinArea) return false;
        Span<int> hull = stackalloc int[4];
        int m = ConvexHull(corners, hull);
        var vertices = poly.Vertices;
        var normals = poly.Normals;
        if (m < 3 || m > vertices.Capacity || m > normals.Capacity) return false;

        CarrierPose(c, out var pos, out float angle);
        host.Remove(f);
        host.Awake = false;
        _world.Remove(host);
        host.Position = new AVec(pos.X, pos.Y);
        host.Rotation = angle;
        _world.Add(host);
        host.Awake = true;
        vertices.Clear();
        for (int i = 0; i < m; i++) vertices.Add(corners[hull[i]]);
        normals.Clear();
        for (int i = 0; i < m; i++)
        {
            var edge = vertices[i + 1 < m ? i + 1 : 0] - vertices[i];
            var normal = new AVec(edge.Y, -edge.X);
            normal.Normalize();
            normals.Add(normal);
        }
        host.Add(f);
        f.CollisionGroup = c.CollisionGroup;

        RecordBuilt(c, o, x, y);
        c.ListenerEpoch = 0;
        _listeningDirty = true;
        ApplyMaterial(c);
        return true;
    }

    /// <summary>
    /// A circle on a body whose shape on it changed (a shell shrinking away at the end of its life)
    /// keeps its fixture: it is taken off the body and put back with its new radius and centre, as
    /// a new one would be (the body's mass made again without it and with it, its contacts ended
    /// and found again at the next step). False, with nothing changed, where that cannot hold.
    /// </summary>
    private bool ReshapeCircleOnBody(Collider c)
    {
        if (c is not CircleCollider circle) return false;
        var host = c.Host;
        var owner = c.AttachedBody;
        if (host is null || owner is null || owner.Native != host || c.Fixtures.Count != 1 || FindOwner(c.Entity) != owner) return false;
        var f = c.Fixtures[0];
        if (f.Body != host || f.Shape is not CircleShape shape) return false;
        // What RemoveFixtures does.
        host.Remove(f);
        owner.Colliders.Remove(c);
        c.Fixtures.Clear();
        c.Host = null;
        c.AttachedBody = null;
        ApplyMass(owner);
        host.Awake = true;
        // What a new build on the same body does, with the fixture kept.
        ComputeMap(c, owner, out var o, out var x, out var y);
        RecordBuilt(c, o, x, y);
        if (circle.Circle(o, x, y, out float r, out var center))
        {
            shape.Radius = r;
            shape.Position = new AVec(center.X, center.Y);
            host.Add(f);
            f.CollisionGroup = c.CollisionGroup;
            c.Fixtures.Add(f);
        }
        OnBodyAgain(c, host, owner);
        return true;
    }

    /// <summary>
    /// The corners of <paramref name="points"/> that a polygon shape keeps, in the order it keeps
    /// them (gift wrapping from the rightmost, lowest point), as indices into it; returns how many.
    /// </summary>
    internal static int ConvexHull(Vertices points, Span<int> hull)
    {
        int n = points.Count;
        if (n <= 3)
        {
            for (int i = 0; i < n; i++) hull[i] = i;
            return n;
        }
        int i0 = 0;
        float x0 = points[0].X;
        for (int i = 1; i < n; i++)
        {
            float px = points[i].X;
            if (px > x0 || (px == x0 && points[i].Y < points[i0].Y))
            {
                i0 = i;
                x0 = px;
            }
        }
        int m = 0;
        int ih = i0;
        while (true)
        {
            if (m == hull.Length) return 0;
            hull[m] = ih;
            int ie = 0;
            for (int j = 1; j < n; j++)
            {
                if (ie == ih)
                {
                    ie = j;
                    continue;
                }
                var r = points[ie] - points[hull[m]];
                var v = points[j] - points[hull[m]];
                float cross = nkast.Aether.Physics2D.Common.MathUtils.Cross(ref r, ref v);
                if (cross < 0f) ie = j;
                if (cross == 0f && v.LengthSquared() > r.LengthSquared()) ie = j;
            }
            m++;
            ih = ie;
            if (ie == i0) return m;
        }
    }

    /// <summary>
    /// Switched off: the fixtures of a collider on a body are taken off it and kept, so that being
    /// switched on again on the same body with the same shape puts them back instead of making new
    /// ones (a collider with a carrier of its own is made anew, as before).
    /// </summary>
    private void ParkFixtures(Collider c)
    {
        DropParked(c);
        // A collider switched off on its way out keeps nothing, unless it goes with a pooled instance
        // (whose next life takes back what it parks): its fixtures would be dropped straight after.
        if (c.IsDestroyRequested && !GoesWithPooledEntity(c))
        {
            RemoveFixtures(c);
            return;
        }
        if (c.Host is { } host && c.AttachedBody is { } owner && owner.Native == host && c.Fixtures.Count > 0)
        {
            (c.Parked ??= new(c.Fixtures.Count)).AddRange(c.Fixtures);
            c.ParkedHost = host;
            c.ParkedOwner = owner;
        }
        RemoveFixtures(c);
    }

    private static void DropParked(Collider c)
    {
        c.Parked?.Clear();
        c.ParkedHost = null;
        c.ParkedOwner = null;
    }

    /// <summary>
    /// Puts a switched-off collider's kept fixtures back on its body, as <see cref="BuildFixtures"/>
    /// would have made them (in the same order, with its material and group now): only when it is
    /// on the same body and its shape and place on it are unchanged; false (and they are dropped)
    /// otherwise.
    /// </summary>
    private bool RestoreParked(Collider c)
    {
        var owner = c.ParkedOwner;
        var host = c.ParkedHost;
        if (owner is null || host is null || owner.Native != host || !host.Enabled || FindOwner(c.Entity) != owner
            || c.ShapeFieldsChanged() || MapChanged(c, owner))
        {
            DropParked(c);
            return false;
        }
        RemoveFixtures(c);
        foreach (var f in c.Parked!)
        {
            host.Add(f);
            f.CollisionGroup = c.CollisionGroup;
            c.Fixtures.Add(f);
        }
        DropParked(c);
        c.ShapeKey = ChainKey(c.Entity, out _);
        OnBodyAgain(c, host, owner);
        return true;
    }

    /// <summary>A collider whose fixtures went back on its body: its material, the body's colliders and mass, as a build leaves them.</summary>
    private void OnBodyAgain(Collider c, ABody host, Body owner)
    {
        c.Host = host;
        c.AttachedBody = owner;
        c.ListenerEpoch = 0;
        _listeningDirty = true;
        ApplyMaterial(c);
        owner.Colliders.Add(c);
        ApplyMass(owner);
        host.Awake = true;
    }

    private void RemoveFixtures(Collider c)
    {
        var host = c.Host;
        if (host is null) return;
        var owner = c.AttachedBody;
        if (owner is not null && owner.Native == host)
        {
            foreach (var f in c.Fixtures) host.Remove(f);
            owner.Colliders.Remove(c);
            ApplyMass(owner);
            host.Awake = true;
        }
        else if (host.World is not null && host.Tag == c)
        {
            _world.Remove(host);
        }
        c.Fixtures.Clear();
        c.Host = null;
        c.AttachedBody = null;
        c.ListenerEpoch = 0;
        _listeningDirty = true;
    }

    // This and the two below run for every collider each step and are mostly vector and
    // quaternion arithmetic: compiled at run time in a precompiled build as well (see Transform).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool MapChanged(Collider c, Body? owner)
    {
        ComputeMap(c, owner, out var o, out var x, out var y);
        const float eps = 1e-5f;
        return !Near(o, c.MapO, eps * (1f + o.Length())) || !Near(x, c.MapX, eps * (1f + x.Length())) || !Near(y, c.MapY, eps * (1f + y.Length()));
    }

    private static bool Near(Vector2 a, Vector2 b, float eps) => MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps;

    /// <summary>
    /// The affine map from the collider's local plane to its host body's frame: origin and the
    /// images of the unit axes. The host's pose is the one its entity was last given or last
    /// written back with (a carrier's: its entity's own pose), so that moving the host and its
    /// entity together leaves the map as it was.
    /// </summary>
    /// <summary>What a collider's fixtures are built from, kept to tell later whether they still fit: the map, the chain of entities it hangs from, the shape fields.</summary>
    private static void RecordBuilt(Collider c, Vector2 o, Vector2 x, Vector2 y)
    {
        c.MapO = o;
        c.MapX = x;
        c.MapY = y;
        c.ShapeKey = ChainKey(c.Entity, out _);
        c.RememberShapeFields();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void ComputeMap(Collider c, Body? owner, out Vector2 o, out Vector2 x, out Vector2 y)
    {
        var w0 = c.Entity.Transform.Position;
        var wx = LinearImage(c.Entity, Vector3.UnitX);
        var wy = LinearImage(c.Entity, Vector3.UnitY);
        Vector2 hostPos;
        float hostAngle;
        if (owner is null) CarrierPose(c, out hostPos, out hostAngle);
        else if (owner.SyncKey == ChainKey(owner.Entity, out _))
        {
            hostPos = new Vector2(owner.LastX, owner.LastY);
            hostAngle = owner.LastAngle;
        }
        else
        {
            var bt = owner.Entity.Transform;
            hostPos = bt.Position2D;
            hostAngle = ZAngle(bt.Rotation);
        }
        float cos = MathF.Cos(hostAngle), sin = MathF.Sin(hostAngle);
        float dx = w0.X - hostPos.X, dy = w0.Y - hostPos.Y;
        o = new Vector2(cos * dx + sin * dy, -sin * dx + cos * dy);
        x = new Vector2(cos * wx.X + sin * wx.Y, -sin * wx.X + cos * wx.Y);
        y = new Vector2(cos * wy.X + sin * wy.Y, -sin * wy.X + cos * wy.Y);
    }

    /// <summary>A local direction (scaled) carried to world space through the entity chain, without positions.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Vector3 LinearImage(Entity e, Vector3 v)
    {
        for (var x = e; x is not null; x = x.Parent)
        {
            var t = x.Transform;
            v = Vector3.Transform(v * t.LocalScale, t.LocalRotation);
        }
        return v;
    }

    /// <summary>The nearest live body on the entity or its ancestors.</summary>
    private static Body? FindOwner(Entity e)
    {
        for (var x = e; x is not null; x = x.Parent)
        {
            var comps = x.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Body b && b.Native is not null && !b.IsDestroyRequested) return b;
        }
        return null;
    }
}
