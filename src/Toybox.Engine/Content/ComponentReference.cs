using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Toybox.Engine.Maths;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Engine.Content;

/// <summary>One designer field of a component or of a value inside a field: its type, default, unit, range and meaning.</summary>
public sealed record FieldReference(string Name, Type Type, object? Default, string Unit, string Meaning, FieldRange? Range = null, int? MaxCount = null)
{
    /// <summary>The numbers the loader accepts ("0.001 to 100000"), or empty when it takes any finite number.</summary>
    public string RangeText => Range is { } r ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{r.Min:G} to {r.Max:G}")
        : MaxCount is { } most ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"at most {most} points") : "";

    /// <summary>The type as a designer writes it ("number", "[x, y]", "Body reference").</summary>
    public string TypeText => ComponentReference.Describe(Type);

    /// <summary>The default as it would be written in a level file ("none" for an empty reference).</summary>
    public string DefaultText => ComponentReference.FormatValue(Default);
}

/// <summary>A tag a behaviour reacts to, and how.</summary>
public sealed record TagReaction(string Tag, string Reaction);

/// <summary>A button-callable operation of a behaviour: its signature and meaning.</summary>
public sealed record OperationReference(string Signature, string Meaning);

/// <summary>One component class as the reference shows it.</summary>
public sealed record ComponentEntry(
    Type Type,
    string Group,
    string Summary,
    IReadOnlyList<FieldReference> Fields,
    IReadOnlyList<TagReaction> Tags,
    IReadOnlyList<OperationReference> Operations)
{
    /// <summary>The class name that level files write in "type".</summary>
    public string Name => Type.Name;

    /// <summary>True for a behaviour (it also takes "enabled").</summary>
    public bool IsBehaviour => typeof(Behaviour).IsAssignableFrom(Type);
}

/// <summary>
/// The designer's reference to every component a level can name, made from the classes of a
/// registry and their <see cref="DocAttribute"/> and <see cref="ReactsToTagAttribute"/>: each
/// field with its type, default (read from a fresh instance), unit and meaning, grouped by the
/// class's heading; and the value types inside fields (motors, animation clips). The Markdown
/// page and the level-file schemas (<see cref="LevelSchema"/>) are written from it, and
/// <see cref="Problems"/> lists every class or field that lacks its documentation.
/// </summary>
public sealed class ComponentReference
{
    private readonly List<string> _problems = new();

    private ComponentReference(List<ComponentEntry> components, List<(Type Type, IReadOnlyList<FieldReference> Fields)> values)
    {
        Components = components;
        Values = values;
    }

    /// <summary>Every component class, by group then name.</summary>
    public IReadOnlyList<ComponentEntry> Components { get; }

    /// <summary>Every value type used inside fields (a record such as a joint's motor), by name.</summary>
    public IReadOnlyList<(Type Type, IReadOnlyList<FieldReference> Fields)> Values { get; }

    /// <summary>What lacks documentation, one line each ("Car.loca: no [Doc] on the field"); empty when all is documented.</summary>
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>The reference for every component class of <paramref name="registry"/>.</summary>
    public static ComponentReference For(ComponentRegistry registry)
    {
        var problems = new List<string>();
        var valueTypes = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        var components = new List<ComponentEntry>();
        var engine = typeof(Component).Assembly;
        var assemblyRank = new Dictionary<Assembly, int> { [engine] = 0 };
        foreach (var type in registry.ComponentTypes)
        {
            assemblyRank.TryAdd(type.Assembly, assemblyRank.Count);
            var doc = type.GetCustomAttribute<DocAttribute>();
            if (doc is null || doc.Text.Length == 0) problems.Add($"{type.Name}: no [Doc(\"...\", Group = \"...\")] on the class");
            else if (doc.Group.Length == 0) problems.Add($"{type.Name}: its [Doc] names no Group");
            var fields = FieldsOf(type, Activator.CreateInstance(type)!, problems, valueTypes);
            var tags = type.GetCustomAttributes<ReactsToTagAttribute>().Select(t => new TagReaction(t.Tag, t.Reaction)).ToList();
            var operations = new List<OperationReference>();
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(ButtonOperation.IsCallable).OrderBy(m => m.Name, StringComparer.Ordinal).ThenBy(m => m.GetParameters().Length))
            {
                var args = string.Join(", ", m.GetParameters().Select(p => $"{p.Name}: {Describe(p.ParameterType)}"));
                operations.Add(new OperationReference($"{m.Name}({args})", m.GetCustomAttribute<DocAttribute>()?.Text ?? ""));
            }
            components.Add(new ComponentEntry(type, doc?.Group ?? "", doc?.Text ?? "", fields, tags, operations));
        }

