using System.Numerics;
using Toybox.Engine.Services;

namespace Toybox.Engine.Runtime;

/// <summary>Entities: creation (plain and from templates), look-ups, destroys and the end-of-frame pass that applies them.</summary>
public sealed partial class Game
{
    private readonly List<Entity> _destroyRequests = new();
    private readonly List<Component> _componentDestroyRequests = new();
    private int _deadInLists;
    private bool _applyingEndOfFrame;

    /// <summary>
    /// Creates an entity in the running scene (or in the scene or template being built), under
    /// <paramref name="parent"/> if given. It comes alive at once outside a build.
    /// </summary>
    public Entity CreateEntity(string name, Entity? parent = null)
    {
        parent?.ThrowIfDestroyed();
        var e = new Entity(this, name);
        if (_build is not null)
        {
            e.Scene = _build.Scene;
            _build.Entities.Add(e);
            _build.EntitySet.Add(e);
            if (parent is not null) e.SetParentDuringBuild(parent);
            return e;
        }
        var scene = ActiveScene ?? throw new InvalidOperationException("no scene is running");
        e.Scene = scene;
        _entities.Add(e);
        StructureVersion++;
        if (parent is null) scene.RootList.Add(e);
        else e.SetParentDuringBuild(parent);
        e.RefreshActive(_activeChanged);
        _activeChanged.Clear();
        return e;
    }

    /// <summary>Creates an entity from a template at <paramref name="position"/>, with <paramref name="rotation"/> (or the template's own), without a parent.</summary>
    public Entity Instantiate(Template template, Vector3 position, Quaternion? rotation = null) =>
        InstantiateCore(template, null, position, rotation);

    /// <summary>
    /// Creates an entity from a template at the template's own position and rotation: in the
    /// scene without a parent, or under <paramref name="parent"/>, from which that pose then counts.
    /// </summary>
    public Entity Instantiate(Template template, Entity? parent = null) =>
        InstantiateCore(template, parent, null, null);

    /// <summary>
    /// The most entities a level holds at once. Past it, instantiating a template fails: the first
    /// refusal of a scene logs one error line, and each refused call abandons the moment that made
    /// it without a further line. The shipped levels peak at a few hundred entities; a scene whose
    /// own entities are more than this is refused by the loader.
    /// </summary>
    public const int MaxEntities = 250_000;

    /// <summary><see cref="MaxEntities"/>, lowered by tests that reach it.</summary>
    internal int EntityLimit { get; set; } = MaxEntities;

    private SceneInstance? _entityLimitReported;

