namespace Toybox.Engine;

/// <summary>The contact moments of a behaviour, delivered by the physics world after each step (see <see cref="ContactMoments"/>).</summary>
public abstract partial class Behaviour
{
    /// <summary>Called after the physics step in which a contact with one of its entity's colliders began.</summary>
    protected internal virtual void OnContactBegin(Contact contact) { }

    /// <summary>Called after every physics step during which a contact stays.</summary>
    protected internal virtual void OnContactStay(Contact contact) { }

    /// <summary>Called after the physics step in which a trigger overlap began; <paramref name="other"/> is the other collider.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
}
