using Toybox.Engine.Runtime;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Toybox.Engine.Physics;

/// <summary>Collider sync: colliders join and leave the world, and follow their entities' moves and their designer fields (shape, material, trigger) before each step.</summary>
public sealed partial class PhysicsWorld
{
    internal void AddCollider(Collider c)
    {
        c.Serial = ++_serial;
        _colliders.Add(c);
        // Room for every collider to listen, made as it joins (a scene's, as it loads), not when the listeners are gathered in a step.
        _listening.EnsureCapacity(_colliders.Count);
    }

    // The ignored pairs of a collider that leaves, gathered in a reused list: no predicate is made for it.
    private readonly List<ColliderPair> _ignoredOf = new();

    private void ForgetIgnored(Collider c)
    {
        foreach (var p in _ignored)
            if (p.A == c || p.B == c) _ignoredOf.Add(p);
        foreach (var p in _ignoredOf) _ignored.Remove(p);
        _ignoredOf.Clear();
    }

    internal void SetColliderActive(Collider c, bool active)
    {
        if (_world.IsLocked) { Defer(active ? DeferredKind.ActivateCollider : DeferredKind.DeactivateCollider, c); return; }
        c.InWorld = active;
        if (active) BuildFixtures(c);
        else ParkFixtures(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (_world.IsLocked) { Defer(DeferredKind.RemoveCollider, c); return; }
        c.InWorld = false;
        KeepFixtures(c);
        RemoveFixtures(c);
        DropParked(c);
        _colliders.Remove(c);
        if (_ignored.Count > 0) ForgetIgnored(c);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void SyncColliders(float dt)
    {
        var colliders = _colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.InWorld) continue;
            int key = ChainKey(c.Entity, out _);
            if (key != c.ShapeKey)
            {
                c.ShapeKey = key;
                var owner = FindOwner(c.Entity);
                // Only a change of shape relative to the host rebuilds; a collider with no body whose
                // entity was only moved or turned moves its carrier.
                if (owner != c.AttachedBody || MapChanged(c, owner)) { BuildFixtures(c); continue; }
                if (owner is null && c.Host is not null) MoveCarrier(c, dt);
            }
            if (c.ShapeFieldsChanged()) { BuildFixtures(c); continue; }
            if (c.isTrigger != c.BuiltTrigger || c.friction != c.BuiltFriction || c.bounciness != c.BuiltBounciness)
            {
                bool triggerChanged = c.isTrigger != c.BuiltTrigger;
                ApplyMaterial(c);
                if (triggerChanged && c.AttachedBody is { } owner) ApplyMass(owner);
            }
        }
    }

    private static void ApplyMaterial(Collider c)
    {
        c.BuiltTrigger = c.isTrigger;
        c.BuiltFriction = c.friction;
        c.BuiltBounciness = c.bounciness;
        float friction = float.IsFinite(c.friction) ? MathF.Max(0f, c.friction) : 0f;
        float bounce = float.IsFinite(c.bounciness) ? MathF.Max(0f, c.bounciness) : 0f;
        foreach (var f in c.Fixtures)
        {
            if (f.IsSensor != c.isTrigger) f.IsSensor = c.isTrigger;
            f.Friction = friction;
            f.Restitution = bounce;
        }
    }

    /// <summary>
    /// Sends a body-less collider's carrier to its entity's pose: at the velocity that reaches it
    /// over this step (kinematic from now on), or at once when the jump is too long for one step.
    /// </summary>
    private void MoveCarrier(Collider c, float dt)
    {
        var n = c.Host!;
        CarrierPose(c, out var pos, out float angle);
        var p = n.Position;
        float dx = pos.X - p.X, dy = pos.Y - p.Y, da = angle - n.Rotation;
        if (dx == 0f && dy == 0f && da == 0f) return;
        var target = new AVec(pos.X, pos.Y);
        if (!WithinOneStep(dx, dy, da))
        {
            n.SetTransform(ref target, angle);
            WakeTouching(n);
            return;
        }
        if (n.BodyType == ABodyType.Static)
        {
            c.CarrierMoves = true;
            n.BodyType = ABodyType.Kinematic;
            // The type change drops the carrier's contacts: find them again now, so that what
            // rests on it is held in this step too (the pairs' contact moments go on as stays).
            n.SetTransform(ref p, n.Rotation);
        }
        n.LinearVelocity = new AVec(dx / dt, dy / dt);
        n.AngularVelocity = da / dt;
        n.Awake = true;
        c.CarrierTarget = target;
        c.CarrierTargetAngle = angle;
        _movedCarriers.Add(c);
    }

    /// <summary>The pose of a body-less collider's carrier: its entity's world position and rotation about z, the angle continuous with the carrier's.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void CarrierPose(Collider c, out Vector2 pos, out float angle)
    {
        var t = c.Entity.Transform;
        pos = t.Position2D;
        angle = ZAngle(t.Rotation);
        if (c.Host is { } n) angle = n.Rotation + WrapPi(angle - n.Rotation);
    }

    private static void CollectLiveColliders(Entity e, List<Collider> into)
    {
        foreach (var comp in e.ComponentList)
            if (comp is Collider c && c.InWorld) into.Add(c);
        foreach (var child in e.ChildrenList) CollectLiveColliders(child, into);
    }

    private static void Refilter(Collider c)
    {
        foreach (var f in c.Fixtures)
        {
            if (f.Body is null) continue;
            short g = f.CollisionGroup;
            f.CollisionGroup = g == short.MaxValue ? (short)(g - 1) : (short)(g + 1);
            f.CollisionGroup = g;
        }
    }
}
