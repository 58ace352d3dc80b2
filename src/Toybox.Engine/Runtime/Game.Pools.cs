using System.Reflection;

namespace Toybox.Engine.Runtime;

/// <summary>
/// Pools of template instances. A template instantiated while a scene runs keeps what it made:
/// once such an instance has been destroyed whole (at the end of the frame, after its OnDisable
/// and OnDestroy, as any destroy) it waits in its template's pool, and the next instantiation of
/// that template takes it instead of building anew. Taken, every entity, transform and component
/// of it is put back to the state the template's build gave it, and it comes alive as a new one
/// would (attach, OnCreate, OnEnable, OnStart). At a scene's load the templates its components
/// name are warmed: a few instances of each are built into their pools, and none comes alive.
/// </summary>
public sealed partial class Game
{
    /// <summary>Instances warmed at load for a template the scene's components name, unless a field says how many it makes.</summary>
    internal const int DefaultWarmCount = 4;

    /// <summary>The most instances warmed at load for one template, whatever a field asks.</summary>
    internal const int MaxWarmCount = 128;

    private readonly Dictionary<Template, TemplatePool> _pools = new();
    private readonly List<PooledInstance> _poolReturns = new();

    /// <summary>How many instances of <paramref name="template"/> wait in its pool now.</summary>
    internal int PooledCount(Template template) => _pools.TryGetValue(template, out var pool) ? pool.Free.Count : 0;

    /// <summary>How many instances of <paramref name="template"/> were built since the scene was loaded (warmed ones included).</summary>
    internal int BuiltCount(Template template) => _pools.TryGetValue(template, out var pool) ? pool.Built : 0;

    private TemplatePool PoolOf(Template template)
    {
        if (!_pools.TryGetValue(template, out var pool)) _pools[template] = pool = new TemplatePool();
        return pool;
    }

    /// <summary>An instance of the template waiting in its pool, put back to its built state and placed; null when none waits.</summary>
    private Entity? TakeFromPool(Template template, Entity? parent, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation)
    {
        if (!_pools.TryGetValue(template, out var pool) || !pool.Free.TryDequeue(out var instance)) return null;
        instance.Restore();
        var root = instance.Root;
        try
        {
            Place(root, parent, position, rotation);
        }
        catch
        {
            // A pose refused (not finite): nothing was made, and the instance waits again.
            foreach (var e in instance.Entities) e.MarkDestroyed();
            pool.Free.Enqueue(instance);
            throw;
        }
        var scene = ActiveScene!;
        StructureVersion++;
        OnComponentsChanged();
        foreach (var e in instance.Entities)
        {
            e.Scene = scene;
            _entities.Add(e);
            if (e.Parent is null) scene.RootList.Add(e);
        }
        root.RefreshActive(_activeChanged);
        _activeChanged.Clear();
        var scratch = RentScratch();
        try
        {
            foreach (var e in instance.Entities)
                if (e.ActiveInHierarchy) scratch.Components.AddRange(e.ComponentList);
            AwakenComponents(scratch.Components);
        }
        finally
        {
            ReturnScratch(scratch);
        }
        return root;
    }

    /// <summary>
    /// Records what a template's build made, before it is placed, so that it can go back to its
    /// pool once destroyed. Past the first few builds of a template (those warmed included), an
    /// instance built in play is recorded only once an instance of that template has come back:
    /// what a level makes to keep (coins, cards) costs no more than a build.
    /// </summary>
    private void KeepForPool(Template template, List<Entity> built, bool warming = false)
    {
        var pool = PoolOf(template);
        pool.Built++;
        if (pool.Unpoolable || !warming && !pool.Returned && (pool.Warmed || pool.Built > DefaultWarmCount)) return;
        // A template whose state cannot be put back is built anew every time, as before, and says nothing.
        if (PooledInstance.TryCapture(pool, built, out _) is null) pool.Unpoolable = true;
    }

    /// <summary>
    /// Called as an entity starts being destroyed. An entity of a pooled instance must go as it was
    /// built (under its own parent, with its own components and no stranger under it), or the
    /// instance cannot come back; its root going takes the instance back to its pool after the
    /// frame's destroys. A part that destroyed itself earlier (an effect's finished child) is in place.
    /// </summary>
    private void NoteDestroyed(Entity entity)
    {
        if (entity.Pooled is not { } instance) return;
        if (!instance.InPlace(entity)) instance.Broken = true;
        if (instance.Root == entity) _poolReturns.Add(instance);
    }

    /// <summary>Puts the instances destroyed since the last time into their pools (the lists no longer hold them).</summary>
    private void ReturnDestroyedToPools()
    {
        foreach (var instance in _poolReturns)
        {
            // What its OnDisable or OnDestroy did may have left it other than whole.
            if (instance.Broken || !instance.IsWhollyDestroyed())
            {
                // It will not come back: what the systems kept for its next life goes.
                foreach (var system in _systems) system.PooledInstanceDropped(instance.Entities);
                continue;
            }
            instance.Pool.Free.Enqueue(instance);
            instance.Pool.Returned = true;
        }
        _poolReturns.Clear();
    }

