using System.Globalization;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Physics;

/// <summary>
/// Breaking joints, run once after every physics step, after its contact events: a joint whose
/// force or torque in that step went above its <see cref="Joint2D.breakForce"/> or
/// <see cref="Joint2D.breakTorque"/> is taken out of the simulation and switched off
/// (<see cref="Joint2D.enabled"/> cleared), and once every joint of the step has been looked at,
/// the behaviours on each broken joint's entity get <see cref="Behaviour.OnJointBreak"/>.
/// </summary>
/// <remarks>
/// The force and torque are the joint's reaction of the step just taken (its impulses over the
/// step length), read after the simulation has finished, never from inside it, so a handler may
/// change the world freely. All breaks of a step happen before the first handler runs: a wreck's
/// joints all let go in the same step, whatever the handlers do. A wheel joint's torque is its
/// motor's, so a driven wheel should carry a force limit only.
/// </remarks>
internal static class JointBreaks
{
    /// <summary>
    /// Breaks the acting joints whose reaction in a step of <paramref name="dt"/> seconds went over
    /// their limits and delivers the moments. Only a joint with a finite limit has its reaction
    /// read here; the others are read when asked (<see cref="Joint2D.ReactionForce"/>).
    /// </summary>
    internal static void Check(PhysicsWorld world, List<Joint2D> joints, float dt)
    {
        if (!(dt > 0f)) return;
        float invDt = 1f / dt;
        world.LastStepInverse = invDt;
        int count = joints.Count;
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            var j = joints[i];
            if (j.IsBroken && j.enabled) j.IsBroken = false;
            // Above an infinite limit no reaction can go (nor above a NaN one, which never breaks).
            if (j.Native is not { } native || float.IsPositiveInfinity(j.breakForce) && float.IsPositiveInfinity(j.breakTorque)) continue;
            var f = native.GetReactionForce(invDt);
            float force = MathF.Sqrt(f.X * f.X + f.Y * f.Y);
            float torque = MathF.Abs(native.GetReactionTorque(invDt));
            if (!(force > j.breakForce) && !(torque > j.breakTorque)) continue;
            j.BrokenForce = force;
            j.BrokenTorque = torque;
            world.DropJoint(j);
            j.enabled = false;
            j.IsBroken = true;
            j.BrokeThisStep = true;
            any = true;
            if (world.Game.Log.TraceEnabled)
                world.Game.Log.Trace(string.Create(CultureInfo.InvariantCulture,
                    $"joint {j.GetType().Name} of '{j.Entity.Path}' broke ({force:0.#} N, {torque:0.#} N m)"));
        }
        if (!any) return;
        // The joints list may grow under a handler (a template made); the joints of this step are the first `count`.
        for (int i = 0; i < count && i < joints.Count; i++)
        {
            var j = joints[i];
            if (!j.BrokeThisStep) continue;
            j.BrokeThisStep = false;
            Deliver(world.Game, j);
        }
    }

    private static void Deliver(Game game, Joint2D joint)
    {
        if (joint.Entity.IsDestroyed) return;
        PhysicsMoments.DeliverJointBreak(game, joint.Entity, joint);
    }
}
