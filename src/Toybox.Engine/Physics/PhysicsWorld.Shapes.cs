using nkast.Aether.Physics2D.Collision.Shapes;
using Toybox.Engine.Runtime;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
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

    /// <summary>(Re)builds a collider's fixtures on the body it belongs to now.</summary>
    private void BuildFixtures(Collider c)
    {
        if (c.Parked is { Count: > 0 } && RestoreParked(c)) return;
        if (RestoreKept(c)) return;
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
        c.MapO = o;
        c.MapX = x;
        c.MapY = y;
        c.ShapeKey = ChainKey(c.Entity, out _);
        _shapeScratch.Clear();
        c.RememberShapeFields();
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
    /// Switched off: the fixtures of a collider on a body are taken off it and kept, so that being
    /// switched on again on the same body with the same shape puts them back instead of making new
    /// ones (a collider with a carrier of its own is made anew, as before).
    /// </summary>
    private void ParkFixtures(Collider c)
    {
        DropParked(c);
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
        c.Host = host;
        c.AttachedBody = owner;
        c.ListenerEpoch = 0;
        _listeningDirty = true;
        ApplyMaterial(c);
        owner.Colliders.Add(c);
        ApplyMass(owner);
        host.Awake = true;
        return true;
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
