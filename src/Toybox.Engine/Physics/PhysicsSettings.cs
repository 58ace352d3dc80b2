using System.Numerics;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Physics;

[Doc("Scene-wide physics settings; put one on any entity of the scene.", Group = "Physics")]
public sealed class PhysicsSettings : Component
{
    [Doc("Gravity of the scene.", Unit = "world units per second squared")]
    public Vector2 gravity = new(0f, -9.81f);

    internal override void Validate(List<string> problems)
    {
        if (!float.IsFinite(gravity.X) || !float.IsFinite(gravity.Y)) problems.Add($"field 'gravity' is not finite ({gravity})");
    }

    /// <summary>The gravity a scene may have, each number: a step's fall must stay far from the float's range (at 1e30 every body freezes).</summary>
    internal static readonly FieldRange GravityRange = new(-1000, 1000);

    /// <summary>The gravity the world was last given from this component.</summary>
    private Vector2 _given;

    internal override void Attach()
    {
        Game.Physics.Settings = this;
        Give();
    }

    internal override void Detach()
    {
        if (Game.Physics.Settings == this) Game.Physics.Settings = null;
    }

    /// <summary>Gives the world the gravity written since it was last given (before every physics step).</summary>
    internal void Follow()
    {
        if (!gravity.Equals(_given)) Give();
    }

    private void Give()
    {
        _given = gravity;
        if (GravityRange.Problem(gravity) is { } outside)
            Game.Log.Error($"PhysicsSettings on '{Entity.Path}': gravity {outside}; the scene keeps gravity {Game.Physics.Gravity}");
        else Game.Physics.Gravity = gravity;
    }
}
