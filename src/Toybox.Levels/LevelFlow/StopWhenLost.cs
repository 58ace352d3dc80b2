using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Turns a steered thing into a wreck once the level is lost: in the first frame in which the
/// level's outcome is a loss (decided by an outcome component or shown by a panel), it disables
/// every behaviour of <see cref="behaviours"/> (the helicopter's <see cref="Heli"/>, say) so the
/// player's input no longer moves it, and sets its own entity's body tumbling at <see cref="spin"/> (free to turn, even
/// if its rotation was frozen). Once.
/// </summary>
[Doc("Once the level is lost, disables the behaviours listed (e.g. the helicopter's Heli) so the player's input no longer moves the thing, and sets the body on its entity tumbling (its rotation unfrozen); once.", Group = "Outcomes")]
public sealed class StopWhenLost : Behaviour
{
    [Doc("The behaviours switched off when the level is lost; empty elements are passed over.")]
    public List<Behaviour?> behaviours = new();

    [Doc("Spin given to the body on this entity when the level is lost; 0 leaves its spin alone.", Unit = "degrees per second")]
    public float spin = 240f;

    private bool _stopped;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_stopped || LevelResult.Decided(this) != Outcome.Lose) return;
        _stopped = true;
        foreach (var b in behaviours)
            if (b is { IsDestroyed: false }) b.Enabled = false;
        if (spin != 0f && GetComponent<Body>() is { IsDestroyed: false } body)
        {
            body.IsKinematic = false;
            body.freezeRotation = false;
            body.AngularVelocity = spin;
        }
    }
}
