using System.Globalization;
using System.Text;

namespace Toybox.Engine.Content;

/// <summary>
/// The one way content files are written, so every level reads alike and a saved file differs from
/// the one before only where its data does. The layout of a value depends only on the value itself,
/// its indentation and its key, so an unchanged file comes out byte for byte the same and an edit
/// changes only the lines of what it touched: at most those of the array or object that holds it,
/// whose members may move to fit, and that value's own line in its parent when it no longer fits on
/// one line (or now does).
/// <list type="bullet">
/// <item>Two spaces of indentation, "\n" line ends, a final newline, UTF-8 without a byte-order mark.</item>
/// <item>An array or object goes on one line (<c>[1, 2]</c>, <c>{"a": 1, "b": [2, 3]}</c>) when it holds
///   no comment, nests at most three levels deep (an entity with a small component or two) and the
///   whole line, indentation, key and comma included, fits in <see cref="Width"/> columns.</item>
/// <item>Members of a broken array or object that are scalars or one-line arrays of scalars (vectors, lists
///   of names) share lines, as many to a line as fit; any other member starts a line of its own.</item>
/// <item>A broken array of exactly one object hugs it: <c>[{</c> ... <c>}]</c>, the object's members one
///   level in.</item>
/// <item>Numbers keep their text, except float noise: a number with a fraction or an exponent is written
///   with the fewest digits that stay within four units in the last place of its double value (<c>8.950000000000001</c> becomes
///   <c>8.95</c>, <c>2.0000000000000004</c> becomes <c>2</c>); a whole number is never rewritten.</item>
/// <item>Strings and keys keep their text and escapes; keys keep their order.</item>
/// <item>Comments are kept where they stand: those before the top value stay at the head of the file,
///   one on its own line stays above the member that follows it, one after a member on its line stays
///   after that member's comma. A blank line between members is kept (one at most).</item>
/// <item>No trailing commas.</item>
/// </list>
/// </summary>
public static class HouseStyle
{
    /// <summary>The longest line the layout aims for, in columns (a longer string or key may exceed it).</summary>
    public const int Width = 110;

    /// <summary>
    /// <paramref name="json"/> (JSON with comments and trailing commas allowed) written in the house
    /// style; a malformed text throws a <see cref="ContentException"/> that names
    /// <paramref name="file"/> and the line.
    /// </summary>
    public static string Format(string json, string file = "(text)")
    {
        JNode.Parse(Encoding.UTF8.GetBytes(json), file);
        var doc = new Reader(json).Document();
        var sb = new StringBuilder(json.Length);
        WriteComments(sb, doc.Head, 0);
        Write(sb, doc.Root, 0, 0, "");
        sb.Append('\n');
        WriteComments(sb, doc.Tail, 0);
        return sb.ToString();
    }

    /// <summary>
    /// A tree made in code (an editor's scene) written in the house style, under the given leading
    /// comments (each a line of its own, "//" added where it is missing); the comments of the file it
    /// came from are <see cref="LeadingComments"/>.
    /// </summary>
    public static string Format(System.Text.Json.Nodes.JsonNode root, IEnumerable<string>? leadingComments = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var sb = new StringBuilder();
        foreach (var line in leadingComments ?? [])
            foreach (var part in line.Split('\n'))
                sb.Append(part.StartsWith("//", StringComparison.Ordinal) ? part.TrimEnd() : ("// " + part).TrimEnd()).Append('\n');
        // Text as it reads ("é", not "\u00e9"): the file is UTF-8 and its strings are for people.
        sb.Append(root.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        return Format(sb.ToString());
    }

    /// <summary>The comment lines before the top value of <paramref name="json"/> (its puzzle in a sentence or two).</summary>
    public static IReadOnlyList<string> LeadingComments(string json, string file = "(text)")
    {
        JNode.Parse(Encoding.UTF8.GetBytes(json), file);
        return new Reader(json).Document().Head.SelectMany(c => c.Text.Split('\n')).ToList();
    }

    /// <summary>The house-style text of a number (float noise rounded away, anything else as written).</summary>
    public static string Number(string text)
    {
        if (text.AsSpan().IndexOfAny('.', 'e', 'E') < 0) return text;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d) || d == 0) return text;
        int had = SignificantDigits(text);
        for (int p = 1; p < had && p <= 15; p++)
        {
            var s = d.ToString("G" + p.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
            var v = double.Parse(s, CultureInfo.InvariantCulture);
            if (Math.Abs(BitConverter.DoubleToInt64Bits(v) - BitConverter.DoubleToInt64Bits(d)) > 4) continue;
            if (s.Contains('E', StringComparison.Ordinal) && Math.Abs(v) is >= 1e-20 and < 1e20)
                s = decimal.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
            return s;
        }
        return text;
    }