    /// <summary>Forgets every pool (the scene is going away).</summary>
    private void ClearPools()
    {
        _pools.Clear();
        _poolReturns.Clear();
    }

    /// <summary>
    /// Warms the pools of the templates that the components of <paramref name="entities"/> name in
    /// their fields, and those the warmed instances name in turn: each gets the instances its
    /// largest count asks for (see <see cref="SpawnCountAttribute"/>), or <see cref="DefaultWarmCount"/>.
    /// A count a warmed template's field states is for each of its instances: a shower of 16 coins
    /// that a level warms 5 of wants 80 coins. Nothing built here comes alive or runs a moment.
    /// </summary>
    private void WarmPools(SceneInstance scene, List<Entity> entities)
    {
        var wanted = new Dictionary<Template, int>();
        var order = new List<Template>();
        foreach (var e in entities)
            foreach (var c in e.ComponentList) TemplateFields.Collect(c, wanted, order, 1);
        for (int i = 0; i < order.Count; i++)
        {
            var template = order[i];
            var pool = PoolOf(template);
            int count = Math.Min(MaxWarmCount, wanted[template]);
            for (int k = pool.Free.Count; k < count && !pool.Unpoolable; k++)
            {
                var build = BeginBuild(scene);
                try
                {
                    template.Build(this);
                }
                catch
                {
                    build.Abort();
                    pool.Unpoolable = true;
                    break;
                }
                EndBuildScope(build);
                pool.Warmed = true;
                KeepForPool(template, build.Entities, warming: true);
                if (pool.Unpoolable) break;
                var instance = build.Entities[0].Pooled!;
                foreach (var system in _systems) system.PooledInstanceWarmed(instance.Entities);
                foreach (var made in build.Entities) made.MarkDestroyed();
                pool.Free.Enqueue(instance);
                foreach (var made in build.Entities)
                    foreach (var c in made.ComponentList) c.Warmed();
                if (k == 0)
                    foreach (var made in build.Entities)
                        foreach (var c in made.ComponentList) TemplateFields.Collect(c, wanted, order, count);
            }
        }
    }

    internal sealed class TemplatePool
    {
        public readonly Queue<PooledInstance> Free = new();
        public int Built;
        public bool Unpoolable;

        /// <summary>True once the level warmed this pool at load.</summary>
        public bool Warmed;

        /// <summary>True once an instance has come back after a destroy.</summary>
        public bool Returned;
    }

    /// <summary>What one build of a template made, and the state it made it in.</summary>
    internal sealed class PooledInstance
    {
        public readonly TemplatePool Pool;
        public readonly Entity[] Entities;
        private readonly Component[][] _components;
        private readonly Entity[][] _children;
        private readonly Entity?[] _parents;
        private readonly int[] _lives;
        private StateSnapshot[] _snapshots = Array.Empty<StateSnapshot>();

        private PooledInstance(TemplatePool pool, Entity[] entities, Component[][] components, Entity[][] children)
        {
            Pool = pool;
            Entities = entities;
            _components = components;
            _children = children;
            _parents = new Entity?[entities.Length];
            for (int i = 1; i < entities.Length; i++) _parents[i] = entities[i].Parent;
            _lives = new int[entities.Length];
        }

        public Entity Root => Entities[0];

        public static PooledInstance? TryCapture(TemplatePool pool, List<Entity> built, out string? problem)
        {
            var entities = built.ToArray();
            var components = new Component[entities.Length][];
            var children = new Entity[entities.Length][];
            var instance = new PooledInstance(pool, entities, components, children);
            // Set before the capture, so that putting an entity back keeps it.
            foreach (var e in entities) e.Pooled = instance;
            var snapshots = new List<StateSnapshot>();
            for (int i = 0; i < entities.Length; i++)
            {
                var e = entities[i];
                components[i] = e.ComponentList.ToArray();
                children[i] = e.ChildrenList.ToArray();
                bool captured = Add(e, snapshots, out problem) && Add(e.Transform, snapshots, out problem);
                foreach (var c in components[i]) captured = captured && Add(c, snapshots, out problem);
                if (captured) continue;
                foreach (var made in entities) made.Pooled = null;
                return null;
            }
            problem = null;
            instance._snapshots = snapshots.ToArray();
            return instance;
        }

        private static bool Add(object o, List<StateSnapshot> into, out string? problem)
        {
            var s = StateSnapshot.TryCapture(o, out problem);
            if (s is null) return false;
            into.Add(s);
            return true;
        }

        /// <summary>True once a part of it went otherwise than as it was built; it is not handed out again.</summary>
        public bool Broken;

        /// <summary>True while <paramref name="e"/>, one of its entities, is as it was built: under its own parent, with its own components, and nothing under it but its own children.</summary>
        public bool InPlace(Entity e)
        {
            int i = Array.IndexOf(Entities, e);
            if (i < 0 || i > 0 && e.Parent != _parents[i] || !Same(e.ComponentList, _components[i])) return false;
            foreach (var c in e.ComponentList)
                if (c.IsDestroyed) return false;
            foreach (var child in e.ChildrenList)
                if (Array.IndexOf(_children[i], child) < 0) return false;
            return true;
        }

