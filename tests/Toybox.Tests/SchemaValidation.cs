/*
 * Checks a JSON text against a schema text and returns the breaches as readable lines, where an
 * empty list means the text conforms. Problems parses both and starts Check at the root; Check
 * handles the keywords for one value and calls itself for array items, references and combined
 * schemas, while CheckObject does the same for an object's keys. They share one error list and a
 * path that grows from "$" on the way down. Branches that are only being tried get a list of their
 * own, so their failures don't count directly.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Toybox.Tests;

/// <summary>
/// Just enough of a JSON-schema (draft-07) validator for the keywords the level-file schemas use,
/// so that tests can hold level files against them the way an editor does.
/// </summary>
internal static class SchemaValidation
{
    /// <summary>
    /// Used for the level file only; the schema itself is parsed strictly.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Every place where the file's text breaks the schema's text, one line each.</summary>
    public static List<string> Problems(string schemaText, string fileText)
    {
        // Both documents must stay open while Check walks them, because a JsonElement can't be
        // read once its document is disposed. The result holds plain strings, so it outlives them.
        // Text that isn't valid JSON throws instead of adding a line.
        using var schema = JsonDocument.Parse(schemaText);
        using var file = JsonDocument.Parse(fileText, Lenient);
        var errors = new List<string>();
        Check(file.RootElement, schema.RootElement, schema.RootElement, "$", errors);
        return errors;
    }

    private static void Check(JsonElement v, JsonElement s, JsonElement root, string at, List<string> errors)
    {
        // A schema may be the bare word true, which accepts anything. It has to be caught first,
        // since TryGetProperty throws on an element that isn't an object.
        if (s.ValueKind == JsonValueKind.True) return;
        if (s.TryGetProperty("$ref", out var r))
        {
            // Cuts off the fixed prefix, so "#/definitions/point" looks up "point". The whole
            // schema travels along as root so that nested references still resolve, and keywords
            // beside a $ref are ignored, as draft-07 has it.
            var name = r.GetString()!["#/definitions/".Length..];
            Check(v, root.GetProperty("definitions").GetProperty(name), root, at, errors);
            return;
        }
        if (s.TryGetProperty("type", out var type))
        {
            // The keyword may be one name or a list of names, and matching one of them is enough.
            // A mismatch doesn't end the check, but the blocks below look at the value's real
            // kind, so a string where a number belongs gets no range errors.
            var kinds = type.ValueKind == JsonValueKind.Array ? type.EnumerateArray().Select(t => t.GetString()!).ToArray() : new[] { type.GetString()! };
            if (!kinds.Any(k => Is(v, k))) errors.Add($"{at}: expected {string.Join(" or ", kinds)}, found {v.ValueKind}");
        }
        if (s.TryGetProperty("enum", out var options) && !options.EnumerateArray().Any(o => Same(o, v)))
            errors.Add($"{at}: {v.GetRawText()} is not one of {options.GetRawText()}");
        if (s.TryGetProperty("const", out var c) && !Same(c, v)) errors.Add($"{at}: expected {c.GetRawText()}");
        if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString()!;
            if (s.TryGetProperty("pattern", out var p) && !Regex.IsMatch(text, p.GetString()!)) errors.Add($"{at}: \"{text}\" does not match {p.GetString()}");
            if (s.TryGetProperty("minLength", out var ml) && text.Length < ml.GetInt32()) errors.Add($"{at}: too short");
        }
        if (v.ValueKind == JsonValueKind.Number)
        {
            var n = v.GetDouble();
            // Both bounds are inclusive: with a minimum of 0, a value of 0 passes and -0.1 is
            // reported.
            if (s.TryGetProperty("minimum", out var min) && n < min.GetDouble()) errors.Add($"{at}: {n} is below {min}");
            if (s.TryGetProperty("maximum", out var max) && n > max.GetDouble()) errors.Add($"{at}: {n} is above {max}");
        }
        if (v.ValueKind == JsonValueKind.Array)
        {
            int count = v.GetArrayLength();
            if (s.TryGetProperty("minItems", out var mi) && count < mi.GetInt32()) errors.Add($"{at}: fewer than {mi} items");
            if (s.TryGetProperty("maxItems", out var ma) && count > ma.GetInt32()) errors.Add($"{at}: more than {ma} items");
            if (s.TryGetProperty("items", out var items))
            {
                int i = 0;
                foreach (var item in v.EnumerateArray()) Check(item, items, root, $"{at}[{i++}]", errors);
            }
        }
        if (v.ValueKind == JsonValueKind.Object) CheckObject(v, s, root, at, errors);
        if (s.TryGetProperty("allOf", out var all))
            foreach (var part in all.EnumerateArray()) Check(v, part, root, at, errors);
        if (s.TryGetProperty("anyOf", out var any))
        {
            // Each choice is tried with a fresh list, and one empty list is enough to pass. ToList
            // makes the trials run once, though the result is read twice. If all fail, one line
            // quotes the first three problems: with 1 and 4 of them, that is the first choice's
            // one and two of the second's.
            var tries = any.EnumerateArray().Select(part => { var e = new List<string>(); Check(v, part, root, at, e); return e; }).ToList();
            if (tries.All(e => e.Count > 0)) errors.Add($"{at}: matches none of the choices ({string.Join("; ", tries.SelectMany(e => e).Take(3))})");
        }
        if (s.TryGetProperty("if", out var condition) && s.TryGetProperty("then", out var then))
        {
            // The condition only decides whether "then" applies; its own problems are dropped with
            // this list.
            var e = new List<string>();
            Check(v, condition, root, at, e);
            if (e.Count == 0) Check(v, then, root, at, errors);
        }
    }

    private static void CheckObject(JsonElement v, JsonElement s, JsonElement root, string at, List<string> errors)
    {
        if (s.TryGetProperty("required", out var required))
            foreach (var key in required.EnumerateArray())
                if (!v.TryGetProperty(key.GetString()!, out _)) errors.Add($"{at}: missing \"{key.GetString()}\"");
        foreach (var property in v.EnumerateObject())
        {
            var where = $"{at}.{property.Name}";
            if (s.TryGetProperty("propertyNames", out var names) && names.TryGetProperty("pattern", out var np) && !Regex.IsMatch(property.Name, np.GetString()!))
                errors.Add($"{where}: the key does not match {np.GetString()}");
            // Becomes true once "properties" or a "patternProperties" pattern covers the key. A
            // key covered by both is checked against both, and only an uncovered key falls through
            // to "additionalProperties"; without that keyword it is accepted.
            bool known = false;
            if (s.TryGetProperty("properties", out var props) && props.TryGetProperty(property.Name, out var ps))
            {
                known = true;
                Check(property.Value, ps, root, where, errors);
            }
            if (s.TryGetProperty("patternProperties", out var patterns))
                foreach (var pattern in patterns.EnumerateObject())
                    if (Regex.IsMatch(property.Name, pattern.Name))
                    {
                        known = true;
                        Check(property.Value, pattern.Value, root, where, errors);
                    }
            if (known || !s.TryGetProperty("additionalProperties", out var extra)) continue;
            if (extra.ValueKind == JsonValueKind.False) errors.Add($"{where}: unknown key");
            else Check(property.Value, extra, root, where, errors);
        }
    }

    /// <summary>
    /// JSON has a single number kind, so "integer" is decided by value: 3.0 counts, 3.5 doesn't. An
    /// unknown type name matches nothing and so ends up as an error.
    /// </summary>
    private static bool Is(JsonElement v, string kind) => kind switch
    {
        "object" => v.ValueKind == JsonValueKind.Object,
        "array" => v.ValueKind == JsonValueKind.Array,
        "string" => v.ValueKind == JsonValueKind.String,
        "number" => v.ValueKind == JsonValueKind.Number,
        "integer" => v.ValueKind == JsonValueKind.Number && Math.Floor(v.GetDouble()) == v.GetDouble(),
        "boolean" => v.ValueKind is JsonValueKind.True or JsonValueKind.False,
        "null" => v.ValueKind == JsonValueKind.Null,
        _ => false,
    };

    /// <summary>
    /// Strings are compared after unescaping, so two spellings of the same text are equal; other
    /// kinds are compared by their text as written.
    /// </summary>
    private static bool Same(JsonElement a, JsonElement b) =>
        a.ValueKind == b.ValueKind && (a.ValueKind == JsonValueKind.String ? a.GetString() == b.GetString() : a.GetRawText() == b.GetRawText());
}
