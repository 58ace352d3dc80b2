/*
 * Queues physics changes as a kind plus a target, and replays them in request order. Methods such
 * as DropJoint and ApplyMass check the lock themselves, call Defer and return; ApplyDeferred later
 * calls the same method again to do the work. It must therefore run with the world unlocked.
 */
using System.Numerics;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Physics;

/// <summary>Changes asked for while the simulation is locked (inside a step) wait here and are applied right after it.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<DeferredChange> _deferred = new();

    private enum DeferredKind
    {
        AddBody, RemoveBody, ActivateBody, DeactivateBody, BodyType, FreezeRotation, Mass, Teleport,
        ActivateCollider, DeactivateCollider, RemoveCollider, DropJoint,
    }

    /// <summary>
    /// Kind decides which type Target is cast to on replay, so a mismatched pair throws there, not
    /// in Defer. Only Teleport reads Position and Angle.
    /// </summary>
    private readonly record struct DeferredChange(DeferredKind Kind, Component Target, Vector2 Position, float Angle);

    private void Defer(DeferredKind kind, Component target, Vector2 position = default, float angle = 0f) =>
        _deferred.Add(new DeferredChange(kind, target, position, angle));

    private void ApplyDeferred()
    {
        if (_deferred.Count == 0) return;
        // Count is read on each pass, so a change queued during replay is still applied before the
        // list is cleared.
        for (int i = 0; i < _deferred.Count; i++)
        {
            var d = _deferred[i];
            switch (d.Kind)
            {
                case DeferredKind.AddBody: AddBody((Body)d.Target); break;
                case DeferredKind.RemoveBody: RemoveBody((Body)d.Target); break;
                case DeferredKind.ActivateBody: SetBodyActive((Body)d.Target, true); break;
                case DeferredKind.DeactivateBody: SetBodyActive((Body)d.Target, false); break;
                case DeferredKind.BodyType: ApplyBodyType((Body)d.Target); break;
                case DeferredKind.FreezeRotation: ApplyFreezeRotation((Body)d.Target); break;
                // No value is stored: ApplyMass reads MassInForce now, so requests made at 2 and
                // then 5 both apply 5.
                case DeferredKind.Mass: ApplyMass((Body)d.Target); break;
                case DeferredKind.Teleport: Teleport((Body)d.Target, d.Position, d.Angle); break;
                case DeferredKind.ActivateCollider: SetColliderActive((Collider)d.Target, true); break;
                case DeferredKind.DeactivateCollider: SetColliderActive((Collider)d.Target, false); break;
                case DeferredKind.RemoveCollider: RemoveCollider((Collider)d.Target); break;
                case DeferredKind.DropJoint: DropJoint((Joint2D)d.Target); break;
            }
        }
        _deferred.Clear();
    }
}