        /// <summary>True once the destroy is over and took everything the build made, and nothing else was added.</summary>
        public bool IsWhollyDestroyed()
        {
            for (int i = 0; i < Entities.Length; i++)
            {
                var e = Entities[i];
                // Each child was taken from its parent as it was destroyed.
                if (!e.IsDestroyed || e.ChildrenList.Count != 0 || !Same(e.ComponentList, _components[i])) return false;
                foreach (var c in e.ComponentList)
                    if (!c.IsDestroyed) return false;
            }
            return true;
        }

        private static bool Same<T>(List<T> live, T[] built) where T : class
        {
            if (live.Count != built.Length) return false;
            for (int i = 0; i < built.Length; i++)
                if (!ReferenceEquals(live[i], built[i])) return false;
            return true;
        }

        /// <summary>Puts every object back to its built state; each entity counts one more life.</summary>
        public void Restore()
        {
            for (int i = 0; i < Entities.Length; i++) _lives[i] = Entities[i].Lives;
            foreach (var s in _snapshots) s.Restore();
            Broken = false;
            for (int i = 0; i < Entities.Length; i++) Entities[i].Lives = _lives[i] + 1;
        }
    }

    /// <summary>Finds the templates a component's fields name (directly, in lists and arrays, and in the records those hold).</summary>
    private static class TemplateFields
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (FieldInfo Field, SpawnCountAttribute? Spawns, FieldInfo? CountField)[]> Fields = new();

        /// <summary>Adds what <paramref name="holder"/> names; <paramref name="holders"/> is how many of it are warmed, by which a stated count is multiplied.</summary>
        public static void Collect(object holder, Dictionary<Template, int> wanted, List<Template> order, int holders, int depth = 0)
        {
            foreach (var (field, spawns, countField) in Fields.GetOrAdd(holder.GetType(), Find))
            {
                long stated = countField?.GetValue(holder) is int n ? n : spawns is { CountField: null } ? spawns.Count : -1;
                int count = stated < 0 ? DefaultWarmCount : (int)Math.Clamp(stated * holders, 0, MaxWarmCount);
                Add(field.GetValue(holder), count, wanted, order, holders, depth);
            }
        }

        private static void Add(object? value, int count, Dictionary<Template, int> wanted, List<Template> order, int holders, int depth)
        {
            switch (value)
            {
                case null:
                    return;
                case Template t:
                    if (!wanted.TryGetValue(t, out int had)) order.Add(t);
                    wanted[t] = Math.Max(had, Math.Max(1, count));
                    return;
                case System.Collections.IEnumerable items when value is not string:
                    foreach (var item in items) Add(item, count, wanted, order, holders, depth);
                    return;
                default:
                    if (depth < 2 && value.GetType().Assembly != typeof(Game).Assembly) Collect(value, wanted, order, holders, depth + 1);
                    return;
            }
        }

        private static (FieldInfo, SpawnCountAttribute?, FieldInfo?)[] Find(Type type)
        {
            var found = new List<(FieldInfo, SpawnCountAttribute?, FieldInfo?)>();
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (!MayHoldTemplate(f.FieldType)) continue;
                var spawns = f.GetCustomAttribute<SpawnCountAttribute>();
                var count = spawns?.CountField is { } name ? type.GetField(name, BindingFlags.Instance | BindingFlags.Public) : null;
                found.Add((f, spawns, count is { FieldType: var ft } && ft == typeof(int) ? count : null));
            }
            return found.ToArray();
        }

        private static bool MayHoldTemplate(Type t)
        {
            if (typeof(Template).IsAssignableFrom(t)) return true;
            if (t.IsArray) return MayHoldTemplate(t.GetElementType()!);
            if (t.IsGenericType && typeof(System.Collections.IEnumerable).IsAssignableFrom(t)) return t.GetGenericArguments().Any(MayHoldTemplate);
            // A designer record of the levels (an entry of a spawn list) may hold one.
            return t.IsClass && t != typeof(string) && t.Assembly != typeof(Game).Assembly && !typeof(Component).IsAssignableFrom(t) && t.GetFields(BindingFlags.Instance | BindingFlags.Public).Any(static f => typeof(Template).IsAssignableFrom(f.FieldType));
        }
    }
}

/// <summary>
/// On a template field: how many instances of that template its component makes at once, either
/// a number or the name of an int field of the same component that holds it (a shower's number of
/// coins), so that a level warms as many at load. Without it a level warms <see cref="Game.DefaultWarmCount"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SpawnCountAttribute : Attribute
{
    /// <summary>The count is in the component's int field <paramref name="countField"/>.</summary>
    public SpawnCountAttribute(string countField) => CountField = countField;

    /// <summary>The count is <paramref name="count"/>.</summary>
    public SpawnCountAttribute(int count) => Count = count;

    /// <summary>The name of the int field that holds the count, or null.</summary>
    public string? CountField { get; }

    /// <summary>The count when no field holds it.</summary>
    public int Count { get; }
}
