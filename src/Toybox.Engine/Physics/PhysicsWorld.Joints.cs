using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Toybox.Engine.Physics;

/// <summary>Joint sync: joints are built between their bodies when both are simulated, rebuilt when what they join changes, and given their designer fields before each step.</summary>
public sealed partial class PhysicsWorld
{
    internal void AddJoint(Joint2D j) => _joints.Add(j);

    /// <summary>True from a scene load that built the scene's joints until its first step has checked them.</summary>
    private bool _jointsAhead;

    /// <summary>
    /// As a scene loads: its joints are built now, as the first step would build them (in the same
    /// order), so that the first frame of play makes none of them. Only when every joint can be
    /// built already; the first step builds them all again, in order, if what any of them joins has
    /// moved or changed meanwhile (a start moment placing a body), so that the simulation is the one
    /// a build in the first step gives.
    /// </summary>
    private void BuildJointsAhead()
    {
        _jointsAhead = false;
        if (_world.IsLocked || _joints.Count == 0) return;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j.InWorld) continue;
            if (j.Native is not null || !j.enabled || AheadBody(j) is not { } own || AheadOther(j, own) is null) return;
        }
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j.InWorld) continue;
            var own = AheadBody(j)!;
            j.OwnBody = own;
            BuildJoint(j, own, j.connectedBody, AheadOther(j, own)!);
            j.SyncNative();
            j.AheadOwnKey = ChainKey(own.Entity, out _);
            j.AheadConnectedKey = j.connectedBody is { } cb ? ChainKey(cb.Entity, out _) : 0;
        }
        _jointsAhead = true;
    }

    private static Body? AheadBody(Joint2D j) =>
        j.Entity.GetComponent<Body>() is { IsDestroyRequested: false, IsSimulated: true } own ? own : null;

    private ABody? AheadOther(Joint2D j, Body own) =>
        j.connectedBody is not { } cb ? _anchor : cb != own && !cb.IsDestroyed && cb.Native is { Enabled: true } cn ? cn : null;

    /// <summary>
    /// The first step after a load that built the joints: when anything a joint joins has changed
    /// since, every joint built then is dropped (in order), so that the sync builds them all again
    /// in the order and from the poses a first build would have had.
    /// </summary>
    private void CheckJointsBuiltAhead()
    {
        _jointsAhead = false;
        bool changed = false;
        for (int i = 0; i < _joints.Count && !changed; i++)
        {
            var j = _joints[i];
            if (!j.InWorld) continue;
            var own = j.OwnBody;
            changed = j.Native is null || own is null || own.IsDestroyRequested || !j.enabled
                || j.BuiltConnected != j.connectedBody || j.BuiltCollision != j.enableCollision || j.BuildFieldsChanged()
                || ChainKey(own.Entity, out _) != j.AheadOwnKey
                || (j.connectedBody is { } cb ? ChainKey(cb.Entity, out _) : 0) != j.AheadConnectedKey;
        }
        if (!changed) return;
        for (int i = 0; i < _joints.Count; i++) DropJoint(_joints[i]);
    }

    internal void DropJoint(Joint2D j)
    {
        if (j.Native is not { } n) return;
        if (_world.IsLocked) { Defer(DeferredKind.DropJoint, j); return; }
        if (n.World is not null) _world.Remove(n);
        j.Native = null;
        j.BuiltConnected = null;
        KeepSpare(n);
    }

    internal void RemoveJoint(Joint2D j)
    {
        DropJoint(j);
        _joints.Remove(j);
    }

    private void SyncJoints()
    {
        var joints = _joints;
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (!j.InWorld) continue;
            var own = j.OwnBody;
            if (own is null || own.IsDestroyRequested)
            {
                own = j.Entity.IsDestroyed ? null : j.Entity.GetComponent<Body>();
                j.OwnBody = own;
                if (own is null) { DropJoint(j); j.ReportNoBodyOnce(); continue; }
            }
            if (!j.enabled || !own.IsSimulated) { DropJoint(j); continue; }
            var cb = j.connectedBody;
            ABody other;
            // With no connected body the joint is tied to the world's anchor body.
            if (cb is null) other = _anchor;
            else if (cb == own || cb.IsDestroyed || cb.Native is not { Enabled: true } cn) { DropJoint(j); continue; }
            else other = cn;
            // A native joint is tied to the bodies and build fields it was created with, so a
            // change in any of them means building anew.
            if (j.Native is { } built && (j.BuiltConnected != cb || built.BodyA != own.Native || built.BodyB != other || j.BuiltCollision != j.enableCollision || j.BuildFieldsChanged()))
                DropJoint(j);
            if (j.Native is null) BuildJoint(j, own, cb, other);
            j.SyncNative();
        }
    }

    private void BuildJoint(Joint2D j, Body own, Body? cb, ABody other)
    {
        var wa3 = own.Entity.Transform.TransformPoint(new Vector3(j.anchor, 0f));
        var wa = new AVec(wa3.X, wa3.Y);
        AVec wb;
        if (j.autoConfigureConnectedAnchor)
        {
            // Both anchors start at one world point, and the field is overwritten with it in the
            // connected body's local space. With unrotated, unscaled bodies at (2, 0) and (5, 0)
            // and anchor (1, 0), the point is (3, 0) and connectedAnchor becomes (-2, 0).
            wb = wa;
            if (cb is not null)
            {
                var local = cb.Entity.Transform.InverseTransformPoint(wa3);
                j.connectedAnchor = new Vector2(local.X, local.Y);
            }
            else j.connectedAnchor = new Vector2(wa3.X, wa3.Y);
        }
        else if (cb is not null)
        {
            var w = cb.Entity.Transform.TransformPoint(new Vector3(j.connectedAnchor, 0f));
            wb = new AVec(w.X, w.Y);
        }
        else wb = new AVec(j.connectedAnchor.X, j.connectedAnchor.Y);

        var native = j.CreateNative(own.Native!, other, wa, wb);
        native.CollideConnected = j.enableCollision;
        _world.Add(native);
        j.Native = native;
        // Records what SyncJoints compares against; left stale, the joint could be rebuilt at
        // every sync.
        j.BuiltConnected = cb;
        j.BuiltCollision = j.enableCollision;
        j.RememberBuildFields();
    }
}
