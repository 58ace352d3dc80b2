using Toybox.Engine.Physics;

namespace Toybox.Engine.Runtime;

/// <summary>The physics moments of a behaviour (contacts, triggers, breaking joints), delivered by the physics world after each step (see <see cref="PhysicsMoments"/>).</summary>
public abstract partial class Behaviour
{
    /// <summary>Called after the physics step in which a contact with one of its entity's colliders began.</summary>
    protected internal virtual void OnContactBegin(Contact contact) { }

    /// <summary>Called after every physics step during which a contact stays.</summary>
    protected internal virtual void OnContactStay(Contact contact) { }

    /// <summary>Called after the physics step in which a trigger overlap began; <paramref name="other"/> is the other collider.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Called after the physics step in which <paramref name="joint"/>, a joint on its entity, broke under its force or torque limit.</summary>
    protected internal virtual void OnJointBreak(Joint2D joint) { }
}
