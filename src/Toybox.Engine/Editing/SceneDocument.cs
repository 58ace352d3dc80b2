using System.Globalization;
using System.Text;
using Toybox.Engine.Content;

namespace Toybox.Engine.Editing;

/// <summary>
/// The text of a level file under edit. Every edit replaces, adds or removes one value and leaves
/// the rest of the text as it was (comments, key order, the order of entities), then lays the
/// file out in the house style; so a file edited and edited back is the file it was, byte for
/// byte. Paths are JSON paths of the file: keys (strings) and array indices (ints).
/// </summary>
public sealed class SceneDocument
{
    /// <summary>The keys of an entity in the order a level file writes them; a new key goes where this order puts it.</summary>
    internal static readonly string[] EntityKeyOrder = { "template", "name", "tag", "active", "layer", "position", "rotation", "scale", "components", "children", "overrides" };

    private JsonSpan? _root;

    /// <summary>A document over <paramref name="text"/>, which the loader has read (it is well-formed).</summary>
    public SceneDocument(string text) => Text = text;

    /// <summary>The file's text as it stands.</summary>
    public string Text { get; private set; }

    internal JsonSpan Root => _root ??= JsonSpan.Scan(Text);

    /// <summary>Puts back a text this document held before (undo and redo).</summary>
    internal void Restore(string text)
    {
        Text = text;
        _root = null;
    }

    /// <summary>The value at <paramref name="path"/>, or null when there is none.</summary>
    internal JsonSpan? Find(IReadOnlyList<object> path)
    {
        JsonSpan? at = Root;
        foreach (var part in path)
        {
            at = part switch
            {
                string key => at?[key],
                int i when at?.Items is { } items && i >= 0 && i < items.Count => items[i],
                _ => null,
            };
            if (at is null) return null;
        }
        return at;
    }

    /// <summary>The JSON text of the value at <paramref name="path"/>, or null.</summary>
    public string? Get(params object[] path) => Find(path) is { } s ? Text[s.Start..s.End] : null;

    /// <summary>
    /// Sets the value at <paramref name="path"/> to the JSON <paramref name="json"/>. Objects missing
    /// along the path are made; a new key of an entity goes in the place <see cref="EntityKeyOrder"/>
    /// gives it, any other new key after the object's last.
    /// </summary>
    public void Set(IReadOnlyList<object> path, string json)
    {
        // The deepest existing value along the path, and what is missing below it.
        int have = 0;
        JsonSpan at = Root;
        while (have < path.Count && Find(path.Take(have + 1).ToList()) is { } next)
        {
            at = next;
            have++;
        }
        if (have == path.Count)
        {
            Splice(at.Start, at.End, json);
            return;
        }
        if (!at.IsObject || path[have] is not string key)
            throw new InvalidOperationException($"no value at {string.Join("/", path)} to set");
        var value = json;
        for (int k = path.Count - 1; k > have; k--)
        {
            if (path[k] is not string inner) throw new InvalidOperationException($"no array at {string.Join("/", path.Take(k))}");
            value = $"{{{Quote(inner)}: {value}}}";
        }
        InsertMember(at, key, value);
    }

    /// <summary>Removes the member or item at <paramref name="path"/>; false when there is none.</summary>
    public bool Remove(IReadOnlyList<object> path)
    {
        if (path.Count == 0) return false;
        var parent = Find(path.Take(path.Count - 1).ToList());
        if (parent is null) return false;
        var starts = new List<(int Start, int End)>();
        int index = -1;
        if (parent.Members is { } members)
        {
            for (int i = 0; i < members.Count; i++)
            {
                starts.Add((members[i].KeyStart, members[i].Value.End));
                if (path[^1] is string key && members[i].Key == key) index = i;
            }
        }
        else if (parent.Items is { } items)
        {
            foreach (var item in items) starts.Add((item.Start, item.End));
            if (path[^1] is int i && i >= 0 && i < items.Count) index = i;
        }
        if (index < 0) return false;
        // Out with the member and one comma: the one after it, or before it for the last.
        if (index + 1 < starts.Count) Splice(starts[index].Start, starts[index + 1].Start, "");
        else if (index > 0) Splice(starts[index - 1].End, starts[index].End, "");
        else Splice(parent.Start + 1, parent.Close, "");
        return true;
    }

