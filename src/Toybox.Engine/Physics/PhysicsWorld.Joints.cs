using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Toybox.Engine.Physics;

/// <summary>Joint sync: joints are built between their bodies when both are simulated, rebuilt when what they join changes, and given their designer fields before each step.</summary>
public sealed partial class PhysicsWorld
{
    internal void AddJoint(Joint2D j) => _joints.Add(j);

    internal void DropJoint(Joint2D j)
    {
        if (j.Native is not { } n) return;
        if (_world.IsLocked) { Defer(DeferredKind.DropJoint, j); return; }
        if (n.World is not null) _world.Remove(n);
        j.Native = null;
        j.BuiltConnected = null;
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
            if (cb is null) other = _anchor;
            else if (cb == own || cb.IsDestroyed || cb.Native is not { Enabled: true } cn) { DropJoint(j); continue; }
            else other = cn;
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
        j.BuiltConnected = cb;
        j.BuiltCollision = j.enableCollision;
        j.RememberBuildFields();
    }
}
