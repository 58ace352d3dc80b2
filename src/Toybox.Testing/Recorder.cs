using Toybox.Engine.Runtime;

namespace Toybox.Testing;

/// <summary>A behaviour that appends "Entity.Moment" to a shared list at every moment, for lifecycle tests.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>Where the moments are written.</summary>
    public List<string> Journal = new();

    private void Note(string moment) => Journal.Add($"{Entity.Name}.{moment}");

    /// <inheritdoc />
    protected internal override void OnCreate() => Note(nameof(OnCreate));

    /// <inheritdoc />
    protected internal override void OnEnable() => Note(nameof(OnEnable));

    /// <inheritdoc />
    protected internal override void OnStart() => Note(nameof(OnStart));

    /// <inheritdoc />
    protected internal override void OnPhysicsStep() => Note(nameof(OnPhysicsStep));

    /// <inheritdoc />
    protected internal override void OnFrame() => Note(nameof(OnFrame));

    /// <inheritdoc />
    protected internal override void OnLateFrame() => Note(nameof(OnLateFrame));

    /// <inheritdoc />
    protected internal override void OnDisable() => Note(nameof(OnDisable));

    /// <inheritdoc />
    protected internal override void OnDestroy() => Note(nameof(OnDestroy));
}