    private static int SignificantDigits(string text)
    {
        int e = text.AsSpan().IndexOfAny('e', 'E');
        var digits = (e < 0 ? text : text[..e]).Replace(".", "", StringComparison.Ordinal).TrimStart('-', '+').TrimStart('0');
        if (text.Contains('.', StringComparison.Ordinal) || e >= 0) digits = digits.TrimEnd('0');
        return Math.Max(1, digits.Length);
    }

    private enum Kind : byte { Object, Array, Scalar }

    private sealed class Node
    {
        public Kind Kind;
        /// <summary>A scalar's text in the house style.</summary>
        public string Text = "";
        public List<Member> Members = [];
        /// <summary>Comments after the last member, before the closing bracket.</summary>
        public List<Comment> Inner = [];
        /// <summary>Whether a comment stands anywhere inside (such a value never goes on one line).</summary>
        public bool HasComments;
        /// <summary>Levels of nesting: 0 for a scalar, 1 for a container of scalars.</summary>
        public int Depth;
    }

    private sealed class Member
    {
        public string? Key;
        public Node Value = null!;
        public List<Comment> Before = [];
        public string? After;
        public bool BlankBefore;
    }

    private readonly record struct Comment(string Text, bool BlankBefore);

    private sealed record Doc(List<Comment> Head, Node Root, List<Comment> Tail);

    /// <summary>Reads a text already known to be well-formed, keeping its comments and where they stand.</summary>
    private sealed class Reader(string text)
    {
        private readonly string _s = text;
        private int _i = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;

        public Doc Document()
        {
            var head = Trivia(out _).Select(t => t.Comment).ToList();
            var root = Value();
            var tail = Trivia(out _).Select(t => t.Comment).ToList();
            return new Doc(head, root, tail);
        }

        private Node Value()
        {
            char c = _s[_i];
            if (c is '{' or '[') return Container(c == '{');
            int start = _i;
            if (c == '"') SkipString();
            else while (_i < _s.Length && !char.IsWhiteSpace(_s[_i]) && _s[_i] is not (',' or ']' or '}' or '/')) _i++;
            var raw = _s[start.._i];
            return new Node { Kind = Kind.Scalar, Text = c is '-' or (>= '0' and <= '9') ? Number(raw) : raw };
        }

        private Node Container(bool isObject)
        {
            var node = new Node { Kind = isObject ? Kind.Object : Kind.Array };
            char close = isObject ? '}' : ']';
            _i++;
            Member? last = null;
            var pending = new List<Comment>();
            bool blank = false;
            while (true)
            {
                var trivia = Trivia(out bool blankAfter);
                foreach (var (comment, newlineBefore) in trivia)
                {
                    if (!newlineBefore && last is not null && last.After is null && pending.Count == 0 && !comment.Text.Contains('\n', StringComparison.Ordinal))
                        last.After = comment.Text;
                    else pending.Add(comment);
                }
                blank |= blankAfter && pending.Count == 0;
                char c = _s[_i];
                if (c == close)
                {
                    _i++;
                    node.Inner = pending;
                    break;
                }
                if (c == ',')
                {
                    _i++;
                    continue;
                }
                var m = new Member { Before = pending, BlankBefore = pending.Count > 0 ? pending[0].BlankBefore : blank };
                pending = [];
                blank = false;
                if (isObject)
                {
                    int start = _i;
                    SkipString();
                    m.Key = _s[start.._i];
                    m.Before.AddRange(Trivia(out _).Select(t => t.Comment));
                    _i++; // the colon
                    m.Before.AddRange(Trivia(out _).Select(t => t.Comment));
                }
                m.Value = Value();
                if (last is null) m.BlankBefore = false;
                node.Members.Add(m);
                last = m;
            }
            node.HasComments = node.Inner.Count > 0;
            foreach (var m in node.Members)
            {
                node.HasComments |= m.Before.Count > 0 || m.After is not null || m.Value.HasComments;
                node.Depth = Math.Max(node.Depth, m.Value.Depth + 1);
            }
            if (node.Members.Count == 0) node.Depth = 1;
            if (node.Depth == 1 && !node.HasComments) node.Text = OneLine(node)!;
            return node;
        }

        private void SkipString()
        {
            _i++;
            while (_s[_i] != '"') _i += _s[_i] == '\\' ? 2 : 1;
            _i++;
        }

        /// <summary>
        /// Skips white space and comments up to the next token; each comment says whether a line break
        /// came before it. <paramref name="blankAtEnd"/>: whether a blank line stands just before the token.
        /// </summary>
        private List<(Comment Comment, bool NewlineBefore)> Trivia(out bool blankAtEnd)
        {
            var found = new List<(Comment, bool)>();
            int newlines = 0;
            bool anyNewline = false;
            while (_i < _s.Length)
            {
                char c = _s[_i];
                if (c == '\n')
                {
                    newlines++;
                    anyNewline = true;
                    _i++;
                }
                else if (char.IsWhiteSpace(c) || c == '\uFEFF') _i++;
                else if (c == '/' && _i + 1 < _s.Length && _s[_i + 1] is '/' or '*')
                {
                    int start = _i;
                    if (_s[_i + 1] == '/')
                    {
                        while (_i < _s.Length && _s[_i] != '\n') _i++;
                    }
                    else
                    {
                        int end = _s.IndexOf("*/", _i + 2, StringComparison.Ordinal);
                        _i = end < 0 ? _s.Length : end + 2;
                    }
                    var comment = _s[start.._i].TrimEnd().Replace("\r\n", "\n", StringComparison.Ordinal);
                    found.Add((new Comment(comment, newlines >= 2), anyNewline));
                    newlines = 0;
                }
                else break;
            }
            blankAtEnd = newlines >= 2;
            return found;
        }
    }