    private Entity InstantiateCore(Template template, Entity? parent, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        parent?.ThrowIfDestroyed();
        if (_entities.Count >= EntityLimit && _build is null)
        {
            if (_entityLimitReported != ActiveScene)
            {
                _entityLimitReported = ActiveScene;
                Log.Error($"Scene '{ActiveScene?.Name}' holds {_entities.Count} entities, the most a level may: template '{template.Name}' and every later instantiation in this scene are not made");
            }
            throw new EntityLimitException(template.Name);
        }
        if (Log.TraceEnabled)
        {
            Log.Trace(position is { } at
                ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"template '{template.Name}' created at ({at.X:0.##}, {at.Y:0.##})")
                : $"template '{template.Name}' created at its own pose");
        }
        if (_build is { } outer) return InstantiateInto(outer, template, parent, position, rotation);
        var scene = ActiveScene ?? throw new InvalidOperationException("no scene is running");
        if (TakeFromPool(template, parent, position, rotation) is { } reused) return reused;
        var build = BeginBuild(scene);
        Entity root;
        try
        {
            root = template.Build(this);
            KeepForPool(template, build.Entities);
            Place(root, parent, position, rotation);
        }
        catch
        {
            build.Abort();
            throw;
        }
        EndBuildScope(build);
        build.Commit();
        return root;
    }

    /// <summary>
    /// A template instantiated while a scene or another template is being built joins that build:
    /// it belongs to the scene being built and comes alive with the rest of it. When it fails, what
    /// it had made is taken out of the build again.
    /// </summary>
    private Entity InstantiateInto(Build build, Template template, Entity? parent, Vector3? position, Quaternion? rotation)
    {
        int entities = build.Entities.Count, components = build.Components.Count;
        try
        {
            var root = template.Build(this);
            Place(root, parent, position, rotation);
            return root;
        }
        catch
        {
            build.Discard(entities, components);
            throw;
        }
    }

    /// <summary>Hangs a freshly built template root under its parent (its local pose kept), then sets the pose asked for.</summary>
    private static void Place(Entity root, Entity? parent, Vector3? position, Quaternion? rotation)
    {
        if (parent is not null)
        {
            root.SetParentDuringBuild(parent);
            root.Transform.Touch();
        }
        if (position is { } p) root.Transform.Position = p;
        if (rotation is { } r) root.Transform.Rotation = r;
    }

    /// <summary>The first active entity with <paramref name="tag"/>, or null.</summary>
    public Entity? FindWithTag(string tag)
    {
        foreach (var e in _entities)
            if (e.ActiveInHierarchy && !e.IsDestroyRequested && e.HasTag(tag)) return e;
        return null;
    }

    /// <summary>Every active entity with <paramref name="tag"/>, in scene order.</summary>
    public Entity[] FindAllWithTag(string tag)
    {
        int n = 0;
        foreach (var e in _entities)
            if (e.ActiveInHierarchy && !e.IsDestroyRequested && e.HasTag(tag)) n++;
        if (n == 0) return Array.Empty<Entity>();
        var result = new Entity[n];
        int i = 0;
        foreach (var e in _entities)
            if (e.ActiveInHierarchy && !e.IsDestroyRequested && e.HasTag(tag)) result[i++] = e;
        return result;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every active entity with
    /// <paramref name="tag"/>, in scene order, and returns how many there are: a query run often
    /// keeps one list and allocates nothing once the list has grown to fit.
    /// </summary>
    public int FindAllWithTag(string tag, List<Entity> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var e in _entities)
            if (e.ActiveInHierarchy && !e.IsDestroyRequested && e.HasTag(tag)) results.Add(e);
        return results.Count;
    }

    /// <summary>The entity at a path of the running scene, or null.</summary>
    public Entity? Find(string path) => ActiveScene?.Find(path);

    /// <summary>Asks for <paramref name="entity"/> and its descendants to be destroyed at the end of the frame.</summary>
    public void Destroy(Entity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (entity.IsDestroyRequested) return;
        MarkDestroyRequested(entity);
        if (InFrame) _destroyRequests.Add(entity);
        else DestroyNow(entity);
    }

    private static void MarkDestroyRequested(Entity e)
    {
        e.IsDestroyRequested = true;
        foreach (var c in e.ComponentList) c.IsDestroyRequested = true;
        foreach (var child in e.ChildrenList) MarkDestroyRequested(child);
    }

    /// <summary>Asks for <paramref name="component"/> to be removed at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.IsDestroyRequested) return;
        component.IsDestroyRequested = true;
        if (InFrame) _componentDestroyRequests.Add(component);
        else DestroyComponentNow(component);
    }

    /// <summary>Applies destroys and a pending scene load (end of frame).</summary>
    internal void ApplyEndOfFrame()
    {
        // Requests made while applying (OnDisable, OnDestroy) are applied in the same pass; a scene
        // load they ask for waits until the pass is over.
        _applyingEndOfFrame = true;
        try
        {
            for (int i = 0; i < _componentDestroyRequests.Count; i++) DestroyComponentNow(_componentDestroyRequests[i]);
            _componentDestroyRequests.Clear();
            for (int i = 0; i < _destroyRequests.Count; i++) DestroyNow(_destroyRequests[i]);
            _destroyRequests.Clear();
            CompactLists();
            Routines.Compact();
            ReturnDestroyedToPools();
        }
        finally
        {
            _applyingEndOfFrame = false;
        }
        ApplyPendingLoad();
    }

    private void DestroyNow(Entity entity)
    {
        if (entity.IsDestroyed) return;
        MarkDestroyRequested(entity);
        NoteDestroyed(entity);
        // Copies (an OnDisable or OnDestroy may add or remove some), in lists kept from call to call.
        var scratch = RentScratch();
        try
        {
            scratch.Entities.AddRange(entity.ChildrenList);
            foreach (var child in scratch.Entities) DestroyNow(child);
            scratch.Components.AddRange(entity.ComponentList);
            foreach (var c in scratch.Components) DestroyComponentCore(c);
        }
        finally
        {
            ReturnScratch(scratch);
        }
        entity.MarkDestroyed();
        var scene = entity.Scene;
        if (entity.Parent is null) scene?.RootList.Remove(entity);
        entity.DetachFromParent();
        _deadInLists++;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || !c.IsAttached) return;
        DestroyComponentCore(c);
        c.Entity.RemoveComponentNow(c);
        _deadInLists++;
    }

    private void DestroyComponentCore(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyRequested = true;
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            NotifyDisable(b);
            // Marked before OnDestroy runs, so that a destroy reached again from inside it cannot run it twice.
            bool created = b.Lifecycle is Behaviour.State.Created or Behaviour.State.Started;
            b.Lifecycle = Behaviour.State.Destroyed;
            if (created && (b.Overrides & Moments.OnDestroy) != 0)
                Dispatcher.Invoke(b, Moments.OnDestroy);
        }
        else if (c.IsAwake)
        {
            if (c.IsActiveNotified)
            {
                c.IsActiveNotified = false;
                Dispatcher.Guarded(c, "deactivate", static c => c.Deactivate());
            }
            Dispatcher.Guarded(c, "detach", static c => c.Detach());
        }
        c.IsDestroyed = true;
    }

    private void CompactLists()
    {
        if (_deadInLists == 0) return;
        _entities.RemoveAll(static e => e.IsDestroyed);
        Dispatcher.Compact();
        foreach (var system in _systems) system.Compact();
        _deadInLists = 0;
    }
}

/// <summary>An instantiation refused because the level holds <see cref="Game.MaxEntities"/> entities already (logged once per scene).</summary>
public sealed class EntityLimitException(string template) : InvalidOperationException($"template '{template}' not made: the level holds the most entities it may");

