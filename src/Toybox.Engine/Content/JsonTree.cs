/*
 * Turns the bytes of a level-data file into a tree of nodes that the loader checks and binds
 * later. Parse indexes the newlines, refuses invalid UTF-8, then lets ReadValue recurse over one
 * reader, while LineOf turns token offsets into line numbers through that index. The first problem
 * in encoding, syntax or keys throws a ContentException, so a caller gets a whole tree or none.
 * Consumers test Kind before touching Properties or Items, and use Describe to word a mismatch.
 */
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Toybox.Engine.Services;

namespace Toybox.Engine.Content;

internal enum JKind : byte { Object, Array, String, Number, True, False, Null }

/// <summary>
/// A node of a parsed level-data file, with its JSON path and line, so every error can say where.
/// Numbers keep their text and are converted for the field they land on.
/// </summary>
internal sealed class JNode
{
    public JKind Kind;
    public int Line;
    public string Path = "$";

    /// <summary>A string's value, or a number's text.</summary>
    public string Text = "";

    /// <summary>
    /// Set only for an object, as Items is only for an array; an empty one gives an empty list, not
    /// null. Entries keep file order.
    /// </summary>
    public List<KeyValuePair<string, JNode>>? Properties;
    public List<JNode>? Items;

    /// <summary>"$.a.b (line 3)".</summary>
    public string Where => $"{Path} (line {Line})";

    /// <summary>
    /// Null means the key is missing or this node is not an object. A key written with a JSON null
    /// still returns a node, of kind Null.
    /// </summary>
    public JNode? this[string key]
    {
        get
        {
            if (Properties is null) return null;
            foreach (var p in Properties)
                if (p.Key == key) return p.Value;
            return null;
        }
    }

    /// <summary>What this node is, for "expected ..., found ..." messages.</summary>
    public string Describe() => Kind switch
    {
        JKind.Object => "an object",
        JKind.Array => "an array",
        JKind.String => $"the string \"{Shorten(Text)}\"",
        JKind.Number => $"the number {Text}",
        JKind.True => "true",
        JKind.False => "false",
        _ => "null",
    };

    /// <summary>
    /// The result never exceeds 40 characters: a text of 41 keeps its first 37 plus three dots.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    /// <summary>Parses a file's bytes; comments and trailing commas are allowed, duplicate keys are not.</summary>
    public static JNode Parse(byte[] bytes, string file)
    {
        var span = bytes.AsSpan();
        // Utf8JsonReader rejects a byte order mark, so it is sliced off. Later offsets count from
        // after it, which is why the bad-byte message adds it back.
        int bom = span.StartsWith("\uFEFF"u8) ? 3 : 0;
        var data = bytes.AsMemory(bom);
        // Newline offsets in ascending order, which the binary search in LineOf relies on.
        var lines = new List<int>();
        var d = data.Span;
        for (int i = 0; i < d.Length; i++)
            if (d[i] == (byte)'\n') lines.Add(i);
        if (!Utf8.IsValid(d))
        {
            int bad = Utf8File.FirstInvalid(d);
            int lineStart = LineOf(lines, bad) is var ln && ln > 1 ? lines[ln - 2] + 1 : 0;
            throw new ContentException(file, $"line {LineOf(lines, bad)}, column {bad - lineStart + 1}",
                $"the file is not valid UTF-8 (bad byte 0x{d[bad]:x2} at byte offset {bad + bom}); save it as UTF-8");
        }
        var reader = new Utf8JsonReader(d, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 128,
        });
        try
        {
            if (!reader.Read()) throw new ContentException(file, "line 1", "the file is empty; expected a JSON object");
            var root = ReadValue(ref reader, "$", lines, file);
            if (reader.Read()) throw new ContentException(file, $"line {LineOf(lines, (int)reader.TokenStartIndex)}", "unexpected text after the end of the JSON value");
            return root;
        }
        catch (JsonException e)
        {
            // The reader appends its own zero-based position to the message; it is cut off because
            // the location below gives it counted from one.
            var msg = e.Message;
            int cut = msg.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut < 0) cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut];
            var where = e.LineNumber is { } ln ? $"line {ln + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new ContentException(file, where, $"malformed JSON: {msg}");
        }
    }

    private static int LineOf(List<int> newlines, int offset)
    {
        // A miss returns the complement of the index of the next newline, which equals the number
        // of newlines before the offset. A newline itself counts as part of the line it ends.
        int i = newlines.BinarySearch(offset);
        if (i < 0) i = ~i;
        return i + 1;
    }

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on the last, so the caller's
    /// next Read reaches the sibling or the closing bracket. The reader is a struct, so without ref
    /// the progress made in a nested call would be lost.
    /// </summary>
    private static JNode ReadValue(ref Utf8JsonReader reader, string path, List<int> lines, string file)
    {
        var node = new JNode { Path = path, Line = LineOf(lines, (int)reader.TokenStartIndex) };
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                node.Kind = JKind.Object;
                node.Properties = new();
                HashSet<string>? seen = null;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    int keyLine = LineOf(lines, (int)reader.TokenStartIndex);
                    var key = ReadString(ref reader, path, keyLine, file);
                    var childPath = path + PathPart(key);
                    // Small objects compare in place; large ones switch to a set so a file with
                    // many keys in one object still parses in time linear in its size.
                    bool twice = false;
                    if (seen is null && node.Properties.Count < 16)
                    {
                        foreach (var p in node.Properties)
                            if (p.Key == key) { twice = true; break; }
                    }
                    else
                    {
                        // Reached first at the 17th key, when the 16 already stored must be copied
                        // in or their duplicates would be missed.
                        if (seen is null)
                        {
                            seen = new HashSet<string>(StringComparer.Ordinal);
                            foreach (var p in node.Properties) seen.Add(p.Key);
                        }
                        twice = !seen.Add(key);
                    }
                    if (twice) throw new ContentException(file, $"{childPath} (line {keyLine})", $"key \"{key}\" appears twice");
                    // Steps from the property name to its value, where ReadValue must start.
                    reader.Read();
                    node.Properties.Add(new(key, ReadValue(ref reader, childPath, lines, file)));
                }
                break;
            case JsonTokenType.StartArray:
                node.Kind = JKind.Array;
                node.Items = new();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    node.Items.Add(ReadValue(ref reader, $"{path}[{node.Items.Count}]", lines, file));
                break;
            case JsonTokenType.String:
                node.Kind = JKind.String;
                node.Text = ReadString(ref reader, path, node.Line, file);
                break;
            case JsonTokenType.Number:
                node.Kind = JKind.Number;
                node.Text = Encoding.UTF8.GetString(reader.ValueSpan);
                break;
            case JsonTokenType.True: node.Kind = JKind.True; break;
            case JsonTokenType.False: node.Kind = JKind.False; break;
            // Only a JSON null is left here, since the reader skips comments.
            default: node.Kind = JKind.Null; break;
        }
        return node;
    }

    /// <summary>A key or string; half a surrogate pair, which no .NET text can hold, is refused where it stands.</summary>
    private static string ReadString(ref Utf8JsonReader reader, string path, int line, string file)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new ContentException(file, $"{path} (line {line})", JsonStrings.Problem);
        }
    }

    internal static string PathPart(string key) => JsonStrings.PathPart(key);
}
