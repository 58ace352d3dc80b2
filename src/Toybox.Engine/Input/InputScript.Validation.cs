using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Toybox.Engine.Input;

/// <summary>
/// The checks an input script passes before its events are read, as level data passes them: no
/// key twice in one object, and events in frame order (events of one frame apply in the order the
/// file gives them). Every refusal names the file, the JSON path and the line.
/// </summary>
public sealed partial class InputScript
{
    /// <summary>
    /// Checks the layout of <paramref name="json"/> and returns where its events lie, so that the
    /// errors found later, while the events are read, can give their line too.
    /// </summary>
    /// <exception cref="FormatException">A key appears twice in one object, or an event comes before the one above it.</exception>
    private static ScriptLines Validate(string json, string source)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var newlines = new List<int>();
        for (int i = 0; i < bytes.Length; i++)
            if (bytes[i] == (byte)'\n') newlines.Add(i);
        var walk = new LayoutWalk(source, newlines);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 128 });
        try
        {
            if (reader.Read()) walk.Value(ref reader, "$", eventsHere: reader.TokenType == JsonTokenType.StartArray);
        }
        catch (InvalidOperationException e)
        {
            // A string the reader cannot turn into text (half a surrogate pair).
            throw new FormatException($"{source}: line {walk.LineOf((int)reader.TokenStartIndex)}: {e.Message}");
        }
        var events = walk.Events;
        long before = 0;
        int beforeIndex = -1;
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].Frame is not { } frame || frame < 1) continue; // the event's own error, below
            if (frame < before)
                throw new FormatException($"{source}: $.events[{i}].frame (line {events[i].Keys["frame"]}): frame {frame} comes before frame {before} of $.events[{beforeIndex}] (line {events[beforeIndex].Line}); events go in frame order");
            before = frame;
            beforeIndex = i;
        }
        return new ScriptLines(source, events);
    }

    /// <summary>An event's place: its line, the line of each of its keys, and its frame when it gives a whole number.</summary>
    private sealed record EventLines(int Line, Dictionary<string, int> Keys, long? Frame);

    /// <summary>Walks the script's tokens once: refuses a key given twice, and notes the events' lines.</summary>
    private sealed class LayoutWalk(string source, List<int> newlines)
    {
        public readonly List<EventLines> Events = new();

        public int LineOf(int offset)
        {
            int i = newlines.BinarySearch(offset);
            return (i < 0 ? ~i : i) + 1;
        }

        /// <summary>Reads the value at the reader (its first token read); <paramref name="eventsHere"/> when it is the events array.</summary>
        public void Value(ref Utf8JsonReader reader, string path, bool eventsHere = false, bool isEvent = false)
        {
            int line = LineOf((int)reader.TokenStartIndex);
            if (reader.TokenType == JsonTokenType.StartArray)
            {
                int index = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    Value(ref reader, $"{path}[{index++}]", isEvent: eventsHere);
                return;
            }
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                if (reader.TokenType == JsonTokenType.String) reader.GetString();
                return;
            }
            var keys = new Dictionary<string, int>(StringComparer.Ordinal);
            long? frame = null;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var key = reader.GetString()!;
                int keyLine = LineOf((int)reader.TokenStartIndex);
                if (!keys.TryAdd(key, keyLine))
                    throw new FormatException($"{source}: {path}.{key} (line {keyLine}): key \"{key}\" appears twice");
                reader.Read();
                if (isEvent && key == "frame" && reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long f)) frame = f;
                Value(ref reader, $"{path}.{key}", eventsHere: path == "$" && key == "events" && reader.TokenType == JsonTokenType.StartArray);
            }
            if (isEvent) Events.Add(new EventLines(line, keys, frame));
        }
    }

    /// <summary>The lines of a script's events, for the errors found while they are read.</summary>
    private readonly struct ScriptLines(string source, List<EventLines> events)
    {
        /// <summary>
        /// Reads an event with <paramref name="parse"/>; an error naming a place in the events
        /// ("$.events[3].frame: ...") is given that place's line.
        /// </summary>
        public ScriptEvent Locate(Func<ScriptEvent> parse)
        {
            try
            {
                return parse();
            }
            catch (FormatException e) when (WithLine(e.Message) is { } located)
            {
                throw new FormatException(located, e);
            }
        }

        private string? WithLine(string message)
        {
            string head = $"{source}: $.events[";
            if (!message.StartsWith(head, StringComparison.Ordinal)) return null;
            int close = message.IndexOf(']', head.Length);
            if (close < 0 || !int.TryParse(message.AsSpan(head.Length, close - head.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int index)
                || index >= events.Count) return null;
            int end = message.IndexOf(": ", close, StringComparison.Ordinal);
            if (end < 0) return null;
            var place = events[index];
            var rest = message.AsSpan(close + 1, end - close - 1);
            int line = rest.Length > 1 && rest[0] == '.' && place.Keys.TryGetValue(rest[1..].ToString(), out int keyLine) ? keyLine : place.Line;
            return $"{message[..end]} (line {line}){message[end..]}";
        }
    }
}
