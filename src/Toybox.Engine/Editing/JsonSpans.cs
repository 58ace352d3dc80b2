namespace Toybox.Engine.Editing;

/// <summary>
/// A value of a JSON text (comments allowed) with where it stands in that text, so an edit can
/// replace exactly one value and leave every other character alone. The text is known to be
/// well-formed (the loader has read it) before it is scanned here.
/// </summary>
internal sealed class JsonSpan
{
    /// <summary>Index of the value's first character.</summary>
    public int Start;

    /// <summary>Index just after the value's last character.</summary>
    public int End;

    public char Kind;

    /// <summary>An object's members: key, the index where the key's opening quote stands, and the value.</summary>
    public List<(string Key, int KeyStart, JsonSpan Value)>? Members;

    public List<JsonSpan>? Items;

    /// <summary>Index of the closing bracket of an object or array.</summary>
    public int Close;

    public bool IsObject => Kind == '{';

    public bool IsArray => Kind == '[';

    public JsonSpan? this[string key]
    {
        get
        {
            if (Members is null) return null;
            foreach (var m in Members)
                if (m.Key == key) return m.Value;
            return null;
        }
    }

    /// <summary>The string's value, for a string span.</summary>
    public string StringValue(string text) => System.Text.Json.JsonSerializer.Deserialize<string>(text.AsSpan(Start, End - Start))!;

    public static JsonSpan Scan(string text)
    {
        int i = 0;
        Skip(text, ref i);
        return Value(text, ref i);
    }

    private static JsonSpan Value(string s, ref int i)
    {
        var span = new JsonSpan { Start = i, Kind = s[i] };
        switch (s[i])
        {
            case '{':
                span.Members = new();
                i++;
                while (true)
                {
                    Skip(s, ref i);
                    if (s[i] == '}') break;
                    if (s[i] == ',') { i++; continue; }
                    int keyStart = i;
                    SkipString(s, ref i);
                    var key = System.Text.Json.JsonSerializer.Deserialize<string>(s.AsSpan(keyStart, i - keyStart))!;
                    Skip(s, ref i);
                    i++; // the colon
                    Skip(s, ref i);
                    span.Members.Add((key, keyStart, Value(s, ref i)));
                }
                span.Close = i;
                i++;
                break;
            case '[':
                span.Items = new();
                i++;
                while (true)
                {
                    Skip(s, ref i);
                    if (s[i] == ']') break;
                    if (s[i] == ',') { i++; continue; }
                    span.Items.Add(Value(s, ref i));
                }
                span.Close = i;
                i++;
                break;
            case '"':
                SkipString(s, ref i);
                break;
            default:
                while (i < s.Length && !char.IsWhiteSpace(s[i]) && s[i] is not (',' or ']' or '}' or '/')) i++;
                break;
        }
        span.End = i;
        return span;
    }

    private static void SkipString(string s, ref int i)
    {
        i++;
        while (s[i] != '"') i += s[i] == '\\' ? 2 : 1;
        i++;
    }

    /// <summary>Skips white space and comments.</summary>
    public static void Skip(string s, ref int i)
    {
        while (i < s.Length)
        {
            if (char.IsWhiteSpace(s[i]) || s[i] == '\uFEFF') i++;
            else if (s[i] == '/' && i + 1 < s.Length && s[i + 1] == '/')
            {
                while (i < s.Length && s[i] != '\n') i++;
            }
            else if (s[i] == '/' && i + 1 < s.Length && s[i + 1] == '*')
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? s.Length : end + 2;
            }
            else break;
        }
    }
}
