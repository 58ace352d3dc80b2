using System.Runtime.CompilerServices;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Physics;

/// <summary>
/// Delivers the physics moments (contacts, triggers, breaking joints) to the behaviours of an
/// entity through the runtime's moment dispatcher, which guards each call and reports an error
/// that escapes it.
/// </summary>
internal static class PhysicsMoments
{
    private static readonly MomentCall<Contact> Begin = CallBegin;
    private static readonly MomentCall<Contact> Stay = CallStay;
    private static readonly MomentCall<Collider> Trigger = CallTrigger;
    private static readonly MomentCall<Joint2D> JointBreak = CallJointBreak;

    /// <summary>Delivers a contact-begin or contact-stay moment to the live behaviours of <paramref name="target"/> that take it.</summary>
    public static void DeliverContact(Game game, Entity target, Moments moment, in Contact contact) =>
        game.Dispatcher.Deliver(target, moment, contact, moment == Moments.OnContactBegin ? Begin : Stay);

    /// <summary>Delivers a trigger-enter moment to the live behaviours of <paramref name="target"/>.</summary>
    public static void DeliverTrigger(Game game, Entity target, Collider other) =>
        game.Dispatcher.Deliver(target, Moments.OnTriggerEnter, other, Trigger);

    /// <summary>Delivers a joint-break moment to the live behaviours of <paramref name="target"/>.</summary>
    public static void DeliverJointBreak(Game game, Entity target, Joint2D joint) =>
        game.Dispatcher.Deliver(target, Moments.OnJointBreak, joint, JointBreak);

    // Kept unoptimised, as the runtime's own moment calls are, so that the JIT never inlines a
    // moment into the engine: the behaviour's frame stays in an error's stack trace.

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static void CallBegin(Behaviour b, in Contact contact) => b.OnContactBegin(contact);

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static void CallStay(Behaviour b, in Contact contact) => b.OnContactStay(contact);

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static void CallTrigger(Behaviour b, in Collider other) => b.OnTriggerEnter(other);

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static void CallJointBreak(Behaviour b, in Joint2D joint) => b.OnJointBreak(joint);
}