    private static void WriteComments(StringBuilder sb, List<Comment> comments, int indent)
    {
        for (int k = 0; k < comments.Count; k++)
        {
            if (k > 0 && comments[k].BlankBefore) sb.Append('\n');
            sb.Append(' ', indent).Append(comments[k].Text).Append('\n');
        }
    }

    /// <summary>Writes <paramref name="node"/> whose line already holds <paramref name="column"/> characters and ends in <paramref name="trailer"/>.</summary>
    private static void Write(StringBuilder sb, Node node, int indent, int column, string trailer)
    {
        if (node.Kind == Kind.Scalar)
        {
            sb.Append(node.Text);
            return;
        }
        var one = OneLine(node);
        if (one is not null && column + one.Length + trailer.Length <= Width)
        {
            sb.Append(one);
            return;
        }
        // A list of one object that breaks hugs it: "[{" and "}]", the object's members one level in.
        if (node.Kind == Kind.Array && node.Members.Count == 1 && node.Members[0].Value.Kind == Kind.Object && !node.HasComments)
        {
            sb.Append('[');
            Write(sb, node.Members[0].Value, indent, column + 1, "]" + trailer);
            sb.Append(']');
            return;
        }
        bool isObject = node.Kind == Kind.Object;
        sb.Append(isObject ? '{' : '[').Append('\n');
        int inner = indent + 2;
        int col = 0; // 0: no line open; otherwise the length of the open line
        for (int k = 0; k < node.Members.Count; k++)
        {
            var m = node.Members[k];
            var comma = k < node.Members.Count - 1 ? "," : "";
            var item = Flat(m.Value) ? (m.Key is null ? "" : m.Key + ": ") + m.Value.Text + comma : null;
            if (item is not null && m.Value.Kind == Kind.Array && inner + item.Length > Width) item = null;
            if (col > 0 && (item is null || m.BlankBefore || m.Before.Count > 0 || col + 1 + item.Length > Width))
            {
                sb.Append('\n');
                col = 0;
            }
            if (col > 0)
            {
                sb.Append(' ').Append(item);
                col += 1 + item!.Length;
            }
            else
            {
                if (m.BlankBefore) sb.Append('\n');
                WriteComments(sb, m.Before, inner);
                sb.Append(' ', inner);
                if (item is not null)
                {
                    sb.Append(item);
                    col = inner + item.Length;
                }
                else
                {
                    int at = inner;
                    if (m.Key is not null)
                    {
                        sb.Append(m.Key).Append(": ");
                        at += m.Key.Length + 2;
                    }
                    var t = comma + (m.After is null ? "" : " " + m.After);
                    Write(sb, m.Value, inner, at, t);
                    sb.Append(comma);
                    col = -1;
                }
            }
            if (m.After is not null) sb.Append(' ').Append(m.After);
            if (m.After is not null || col < 0)
            {
                sb.Append('\n');
                col = 0;
            }
        }
        if (col > 0) sb.Append('\n');
        WriteComments(sb, node.Inner, inner);
        sb.Append(' ', indent).Append(isObject ? '}' : ']');
    }

    /// <summary>
    /// Whether a value packs beside its neighbours in a broken container: a scalar or a one-line array of
    /// scalars (a vector, a list of names); its <see cref="Node.Text"/> is then its one-line form.
    /// </summary>
    private static bool Flat(Node node) => node.Kind == Kind.Scalar || (node.Kind == Kind.Array && node.Depth == 1 && !node.HasComments);

    /// <summary>The one-line form of a value, or null when it holds a comment or nests too deep for one line.</summary>
    private static string? OneLine(Node node)
    {
        if (node.Kind == Kind.Scalar) return node.Text;
        if (node.HasComments || node.Depth > 3) return null;
        var sb = new StringBuilder();
        sb.Append(node.Kind == Kind.Object ? '{' : '[');
        for (int k = 0; k < node.Members.Count; k++)
        {
            if (k > 0) sb.Append(", ");
            var m = node.Members[k];
            if (m.Key is not null) sb.Append(m.Key).Append(": ");
            sb.Append(OneLine(m.Value));
        }
        return sb.Append(node.Kind == Kind.Object ? '}' : ']').ToString();
    }
}
