using System.Numerics;
using System.Text.Json;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Engine.Input;

/// <summary>
/// A scripted input for headless runs: at given frames the pointer moves (world units through the
/// main camera, or screen pixels), the primary button goes down or up, "Fire1" is pressed, or a UI
/// element is clicked. Frames count from 1, the first frame of the run.
/// <code>
/// { "events": [
///   { "frame": 30, "pointer": [1.5, -2] , "button": "down" },
///   { "frame": 60, "pointer": [3, -2] },
///   { "frame": 61, "button": "up" },
///   { "frame": 90, "fire1": "press" },
///   { "frame": 120, "click": "Canvas/Menu/PlayButton" } ] }
/// </code>
/// A recorded session (<see cref="InputRecorder"/>) adds what replays it exactly: "dt", the frame
/// time from that frame on; "screenSize", the window's size in pixels from that frame on; "tap",
/// a press and release within one frame, and "upDown", a release and a new press within one; and
/// at the top "seed", "scene" and "frames", which a headless run takes when its command line does
/// not say otherwise. Keys have their own events (see <see cref="ParseKeyEvent"/>):
/// <c>{ "frame": 40, "key": "Ctrl+S" }</c> presses and releases a chord.
/// </summary>
public sealed partial class InputScript : IInputSource
{
    private readonly List<ScriptEvent> _events;
    private int _next;
    private long _frame;
    private Vector2? _world;
    private Vector2 _screen;
    private bool _held;
    private string? _clickPath;
    private long _releaseClickAt = -1;
    // Made with room as the script is loaded, so that its first scripted press grows nothing.
    private readonly Dictionary<string, (bool Held, long UpAt)> _buttons = new(2);

    private readonly List<(long Frame, float Dt)> _frameTimes;

    private InputScript(List<ScriptEvent> events)
    {
        _events = events;
        _frameTimes = events.Where(static e => e.Dt is not null).Select(static e => (e.Frame, e.Dt!.Value)).ToList();
    }

    /// <summary>The events, in frame order.</summary>
    public IReadOnlyList<ScriptEvent> Events => _events;

    /// <summary>The random seed the recorded session ran with, if the script says.</summary>
    public int? Seed { get; private init; }

    /// <summary>The scene the recorded session started in, if the script says.</summary>
    public string? Scene { get; private init; }

    /// <summary>The number of frames the recorded session ran, if the script says.</summary>
    public int? Frames { get; private init; }

