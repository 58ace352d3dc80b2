using System.Numerics;
using Toybox.Engine.Maths;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Toybox.Engine.Physics;

/// <summary>
/// Body sync: bodies join and leave the world, follow what was written to their entities before a
/// step (teleports, kinematic moves, gravity scale), land their moves after it, and write their
/// poses back to their entities.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Filled by MoveCarrier with the carriers given a velocity for this step; FinishMoves lands
    /// and clears them.
    /// </summary>
    private readonly List<Collider> _movedCarriers = new();

    internal void AddBody(Body b)
    {
        if (_world.IsLocked) { Defer(DeferredKind.AddBody, b); return; }
        var e = b.Entity;
        var t = e.Transform;
        var pos = t.Position2D;
        var rot = t.Rotation;
        float angle = ZAngle(rot);
        var n = TakeKeptBody(b, new AVec(pos.X, pos.Y), angle, Body.ToNative(b.bodyType))
            ?? _world.CreateBody(new AVec(pos.X, pos.Y), angle, Body.ToNative(b.bodyType));
        n.Enabled = false;
        n.Tag = b;
        n.LinearDamping = Finite(b.linearDamping);
        n.AngularDamping = Finite(b.angularDamping);
        n.FixedRotation = b.freezeRotation;
        n.IsBullet = b.continuous;
        n.IgnoreGravity = b.gravityScale != 1f;
        n.LinearVelocity = new AVec(Finite(b.startVelocity.X), Finite(b.startVelocity.Y));
        n.AngularVelocity = Finite(b.startAngularVelocity) * Angles.Deg2Rad;
        b.Native = n;
        b.World = this;
        b.RememberFields();
        b.SyncKey = ChainKey(e, out int depth);
        b.Depth = depth;
        b.LastX = pos.X;
        b.LastY = pos.Y;
        b.LastAngle = angle;
        b.LastRotation = rot;
        _bodies.Add(b);
        _orderDirty = true;
        ApplyMass(b);
        // Colliders already alive below this entity now belong to it.
        _colliderScratch.Clear();
        CollectLiveColliders(e, _colliderScratch);
        foreach (var c in _colliderScratch)
            if (FindOwner(c.Entity) != c.AttachedBody) BuildFixtures(c);
        _colliderScratch.Clear();
    }

    internal void SetBodyActive(Body b, bool active)
    {
        if (b.Native is not { } n) return;
        if (_world.IsLocked) { Defer(active ? DeferredKind.ActivateBody : DeferredKind.DeactivateBody, b); return; }
        if (b.OutOfSimulation) return; // blew up once: it stays out
        n.Enabled = active;
        // The impossible-looking key forces the mismatch branch in SyncBodies, so transform writes
        // made while the body was disabled are taken up.
        if (active) b.SyncKey = int.MinValue; // re-read the entity's pose at the next step
    }

    internal void RemoveBody(Body b)
    {
        if (b.Native is not { } n) return;
        if (_world.IsLocked) { Defer(DeferredKind.RemoveBody, b); return; }
        foreach (var j in _joints)
            if (j.Native is { } jn && (jn.BodyA == n || jn.BodyB == n)) DropJoint(j);
        _colliderScratch.Clear();
        _colliderScratch.AddRange(b.Colliders);
        foreach (var c in _colliderScratch)
        {
            KeepFixtures(c);
            RemoveFixtures(c);
        }
        b.Native = null;
        _world.Remove(n);
        KeepBody(b, n);
        _bodies.Remove(b);
        foreach (var c in _colliderScratch)
            if (c.InWorld && !c.IsDestroyRequested) BuildFixtures(c);
        _colliderScratch.Clear();
        b.Colliders.Clear();
        b.World = null;
    }

    /// <summary>
    /// Reads the type from the field when the change is made, so a deferred call carries only the
    /// body.
    /// </summary>
    internal void ApplyBodyType(Body b)
    {
        if (b.Native is not { } n) return;
        if (_world.IsLocked) { Defer(DeferredKind.BodyType, b); return; }
        var type = Body.ToNative(b.bodyType);
        if (n.BodyType == type) return;
        n.BodyType = type;
        // A type change makes the engine recompute mass data from the fixtures, so the mass must
        // be applied after it.
        ApplyMass(b);
    }

    internal void ApplyFreezeRotation(Body b)
    {
        if (b.Native is not { } n) return;
        if (_world.IsLocked) { Defer(DeferredKind.FreezeRotation, b); return; }
        n.FixedRotation = b.freezeRotation;
        // Setting FixedRotation also resets the engine's mass data, hence the second application.
        ApplyMass(b);
    }

    /// <summary>
    /// Moves body and entity together; the angle is in radians.
    /// </summary>
    internal void Teleport(Body b, Vector2 position, float angle)
    {
        if (b.Native is not { } n) return;
        if (_world.IsLocked) { Defer(DeferredKind.Teleport, b, position, angle); return; }
        var p = new AVec(position.X, position.Y);
        n.SetTransform(ref p, angle);
        n.Awake = true;
        WritePose(b, p, angle);
        // Takes the present key as seen, so the next SyncBodies does not mistake this teleport for
        // a write to the entity.
        b.SyncKey = ChainKey(b.Entity, out _);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void SyncBodies(float dt)
    {
        var g = _gravity;
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var n = b.Native;
            // A disabled body forgets its requested moves, so a stale target cannot pull it when
            // it is enabled again.
            if (n is null || !n.Enabled) { b.HasMovePosition = b.HasMoveRotation = false; continue; }
            // Designer fields written since the last step (mass, damping, body type ...) are taken up first.
            b.FollowFields();
            // Recorded before a move replaces the velocity, so these hold the body's own motion.
            b.StepStartVelocity = n.LinearVelocity;
            b.StepStartAngularVelocity = n.AngularVelocity;
            var e = b.Entity;
            int key = ChainKey(e, out int depth);
            if (key != b.SyncKey)
            {
                b.SyncKey = key;
                if (depth != b.Depth) { b.Depth = depth; _orderDirty = true; }
                bool explicitMove = b.HasMovePosition || b.HasMoveRotation;
                // Only a kinematic body without an explicit move travels to a written pose.
                // Otherwise the body is teleported there first, and an explicit move then starts
                // from that pose.
                if (n.BodyType != ABodyType.Kinematic || explicitMove || !MoveFromEntity(b, n)) TeleportFromEntity(b, n);
            }
            if (b.HasMovePosition || b.HasMoveRotation)
            {
                b.SavedVelocity = n.LinearVelocity;
                b.SavedAngularVelocity = n.AngularVelocity;
                if (b.HasMovePosition)
                {
                    var p = n.Position;
                    // The velocity covers the whole distance in one step: from x = 2 to 3 with dt
                    // = 0.02 it is 50 units per second. FinishMoves puts SavedVelocity back.
                    n.LinearVelocity = new AVec((b.MoveTarget.X - p.X) / dt, (b.MoveTarget.Y - p.Y) / dt);
                }
                if (b.HasMoveRotation) n.AngularVelocity = (b.MoveAngle - n.Rotation) / dt;
                n.Awake = true;
                b.MoveActive = true;
            }
            float scale = b.gravityScale;
            // The designer field may be written directly while the level runs: follow it here.
            bool ownGravity = scale != 1f;
            if (n.IgnoreGravity != ownGravity) n.IgnoreGravity = ownGravity;
            // A scale of 0 or a non-finite one leaves the body without gravity. Sleeping bodies
            // are skipped because applying a force would wake them and they could never rest.
            if (ownGravity && scale != 0f && n.BodyType == ABodyType.Dynamic && n.Awake && float.IsFinite(scale))
            {
                // Force is mass times scaled gravity, so mass cancels out: mass 2, scale 0.5 and
                // gravity -9.81 give a force of -9.81 and an acceleration of -4.905.
                float m = n.Mass * scale;
                n.ApplyForce(new AVec(g.X * m, g.Y * m), n.WorldCenter);
            }
        }
    }

    private static void TeleportFromEntity(Body b, ABody n)
    {
        var rot = EntityPose(b, n, out var pos, out float angle);
        var np = n.Position;
        // An unchanged pose is left alone, so a key change that did not move the body neither
        // wakes it nor disturbs its contacts.
        if (np.X != pos.X || np.Y != pos.Y || angle != n.Rotation)
        {
            var ap = new AVec(pos.X, pos.Y);
            n.SetTransform(ref ap, angle);
            n.Awake = true;
            if (n.BodyType == ABodyType.Static) WakeTouching(n);
        }
        b.LastX = pos.X;
        b.LastY = pos.Y;
        b.LastAngle = angle;
        b.LastRotation = rot;
    }

    /// <summary>Turns a written transform of a kinematic body into a move over this step; false for a jump too long for one step.</summary>
    private static bool MoveFromEntity(Body b, ABody n)
    {
        var rot = EntityPose(b, n, out var pos, out float angle);
        var np = n.Position;
        if (!WithinOneStep(pos.X - np.X, pos.Y - np.Y, angle - n.Rotation)) return false;
        b.MoveTarget = pos;
        b.MoveAngle = angle;
        b.HasMovePosition = b.HasMoveRotation = true;
        // The entity already stands where the move ends: nothing is written back when it lands there.
        b.LastX = pos.X;
        b.LastY = pos.Y;
        b.LastAngle = angle;
        b.LastRotation = rot;
        return true;
    }

    /// <summary>The body's entity's world pose, its angle taken continuously from the body's (unchanged when the rotation was not written); returns the world rotation.</summary>
    private static Quaternion EntityPose(Body b, ABody n, out Vector2 pos, out float angle)
    {
        var t = b.Entity.Transform;
        pos = t.Position2D;
        var rot = t.Rotation;
        angle = n.Rotation;
        // Takes the shortest turn from the body's angle. With the body at 3.1 and the entity at
        // -3.1, the difference of -6.2 wraps to about 0.083, giving 3.183 instead of nearly a full
        // turn back.
        if (!SameRotation(rot, b.LastRotation)) angle = n.Rotation + WrapPi(ZAngle(rot) - n.Rotation);
        return rot;
    }

    /// <summary>True when a move can be travelled in one step within the simulation's speed limits.</summary>
    private static bool WithinOneStep(float dx, float dy, float da)
    {
        const float maxTranslation = nkast.Aether.Physics2D.Settings.MaxTranslation;
        const float maxRotation = nkast.Aether.Physics2D.Settings.MaxRotation;
        // The engine clamps motion beyond these limits, so a longer move would fall short of its
        // target. A NaN distance also fails the test and leads to a teleport.
        return dx * dx + dy * dy <= maxTranslation * maxTranslation && MathF.Abs(da) <= maxRotation;
    }

    /// <summary>Wakes the bodies touching a body that was teleported (a static one wakes nothing by itself).</summary>
    private static void WakeTouching(ABody n)
    {
        for (var edge = n.ContactList; edge is not null; edge = edge.Next)
            if (edge.Other.BodyType != ABodyType.Static) edge.Other.Awake = true;
    }

    /// <summary>Lands kinematic moves and carrier moves exactly on their targets and takes back the velocity they were given.</summary>
    private void FinishMoves()
    {
        var moved = _movedCarriers;
        for (int i = 0; i < moved.Count; i++)
        {
            var c = moved[i];
            // The collider may have been rebuilt or removed since MoveCarrier listed it, so the
            // host must still be in a world and still belong to it.
            if (c.Host is not { } host || host.World is null || host.Tag != c) continue;
            host.SetTransformIgnoreContacts(ref c.CarrierTarget, c.CarrierTargetAngle);
            // A carrier has no velocity of its own; without this it would drift on after reaching
            // the target.
            host.LinearVelocity = AVec.Zero;
            host.AngularVelocity = 0f;
        }
        moved.Clear();
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.MoveActive) continue;
            b.MoveActive = false;
            var n = b.Native;
            if (n is not null && n.Enabled)
            {
                // Only the requested part is snapped; a position-only move keeps the simulated
                // rotation. The snap applies even when a contact held the body back during the
                // step.
                var p = b.HasMovePosition ? new AVec(b.MoveTarget.X, b.MoveTarget.Y) : n.Position;
                float a = b.HasMoveRotation ? b.MoveAngle : n.Rotation;
                n.SetTransformIgnoreContacts(ref p, a);
                if (b.HasMovePosition) n.LinearVelocity = b.SavedVelocity;
                if (b.HasMoveRotation) n.AngularVelocity = b.SavedAngularVelocity;
            }
            b.HasMovePosition = b.HasMoveRotation = false;
        }
    }

    // Compiled at run time in a precompiled build as well: the physics library's body getters and
    // the quaternion arithmetic of WritePose are inlined then (precompiled code calls them; see Transform).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void WriteBack()
    {
        // Parents must be written before their children, because WritePose computes a child's
        // local pose from its parent's current world pose.
        if (_orderDirty) SortByDepth();
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var n = b.Native;
            if (n is null || !n.Enabled || n.BodyType == ABodyType.Static) continue;
            var p = n.Position;
            float a = n.Rotation;
            // Exact comparison is enough: a move made from the entity lands on the very values
            // stored as Last, so it is skipped here.
            if (p.X == b.LastX && p.Y == b.LastY && a == b.LastAngle) continue;
            WritePose(b, p, a);
        }
    }

    /// <summary>Writes a simulated pose to the body's entity without marking the transform as written.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void WritePose(Body b, AVec p, float angle)
    {
        var t = b.Transform;
        var last = b.LastRotation;
        // A rotation purely about z is rebuilt from the angle. A tilted one is turned about world
        // z by the change in angle only, which keeps its tilt; normalizing stops rounding from
        // building up.
        Quaternion q = last.X == 0f && last.Y == 0f
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle)
            : Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle - b.LastAngle) * last);
        var parent = b.Entity.Parent;
        if (parent is null)
        {
            t.SetLocalPoseFromPhysics(new Vector3(p.X, p.Y, t.LocalPosition.Z), q);
        }
        else
        {
            var pt = parent.Transform;
            // Physics knows only x and y, so the entity's world z is carried through the
            // conversion to the parent's space.
            float z = t.Position.Z;
            var local = pt.InverseTransformPoint(new Vector3(p.X, p.Y, z));
            t.SetLocalPoseFromPhysics(local, Quaternion.Normalize(Quaternion.Inverse(pt.Rotation) * q));
        }
        b.LastX = p.X;
        b.LastY = p.Y;
        b.LastAngle = angle;
        b.LastRotation = q;
    }

    /// <summary>
    /// Insertion sort in place, cheap when few depths changed. The strict comparison keeps bodies
    /// of equal depth in their order: depths 0, 2, 1 become 0, 1, 2 with one shift.
    /// </summary>
    private void SortByDepth()
    {
        _orderDirty = false;
        var list = _bodies;
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Depth > x.Depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }
}
