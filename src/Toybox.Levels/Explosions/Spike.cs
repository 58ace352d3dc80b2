/*
 * Holds a body at the pose it had on entering a spike trigger. OnTriggerEnter records that pose
 * and sets _isImpaled; from then on OnPhysicsStep moves the body back to it at every physics step,
 * and nothing here clears the flag.
 */
using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

[Doc("On a ragdoll part that can be impaled: once it enters a \"Spike\" trigger, its Body turns kinematic and stays pinned for good where and at the angle it entered, even if the spike moves on. Needs a Body on its entity.", Group = "Ragdolls")]
[ReactsToTag("Spike", "entering a trigger with this tag pins the part for good")]
public sealed class Spike : Behaviour
{
    /// <summary>
    /// Meaningful only once _isImpaled is true; z is stored as 0 and not read back.
    /// </summary>
    private Vector3 _impaledPosition;
    private Body? _rigidbody;
    private float _impaledRotation;
    private bool _isImpaled;

    /// <inheritdoc />
    protected override void OnCreate() => _rigidbody = GetComponent<Body>();

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Tag != "Spike") return;
        var body = Required.OnOwnEntity(_rigidbody, Entity);
        body.IsKinematic = true;
        // Entering another "Spike" trigger runs this again, so the pose held at that moment
        // replaces the recorded one.
        var p = body.Position;
        _impaledPosition = new Vector3(p.X, p.Y, 0f);
        _impaledRotation = body.Rotation;
        _isImpaled = true;
    }

    /// <inheritdoc />
    protected override void OnPhysicsStep()
    {
        if (!_isImpaled) return;
        var body = Required.OnOwnEntity(_rigidbody, Entity);
        body.MovePosition(new Vector2(_impaledPosition.X, _impaledPosition.Y));
        body.MoveRotation(_impaledRotation);
    }
}
