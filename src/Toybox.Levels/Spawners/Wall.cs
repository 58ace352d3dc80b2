using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels;

/// <summary>
/// Loses an <see cref="ObjectGenerator"/> level on touch: every contact that begins with its
/// entity sets <see cref="ObjectGenerator.isGameOver"/> of the spawner on the first entity tagged
/// "Death" and logs "Game over!". A missing spawner is reported with a warning and changes nothing.
/// (The tag "Wall", which wrecks the car, has nothing to do with this behaviour.)
/// </summary>
[Doc("Loses an ObjectGenerator level on touch: any contact with it sets the game over on the ObjectGenerator of the entity tagged \"Death\". (Unrelated to the \"Wall\" tag that wrecks the car.)", Group = "Spawners")]
[ReactsToTag("Death", "any contact with this wall loses the level of the ObjectGenerator on the first entity with this tag")]
public sealed class Wall : Behaviour
{
    /// <inheritdoc />
    protected override void OnContactBegin(Contact contact)
    {
        var death = Game.FindWithTag("Death");
        if (death is null)
        {
            Log.Warning("No object with 'Death' tag found in the scene.");
            return;
        }
        var generator = death.GetComponent<ObjectGenerator>();
        if (generator is null)
        {
            Log.Warning("Object with 'Death' tag does not have an ObjectGenerator component.");
            return;
        }
        generator.isGameOver = true;
        Log.Info("Game over!");
    }
}
