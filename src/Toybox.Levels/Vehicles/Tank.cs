using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

[Doc("Any contact with the tank switches off every active entity tagged \"Enemy\".", Group = "Vehicles")]
[ReactsToTag("Enemy", "every active entity with this tag is switched off on any contact")]
public sealed class Tank : Behaviour
{
    /// <inheritdoc />
    protected override void OnContactBegin(Contact contact)
    {
        foreach (var enemy in Game.FindAllWithTag("Enemy")) enemy.SetActive(false);
    }
}
