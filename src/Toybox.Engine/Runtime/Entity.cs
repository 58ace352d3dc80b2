namespace Toybox.Engine.Runtime;

/// <summary>
/// An object of the running scene: a name, a tag, a layer, an active flag, a transform, a parent,
/// children and components. An activation change takes effect at once; destruction requested
/// during a frame is applied at its end. An inactive entity, with its descendants, runs nothing
/// and is not found by tag or among active descendants.
/// </summary>
public sealed class Entity
{
    private readonly List<Component> _components = new(4);
    private readonly List<Entity> _children = new(0);
    private bool _activeSelf = true;

    internal Entity(Game game, string name)
    {
        Game = game;
        Name = name;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
    }

    /// <summary>The running game this entity belongs to.</summary>
    public Game Game { get; }

    /// <summary>The entity's name; paths in level data are built from names.</summary>
    public string Name { get; set; }

    /// <summary>A plain string such as "Car" or "Wall"; "Untagged" when none is set.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>
    /// True when <see cref="Tag"/> is <paramref name="tag"/> (ordinal, as ==). Made for the checks
    /// that run over many entities each frame: a tag of another length is told apart here without a
    /// call into the framework's string comparison, which precompiled code cannot inline.
    /// </summary>
    public bool HasTag(string? tag)
    {
        string own = Tag;
        if ((object)own == tag) return true;
        return tag is not null && own.Length == tag.Length && string.Equals(own, tag);
    }

    /// <summary>Physics layer, 0 to 31; <see cref="Layers.IgnoreRaycast"/> is skipped by queries.</summary>
    public int Layer { get; set; }

    /// <summary>Position, rotation and scale.</summary>
    public Transform Transform { get; }

    /// <summary>The parent entity, or null for a root.</summary>
    public Entity? Parent { get; private set; }

    /// <summary>The children, in order.</summary>
    public IReadOnlyList<Entity> Children => _children;

    /// <summary>The attached components, in order.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>This entity's own active flag (its ancestors may still be inactive).</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and through all its ancestors.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True once the entity has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True while a destroy is pending or done.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>The scene the entity lives in.</summary>
    public SceneInstance? Scene { get; internal set; }

    /// <summary>Where level data described this entity (null for one made in code).</summary>
    public EntitySource? Source { get; internal set; }

    /// <summary>The path of this entity from its root, names joined by '/'.</summary>
    public string Path
    {
        get
        {
            if (Parent is not { } parent) return Name;
            // Made again only when it no longer reads the parent's path, '/' and the name (after a
            // rename or a move), so that a sound played or a line logged each frame with the path
            // makes no text.
            var above = parent.Path;
            var name = Name;
            var kept = _path;
            if (kept is null || kept.Length != above.Length + 1 + name.Length || kept[above.Length] != '/'
                || !kept.AsSpan(0, above.Length).SequenceEqual(above) || !kept.AsSpan(above.Length + 1).SequenceEqual(name))
                _path = kept = above + "/" + name;
            return kept;
        }
    }

    // Checked against the name and the parent's path at each read, so it stays right when a pooled
    // instance is put back: kept, a child's sound played at its start makes no text in a later life.
    [StateSnapshot.KeptAcrossLives]
    private string? _path;

