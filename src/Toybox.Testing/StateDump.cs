using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Toybox.Engine.Runtime;

namespace Toybox.Testing;

/// <summary>
/// Everything an entity tree holds, as text: each entity's own values and its transform, and every
/// field (private ones and those of base classes too) of every component, with what the simulation
/// holds for a body or collider. References to entities and components are written as paths from
/// the root, so that two builds of one template can be compared line by line.
/// </summary>
public static class StateDump
{
    private const int Depth = 3;

    /// <summary>Cache keys made from objects' identities (the pose chain keys): they differ between any two builds.</summary>
    private static readonly HashSet<string> IdentityKeys = new(StringComparer.Ordinal) { "<ShapeKey>k__BackingField", "<SyncKey>k__BackingField", "ShapeKey", "SyncKey" };

    /// <summary>The state of <paramref name="root"/> and everything under it, one line per value.</summary>
    public static string Of(Entity root)
    {
        var sb = new StringBuilder();
        Write(sb, root, root);
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, Entity root, Entity e)
    {
        var at = PathOf(root, e);
        sb.Append(at).Append(": name=").Append(e.Name).Append(" tag=").Append(e.Tag).Append(" layer=").Append(e.Layer)
            .Append(" activeSelf=").Append(e.ActiveSelf).Append(" active=").Append(e.ActiveInHierarchy)
            .Append(" destroyed=").Append(e.IsDestroyed).Append('/').Append(e.IsDestroyRequested)
            .Append(" parent=").Append(e.Parent is null ? "-" : e == root ? "(outside)" : PathOf(root, e.Parent))
            .Append(" scene=").Append(e.Scene?.Name).Append(" source=").Append(e.Source).AppendLine();
        var t = e.Transform;
        sb.Append(at).Append(": local=").Append(F(t.LocalPosition)).Append(' ').Append(F(t.LocalRotation)).Append(' ').Append(F(t.LocalScale))
            .Append(" world=").Append(F(t.Position)).Append(" version=").Append(t.Version).AppendLine();
        foreach (var c in e.Components)
        {
            for (var type = c.GetType(); type is not null && type != typeof(object); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!IdentityKeys.Contains(f.Name)) sb.Append(at).Append(" (").Append(c.GetType().Name).Append(") ").Append(f.Name).Append(" = ").Append(Value(root, f.GetValue(c), Depth)).AppendLine();
        }
        foreach (var child in e.Children) Write(sb, root, child);
    }

    private static string PathOf(Entity root, Entity e)
    {
        for (var p = e; p is not null; p = p.Parent)
            if (p == root) return e == root ? "." : "./" + e.Path[(root.Path.Length + 1)..];
        return "outside:" + e.Path;
    }

    private static string F(System.Numerics.Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:R}, {v.Y:R}, {v.Z:R})");

    private static string F(System.Numerics.Quaternion q) => string.Create(CultureInfo.InvariantCulture, $"({q.X:R}, {q.Y:R}, {q.Z:R}, {q.W:R})");

    private static string Value(Entity root, object? value, int depth)
    {
        switch (value)
        {
            case null: return "null";
            case string s: return '"' + s + '"';
            case Entity e: return "entity " + PathOf(root, e);
            case Component c: return c.IsAttached ? $"{c.GetType().Name} on {PathOf(root, c.Entity)}" : c.GetType().Name;
            case Transform t: return "transform of " + PathOf(root, t.Entity);
            case Delegate d: return "call " + d.Method.Name;
            case Type type: return "type " + type.Name;
            case GameSystem or Game or SceneInstance: return value.GetType().Name;
            case IFormattable f when value.GetType().IsPrimitive || value.GetType().IsEnum: return f.ToString(null, CultureInfo.InvariantCulture);
        }
        var kind = value.GetType();
        if (kind.IsPrimitive || kind.IsEnum) return value.ToString() ?? "";
        if (depth == 0) return kind.Name;
        if (value is IEnumerable items)
        {
            var parts = new List<string>();
            foreach (var item in items) parts.Add(Value(root, item, depth - 1));
            return kind.Name + "[" + string.Join(", ", parts) + "]";
        }
        // A value or an object of the engine: its own fields, a few levels down. An object of the
        // simulation shows its own values only: its links to its world and its neighbours are
        // compared through the engine objects that hold them.
        bool ours = kind.IsValueType || kind.Assembly == typeof(Entity).Assembly;
        var fields = new List<string>();
        for (var type = kind; type is not null && type != typeof(object); type = type.BaseType)
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var v = f.GetValue(value);
                fields.Add(f.Name + "=" + (ours || f.FieldType.IsValueType || v is string ? Value(root, v, depth - 1) : v is null ? "null" : "set"));
            }
        return kind.Name + "{" + string.Join(" ", fields) + "}";
    }
}
