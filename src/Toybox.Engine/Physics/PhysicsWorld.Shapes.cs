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