    /// <summary>
    /// Sets the active flag, at once: switched off, the entity and its descendants are no longer
    /// found by tag, their behaviours get <see cref="Behaviour.OnDisable"/> now, run no further
    /// moment and their routines stop; switched on, they come alive now (OnCreate, OnEnable) and
    /// start in the next start phase of the frame.
    /// </summary>
    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        Game.RequestActive(this, active);
    }

    /// <summary>Makes room for <paramref name="count"/> children beyond those it has, so that giving it them later (in play) grows nothing.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(_children.Count + Math.Max(0, count));

    /// <summary>The first component of type <typeparamref name="T"/> on this entity, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        ThrowIfDestroyed();
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyRequested) return t;
        return null;
    }

    /// <summary>True and the component when this entity has one of type <typeparamref name="T"/>.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this entity, appended to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ThrowIfDestroyed();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyRequested) results.Add(t);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this entity or its active descendants, depth-first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        ThrowIfDestroyed();
        return FindInChildren<T>(this, includeSelfEvenIfInactive: true);
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this entity or, depth-first, on its
    /// descendants, looking at active entities only: null when this entity itself is inactive
    /// (unlike <see cref="GetComponentInChildren{T}"/>, which always looks at this entity).
    /// </summary>
    public T? GetComponentInActiveHierarchy<T>() where T : class
    {
        ThrowIfDestroyed();
        return ActiveInHierarchy && !IsDestroyRequested ? FindInChildren<T>(this, includeSelfEvenIfInactive: false) : null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this entity and its active descendants, depth-first.</summary>
    public List<T> GetComponentsInChildren<T>() where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results);
        return results;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this entity and its active descendants, appended depth-first.</summary>
    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        ThrowIfDestroyed();
        Collect(this, results);
    }

    private static void Collect<T>(Entity e, List<T> results) where T : class
    {
        foreach (var c in e._components)
            if (c is T t && !c.IsDestroyRequested) results.Add(t);
        foreach (var child in e._children)
            if (child.ActiveInHierarchy && !child.IsDestroyed) Collect(child, results);
    }

    private static T? FindInChildren<T>(Entity e, bool includeSelfEvenIfInactive) where T : class
    {
        foreach (var c in e._components)
            if (c is T t && !c.IsDestroyRequested) return t;
        foreach (var child in e._children)
        {
            if (!child.ActiveInHierarchy || child.IsDestroyed) continue;
            var found = FindInChildren<T>(child, false);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; it is created at once if the entity is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component of a registered type.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        ThrowIfDestroyed();
        c.Entity = this;
        _components.Add(c);
        Game.OnComponentsChanged();
        Game.OnComponentAdded(c);
    }

    internal void RemoveComponentNow(Component c)
    {
        _components.Remove(c);
        Game.OnComponentsChanged();
    }

    /// <summary>
    /// Makes <paramref name="parent"/> (or none) this entity's parent. With
    /// <paramref name="keepWorldPose"/> the world position, rotation and scale stay as they are.
    /// </summary>
    public void SetParent(Entity? parent, bool keepWorldPose = true)
    {
        ThrowIfDestroyed();
        parent?.ThrowIfDestroyed();
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");

        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        var worldScale = Transform.LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Game.HierarchyVersion++;
        if (keepWorldPose)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
            var ps = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            Transform.LocalScale = new System.Numerics.Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        Transform.Touch();
        Game.OnHierarchyChanged(this);
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>The descendant at a '/'-separated path of names below this entity, or null.</summary>
    public Entity? FindChild(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return FindChild(path.AsSpan());
    }

    /// <summary>
    /// <see cref="FindChild(string)"/> part by part without splitting the path (the parts between
    /// the '/'s, empty ones too), so that a look-up in play makes nothing.
    /// </summary>
    internal Entity? FindChild(ReadOnlySpan<char> path)
    {
        var current = this;
        var rest = path;
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Entity? next = null;
            foreach (var c in current._children)
                if (!c.IsDestroyed && part.SequenceEqual(c.Name)) { next = c; break; }
            if (next is null) return null;
            current = next;
            if (slash < 0) return current;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Links a parent while a scene or template is built: local values stay as given.</summary>
    internal void SetParentDuringBuild(Entity parent)
    {
        Parent?._children.Remove(this);
        Parent = parent;
        parent._children.Add(this);
        Game.HierarchyVersion++;
    }

    internal void ApplyActiveSelf(bool active) => _activeSelf = active;

    /// <summary>Recomputes <see cref="ActiveInHierarchy"/> for this entity and its descendants; collects those that changed.</summary>
    internal void RefreshActive(List<Entity> changed)
    {
        bool now = _activeSelf && (Parent is null || Parent.ActiveInHierarchy) && !IsDestroyed;
        if (now != ActiveInHierarchy)
        {
            ActiveInHierarchy = now;
            changed.Add(this);
            Game.HierarchyVersion++;
        }
        foreach (var child in _children) child.RefreshActive(changed);
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        ActiveInHierarchy = false;
        Game.HierarchyVersion++;
    }

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
        Game.HierarchyVersion++;
    }

    internal List<Entity> ChildrenList => _children;

    /// <summary>The template instance this entity was built in, when its template is pooled.</summary>
    internal Game.PooledInstance? Pooled { get; set; }

    /// <summary>How many times a pool has handed this entity out again: a reference held from an earlier life can tell.</summary>
    internal int Lives { get; set; }

    internal List<Component> ComponentList => _components;

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new MissingReferenceException($"entity '{Name}' has been destroyed") { Subject = this };
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}

/// <summary>Thrown when code reaches through a reference that is empty or whose entity was destroyed.</summary>
public sealed class MissingReferenceException(string message) : Exception(message)
{
    /// <summary>The destroyed entity or component that was reached, when the engine knows it.</summary>
    internal object? Subject { get; init; }
}

/// <summary>Layer numbers with a meaning of their own.</summary>
public static class Layers
{
    /// <summary>Default layer of every entity.</summary>
    public const int Default = 0;

    /// <summary>Entities on this layer are skipped by ray casts, overlap and point queries.</summary>
    public const int IgnoreRaycast = 2;
}

/// <summary>The file (relative to the content folder) and the JSON path of an entity's description, such as "$.entities[3]".</summary>
public sealed record EntitySource(string File, string JsonPath);