        // Value types can hold further value types: walk until none is new.
        var values = new List<(Type, IReadOnlyList<FieldReference>)>();
        var done = new HashSet<Type>();
        while (valueTypes.Values.FirstOrDefault(t => !done.Contains(t)) is { } next)
        {
            done.Add(next);
            values.Add((next, FieldsOf(next, Activator.CreateInstance(next)!, problems, valueTypes)));
        }
        values.Sort((a, b) => string.CompareOrdinal(a.Item1.Name, b.Item1.Name));

        components.Sort((a, b) =>
        {
            // The engine's own first, then each assembly in the registry's order.
            int c = assemblyRank[a.Type.Assembly].CompareTo(assemblyRank[b.Type.Assembly]);
            if (c == 0) c = string.CompareOrdinal(a.Group, b.Group);
            return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
        });
        var reference = new ComponentReference(components, values);
        reference._problems.AddRange(problems);
        return reference;
    }

    private static List<FieldReference> FieldsOf(Type type, object fresh, List<string> problems, SortedDictionary<string, Type> valueTypes)
    {
        var result = new List<FieldReference>();
        foreach (var member in DesignerMembers.Of(type))
        {
            var fieldType = DesignerMembers.TypeOf(member);
            var doc = member.GetCustomAttribute<DocAttribute>();
            if (doc is null || doc.Text.Length == 0) problems.Add($"{type.Name}.{member.Name}: no [Doc(\"...\")] on the field");
            object? value = member is FieldInfo f ? f.GetValue(fresh) : ((PropertyInfo)member).GetValue(fresh);
            result.Add(new FieldReference(member.Name, fieldType, value, doc?.Unit ?? "", doc?.Text ?? "", FieldRanges.Find(type, member.Name), FieldRanges.MaxCount(type, member.Name)));
            for (var t = fieldType; t is not null; t = ElementType(t))
                if (IsRecord(t)) valueTypes.TryAdd(t.Name, t);
        }
        return result;
    }

    // ----- the page -----

    /// <summary>The reference as a Markdown page.</summary>
    public string ToMarkdown()
    {
        var md = new StringBuilder();
        md.Append("""
            # Component reference

            Every component a level file can name, made from the code: each field with its type, its
            default (what the field holds when the file leaves it out), its unit, the numbers the loader
            accepts (its range; a value outside it is refused) and what it means.
            Regenerate this page and the level-file schemas with
            `dotnet run --project src/Toybox -- components --write`; a test fails while they lag the code.

            A component is written `{ "type": "ClassName", "field": value, ... }`. Behaviours (marked
            *behaviour*) also take `"enabled": false` to start switched off. Reference fields take a path
            (`"@Car/LeftWheel"`, `"@Car/LeftWheel:WheelJoint"`); "none" means the field is empty unless set.
            Operations are the methods a button's `onClick` may call:
            `{ "target": "@Canvas:SceneMana", "method": "LoadScene", "args": [2] }`.

            """);
        md.Append('\n');
        foreach (var group in Components.GroupBy(c => c.Group))
            md.Append($"- **{group.Key}**: {string.Join(", ", group.Select(c => $"[{c.Name}](#{c.Name.ToLowerInvariant()})"))}\n");
        if (Values.Count > 0)
            md.Append($"- **Values inside fields**: {string.Join(", ", Values.Select(v => $"[{v.Type.Name}](#{v.Type.Name.ToLowerInvariant()})"))}\n");
        foreach (var group in Components.GroupBy(c => c.Group))
        {
            md.Append($"\n## {group.Key}\n");
            foreach (var c in group)
            {
                md.Append($"\n### {c.Name}\n\n");
                if (c.IsBehaviour) md.Append("*behaviour* — ");
                md.Append(c.Summary).Append('\n');
                if (c.Tags.Count > 0)
                {
                    md.Append("\nReacts to tags:\n\n");
                    foreach (var t in c.Tags)
                        md.Append(t.Tag.StartsWith('(') ? $"- the tag in `{t.Tag.Trim('(', ')')}`: {t.Reaction}\n" : $"- \"{t.Tag}\": {t.Reaction}\n");
                }
                AppendFields(md, c.Fields);
                if (c.Operations.Count > 0)
                {
                    md.Append("\nOperations:\n\n");
                    foreach (var o in c.Operations) md.Append($"- `{o.Signature}`{(o.Meaning.Length > 0 ? ": " + o.Meaning : "")}\n");
                }
            }
        }
        if (Values.Count > 0)
        {
            md.Append("\n## Values inside fields\n\nWritten as objects of their fields, for example `\"motor\": { \"motorSpeed\": -1000 }`.\n");
            foreach (var (type, fields) in Values)
            {
                md.Append($"\n### {type.Name}\n");
                AppendFields(md, fields);
            }
        }
        return md.ToString();
    }

    private static void AppendFields(StringBuilder md, IReadOnlyList<FieldReference> fields)
    {
        if (fields.Count == 0)
        {
            md.Append("\nNo fields.\n");
            return;
        }
        md.Append("\n| field | type | default | unit | range | meaning |\n|---|---|---|---|---|---|\n");
        foreach (var f in fields)
            md.Append($"| `{f.Name}` | {Cell(f.TypeText)} | {Cell(f.DefaultText)} | {Cell(f.Unit)} | {Cell(f.RangeText)} | {Cell(f.Meaning)} |\n");
    }

    private static string Cell(string s) => s.Replace("|", "\\|").Replace("\n", " ");

    // ----- types and values -----

    /// <summary>A field type as a designer writes it.</summary>
    public static string Describe(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } u) return Describe(u) + " or null";
        if (t == typeof(bool)) return "true/false";
        if (t == typeof(string)) return "text";
        if (t == typeof(float) || t == typeof(double)) return "number";
        if (t.IsPrimitive) return "whole number";
        if (t.IsEnum) return $"{t.Name}: {string.Join(", ", Enum.GetNames(t))}";
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y] or [x, y, z]";
        if (t == typeof(Quaternion)) return "degrees about z, or [x, y, z]";
        if (t == typeof(Color)) return "colour";
        if (t == typeof(Entity)) return "entity reference";
        if (typeof(Component).IsAssignableFrom(t)) return $"{t.Name} reference";
        if (t == typeof(Template)) return "template name";
        if (t == typeof(Sprite)) return "sprite name";
        if (t == typeof(AudioClip)) return "sound name";
        if (t == typeof(ButtonOperation)) return "button operation";
        if (ElementType(t) is { } e) return $"list of {Describe(e)}";
        return t.Name;
    }

    /// <summary>A value as a level file would write it.</summary>
    public static string FormatValue(object? v) => v switch
    {
        null => "none",
        string s => $"\"{s.Replace("\n", "\\n")}\"",
        bool b => b ? "true" : "false",
        float f => Number(f),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        Enum e => e.ToString(),
        Vector2 p => $"[{Number(p.X)}, {Number(p.Y)}]",
        Vector3 p => $"[{Number(p.X)}, {Number(p.Y)}, {Number(p.Z)}]",
        Quaternion q => FormatRotation(q),
        Color c => $"\"{(c.A == 255 ? c.ToString()[..7] : c.ToString())}\"",
        IList list => list.Count == 0 ? "[]" : $"[{string.Join(", ", list.Cast<object?>().Select(FormatValue))}]",
        _ when v.GetType().IsPrimitive => Convert.ToString(v, CultureInfo.InvariantCulture)!,
        _ when IsRecord(v.GetType()) => "{ " + string.Join(", ", DesignerMembers.Of(v.GetType()).Select(m => $"{m.Name}: {FormatValue(m is FieldInfo f ? f.GetValue(v) : ((PropertyInfo)m).GetValue(v))}")) + " }",
        _ => v.ToString() ?? "",
    };

    private static string FormatRotation(Quaternion q)
    {
        var e = Angles.ToEuler(q);
        return e.X == 0 && e.Y == 0 ? Number(e.Z) : $"[{Number(e.X)}, {Number(e.Y)}, {Number(e.Z)}]";
    }

    internal static string Number(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    internal static Type? ElementType(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>A class or struct of plain fields that level data writes as an object (as the loader binds them).</summary>
    internal static bool IsRecord(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsByRef || t.IsArray || t.IsInterface || t.IsAbstract) return false;
        if (Nullable.GetUnderlyingType(t) is not null) return false;
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return false;
        if (typeof(Component).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t == typeof(Entity) || t == typeof(Game) || t == typeof(Transform) || t == typeof(Template) || t == typeof(Sprite)
            || t == typeof(AudioClip) || t == typeof(ButtonOperation) || t == typeof(Color)) return false;
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null;
    }
}
