/*
 * Produces broken copies of a content folder to feed to whatever reads it. Make copies the whole
 * tree, draws a mutation and a file that suits it, and lets Apply change that file's bytes in the
 * copy. Apply works either on the raw bytes or on a parsed JSON tree, whose places All lists for
 * the helpers to choose from. Values that a JSON tree cannot hold go in as marker strings and are
 * swapped for raw text after serialising. Each helper returns a short description, which ends up
 * in the FuzzCase.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Toybox.Fuzz;

/// <summary>One way of breaking a content file.</summary>
internal enum Mutation
{
    /// <summary>
    /// Make draws from these by position with equal chance, so a new member joins the draw by
    /// itself; without an arm of its own in Apply it would act as UnknownField.
    /// </summary>
    Truncate, DeleteKey, WrongType, HugeNumber, TinyNumber, NaNLiteral, InfinityLiteral, NegativeNumber,
    DuplicateName, DanglingReference, WrongTypeReference, TemplateCycle, DeepNesting, HugeFile,
    InvalidUtf8, ByteOrderMark, UnknownType, UnknownField,
    LoneSurrogate, TemplateSpawnsItself, ManySiblings,
}

/// <summary>A mutated copy of a content folder: what was changed, in which file.</summary>
internal sealed record FuzzCase(int Index, Mutation Mutation, string File, string Detail);

/// <summary>
/// Makes broken copies of a content folder, one change to one file each, from a seed: the same
/// seed and index always give the same case.
/// </summary>
internal sealed class Mutator(string content, int seed)
{
    /// <summary>
    /// Comments and trailing commas are accepted on reading but not kept by the tree, so a file
    /// changed through it comes out without them.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 20000 };
    /// <summary>
    /// Forward slashes let the "templates/" and "scenes/" prefix tests in Make work on every
    /// platform, and the ordinal sort keeps the list independent of the order in which the file
    /// system returns files.
    /// </summary>
    private readonly string[] _files = Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(content, f).Replace('\\', '/'))
        .Order(StringComparer.Ordinal)
        .ToArray();

    /// <summary>Writes case <paramref name="index"/> into <paramref name="target"/> (a fresh copy of the content).</summary>
    public FuzzCase Make(int index, string target, bool allowHuge = true)
    {
        var rng = new Random(HashCode.Combine(seed, index));
        CopyTree(content, target);
        var kinds = Enum.GetValues<Mutation>();
        var mutation = kinds[rng.Next(kinds.Length)];
        // A 50 MB file is costly, so seven of eight draws turn into UnknownField: with 21 kinds,
        // about 1 case in 168 stays huge. The FuzzCase reports the kind that was really used.
        if (mutation == Mutation.HugeFile && (!allowHuge || rng.Next(8) != 0)) mutation = Mutation.UnknownField;
        if (mutation == Mutation.ManySiblings && (!allowHuge || rng.Next(4) != 0)) mutation = Mutation.LoneSurrogate;
        // The two self-reference mutations write the file's own name as a template name, so they
        // need a template file; ManySiblings needs a scene, which has the "entities" list it
        // extends.
        var file = mutation is Mutation.TemplateCycle or Mutation.TemplateSpawnsItself
            ? Pick(rng, _files.Where(f => f.StartsWith("templates/", StringComparison.Ordinal)).ToArray())
            : mutation == Mutation.ManySiblings
            ? Pick(rng, _files.Where(f => f.StartsWith("scenes/", StringComparison.Ordinal)).ToArray())
            : Pick(rng, _files);
        var path = Path.Combine(target, file);
        // Read from the copy and written back there, so the source content stays as it was.
        var bytes = File.ReadAllBytes(path);
        string detail = Apply(mutation, rng, file, ref bytes, _templates);
        File.WriteAllBytes(path, bytes);
        return new FuzzCase(index, mutation, file, detail);
    }

    /// <summary>
    /// Needs at least one entry: an empty array makes the index 0 and throws.
    /// </summary>
    private static string Pick(Random rng, string[] from) => from[rng.Next(from.Length)];

    /// <summary>
    /// Bare names without folder or extension, the form in which TemplateSpawnsItself looks for
    /// them among a file's string values.
    /// </summary>
    private readonly string[] _templates = Directory.EnumerateFiles(Path.Combine(content, "templates"), "*.json")
        .Select(f => Path.GetFileNameWithoutExtension(f))
        .Order(StringComparer.Ordinal)
        .ToArray();

    /// <summary>Entities added beside a scene's roots by <see cref="Mutation.ManySiblings"/>: load and check must stay linear in them.</summary>
    public const int Siblings = 200_000;

    private static string Apply(Mutation mutation, Random rng, string file, ref byte[] bytes, string[] templates)
    {
        // These kinds work on bytes or raw text and return early; the others need the parsed tree
        // below.
        switch (mutation)
        {
            case Mutation.Truncate:
                {
                    // The cut lies between 0 and Length - 1, so at least one byte of a non-empty
                    // file is lost, and a cut at 0 leaves it empty.
                    int at = rng.Next(bytes.Length);
                    bytes = bytes[..at];
                    return $"cut at byte {at}";
                }
            case Mutation.InvalidUtf8:
                {
                    int at = rng.Next(bytes.Length);
                    // C3 opens a two-byte UTF-8 sequence and must be followed by a byte from 80 to
                    // BF; 28 is a plain "(", so the pair is invalid wherever it lands.
                    bytes = [.. bytes[..at], 0xC3, 0x28, .. bytes[at..]];
                    return $"bytes C3 28 at {at}";
                }
            case Mutation.ByteOrderMark:
                bytes = [0xEF, 0xBB, 0xBF, .. bytes];
                return "a byte-order mark in front";
            case Mutation.DeepNesting:
                {
                    // The brackets balance, so only the depth is unusual: far beyond the 64 levels
                    // System.Text.Json allows by default.
                    int depth = 10000;
                    var deep = new string('[', depth) + new string(']', depth);
                    return AddRaw(ref bytes, deep, what: $"{depth} nested arrays");
                }
            case Mutation.HugeFile:
                {
                    // Each pass adds 11 characters, and the closing 0 follows the last comma, so
                    // the array is well-formed and only its size is a problem.
                    var sb = new StringBuilder("[");
                    while (sb.Length < 50_000_000) sb.Append("1234567890,");
                    sb.Append("0]");
                    return AddRaw(ref bytes, sb.ToString(), what: "a 50 MB array");
                }
        }
        JsonNode? root;
        try { root = JsonNode.Parse(bytes, documentOptions: Lenient); }
        catch (JsonException) { return "not JSON to begin with"; }
        if (root is null) return "empty";
        // Each arm edits root in place and returns the description. WrongType turns a plain value
        // into an array, and an object, array or null into the string "text".
        var detail = mutation switch
        {
            Mutation.DeleteKey => DeleteKey(rng, root),
            Mutation.WrongType => ReplaceValue(rng, root, v => v is JsonValue ? new JsonArray(1, 2, 3) : JsonValue.Create("text")),
            Mutation.HugeNumber => ReplaceNumber(rng, root, "1e39"),
            Mutation.TinyNumber => ReplaceNumber(rng, root, "1e-39"),
            Mutation.NegativeNumber => ReplaceNumber(rng, root, "-1000"),
            Mutation.NaNLiteral => ReplaceNumber(rng, root, "NaN"),
            Mutation.InfinityLiteral => ReplaceNumber(rng, root, "Infinity"),
            Mutation.DuplicateName => DuplicateName(rng, root),
            Mutation.DanglingReference => ReplaceString(rng, root, s => s.StartsWith('@'), "@Nowhere/AtAll"),
            Mutation.WrongTypeReference => ReplaceString(rng, root, s => s.StartsWith('@'), "@:Camera"),
            Mutation.TemplateCycle => MakeCycle(root, file),
            Mutation.LoneSurrogate => ReplaceString(rng, root, _ => true, "__SURROGATE__"),
            Mutation.TemplateSpawnsItself => ReplaceString(rng, root, s => templates.Contains(s), Path.GetFileNameWithoutExtension(file)),
            Mutation.ManySiblings => AddSiblings(root),
            Mutation.UnknownType => ReplaceString(rng, root, _ => true, "NoSuchComponent", key: "type"),
            _ => AddField(rng, root),
        };
        var text = root.ToJsonString();
        // NaN and Infinity are not JSON: they go in as bare words, as a hand edit would leave them.
        text = text.Replace("\"__NaN__\"", "NaN").Replace("\"__Infinity__\"", "Infinity");
        // Half a surrogate pair can only be written as an escape: no .NET string holds one.
        text = text.Replace("\"__SURROGATE__\"", rng.Next(2) == 0 ? "\"a\\ud800b\"" : "\"\\udc00\"");
        // Reached even when a helper found nothing to change, such as "no number": the file is
        // then still rewritten, as compact JSON with the same data.
        bytes = Encoding.UTF8.GetBytes(text);
        return detail;
    }

    private static string AddRaw(ref byte[] bytes, string raw, string what)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(bytes, documentOptions: Lenient); }
        catch (JsonException) { return "not JSON to begin with"; }
        if (root is not JsonObject obj) return "not an object";
        // Only a short marker enters the tree; the raw text replaces it, quotes included, after
        // serialising, so the huge or deeply nested value never passes through the JSON writer.
        obj["fuzz"] = "__RAW__";
        bytes = Encoding.UTF8.GetBytes(root.ToJsonString().Replace("\"__RAW__\"", raw));
        return what + " under key \"fuzz\"";
    }

    /// <summary>
    /// Lists every value below the root, parents before their children, with a string key in an
    /// object and an int index in an array: {"a":[5]} gives ("a", [5]), then (0, 5). The root is
    /// left out because it has no parent through which to replace it. The list is complete before
    /// callers edit the tree, so no edit disturbs an enumeration.
    /// </summary>
    private static List<(JsonNode? Parent, object Key, JsonNode? Value)> All(JsonNode root)
    {
        var list = new List<(JsonNode?, object, JsonNode?)>();
        void Walk(JsonNode? node)
        {
            switch (node)
            {
                case JsonObject o:
                    foreach (var (k, v) in o) { list.Add((o, k, v)); Walk(v); }
                    break;
                case JsonArray a:
                    for (int i = 0; i < a.Count; i++) { list.Add((a, i, a[i])); Walk(a[i]); }
                    break;
            }
        }
        Walk(root);
        return list;
    }

    /// <summary>
    /// The key must be of the kind All paired with this parent, or the cast throws. The value must
    /// be a new node, since a JsonNode can belong to only one parent.
    /// </summary>
    private static void Set(JsonNode parent, object key, JsonNode? value)
    {
        if (parent is JsonObject o) o[(string)key] = value;
        else ((JsonArray)parent)[(int)key] = value;
    }

    private static string DeleteKey(Random rng, JsonNode root)
    {
        // Array elements are skipped, as they have an index and no key to remove.
        var keys = All(root).Where(e => e.Parent is JsonObject).ToList();
        if (keys.Count == 0) return "nothing to delete";
        var (p, k, _) = keys[rng.Next(keys.Count)];
        ((JsonObject)p!).Remove((string)k);
        return $"deleted key \"{k}\"";
    }

    private static string ReplaceValue(Random rng, JsonNode root, Func<JsonNode?, JsonNode?> with)
    {
        var all = All(root);
        if (all.Count == 0) return "nothing to replace";
        var (p, k, v) = all[rng.Next(all.Count)];
        Set(p!, k, with(v));
        return $"value at \"{k}\" replaced";
    }

    private static string ReplaceNumber(Random rng, JsonNode root, string number)
    {
        var numbers = All(root).Where(e => e.Value is JsonValue v && v.GetValueKind() == JsonValueKind.Number).ToList();
        if (numbers.Count == 0) return "no number";
        var (p, k, _) = numbers[rng.Next(numbers.Count)];
        // NaN and Infinity would not parse, so they go in as markers that Apply later strips of
        // their quotes. The others parse as numbers: 1e39 is above the largest float, about
        // 3.4e38, and 1e-39 is below the smallest normal one.
        Set(p!, k, number switch
        {
            "NaN" => JsonValue.Create("__NaN__"),
            "Infinity" => JsonValue.Create("__Infinity__"),
            _ => JsonNode.Parse(number),
        });
        return $"number at \"{k}\" set to {number}";
    }

    private static string ReplaceString(Random rng, JsonNode root, Func<string, bool> which, string with, string? key = null)
    {
        // Only values are matched, not property names. An array index never equals a string key,
        // so asking for "type" limits the choice to object members of that name.
        var strings = All(root).Where(e => e.Value is JsonValue v && v.GetValueKind() == JsonValueKind.String
            && which(v.GetValue<string>()) && (key is null || Equals(e.Key, key))).ToList();
        if (strings.Count == 0) return "no such string";
        var (p, k, v) = strings[rng.Next(strings.Count)];
        Set(p!, k, JsonValue.Create(with));
        // The old node has left the tree by now but still holds its text, so the message can show
        // both values.
        return $"\"{v}\" at \"{k}\" set to \"{with}\"";
    }

    private static string DuplicateName(Random rng, JsonNode root)
    {
        // Only the first element is tested for a "name", which is taken to stand for the whole
        // list.
        var lists = All(root).Where(e => e.Value is JsonArray a && a.Count > 0 && a[0] is JsonObject o && o.ContainsKey("name")).ToList();
        if (lists.Count == 0) return "no named list";
        var list = (JsonArray)lists[rng.Next(lists.Count)].Value!;
        // Cloned because a node that already has a parent cannot be added again; the copy goes to
        // the end of the list.
        list.Add(list[rng.Next(list.Count)]!.DeepClone());
        return "an entity copied beside itself";
    }

    private static string MakeCycle(JsonNode root, string file)
    {
        if (root is not JsonObject o) return "not an object";
        var name = Path.GetFileNameWithoutExtension(file);
        // An existing array is extended, so the template keeps its children; a missing one, or a
        // value of another type, gives way to a new array. For templates/coin.json the added child
        // names the template "coin".
        var children = o["children"] as JsonArray ?? new JsonArray();
        children.Add(new JsonObject { ["template"] = name, ["name"] = "Again" });
        o["children"] = children;
        return $"template {name} holds itself";
    }

    private static string AddSiblings(JsonNode root)
    {
        if (root is not JsonObject o || o["entities"] is not JsonArray entities) return "no entity list";
        // Positions repeat over a 100 by 100 grid, so 20 entities share each spot: number 12345
        // stands at (45, 23).
        for (int i = 0; i < Siblings; i++) entities.Add(new JsonObject { ["name"] = $"Fuzz{i}", ["position"] = new JsonArray(i % 100, i / 100 % 100) });
        return $"{Siblings} entities added beside the scene's roots";
    }

    private static string AddField(Random rng, JsonNode root)
    {
        // All leaves out the root, so it is put in front to be eligible too; a root that is an
        // array becomes null in the cast and is filtered out.
        var objects = All(root).Where(e => e.Value is JsonObject).Select(e => (JsonObject)e.Value!).Prepend(root as JsonObject).Where(o => o is not null).ToList();
        if (objects.Count == 0) return "no object";
        objects[rng.Next(objects.Count)]!["notAField"] = 1;
        return "unknown key \"notAField\" added";
    }

    internal static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // Folders are made as files need them, so empty ones are not copied. Files already in
            // the target are overwritten, but those the source lacks stay there.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
