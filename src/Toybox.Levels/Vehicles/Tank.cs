using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>Any contact with the tank's entity sets every active entity tagged "Enemy" inactive, at once.</summary>
public sealed class Tank : Behaviour
{
    /// <inheritdoc />
    protected override void OnContactBegin(Contact contact)
    {
        foreach (var enemy in Game.FindAllWithTag("Enemy")) enemy.SetActive(false);
    }
}