    /// <summary>
    /// The frame time of <paramref name="frame"/> (counted from 1): the "dt" of the last event at or
    /// before it that gives one, else <paramref name="fallback"/>.
    /// </summary>
    public float FrameTimeAt(long frame, float fallback)
    {
        int lo = 0, hi = _frameTimes.Count - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_frameTimes[mid].Frame <= frame) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found < 0 ? fallback : _frameTimes[found].Dt;
    }

    /// <summary>Reads a script file; errors name the file and the event.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = Utf8File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}: cannot read the input script ({e.Message})");
        }
        return Parse(text, path);
    }

    /// <summary>Parses a script; <paramref name="source"/> names it in errors.</summary>
    public static InputScript Parse(string json, string source = "input script")
    {
        JsonStrings.ThrowIfUndecodable(json, source);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}: malformed JSON at line {e.LineNumber + 1}: {e.Message}");
        }
        using (doc)
        {
            var lines = Validate(json, source);
            var root = doc.RootElement;
            int? seed = null, frames = null;
            string? scene = null;
            if (root.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in root.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "events": break;
                        case "seed":
                            seed = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var sd) ? sd : throw new FormatException($"{source}: $.seed: expected a whole number");
                            break;
                        case "frames":
                            frames = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var fr) && fr >= 0 ? fr : throw new FormatException($"{source}: $.frames: expected a whole number of at least 0");
                            break;
                        case "scene":
                            scene = p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } sc ? sc : throw new FormatException($"{source}: $.scene: expected a scene name");
                            break;
                        default: throw new FormatException($"{source}: unknown key \"{p.Name}\" (expected events, seed, scene or frames)");
                    }
                }
            }
            JsonElement list = root.ValueKind == JsonValueKind.Array ? root
                : root.ValueKind == JsonValueKind.Object && root.TryGetProperty("events", out var ev) && ev.ValueKind == JsonValueKind.Array ? ev
                : throw new FormatException($"{source}: expected an object with an \"events\" array");
            var events = new List<ScriptEvent>();
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                if (IsDrag(item)) events.AddRange(ParseDrag(item, $"{source}: $.events[{i}]"));
                else events.Add(lines.Locate(() => ParseEvent(item, $"{source}: $.events[{i}]")));
                i++;
            }
            // A stable order: events of the same frame apply in the order the file gives them.
            return new InputScript(events.OrderBy(static e => e.Frame).ToList()) { Seed = seed, Scene = scene, Frames = frames };
        }
    }

    private static ScriptEvent ParseEvent(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: expected an object");
        long frame = -1;
        Vector2? world = null, screen = null, screenSize = null;
        string? button = null, fire1 = null, click = null;
        float? dt = null;
        if (e.TryGetProperty("key", out _)) return ParseKeyEvent(e, where);
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "frame": frame = FrameOf(p.Value, where); break;
                case "pointer": world = Vec(p.Value, $"{where}.pointer"); break;
                case "screen": screen = Vec(p.Value, $"{where}.screen"); break;
                case "button": button = OneOf(p.Value, $"{where}.button", "down", "up", "click", "tap", "upDown"); break;
                case "fire1": fire1 = OneOf(p.Value, $"{where}.fire1", "down", "up", "press", "tap", "upDown"); break;
                case "dt":
                    dt = p.Value.ValueKind == JsonValueKind.Number && p.Value.GetSingle() is var d && float.IsFinite(d) && d >= 0f ? d
                        : throw new FormatException($"{where}.dt: expected a frame time of at least 0 seconds");
                    break;
                case "screenSize":
                    screenSize = Vec(p.Value, $"{where}.screenSize");
                    if (screenSize.Value.X < 1f || screenSize.Value.Y < 1f) throw new FormatException($"{where}.screenSize: expected [width, height] of at least one pixel");
                    break;
                case "click":
                    click = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()!.TrimStart('@') : throw new FormatException($"{where}.click: expected the path of a UI element");
                    break;
                default: throw new FormatException($"{where}: unknown key \"{p.Name}\" (expected frame, pointer, screen, button, fire1, click, key, dt or screenSize)");
            }
        }
        if (frame < 1) throw new FormatException($"{where}: \"frame\" is missing");
        return new ScriptEvent(frame, world, screen, button, fire1, click) { Dt = dt, ScreenSize = screenSize };
    }

    private static long FrameOf(JsonElement v, string where) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var frame) && frame >= 1 ? frame
            : throw new FormatException($"{where}.frame: expected a whole number of at least 1");

    private static Vector2 Vec(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 && v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number)
        {
            float x = v[0].GetSingle(), y = v[1].GetSingle();
            if (float.IsFinite(x) && float.IsFinite(y)) return new Vector2(x, y);
        }
        throw new FormatException($"{where}: expected [x, y] of finite numbers");
    }

    private static string OneOf(JsonElement v, string where, params string[] allowed)
    {
        var s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (s is not null && allowed.Contains(s)) return s;
        throw new FormatException($"{where}: expected one of {string.Join(", ", allowed.Select(a => $"\"{a}\""))}");
    }

    /// <inheritdoc />
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public void Read(InputState input, Game game)
    {
        _frame++;
        BeginKeys(input);
        bool down = false, up = false;
        if (_releaseClickAt == _frame)
        {
            _held = false;
            up = true;
            _releaseClickAt = -1;
        }
        // Only "Fire1" is scripted; a fixed key keeps the frame free of allocations.
        if (_buttons.TryGetValue("Fire1", out var fire))
        {
            if (fire.UpAt == _frame) { _buttons["Fire1"] = (false, -1); input.SetButton("Fire1", false, false, true); }
            else input.SetButton("Fire1", fire.Held, false, false);
        }

        while (_next < _events.Count && _events[_next].Frame <= _frame)
        {
            var e = _events[_next++];
            if (e.Keys is { } keys)
            {
                ApplyKeys(keys, e.KeyAction);
                continue;
            }
            if (e.ScreenSize is { } size) game.ScreenSize = size;
            if (e.World is { } w) _world = w;
            if (e.Screen is { } s) { _screen = s; _world = null; }
            if (e.Click is { } path) _clickPath = path;
            switch (e.Button)
            {
                case "down": _held = true; down = true; break;
                case "up": _held = false; up = true; break;
                case "click": _held = true; down = true; _releaseClickAt = _frame + 1; break;
                case "tap": _held = false; down = true; up = true; break;
                case "upDown": _held = true; down = true; up = true; break;
            }
            switch (e.Fire1)
            {
                case "down": _buttons["Fire1"] = (true, -1); input.SetButton("Fire1", true, true, false); break;
                case "up": _buttons["Fire1"] = (false, -1); input.SetButton("Fire1", false, false, true); break;
                case "press": _buttons["Fire1"] = (true, _frame + 1); input.SetButton("Fire1", true, true, false); break;
                case "tap": _buttons["Fire1"] = (false, -1); input.SetButton("Fire1", false, true, true); break;
                case "upDown": _buttons["Fire1"] = (true, -1); input.SetButton("Fire1", true, true, true); break;
            }
        }
        if (_clickPath is { } clickPath)
        {
            _clickPath = null;
            var target = game.Find(clickPath);
            var rect = target is null ? null : game.Ui.ScreenRectOf(target);
            if (rect is { } r)
            {
                _world = null;
                _screen = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
                _held = true;
                down = true;
                _releaseClickAt = _frame + 1;
            }
            else
            {
                game.Log.Warning($"Input script: no UI element at '{clickPath}' to click");
            }
        }
        if (_world is { } world)
        {
            var cam = game.MainCamera;
            _screen = cam is null ? world : cam.WorldToScreen(world, game.ScreenSize);
        }
        EndKeys(input);
        input.SetPointer(_screen, _held, down, up);
        if (game.MainCamera is null && _world is { } direct) input.PointerWorld = direct;
    }
}

