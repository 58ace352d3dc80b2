using System.Text;
using System.Text.Json;

namespace Toybox.Engine.Services;

/// <summary>
/// Strings of a JSON text that cannot be turned into .NET text: an escape of half a UTF-16
/// surrogate pair (<c>"\ud800"</c> with no low half after it, or a low half alone). The JSON reader
/// accepts such a file and throws only when the string is read, so every reader of game files
/// looks for them first and refuses the file with the string's JSON path and line.
/// </summary>
internal static class JsonStrings
{
    /// <summary>What is wrong with an undecodable string, for "file: $.path (line n): ..." lines.</summary>
    public const string Problem = "text that is not valid Unicode: an escape of half a UTF-16 surrogate pair (such as \\ud800 without its low half \\udc00-\\udfff after it); write the character itself, or escape both halves";

    /// <summary>
    /// The JSON path and line of the first undecodable key or string in <paramref name="utf8"/>,
    /// or null when every one reads (or the text is not JSON at all: its parser says why).
    /// </summary>
    public static (string Path, int Line)? FindUndecodable(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 128,
        });
        // The path of each open container; a container's entry says what the next value is at.
        var path = new List<(bool IsArray, int Index, string? Key)>();
        int line = 1;
        long counted = 0;
        try
        {
            while (reader.Read())
            {
                var token = reader.TokenType;
                if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    path.RemoveAt(path.Count - 1);
                    continue;
                }
                if (token == JsonTokenType.PropertyName)
                {
                    // An undecodable key is reported at its object.
                    bool decodes = !reader.ValueIsEscaped || Decodes(ref reader);
                    path[^1] = (false, 0, decodes ? reader.GetString() : null);
                    if (!decodes) return (PathOf(path), LineAt(utf8, ref counted, ref line, reader.TokenStartIndex));
                    continue;
                }
                if (path.Count > 0 && path[^1].IsArray) path[^1] = (true, path[^1].Index + 1, null);
                if (token == JsonTokenType.String && reader.ValueIsEscaped && !Decodes(ref reader))
                    return (PathOf(path), LineAt(utf8, ref counted, ref line, reader.TokenStartIndex));
                if (token == JsonTokenType.StartObject) path.Add((false, 0, null));
                else if (token == JsonTokenType.StartArray) path.Add((true, -1, null));
            }
        }
        catch (JsonException)
        {
            // Not JSON: the file's own parser reports that with its own words.
        }
        return null;
    }

    /// <summary>Throws a <see cref="FormatException"/> "source: $.path (line n): ..." for the first undecodable string of <paramref name="json"/>.</summary>
    public static void ThrowIfUndecodable(string json, string source)
    {
        if (FindUndecodable(Encoding.UTF8.GetBytes(json)) is { } at)
            throw new FormatException($"{source}: {at.Path} (line {at.Line}): {Problem}");
    }

    private static bool Decodes(ref Utf8JsonReader reader)
    {
        try
        {
            reader.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static string PathOf(List<(bool IsArray, int Index, string? Key)> path)
    {
        var sb = new StringBuilder("$");
        foreach (var (isArray, index, key) in path)
        {
            if (isArray)
            {
                if (index >= 0) sb.Append('[').Append(index).Append(']');
            }
            else if (key is not null) sb.Append(PathPart(key));
        }
        return sb.ToString();
    }

    private static int LineAt(ReadOnlySpan<byte> utf8, ref long counted, ref int line, long offset)
    {
        for (; counted < offset && counted < utf8.Length; counted++)
            if (utf8[(int)counted] == (byte)'\n') line++;
        return line;
    }

    /// <summary>One step of a JSON path: ".key", or "['key']" for a key that is not a plain name.</summary>
    internal static string PathPart(string key)
    {
        if (key.Length == 0) return "['']";
        foreach (var ch in key)
            if (!char.IsLetterOrDigit(ch) && ch != '_') return $"['{key.Replace("'", "\\'")}']";
        return "." + key;
    }
}
