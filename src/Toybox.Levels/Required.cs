using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Reaching through a designer reference that a step needs. An empty reference, or one whose
/// entity or component has been destroyed, throws <see cref="MissingReferenceException"/>; the
/// engine's per-moment catch then logs it, naming the empty fields, and abandons the rest of the moment.
/// </summary>
internal static class Required
{
    /// <summary>The referenced entity; throws when it is empty or destroyed.</summary>
    public static Entity Of(Entity? entity, string field)
    {
        if (entity is null) throw new MissingReferenceException($"field '{field}' is empty");
        if (entity.IsDestroyed) throw new MissingReferenceException($"field '{field}' refers to the destroyed entity '{entity.Name}'");
        return entity;
    }

    /// <summary>
    /// The entity at <paramref name="index"/> of the array <paramref name="field"/>; throws when it is
    /// empty or destroyed. The element's name ("field[3]") is made only then, so a loop over the
    /// array every frame allocates nothing.
    /// </summary>
    public static Entity Of(Entity?[] entities, int index, string field) =>
        entities[index] is { IsDestroyed: false } e ? e : Of(entities[index], $"{field}[{index}]");

    /// <summary>The referenced component; throws when it is empty or destroyed.</summary>
    public static T Of<T>(T? component, string field) where T : Component
    {
        if (component is null) throw new MissingReferenceException($"field '{field}' is empty");
        if (component.IsDestroyed) throw new MissingReferenceException($"field '{field}' refers to a destroyed {typeof(T).Name}");
        return component;
    }

    /// <summary>The referenced template or array; throws when it is empty.</summary>
    public static T Value<T>(T? value, string field) where T : class =>
        value ?? throw new MissingReferenceException($"field '{field}' is empty");

    /// <summary>A component the behaviour's own entity must carry; throws naming the entity when it is missing.</summary>
    public static T OnOwnEntity<T>(T? component, Entity entity) where T : Component =>
        component is { IsDestroyed: false } ? component : throw new MissingReferenceException($"entity '{entity.Name}' has no {typeof(T).Name}");
}
