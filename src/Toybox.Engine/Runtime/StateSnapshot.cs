using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Toybox.Engine.Runtime;

/// <summary>
/// The state of one object (an entity, its transform or a component) as it was when it was made,
/// put back into the same object later without allocating: every instance field of its class and
/// its base classes is copied back from a copy of the object taken then, and the collections it
/// owned then (lists, sets, dictionaries, arrays) get back their contents of then.
/// An object is captured only when that is the whole of its state: a field holding an object of
/// some other kind, whose own state nobody would put back, makes the capture fail with the field's name.
/// </summary>
internal sealed class StateSnapshot
{
    private static readonly Func<object, object> CloneOf =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    private static readonly ConcurrentDictionary<Type, Plan> Plans = new();

    private readonly object _live;
    private readonly object _copy;
    private readonly Plan _plan;
    private readonly OwnedCollection[] _collections;

    private StateSnapshot(object live, object copy, Plan plan, OwnedCollection[] collections)
    {
        _live = live;
        _copy = copy;
        _plan = plan;
        _collections = collections;
    }

    /// <summary>The object's state now, or null with what keeps it from being captured.</summary>
    public static StateSnapshot? TryCapture(object live, out string? problem)
    {
        var plan = Plans.GetOrAdd(live.GetType(), static t => new Plan(t));
        var collections = new List<OwnedCollection>();
        foreach (var field in plan.ReferenceFields)
        {
            var value = field.GetValue(live);
            if (value is null || IsShared(value)) continue;
            if (Collection.For(value.GetType()) is not { } kind)
            {
                problem = $"{live.GetType().Name}.{field.Name} holds a {value.GetType().Name}";
                return null;
            }
            collections.Add(new OwnedCollection(value, kind.Copy(value), kind));
        }
        problem = null;
        var snapshot = new StateSnapshot(live, CloneOf(live), plan, collections.ToArray());
        // Put back once while nothing has changed (a copy of what is there): the emitted copy is
        // compiled now, at the build, and not in the frame that first takes an instance back.
        if (!plan.Compiled)
        {
            snapshot.Restore();
            plan.Compiled = true;
        }
        return snapshot;
    }

    /// <summary>Puts the captured state back.</summary>
    public void Restore()
    {
        _plan.Copy(_copy, _live);
        foreach (var c in _collections) c.Kind.Restore(c.Live, c.Contents);
    }

    /// <summary>
    /// Objects a field may point at without being part of its holder's state: texts, types and
    /// calls, and the engine's own objects (entities and components, whose state their own snapshot
    /// holds, templates, assets, the scene, the game), and a kept routine body (each start sets its
    /// state anew).
    /// </summary>
    private static bool IsShared(object value) =>
        value is string or Type or Delegate or Component or RoutineBody || value.GetType().Assembly == typeof(StateSnapshot).Assembly;

    /// <summary>
    /// On a field that caches what the rest of the object's state gives and checks itself against
    /// it at each read (an entity's path): left as it is when the object is put back, so that its
    /// next life need not make it again.
    /// </summary>
    [AttributeUsage(AttributeTargets.Field)]
    internal sealed class KeptAcrossLivesAttribute : Attribute
    {
    }

    private readonly record struct OwnedCollection(object Live, object Contents, Collection Kind);

    /// <summary>Per class: the copy of every instance field, and the fields that hold references.</summary>
    private sealed class Plan
    {
        public readonly Action<object, object> Copy;
        public readonly FieldInfo[] ReferenceFields;
        public bool Compiled;

        public Plan(Type type)
        {
            var fields = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsDefined(typeof(KeptAcrossLivesAttribute), inherit: false)) fields.Add(f);
            ReferenceFields = fields.Where(static f => !f.FieldType.IsValueType).ToArray();
            // Read-only fields too: the copy is emitted, as a constructor would write them.
            var method = new DynamicMethod($"Restore{type.Name}", null, new[] { typeof(object), typeof(object) }, typeof(StateSnapshot).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            var from = il.DeclareLocal(type);
            var to = il.DeclareLocal(type);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, from);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, to);
            foreach (var f in fields)
            {
                il.Emit(OpCodes.Ldloc, to);
                il.Emit(OpCodes.Ldloc, from);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
            il.Emit(OpCodes.Ret);
            Copy = method.CreateDelegate<Action<object, object>>();
        }
    }

    /// <summary>How a kind of collection is copied aside and refilled in place.</summary>
    private abstract class Collection
    {
        private static readonly ConcurrentDictionary<Type, Collection?> Kinds = new();

        public abstract object Copy(object live);

        public abstract void Restore(object live, object contents);

        public static Collection? For(Type type) => Kinds.GetOrAdd(type, static t =>
        {
            if (t.IsSZArray) return new ArrayCollection();
            if (!t.IsGenericType) return null;
            var definition = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            Type? kind = definition == typeof(List<>) || definition == typeof(HashSet<>) ? typeof(FilledCollection<>).MakeGenericType(args)
                : definition == typeof(Dictionary<,>) ? typeof(FilledCollection<>).MakeGenericType(typeof(KeyValuePair<,>).MakeGenericType(args))
                : null;
            return kind is null ? null : (Collection)Activator.CreateInstance(kind)!;
        });
    }

    private sealed class ArrayCollection : Collection
    {
        public override object Copy(object live) => ((Array)live).Clone();

        public override void Restore(object live, object contents) => Array.Copy((Array)contents, (Array)live, ((Array)contents).Length);
    }

    /// <summary>A list, a set or a dictionary (a collection of its pairs): emptied and filled again in the order it had.</summary>
    private sealed class FilledCollection<T> : Collection
    {
        public override object Copy(object live) => ((ICollection<T>)live).ToArray();

        public override void Restore(object live, object contents)
        {
            var collection = (ICollection<T>)live;
            collection.Clear();
            foreach (var item in (T[])contents) collection.Add(item);
        }
    }
}
