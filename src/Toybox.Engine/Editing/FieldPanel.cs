using System.Reflection;
using Toybox.Engine.Content;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Editing;

/// <summary>One field of a component of the selected entity, as the inspector lists it.</summary>
/// <param name="Component">The component's index among the entity's components.</param>
/// <param name="ComponentType">The component's class name, as files write it.</param>
/// <param name="Reference">The field as the component reference documents it.</param>
/// <param name="Value">The live value, as a level file writes it (an entity as "@Path").</param>
public sealed record FieldPanelRow(int Component, string ComponentType, FieldReference Reference, string Value)
{
    /// <summary>Type, unit, range and default on one line ("number, world units, 0 to 100, default 1").</summary>
    public string Facts
    {
        get
        {
            var parts = new List<string> { Reference.TypeText };
            if (Reference.Unit.Length > 0) parts.Add(Reference.Unit);
            if (Reference.RangeText.Length > 0) parts.Add(Reference.RangeText);
            parts.Add("default " + Reference.DefaultText);
            return string.Join(", ", parts);
        }
    }

    /// <summary>Whether the field names an entity or a component (picked by clicking the target).</summary>
    public bool IsReference => typeof(Entity).IsAssignableFrom(Reference.Type) || typeof(Component).IsAssignableFrom(Reference.Type);
}

/// <summary>
/// The selected entity's components and their designer fields, from the metadata the component
/// reference (docs/components.md) is written from: type, unit, range, default and meaning, with
/// the live value. A value typed in is written through the session like any edit, so the loader
/// enforces the range and its message says why a value is refused.
/// </summary>
public sealed class FieldPanel(ComponentReference reference)
{
    /// <summary>The entity's own properties, shown first (component index -1, type "Entity").</summary>
    private static readonly FieldReference[] EntityProperties =
    {
        new("name", typeof(string), "", "", "The entity's name; paths in level data (@Path) are built from names."),
        new("tag", typeof(string), "Untagged", "", "A plain string behaviours look for (\"Player\", \"Wall\")."),
        new("active", typeof(bool), true, "", "Whether the entity and its children are there when the level starts."),
        new("position", typeof(System.Numerics.Vector3), System.Numerics.Vector3.Zero, "world units", "Where it stands, in its parent's space."),
        new("rotation", typeof(float), 0f, "degrees", "Its turn about z (counter-clockwise)."),
        new("scale", typeof(System.Numerics.Vector3), System.Numerics.Vector3.One, "", "Its scale along x, y (and z)."),
    };

    /// <summary>The rows for <paramref name="e"/>: its own properties, then component by component.</summary>
    public IReadOnlyList<FieldPanelRow> Fields(Entity e)
    {
        var t = e.Transform;
        var rows = new List<FieldPanelRow>
        {
            new(-1, "Entity", EntityProperties[0], SceneDocument.Quote(e.Name)),
            new(-1, "Entity", EntityProperties[1], SceneDocument.Quote(e.Tag)),
            new(-1, "Entity", EntityProperties[2], e.ActiveSelf ? "true" : "false"),
            new(-1, "Entity", EntityProperties[3], t.LocalPosition.Z == 0 ? SceneDocument.Vector(Math.Round(t.LocalPosition.X, 3), Math.Round(t.LocalPosition.Y, 3)) : ComponentReference.FormatValue(t.LocalPosition)),
            new(-1, "Entity", EntityProperties[4], ComponentReference.FormatValue(t.LocalRotation)),
            new(-1, "Entity", EntityProperties[5], ComponentReference.FormatValue(t.LocalScale)),
        };
        for (int i = 0; i < e.Components.Count; i++)
        {
            var c = e.Components[i];
            var entry = reference.Components.FirstOrDefault(x => x.Type == c.GetType());
            if (entry is null) continue;
            foreach (var f in entry.Fields)
                rows.Add(new FieldPanelRow(i, entry.Name, f, Show(Read(c, f.Name))));
        }
        return rows;
    }

    /// <summary>The component's summary line, for its heading.</summary>
    public string Summary(string componentType) => reference.Components.FirstOrDefault(x => x.Name == componentType)?.Summary ?? "";

    private static object? Read(Component c, string name)
    {
        var t = c.GetType();
        if (t.GetField(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance) is { } f) return f.GetValue(c);
        if (t.GetProperty(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance) is { } p) return p.GetValue(c);
        return null;
    }

    private static string Show(object? v) => v switch
    {
        Entity e => "@" + e.Path,
        Component c => $"@{c.Entity.Path}:{c.GetType().Name}",
        _ => ComponentReference.FormatValue(v),
    };

    /// <summary>
    /// Writes <paramref name="typed"/> into the field: JSON as a level file has it ("5", "[1, 2]",
    /// "\"Hi\""); a colour, a name, a reference or any text for a text field may be typed without its quotes.
    /// </summary>
    public static EditResult Set(EditorSession session, Entity e, FieldPanelRow field, string typed)
    {
        var json = AsJson(typed.Trim());
        return field.Component < 0 ? session.SetProperty(e, field.Reference.Name, json) : session.SetField(e, field.Component, field.Reference.Name, json);
    }

    /// <summary>The reference to <paramref name="target"/> for a reference field, as "@Path".</summary>
    public static EditResult Pick(EditorSession session, Entity e, FieldPanelRow field, Entity target) =>
        session.SetField(e, field.Component, field.Reference.Name, SceneDocument.Quote("@" + target.Path));

    /// <summary>Typed text as JSON: what already reads as JSON stays, anything else becomes a string.</summary>
    public static string AsJson(string text)
    {
        if (text.Length == 0) return "\"\"";
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            return text;
        }
        catch (System.Text.Json.JsonException)
        {
            return SceneDocument.Quote(text);
        }
    }
}
