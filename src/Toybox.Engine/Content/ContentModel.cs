using System.Collections;
using System.Numerics;
using System.Reflection;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Content;

/// <summary>
/// Parsed and checked level data, ready to be built any number of times: entity and component
/// descriptions whose field values are plain data or references to other descriptions.
/// </summary>
internal sealed class EntityDef
{
    public string Name = "";
    public string Tag = "Untagged";
    public bool Active = true;
    public int Layer;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    /// <summary>Where the entity was written: its file and JSON location, for errors about the entity as a whole.</summary>
    public string File = "";
    public string Where = "";
    public readonly List<ComponentDef> Components = new();
    public readonly List<EntityDef> Children = new();

    /// <summary>The descendant at a '/'-separated path of names, or null.</summary>
    public EntityDef? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            EntityDef? next = null;
            foreach (var c in current.Children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>A deep copy whose references to descriptions inside this tree point into the copy.</summary>
    public EntityDef Clone()
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(map);
        copy.RemapTree(map);
        return copy;
    }

    private EntityDef CopyTree(Dictionary<object, object> map)
    {
        var e = new EntityDef { Name = Name, Tag = Tag, Active = Active, Layer = Layer, Position = Position, Rotation = Rotation, Scale = Scale, File = File, Where = Where };
        map[this] = e;
        foreach (var c in Components)
        {
            var cc = c.Copy();
            map[c] = cc;
            e.Components.Add(cc);
        }
        foreach (var child in Children) e.Children.Add(child.CopyTree(map));
        return e;
    }

    private void RemapTree(Dictionary<object, object> map)
    {
        foreach (var c in Components)
            for (int i = 0; i < c.Fields.Count; i++)
                c.Fields[i] = c.Fields[i] with { Value = c.Fields[i].Value.Remap(map) };
        foreach (var child in Children) child.RemapTree(map);
    }

    /// <summary>This description and every descendant, depth-first.</summary>
    public IEnumerable<EntityDef> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }
}

/// <summary>A component of a type from the registry with its bound fields, and where it was written.</summary>
internal sealed class ComponentDef(Type type, string file, string where)
{
    public readonly Type Type = type;
    public string File = file;
    public string Where = where;
    public readonly List<FieldValue> Fields = new();
    public bool? Enabled;

    public ComponentDef Copy()
    {
        var c = new ComponentDef(Type, File, Where) { Enabled = Enabled };
        c.Fields.AddRange(Fields);
        return c;
    }

    /// <summary>Sets a field, replacing an earlier value of the same member.</summary>
    public void Set(FieldValue field)
    {
        for (int i = 0; i < Fields.Count; i++)
            if (Fields[i].Member == field.Member) { Fields[i] = field; return; }
        Fields.Add(field);
    }

    /// <summary>Writes the fields onto <paramref name="target"/>; references through <paramref name="built"/> (null: left empty).</summary>
    public void Apply(object target, IReadOnlyDictionary<object, object>? built)
    {
        foreach (var f in Fields) f.Write(target, f.Value.Make(built));
        if (Enabled is { } on && target is Behaviour b) b.Enabled = on;
    }
}

/// <summary>A member of a component or record and the value level data gives it.</summary>
internal readonly record struct FieldValue(MemberInfo Member, Value Value)
{
    public void Write(object target, object? value)
    {
        if (Member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)Member).SetValue(target, value);
    }
}

/// <summary>A bound value: makes a fresh object each build, resolving references through what was built.</summary>
internal abstract class Value
{
    public abstract object? Make(IReadOnlyDictionary<object, object>? built);

    public virtual Value Remap(Dictionary<object, object> map) => this;
}

/// <summary>Numbers, texts, vectors, colours, enum values, sprites, clips, templates: shared as they are.</summary>
internal sealed class ConstantValue(object? value) : Value
{
    public readonly object? Constant = value;

    public override object? Make(IReadOnlyDictionary<object, object>? built) => Constant;
}

internal sealed class SequenceValue(Type type, Type elementType, Value[] items) : Value
{
    public override object? Make(IReadOnlyDictionary<object, object>? built)
    {
        if (type.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Make(built), i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var item in items) list.Add(item.Make(built));
        return list;
    }

