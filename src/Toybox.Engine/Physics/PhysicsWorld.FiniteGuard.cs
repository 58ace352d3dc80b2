using Toybox.Engine.Maths;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Toybox.Engine.Physics;

/// <summary>The guard after each step: a body whose pose or velocity stopped being finite is taken out and reported.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// After the step, before poses are written back: a body whose pose or velocity is no longer a
    /// finite number is taken out of the simulation at its last finite pose, at rest, and reported
    /// once with what led there, so that the rest of the level plays on and its entity never holds NaN.
    /// </summary>
    /// <remarks>Compiled at run time in a precompiled build as well, so that the physics library's getters are inlined (see WriteBack).</remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void GuardFinite()
    {
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var n = b.Native;
            if (n is null || !n.Enabled) continue;
            var p = n.Position;
            var v = n.LinearVelocity;
            bool finite = float.IsFinite(p.X) & float.IsFinite(p.Y) & float.IsFinite(n.Rotation)
                & float.IsFinite(v.X) & float.IsFinite(v.Y) & float.IsFinite(n.AngularVelocity);
            if (!finite) TakeOut(b, n);
            b.StepForce = b.StepImpulse = b.StepTorque = 0f;
        }
    }

    private void TakeOut(Body b, ABody n)
    {
        var p = n.Position;
        var v = n.LinearVelocity;
        var report = new System.Text.StringBuilder();
        var ic = System.Globalization.CultureInfo.InvariantCulture;
        report.Append(ic, $"Body on '{b.Entity.Path}'{(b.Entity.Scene is { } sc ? $" (scene '{sc.Name}')" : "")} left the simulation: ");
        report.Append(ic, $"its pose or velocity became non-finite in physics step {StepCount} (position ({p.X}, {p.Y}), velocity ({v.X}, {v.Y})). ");
        report.Append(ic, $"Before the step: position ({b.LastX}, {b.LastY}), velocity ({b.StepStartVelocity.X}, {b.StepStartVelocity.Y}), ");
        report.Append(ic, $"angular velocity {b.StepStartAngularVelocity * Angles.Rad2Deg} degrees per second; mass {b.MassInForce} kg, gravity scale {b.gravityScale}, gravity ({_gravity.X}, {_gravity.Y})");
        if (b.StepForce > 0f) report.Append(ic, $", largest force {b.StepForce} N");
        if (b.StepImpulse > 0f) report.Append(ic, $", largest impulse {b.StepImpulse} N s");
        if (b.StepTorque > 0f) report.Append(ic, $", largest torque {b.StepTorque} N m");
        foreach (var j in _joints)
        {
            if (j.OwnBody != b && j.connectedBody != b) continue;
            report.Append(ic, $"; {j.GetType().Name} on '{j.Entity.Path}'");
            if (j.Describe() is { Length: > 0 } what) report.Append(" (").Append(what).Append(')');
        }
        report.Append(". The rest of the level plays on without it.");

        b.OutOfSimulation = true;
        var last = new AVec(b.LastX, b.LastY);
        n.SetTransform(ref last, b.LastAngle);
        n.LinearVelocity = AVec.Zero;
        n.AngularVelocity = 0f;
        n.Enabled = false;
        b.Game.Log.Error(report.ToString());
    }
}
