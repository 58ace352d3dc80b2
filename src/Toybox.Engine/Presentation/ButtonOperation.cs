namespace Toybox.Engine;

/// <summary>
/// What a button click runs. Placeholder until the level-data binding provides the operation
/// named in a scene (target behaviour, public method, arguments); code and tests set <see cref="Handler"/>.
/// </summary>
public class ButtonOperation
{
    /// <summary>Code run by <see cref="Invoke"/>.</summary>
    public Action? Handler { get; set; }

    /// <summary>Runs the operation.</summary>
    public void Invoke() => Handler?.Invoke();
}