    /// <summary>Inserts the JSON <paramref name="json"/> into the array at <paramref name="arrayPath"/> before item <paramref name="index"/> (at the end for its count).</summary>
    public void Insert(IReadOnlyList<object> arrayPath, int index, string json)
    {
        var array = Find(arrayPath);
        if (array?.Items is not { } items) throw new InvalidOperationException($"no array at {string.Join("/", arrayPath)}");
        if (index < items.Count) Splice(items[index].Start, items[index].Start, json + Separator(items[index].Start));
        else if (items.Count > 0) Splice(items[^1].End, items[^1].End, Separator(items[^1].Start) + json);
        else Splice(array.Start + 1, array.Close, json);
    }

    /// <summary>
    /// What goes between a new member and its neighbour that starts at <paramref name="at"/>: ", " on
    /// a line of several, or a comma and a line break with the neighbour's indentation where each
    /// member has a line of its own.
    /// </summary>
    private string Separator(int at)
    {
        int lineStart = Text.LastIndexOf('\n', Math.Max(0, at - 1)) + 1;
        var before = Text.AsSpan(lineStart, at - lineStart);
        return before.IsWhiteSpace() ? ",\n" + before.ToString() : ", ";
    }

    private void InsertMember(JsonSpan obj, string key, string value)
    {
        var members = obj.Members!;
        var text = $"{Quote(key)}: {value}";
        int rank = Array.IndexOf(EntityKeyOrder, key);
        if (rank >= 0)
        {
            foreach (var m in members)
            {
                int other = Array.IndexOf(EntityKeyOrder, m.Key);
                if (other > rank)
                {
                    Splice(m.KeyStart, m.KeyStart, text + Separator(m.KeyStart));
                    return;
                }
            }
        }
        if (members.Count == 0) Splice(obj.Start + 1, obj.Close, text);
        else Splice(members[^1].Value.End, members[^1].Value.End, Separator(members[^1].KeyStart) + text);
    }

    private void Splice(int start, int end, string with)
    {
        Text = Layout(string.Concat(Text.AsSpan(0, start), with, Text.AsSpan(end)));
        _root = null;
    }

    private static string Layout(string text) => HouseStyle.Format(text);

    /// <summary>A JSON string of <paramref name="s"/>, text as it reads.</summary>
    public static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2).Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\t': sb.Append("\\t"); break;
                case < ' ': sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.Append('"').ToString();
    }

    /// <summary>A number as a level file writes it: at most <paramref name="decimals"/> places, no float noise, "-0" as "0".</summary>
    public static string Number(double value, int decimals = 4)
    {
        var r = Math.Round(value, decimals);
        if (r == 0) r = 0;
        return r.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>A vector as a level file writes it, "[x, y]".</summary>
    public static string Vector(params double[] parts) => "[" + string.Join(", ", parts.Select(p => Number(p))) + "]";

    /// <summary>Parses "$.entities[3].children[0]" into its keys and indices.</summary>
    public static List<object> ParsePath(string jsonPath)
    {
        var parts = new List<object>();
        int i = jsonPath.StartsWith('$') ? 1 : 0;
        while (i < jsonPath.Length)
        {
            if (jsonPath[i] == '.')
            {
                int end = i + 1;
                while (end < jsonPath.Length && jsonPath[end] is not ('.' or '[')) end++;
                parts.Add(jsonPath[(i + 1)..end]);
                i = end;
            }
            else if (jsonPath[i] == '[')
            {
                int end = jsonPath.IndexOf(']', i);
                var inside = jsonPath[(i + 1)..end];
                if (inside.StartsWith('\'')) parts.Add(inside[1..^1].Replace("\\'", "'", StringComparison.Ordinal));
                else parts.Add(int.Parse(inside, CultureInfo.InvariantCulture));
                i = end + 1;
            }
            else throw new FormatException($"bad JSON path '{jsonPath}'");
        }
        return parts;
    }
}