    public override Value Remap(Dictionary<object, object> map) =>
        new SequenceValue(type, elementType, items.Select(i => i.Remap(map)).ToArray());
}

internal sealed class RecordValue(Type type, FieldValue[] fields) : Value
{
    public override object? Make(IReadOnlyDictionary<object, object>? built)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var f in fields) f.Write(record, f.Value.Make(built));
        return record;
    }

    public override Value Remap(Dictionary<object, object> map) =>
        new RecordValue(type, fields.Select(f => f with { Value = f.Value.Remap(map) }).ToArray());
}

internal sealed class EntityRefValue(EntityDef target) : Value
{
    public override object? Make(IReadOnlyDictionary<object, object>? built) =>
        built is not null && built.TryGetValue(target, out var e) ? e : null;

    public override Value Remap(Dictionary<object, object> map) =>
        map.TryGetValue(target, out var t) ? new EntityRefValue((EntityDef)t) : this;
}

internal sealed class ComponentRefValue(ComponentDef target) : Value
{
    public ComponentDef Target => target;

    public override object? Make(IReadOnlyDictionary<object, object>? built) =>
        built is not null && built.TryGetValue(target, out var c) ? c : null;

    public override Value Remap(Dictionary<object, object> map) =>
        map.TryGetValue(target, out var t) ? new ComponentRefValue((ComponentDef)t) : this;
}

internal sealed class ButtonValue(ComponentDef target, MethodInfo method, object?[] args) : Value
{
    public override object? Make(IReadOnlyDictionary<object, object>? built)
    {
        var behaviour = built is not null && built.TryGetValue(target, out var c) ? (Behaviour)c : null;
        return new ButtonOperation(behaviour, method, args);
    }

    public override Value Remap(Dictionary<object, object> map) =>
        map.TryGetValue(target, out var t) ? new ButtonValue((ComponentDef)t, method, args) : this;
}

/// <summary>Builds parsed entity descriptions into a game: entities first, then components' fields, so references find their targets.</summary>
internal static class DefinitionBuilder
{
    public static List<Entity> Build(Game game, IEnumerable<EntityDef> roots)
    {
        var built = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var made = new List<(ComponentDef Def, Component Component)>();
        var result = new List<Entity>();
        foreach (var root in roots) result.Add(Create(game, root, null, built, made));
        foreach (var (def, component) in made) def.Apply(component, built);
        return result;
    }

    private static Entity Create(Game game, EntityDef def, Entity? parent, Dictionary<object, object> built, List<(ComponentDef, Component)> made)
    {
        var e = game.CreateEntity(def.Name, parent);
        e.Tag = def.Tag;
        e.Layer = def.Layer;
        e.Transform.LocalPosition = def.Position;
        e.Transform.LocalRotation = def.Rotation;
        e.Transform.LocalScale = def.Scale;
        e.Source = new EntitySource(def.File, def.Where.IndexOf(" (line", StringComparison.Ordinal) is var cut and >= 0 ? def.Where[..cut] : def.Where);
        if (!def.Active) e.SetActive(false);
        built[def] = e;
        foreach (var cd in def.Components)
        {
            var c = e.AddComponent(cd.Type);
            built[cd] = c;
            made.Add((cd, c));
        }
        foreach (var child in def.Children) Create(game, child, e, built, made);
        return e;
    }
}

/// <summary>A scene read from a scene file, checked as a whole before anything is built.</summary>
internal sealed class ContentScene(string name, List<EntityDef> roots) : SceneDefinition(name)
{
    public IReadOnlyList<EntityDef> Roots => roots;

    protected internal override void Build(Game game) => DefinitionBuilder.Build(game, roots);
}

/// <summary>A template read from content/templates/; its root description is filled in once its file has been read.</summary>
internal sealed class ContentTemplate(string name, string file) : Template(name)
{
    public readonly string File = file;
    public EntityDef? Root;

    public override string? RootName => Root?.Name;

    protected internal override Entity Build(Game game)
    {
        var root = Root ?? throw new InvalidOperationException($"template '{Name}' ({File}) could not be read");
        return DefinitionBuilder.Build(game, new[] { root })[0];
    }
}
