namespace Toybox.Engine.Runtime;

/// <summary>
/// Anything attached to an entity. Engine components (bodies, colliders, sprites, cameras) derive
/// from this directly; script components derive from <see cref="Behaviour"/>.
/// </summary>
/// <remarks>
/// Designer fields (the public fields level data sets) follow one rule at run time, for every
/// engine component: a field written while the level runs is followed, at the latest by the next
/// physics step for what the simulation holds (a body's mass, a collider's material, a joint's
/// anchor, the scene's gravity) and by the next frame for what is drawn or played. Nothing is read
/// at load only. A component has one name per value: its designer field, and a property only
/// where the value is something else (a body's simulated velocity beside the velocity it was given).
/// </remarks>
public abstract class Component
{
    private Entity? _entity;

    /// <summary>The entity this component is attached to.</summary>
    public Entity Entity
    {
        get => _entity ?? NotAttached();
        internal set => _entity = value;
    }

    // Out of line, so that the getter above is small enough to be inlined wherever it is read.
    private Entity NotAttached() => throw new MissingReferenceException($"{GetType().Name} is not attached to an entity");

    /// <summary>True when attached (always, once added).</summary>
    public bool IsAttached => _entity is not null;

    /// <summary>The entity's transform.</summary>
    public Transform Transform => Entity.Transform;

    /// <summary>The running game.</summary>
    public Game Game => Entity.Game;

    /// <summary>True once a destroy of this component or its entity has been asked for.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>True once this component is gone.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The first component of type <typeparamref name="T"/> on the same entity.</summary>
    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();

    /// <summary>Set once <see cref="Attach"/> has run.</summary>
    internal bool IsAwake { get; set; }

    /// <summary>True between <see cref="Activate"/> and <see cref="Deactivate"/>.</summary>
    internal bool IsActiveNotified { get; set; }

    /// <summary>Engine components attach in this order within one build: bodies, then colliders, then joints.</summary>
    internal virtual int AttachOrder => 0;

    /// <summary>Checks designer data after the level-data loader has bound it; each problem names the field.</summary>
    internal virtual void Validate(List<string> problems) { }

    /// <summary>Called when the component comes alive (engine components set themselves up here).</summary>
    internal virtual void Attach() { }

    /// <summary>Kept in a template's pool as the scene loads, not alive: what it will want at its start may be made now (no moment runs).</summary>
    internal virtual void Warmed() { }

    /// <summary>Called when the component's entity becomes active in the hierarchy, or the component is enabled.</summary>
    internal virtual void Activate() { }

    /// <summary>Called when the component's entity becomes inactive in the hierarchy, or the component is disabled.</summary>
    internal virtual void Deactivate() { }

    /// <summary>Called once, when the component is removed or its entity destroyed.</summary>
    internal virtual void Detach() { }

    /// <inheritdoc />
    public override string ToString() => _entity is null ? GetType().Name : $"{_entity.Name} ({GetType().Name})";
}
