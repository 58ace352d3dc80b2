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
        Game.FindAllWithTag("Enemy", _enemies);
        foreach (var enemy in _enemies) enemy.SetActive(false);
        _enemies.Clear();
    }

    // The enemies found, in a list kept from contact to contact: a contact makes no array for them.
    private readonly List<Entity> _enemies = new(16);
}
