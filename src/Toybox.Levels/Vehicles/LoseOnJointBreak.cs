using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Loses the level when a joint on its entity breaks (a car's wheel torn off): a car that can no
/// longer drive can never reach its goal, so the level must not wait for it. The panel defaults to
/// the lose panel of the <see cref="Car"/> on this entity or above it, and <see cref="OutcomeTrigger.delay"/>
/// should match the car's own three seconds, so that a wreck reads the same however it came about.
/// </summary>
[Doc("Loses the level when a joint on this entity breaks (a wheel torn off): shows panel after delay. With panel empty, the lose panel of the Car on this entity or a parent is taken. The first outcome of a level is its only one.", Group = "Vehicles")]
public sealed class LoseOnJointBreak : OutcomeTrigger
{
    /// <inheritdoc />
    public override Outcome Kind => Outcome.Lose;

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (panel is not null) return;
        for (var e = Entity; e is not null && panel is null; e = e.Parent)
            if (e.GetComponent<Car>() is { } car) panel = car.lose;
    }

    /// <inheritdoc />
    protected override void OnJointBreak(Joint2D joint)
    {
        if (CanDecide) Decide(joint.GetType().Name, " of ", Entity.Name, " broke");
    }
}
