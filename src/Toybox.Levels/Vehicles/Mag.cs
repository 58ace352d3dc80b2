using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels;

/// <summary>
/// A magnet with a <see cref="SpringJoint"/> on its own entity (anchor, distance, frequency,
/// damping and starting state set in the level data). When an entity tagged "Player" touches it,
/// the joint grabs the touched body and the waypoint arrow switches from the entity tagged
/// "Target" to the one tagged "Goal"; when the magnet enters a trigger tagged "Stop" it lets go
/// and the arrow switches back. A missing tagged entity, or one without a
/// <see cref="WaypointMarker"/>, is passed over. Every frame it logs the entity tagged "Goal".
/// </summary>
[Doc("A magnet with a SpringJoint on its entity: a \"Player\" touching it is grabbed by the joint, and entering a \"Stop\" trigger lets go. The waypoint arrow points at the \"Target\" while nothing hangs on it and at the \"Goal\" while something does.", Group = "Vehicles")]
[ReactsToTag("Player", "an entity with this tag touching the magnet is grabbed by its spring joint; the arrow switches from the \"Target\" to the \"Goal\"")]
[ReactsToTag("Stop", "the magnet entering a trigger with this tag lets go; the arrow switches back to the \"Target\"")]
[ReactsToTag("Target", "the WaypointMarker on the first entity with this tag is on while nothing hangs on the magnet")]
[ReactsToTag("Goal", "the WaypointMarker on the first entity with this tag is on while something hangs on the magnet")]
public sealed class Mag : Behaviour
{
    private SpringJoint? springJoint;

    /// <inheritdoc />
    protected override void OnStart() => springJoint = GetComponent<SpringJoint>();

    /// <inheritdoc />
    protected override void OnFrame() => Log.Info(Game.FindWithTag("Goal")?.ToString() ?? "");

    /// <inheritdoc />
    protected override void OnContactBegin(Contact contact)
    {
        Log.Info(contact.Collider.Entity.Name);
        if (contact.Other.Tag != "Player") return;
        SwitchMarker("Target", false);
        SwitchMarker("Goal", true);
        Log.Info("Player collided with the mag");
        var joint = Required.OnOwnEntity(springJoint, Entity);
        joint.connectedBody = contact.Body;
        joint.enabled = true;
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Tag != "Stop") return;
        SwitchMarker("Goal", false);
        SwitchMarker("Target", true);
        Log.Info("Triggered by Stop object, detaching...");
        var joint = Required.OnOwnEntity(springJoint, Entity);
        joint.connectedBody = null;
        joint.enabled = false;
    }

    /// <summary>Switches the waypoint marker on the first entity tagged <paramref name="tag"/> on or off; does nothing when there is no such entity or it has no marker.</summary>
    private void SwitchMarker(string tag, bool on)
    {
        var marker = Game.FindWithTag(tag)?.GetComponent<WaypointMarker>();
        if (marker is not null) marker.Enabled = on;
    }
}
