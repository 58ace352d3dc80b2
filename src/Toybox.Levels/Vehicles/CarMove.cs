using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels;

/// <summary>
/// The car's starter: any contact with its entity sets the car (the first entity tagged "Car")
/// moving, and switches off its <see cref="hint"/> (the arrow that points at it), whose job is done.
/// </summary>
[Doc("The starter: anything touching its entity (the car dropping onto it) sets the car, the first entity tagged \"Car\", moving.", Group = "Vehicles")]
[ReactsToTag("Car", "the first active entity with this tag is the car that is set moving")]
public sealed class CarMove : Behaviour
{
    [Doc("A hint that points at the starter (its arrow), switched off at the first contact; none leaves nothing to switch off.")]
    public Entity? hint;

    /// <inheritdoc />
    protected override void OnContactBegin(Contact contact)
    {
        if (hint is not null && !hint.IsDestroyed) hint.SetActive(false);
        var carEntity = Game.FindWithTag("Car");
        if (carEntity is null)
        {
            Log.Error("No object found with the tag 'Car'");
            return;
        }
        var car = carEntity.GetComponent<Car>();
        if (car is null)
        {
            Log.Error("Car script not found on the object tagged as 'Car'");
            return;
        }
        car.isCarMove = true;
    }
}
