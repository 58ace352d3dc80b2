/*
 * Builds two JSON Schema documents as JsonObject trees and returns them as text, one for scene
 * files and one for template files. Scene and Template each make a root and hang the same
 * Definitions under it; the parts point at each other through "#/definitions/..." references,
 * which is what lets an entity hold entities. Component and record fields go through Field, which
 * takes the shape from ValueOf and adds description and default. The shapes follow the value types
 * LoadSession binds, so a change to what the loader accepts needs a matching change here. No state
 * is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Content;

/// <summary>
/// JSON schemas (draft-07) of scene and template files, made from a <see cref="ComponentReference"/>:
/// an editor that knows them completes component types and field names and flags a wrong value as
/// it is typed. Level files name them with <c>"$schema": "../schema/scene.schema.json"</c> (or
/// template.schema.json); the loader ignores that key. The loader stays the judge: references,
/// template names and each component's own rules are only checked by it (and by <c>check</c>).
/// </summary>
public static class LevelSchema
{
    /// <summary>File name of the scene schema in the content folder's schema/ folder.</summary>
    public const string SceneFile = "scene.schema.json";

    /// <summary>File name of the template schema in the content folder's schema/ folder.</summary>
    public const string TemplateFile = "template.schema.json";

    /// <summary>The schema of content/scenes/*.json.</summary>
    public static string Scene(ComponentReference reference)
    {
        // "$schema" appears twice with different jobs: the outer one names the dialect of this
        // schema, the one under "properties" allows the key in the scene file. Without the inner
        // one, "additionalProperties": false would flag the very line by which a scene names its
        // schema. Nothing is "required" at this level, so an empty object passes.
        var root = new JsonObject
        {
            ["$schema"] = "http://json-schema.org/draft-07/schema#",
            ["title"] = "Toybox scene",
            ["description"] = "A scene: its name, its level card, and a tree of entities. Made from the code; see docs/components.md.",
            ["type"] = "object",
            ["properties"] = new JsonObject
            {
                ["$schema"] = new JsonObject { ["type"] = "string" },
                ["name"] = Described(new JsonObject { ["type"] = "string" }, "The scene's name, as content/scenes.json lists it (the file name without .json)."),
                ["level"] = Described(new JsonObject
                {
                    ["type"] = "object",
                    ["properties"] = new JsonObject
                    {
                        ["title"] = Described(new JsonObject { ["type"] = "string", ["pattern"] = @"^\s*\D" }, "The level's title, shown on its card in the level select and in its title bar after the level's number; it does not start with a number of its own."),
                        ["group"] = Described(new JsonObject { ["type"] = "string" }, "The kind of level; the level select lists levels under their group."),
                        ["stars"] = Described(new JsonObject
                        {
                            ["type"] = "object",
                            ["properties"] = new JsonObject
                            {
                                ["measure"] = Described(new JsonObject { ["enum"] = new JsonArray("seconds", "presses", "drags") }, "What is counted from the level's first frame until its outcome: seconds of play, presses that reach the level, or presses that drag."),
                                ["two"] = Described(new JsonObject { ["type"] = "number", ["minimum"] = 0 }, "Most of the measure that still earns two stars."),
                                ["three"] = Described(new JsonObject { ["type"] = "number", ["minimum"] = 0 }, "Most of the measure that still earns three stars; not above two."),
                            },
                            ["required"] = new JsonArray("measure", "two", "three"),
                            ["additionalProperties"] = false,
                        }, "A win earns one star, two with the measure at most two, three with it at most three; without stars every win earns three."),
                        ["teaches"] = Described(new JsonObject { ["type"] = "string", ["minLength"] = 1 }, "What the level teaches, in a few words; docs/levels.md lists it beside the level."),
                    },
                    ["additionalProperties"] = false,
                }, "Makes the scene a level of the level select."),
                ["entities"] = Described(new JsonObject { ["type"] = "array", ["items"] = Ref("entity") }, "The root entities, in order."),
            },
            ["additionalProperties"] = false,
            ["definitions"] = Definitions(reference),
        };
        return Write(root);
    }

    /// <summary>The schema of content/templates/*.json: one entity, its root.</summary>
    public static string Template(ComponentReference reference)
    {
        // The entity schema serves as the root object itself instead of a reference to
        // definitions/entity: title and definitions could not take effect beside a "$ref", and a
        // file's root takes "$schema" but no "repeat".
        var root = Entity(rootOfFile: true);
        // This sets the dialect of the schema document; the "$schema" that a template file may
        // carry was already added under "properties" by Entity.
        root["$schema"] = "http://json-schema.org/draft-07/schema#";
        root["title"] = "Toybox template";
        root["description"] = "A template: one entity (its root; its name defaults to the file name) that scenes place or behaviours create. Made from the code; see docs/components.md.";
        root["definitions"] = Definitions(reference);
        // "$schema" first, as editors show it.
        var ordered = new JsonObject();
        // A JsonNode can have only one parent, and adding a node that already sits in root to a
        // second object throws, so each value is cloned.
        foreach (var key in new[] { "$schema", "title", "description" }) ordered[key] = root[key]!.DeepClone();
        // The remaining keys keep the order they were added in: type, properties,
        // additionalProperties, definitions.
        foreach (var (key, value) in root)
            if (key is not ("$schema" or "title" or "description")) ordered[key] = value!.DeepClone();
        return Write(ordered);
    }

    private static string Write(JsonObject root)
    {
        var options = new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        // Indented output uses the platform's line ending, so it is turned into "\n" to give the
        // same text on every system. The JSON itself has no final newline, hence the one added.
        return root.ToJsonString(options).Replace("\r\n", "\n") + "\n";
    }

    /// <summary>
    /// The keys made here are the names passed to Ref elsewhere, so renaming one means changing
    /// both ends; a reference without an entry would point at nothing. Both kinds of file get the
    /// full set.
    /// </summary>
    private static JsonObject Definitions(ComponentReference reference)
    {
        var defs = new JsonObject
        {
            ["entity"] = Entity(rootOfFile: false),
            ["entityOverride"] = EntityOverride(),
            ["overrides"] = Overrides(reference),
            ["component"] = ComponentChoice(reference),
        };
        // One entry per component, shared by two users: ComponentChoice for entries of
        // "components" and Overrides for "Path:Type" keys.
        foreach (var c in reference.Components) defs[$"fields.{c.Name}"] = Fields(c);
        // ValueOf refers to these by the type's simple name, so each record type that a field can
        // reach must be among reference.Values. Being references, records that contain other
        // records need no nesting here.
        foreach (var (type, fields) in reference.Values) defs[$"value.{type.Name}"] = Record(fields);
        return defs;
    }

    /// <summary>
    /// With rootOfFile the object may carry "$schema" and has no "repeat", since a file's root is a
    /// single entity; without it the reverse holds. Children are references to "entity", as
    /// building them in place would never end.
    /// </summary>
    private static JsonObject Entity(bool rootOfFile)
    {
        var props = new JsonObject();
        if (rootOfFile) props["$schema"] = new JsonObject { ["type"] = "string" };
        props["template"] = Described(new JsonObject { ["type"] = "string", ["minLength"] = 1 },
            "Places an instance of content/templates/<name>.json; the keys beside it change the instance.");
        props["overrides"] = Described(Ref("overrides"), "Changes inside the instance, by path below its root: \"Path/To/Child:Type\" sets fields of that component, \"Path/To/Child\" sets the entity's own keys.");
        foreach (var (key, value) in EntityKeys()) props[key] = value;
        props["components"] = Described(new JsonObject { ["type"] = "array", ["items"] = Ref("component") }, "Components, at most one of each type in an instance.");
        props["children"] = Described(new JsonObject { ["type"] = "array", ["items"] = Ref("entity") }, "Child entities, in order.");
        if (!rootOfFile) props["repeat"] = Described(Repeat(), "Places a row of copies of this entry, each one step further on, named with a number after its name.");
        return new JsonObject
        {
            ["type"] = "object",
            ["properties"] = props,
            ["additionalProperties"] = false,
        };
    }

    /// <summary>
    /// The upper bound comes from LoadSession.MaxRepeat, so schema and loader share one limit. A
    /// count of 3 with "first" left out numbers the copies 1, 2 and 3; with "first" at 0 they are
    /// 0, 1 and 2.
    /// </summary>
    private static JsonObject Repeat() => new()
    {
        ["type"] = "object",
        ["properties"] = new JsonObject
        {
            ["count"] = Described(new JsonObject { ["type"] = "integer", ["minimum"] = 1, ["maximum"] = LoadSession.MaxRepeat }, "How many copies."),
            ["step"] = Described(Vector(2, 3), "From one copy's position to the next's, world units: [x, y] or [x, y, z]."),
            ["first"] = Described(new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["default"] = 1 }, "The number after the first copy's name; the next copies count on from it."),
        },
        ["required"] = new JsonArray("count", "step"),
        ["additionalProperties"] = false,
    };

    /// <summary>
    /// The keys that a placed entity and an override have in common. Being an iterator, it makes
    /// new nodes for each caller, which is needed because Entity and EntityOverride each put them
    /// under a parent of their own.
    /// </summary>
    private static IEnumerable<(string, JsonNode)> EntityKeys()
    {
        // A slash separates names in a path, so the pattern keeps it out of a name.
        yield return ("name", Described(new JsonObject { ["type"] = "string", ["minLength"] = 1, ["pattern"] = "^[^/]+$" }, "The entity's name; paths are made of names, so siblings need different ones."));
        // "examples" only feeds completion; a tag outside this list is still valid, which "enum"
        // would not allow.
        yield return ("tag", Described(new JsonObject
        {
            ["type"] = "string",
            ["examples"] = new JsonArray("Car", "Goal", "Wall", "Player", "Death", "Enemy", "Untagged"),
        }, "Tag that behaviours look for (\"Untagged\" when left out)."));
        yield return ("active", Described(new JsonObject { ["type"] = "boolean", ["default"] = true }, "Whether the entity starts active."));
        yield return ("layer", Described(new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = 31, ["default"] = 0 }, "Layer; physics queries skip layer 2."));
        yield return ("position", Described(Vector(2, 3), "Local position, world units: [x, y] or [x, y, z]."));
        yield return ("rotation", Described(Rotation(), "Local rotation, degrees: a turn about z, or Euler angles [x, y, z]."));
        yield return ("scale", Described(Vector(2, 3), "Local scale: [x, y] or [x, y, z]."));
    }

    /// <summary>
    /// Only the common keys are allowed, so "components", "children", "template" or "repeat" in a
    /// plain path override is flagged. Component fields are changed through a "Path:Type" key
    /// instead.
    /// </summary>
    private static JsonObject EntityOverride()
    {
        var props = new JsonObject();
        foreach (var (key, value) in EntityKeys()) props[key] = value;
        return new JsonObject { ["type"] = "object", ["properties"] = props, ["additionalProperties"] = false };
    }

    /// <summary>"Path:Type" keys take that component's fields; plain paths take the entity's own keys.</summary>
    private static JsonObject Overrides(ComponentReference reference)
    {
        var patterns = new JsonObject();
        // For a component named Foo the pattern is "^[^:]*:Foo$", which matches "Door/Hinge:Foo"
        // and also ":Foo", where the path is empty. The end anchor keeps it from matching a longer
        // type name such as FooBar.
        foreach (var c in reference.Components) patterns[$"^[^:]*:{c.Name}$"] = Ref($"fields.{c.Name}");
        // "additionalProperties" applies only to keys that no pattern matched, which is how
        // "Door/Hinge" reaches entityOverride while "Door/Hinge:Foo" gets fields.Foo.
        // "propertyNames" checks each key by itself, so a second colon or a type that is not an
        // identifier is flagged whatever the value.
        return new JsonObject
        {
            ["type"] = "object",
            ["propertyNames"] = new JsonObject { ["pattern"] = "^[^:]*(:[A-Za-z_][A-Za-z0-9_]*)?$" },
            ["patternProperties"] = patterns,
            ["additionalProperties"] = Ref("entityOverride"),
        };
    }

    /// <summary>
    /// Picks the field schema by the value of "type". This object has no "additionalProperties":
    /// false, because that keyword sees only the properties listed beside it and would reject each
    /// field of the component; the chosen "fields." schema closes the object instead.
    /// </summary>
    private static JsonObject ComponentChoice(ComponentReference reference)
    {
        var names = new JsonArray();
        var cases = new JsonArray();
        foreach (var c in reference.Components)
        {
            names.Add(c.Name);
            // The "required" inside "if" matters: "properties" passes when the key is absent, so
            // without it an object with no "type" would meet each condition and be checked against
            // each component's fields at once.
            cases.Add(new JsonObject
            {
                ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["const"] = c.Name } }, ["required"] = new JsonArray("type") },
                ["then"] = Ref($"fields.{c.Name}"),
            });
        }
        return new JsonObject
        {
            ["type"] = "object",
            ["required"] = new JsonArray("type"),
            ["properties"] = new JsonObject { ["type"] = Described(new JsonObject { ["enum"] = names }, "The component's class; see docs/components.md.") },
            ["allOf"] = cases,
        };
    }

    private static JsonObject Fields(ComponentEntry c)
    {
        // "type" is listed again because "additionalProperties": false below would otherwise
        // reject the key that selected this schema.
        var props = new JsonObject
        {
            ["type"] = Described(new JsonObject { ["const"] = c.Name }, c.Summary),
        };
        if (c.IsBehaviour) props["enabled"] = Described(new JsonObject { ["type"] = "boolean", ["default"] = true }, "Whether the behaviour starts enabled.");
        // A field that shares its name with "type", or with "enabled" on a behaviour, does not
        // replace the entry made above.
        foreach (var f in c.Fields)
            if (!props.ContainsKey(f.Name)) props[f.Name] = Field(f);
        return new JsonObject
        {
            ["type"] = "object",
            ["description"] = c.Summary,
            ["properties"] = props,
            ["additionalProperties"] = false,
        };
    }

    /// <summary>
    /// Like Fields but for plain values: records carry no "type" or "enabled", so only their own
    /// fields are allowed, and no field is required.
    /// </summary>
    private static JsonObject Record(IReadOnlyList<FieldReference> fields)
    {
        var props = new JsonObject();
        foreach (var f in fields) props[f.Name] = Field(f);
        return new JsonObject { ["type"] = "object", ["properties"] = props, ["additionalProperties"] = false };
    }

    private static JsonObject Field(FieldReference f)
    {
        // ValueOf returns a new object, so it can be changed freely here. Described has to come
        // before the default is set: it wraps a "$ref" into "allOf", and the default then lands
        // beside "allOf", where it counts.
        var schema = ValueOf(f.Type);
        var text = f.Meaning;
        if (f.Unit.Length > 0) text += $" ({f.Unit})";
        text += $" Default: {f.DefaultText}.";
        Described(schema, text);
        // Values without a JSON form here get no "default" keyword; the description still tells
        // the default as text.
        if (DefaultJson(f.Default) is { } d) schema["default"] = d;
        return schema;
    }

    /// <summary>
    /// Maps a C# type to the JSON shape that may stand for it. The order of the tests matters, as
    /// general tests such as IsPrimitive and IsRecord come after the types that need a shape of
    /// their own. It calls itself for nullable types and for array elements, so an int?[] becomes
    /// an array whose items are an integer or null.
    /// </summary>
    private static JsonObject ValueOf(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } u) return new JsonObject { ["anyOf"] = new JsonArray(ValueOf(u), new JsonObject { ["type"] = "null" }) };
        if (t == typeof(bool)) return new JsonObject { ["type"] = "boolean" };
        // Null is allowed because the loader accepts it for reference types.
        if (t == typeof(string)) return new JsonObject { ["type"] = new JsonArray("string", "null") };
        if (t == typeof(float) || t == typeof(double)) return new JsonObject { ["type"] = "number" };
        // bool, float and double are primitive too, so this test has to stay below theirs.
        if (t.IsPrimitive) return Integer(t);
        if (t.IsEnum)
        {
            var names = new JsonArray();
            foreach (var n in Enum.GetNames(t)) names.Add(n);
            // A name or a number will do, as in the loader. The schema takes any integer; whether
            // the enum has a member of that value is checked when the level is loaded.
            return new JsonObject { ["anyOf"] = new JsonArray(new JsonObject { ["enum"] = names }, new JsonObject { ["type"] = "integer" }) };
        }
        if (t == typeof(Vector2)) return Vector(2, 2);
        if (t == typeof(Vector3)) return Vector(2, 3);
        if (t == typeof(Quaternion)) return Rotation();
        // The same forms as TryColor in the loader: six or eight hex digits after "#", or three or
        // four numbers from 0 to 1.
        if (t == typeof(Color))
            return new JsonObject
            {
                ["anyOf"] = new JsonArray(
                    new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9a-fA-F]{6}|[0-9a-fA-F]{8})$" },
                    new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "number", ["minimum"] = 0, ["maximum"] = 1 }, ["minItems"] = 3, ["maxItems"] = 4 }),
            };
        // "pattern" is only applied to strings, so null still passes. An entity reference has no
        // colon; the form with ":Type" belongs to component references, next.
        if (t == typeof(Entity)) return new JsonObject { ["type"] = new JsonArray("string", "null"), ["pattern"] = "^@[^:]*$" };
        if (typeof(Component).IsAssignableFrom(t)) return new JsonObject { ["type"] = new JsonArray("string", "null"), ["pattern"] = "^@[^:]*(:[A-Za-z_][A-Za-z0-9_]*)?$" };
        if (t == typeof(Template) || t == typeof(Sprite) || t == typeof(AudioClip)) return new JsonObject { ["type"] = new JsonArray("string", "null"), ["minLength"] = 1 };
        if (t == typeof(ButtonOperation))
            return new JsonObject
            {
                ["type"] = new JsonArray("object", "null"),
                ["properties"] = new JsonObject
                {
                    ["target"] = Described(new JsonObject { ["type"] = "string", ["pattern"] = "^@[^:]*(:[A-Za-z_][A-Za-z0-9_]*)?$" }, "The behaviour called: \"@Entity/Path:Behaviour\"."),
                    ["method"] = Described(new JsonObject { ["type"] = "string", ["minLength"] = 1 }, "One of its operations (see docs/components.md)."),
                    ["args"] = Described(new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = new JsonArray("number", "string", "boolean", "null") } }, "The operation's arguments."),
                },
                ["required"] = new JsonArray("target", "method"),
                ["additionalProperties"] = false,
            };
        // Arrays and lists may be null as a whole; whether an item may be null follows from the
        // element type.
        if (ComponentReference.ElementType(t) is { } e) return new JsonObject { ["type"] = new JsonArray("array", "null"), ["items"] = ValueOf(e) };
        // A reference is used instead of the fields in place, so that a record which contains its
        // own type does not recurse forever.
        if (ComponentReference.IsRecord(t)) return Ref($"value.{t.Name}");
        // An empty schema accepts any value, which leaves types not covered above to the loader.
        return new JsonObject();
    }

    /// <summary>
    /// Only byte gets both bounds, and the other unsigned types a minimum of 0. For the rest the
    /// schema states just "integer", and the loader checks the range.
    /// </summary>
    private static JsonObject Integer(Type t)
    {
        var o = new JsonObject { ["type"] = "integer" };
        if (t == typeof(byte)) { o["minimum"] = 0; o["maximum"] = 255; }
        else if (t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong)) o["minimum"] = 0;
        return o;
    }

    /// <summary>
    /// Both bounds are inclusive item counts: (2, 3) allows [x, y] and [x, y, z], (2, 2) only [x,
    /// y].
    /// </summary>
    private static JsonObject Vector(int min, int max) => new()
    {
        ["type"] = "array",
        ["items"] = new JsonObject { ["type"] = "number" },
        ["minItems"] = min,
        ["maxItems"] = max,
    };

    /// <summary>
    /// Two numbers are not a rotation: it is either one angle about z or all three Euler angles.
    /// </summary>
    private static JsonObject Rotation() => new()
    {
        ["anyOf"] = new JsonArray(new JsonObject { ["type"] = "number" }, Vector(3, 3)),
    };

    private static JsonObject Ref(string name) => new() { ["$ref"] = $"#/definitions/{name}" };

    /// <summary>
    /// Changes the schema it is given and returns that same object, so it can wrap a constructor
    /// call in place. Pass a newly built node, not one shared with another part of the tree.
    /// </summary>
    private static JsonObject Described(JsonObject schema, string text)
    {
        if (schema.ContainsKey("$ref"))
        {
            // Draft-07 ignores keywords beside "$ref": wrap it.
            var inner = schema.DeepClone();
            // The clone has to be taken before this line, as clearing removes the "$ref" it keeps.
            schema.Clear();
            schema["allOf"] = new JsonArray(inner);
        }
        schema["description"] = text;
        return schema;
    }

    /// <summary>
    /// A null result means that no default is written. That covers null itself, NaN and infinity,
    /// which JSON cannot express, and types not listed, such as Quaternion, arrays and records. A
    /// float is parsed back from its printed text, as widening 0.1f directly would give
    /// 0.10000000149011612. An opaque colour is cut to its first seven characters, the length of
    /// "#rrggbb".
    /// </summary>
    private static JsonNode? DefaultJson(object? v) => v switch
    {
        null => null,
        bool b => b,
        string s => s,
        float f => float.IsFinite(f) ? JsonValue.Create(double.Parse(ComponentReference.Number(f), CultureInfo.InvariantCulture)) : null,
        double d => double.IsFinite(d) ? d : null,
        Enum e => e.ToString(),
        int i => i,
        long l => l,
        Vector2 p => new JsonArray(Num(p.X), Num(p.Y)),
        Vector3 p => new JsonArray(Num(p.X), Num(p.Y), Num(p.Z)),
        Color c => c.A == 255 ? c.ToString()[..7] : c.ToString(),
        _ => null,
    };

    /// <summary>
    /// Takes the same way through text as the float case above, so vector parts and single floats
    /// look alike.
    /// </summary>
    private static JsonValue Num(float f) => JsonValue.Create(double.Parse(ComponentReference.Number(f), CultureInfo.InvariantCulture));
}