// ----- Drags: one event a designer writes for a press, a move in small steps and a release -----

/// <summary>
/// A drag, written as one event and read as the plain events it stands for:
/// <code>
/// { "frame": 10, "drag": { "from": [-11.6, 0.5], "to": [-8.6, 1.7] } }
/// { "frame": 30, "drag": { "from": [1, 2], "to": [[1, 3], [4, 0.8]], "steps": [20, 60], "hold": 50 } }
/// </code>
/// At "frame" the pointer goes to "from" and the button down; it then moves to each point of "to"
/// in turn (one point, or a list), a leg of "steps" one-frame moves each (30 by default; one number
/// for every leg, or one per leg), every point on the straight line, to the thousandth; it rests
/// "hold" frames at the last point (8 by default) and the button goes up. A recording is always
/// written as plain events.
/// </summary>
public sealed partial class InputScript
{
    private const int DefaultDragSteps = 30, DefaultDragHold = 8;

    private static bool IsDrag(JsonElement e) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty("drag", out _);

    private static List<ScriptEvent> ParseDrag(JsonElement e, string where)
    {
        long frame = -1;
        JsonElement drag = default;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "frame": frame = DragFrame(p.Value, $"{where}.frame"); break;
                case "drag": drag = p.Value; break;
                default: throw new FormatException($"{where}: unknown key \"{p.Name}\" beside a drag (a drag event has only frame and drag)");
            }
        }
        if (frame < 1) throw new FormatException($"{where}: \"frame\" is missing");
        if (drag.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}.drag: expected {{ \"from\": [x, y], \"to\": [x, y] }}");

        Vector2? from = null;
        List<Vector2>? to = null;
        JsonElement? steps = null;
        long hold = DefaultDragHold;
        foreach (var p in drag.EnumerateObject())
        {
            switch (p.Name)
            {
                case "from": from = Vec(p.Value, $"{where}.drag.from"); break;
                case "to":
                    to = p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() > 0 && p.Value[0].ValueKind == JsonValueKind.Array
                        ? p.Value.EnumerateArray().Select((v, k) => Vec(v, $"{where}.drag.to[{k}]")).ToList()
                        : [Vec(p.Value, $"{where}.drag.to")];
                    break;
                case "steps": steps = p.Value; break;
                case "hold":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt64(out hold) || hold < 0)
                        throw new FormatException($"{where}.drag.hold: expected a whole number of frames of at least 0");
                    break;
                default: throw new FormatException($"{where}.drag: unknown key \"{p.Name}\" (expected from, to, steps or hold)");
            }
        }
        if (from is null) throw new FormatException($"{where}.drag: \"from\" is missing");
        if (to is null) throw new FormatException($"{where}.drag: \"to\" is missing");
        var legSteps = DragSteps(steps, to.Count, $"{where}.drag.steps");

        var events = new List<ScriptEvent> { new(frame, Thousandths(from.Value), null, "down", null, null) };
        var at = from.Value;
        long f = frame;
        for (int k = 0; k < to.Count; k++)
        {
            int n = legSteps[k];
            for (int i = 1; i <= n; i++) events.Add(new ScriptEvent(++f, Thousandths(Vector2.Lerp(at, to[k], i / (float)n)), null, null, null, null));
            at = to[k];
        }
        events.Add(new ScriptEvent(f + hold, null, null, "up", null, null));
        return events;
    }

    private static long DragFrame(JsonElement v, string where) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var frame) && frame >= 1 ? frame : throw new FormatException($"{where}: expected a whole number of at least 1");

    private static int[] DragSteps(JsonElement? steps, int legs, string where)
    {
        static bool Whole(JsonElement v, out int n)
        {
            n = 0;
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out n) && n >= 1;
        }
        if (steps is not { } s) return Enumerable.Repeat(DefaultDragSteps, legs).ToArray();
        if (Whole(s, out var every)) return Enumerable.Repeat(every, legs).ToArray();
        if (s.ValueKind == JsonValueKind.Array && s.GetArrayLength() == legs)
        {
            var each = new int[legs];
            int k = 0;
            foreach (var v in s.EnumerateArray())
                if (!Whole(v, out each[k++])) throw new FormatException($"{where}[{k - 1}]: expected a whole number of frames of at least 1");
            return each;
        }
        throw new FormatException($"{where}: expected a whole number of frames of at least 1, or a list of {legs} (one for each point of \"to\")");
    }

    /// <summary>A point to the thousandth, as it reads in a script file, so that a drag moves exactly as its written-out events would.</summary>
    private static Vector2 Thousandths(Vector2 v) => new(Thousandths(v.X), Thousandths(v.Y));

    private static float Thousandths(float x) =>
        float.Parse(x.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>One event of an input script.</summary>
public sealed record ScriptEvent(long Frame, Vector2? World, Vector2? Screen, string? Button, string? Fire1, string? Click)
{
    /// <summary>The frame time from this frame on, seconds (recorded sessions).</summary>
    public float? Dt { get; init; }

    /// <summary>The screen's size in pixels from this frame on (recorded sessions).</summary>
    public Vector2? ScreenSize { get; init; }

    /// <summary>The keys of a key event (a chord, modifiers first), or null for any other event.</summary>
    public IReadOnlyList<Key>? Keys { get; init; }

    /// <summary>What a key event does to its keys.</summary>
    public KeyAction KeyAction { get; init; }
}

/// <summary>What a key event of an input script does.</summary>
public enum KeyAction
{
    /// <summary>Down in its frame, up in the next (the default).</summary>
    Press,

    /// <summary>Down, and held until an "up" event.</summary>
    Down,

    /// <summary>Up.</summary>
    Up,

    /// <summary>Down and up within its frame (recorded sessions: a tap shorter than a frame).</summary>
    Tap,
}
