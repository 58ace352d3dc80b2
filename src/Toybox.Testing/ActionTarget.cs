using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Testing;

/// <summary>A behaviour whose public operation runs a test's action, so code-built buttons can name it.</summary>
public sealed class ActionTarget : Behaviour
{
    /// <summary>What <see cref="Fire"/> does.</summary>
    public Action? action;

    /// <summary>Runs <see cref="action"/>.</summary>
    public void Fire() => action?.Invoke();

    /// <summary>A button operation that runs <paramref name="action"/>, its target added to <paramref name="on"/>'s entity.</summary>
    public static ButtonOperation On(Component on, Action? action)
    {
        var target = on.Entity.AddComponent<ActionTarget>();
        target.action = action;
        return ButtonOperation.Create(target, nameof(Fire));
    }
}
