using System.Numerics;
using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>
/// On a ragdoll part that can be impaled: once its collider enters a trigger tagged "Spike", its
/// body turns kinematic and stays pinned for good at the place and angle in the world where it
/// entered, even if the spike moves on. Needs a <see cref="Body"/> on its own entity.
/// </summary>
[Doc("On a ragdoll part that can be impaled: once its collider enters a trigger tagged \"Spike\", its body turns kinematic and stays pinned for good at the place and angle in the world where it entered, even if the spike moves on. Needs a Body on its own entity.", Group = "Explosions")]
[ReactsToTag("Spike", "entering its trigger pins the part where it entered")]
public sealed class Spike : Behaviour
{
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
