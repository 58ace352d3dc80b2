using System.Globalization;
using System.Numerics;
using System.Text;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Input;

/// <summary>
/// Passes another input source through and writes down, frame by frame, what it gave: the frame
/// time, the screen size, the pointer in pixels with its edges, "Fire1" and the keys, as an
/// <see cref="InputScript"/> that replays the session headless to the same state (its seed,
/// start scene and length included). An event is written only for a frame where something changed.
/// </summary>
public sealed class InputRecorder : IInputSource
{
    private readonly IInputSource _inner;
    private readonly StringBuilder _events = new();
    private readonly int _seed;
    private readonly string? _scene;
    private long _frame;
    private float _lastDt = float.NaN;
    private Vector2 _lastSize = new(float.NaN);
    private Vector2 _lastPointer = new(float.NaN);
    private bool _lastHeld, _lastFire;
    private readonly bool[] _lastKeys = new bool[KeyNames.All.Length + 1];

    /// <summary>Records what <paramref name="inner"/> gives <paramref name="game"/> from its next frame on.</summary>
    public InputRecorder(IInputSource inner, Game game)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(game);
        _inner = inner;
        _seed = game.Random.RunSeed;
        _scene = game.ActiveScene?.Name;
    }

    /// <summary>Frames recorded so far.</summary>
    public long Frames => _frame;

    /// <inheritdoc />
    public void Read(InputState input, Game game)
    {
        _inner.Read(input, game);
        _frame++;
        var line = new StringBuilder();
        float dt = game.Time.FrameTime;
        if (BitConverter.SingleToInt32Bits(dt) != BitConverter.SingleToInt32Bits(_lastDt)) { _lastDt = dt; Key(line, "dt", Number(dt)); }
        var size = game.ScreenSize;
        if (size != _lastSize) { _lastSize = size; Key(line, "screenSize", Pair(size)); }
        var pointer = input.PointerScreen;
        if (pointer != _lastPointer) { _lastPointer = pointer; Key(line, "screen", Pair(pointer)); }
        if (Edge(input.RawPointerHeld, input.RawPointerWentDown, input.RawPointerWentUp, ref _lastHeld) is { } button) Key(line, "button", $"\"{button}\"");
        if (Edge(input.GetButton("Fire1"), input.GetButtonDown("Fire1"), input.GetButtonUp("Fire1"), ref _lastFire) is { } fire) Key(line, "fire1", $"\"{fire}\"");
        if (line.Length > 0) Append(line.ToString());
        foreach (var k in KeyNames.All)
        {
            bool held = input.GetKey(k), down = input.GetKeyDown(k), up = input.GetKeyUp(k);
            ref bool last = ref _lastKeys[(int)k];
            if (!down && !up && held == last) continue;
            // A release and a new press within one frame: the release, then the press.
            if (down && up && held)
            {
                Append($", \"key\": \"{k}\", \"button\": \"up\"");
                Append($", \"key\": \"{k}\", \"button\": \"down\"");
            }
            else
            {
                var word = down && up ? "tap" : down || (held && !last) ? "down" : "up";
                Append($", \"key\": \"{k}\", \"button\": \"{word}\"");
            }
            last = held;
        }
    }

    private void Append(string line)
    {
        if (_events.Length > 0) _events.Append(",\n");
        _events.Append("  { \"frame\": ").Append(_frame.ToString(CultureInfo.InvariantCulture)).Append(line).Append(" }");
    }

    /// <summary>The session so far as the text of an input script.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder("{\n");
        sb.Append("\"seed\": ").Append(_seed.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        if (_scene is not null) sb.Append("\"scene\": ").Append(System.Text.Json.JsonSerializer.Serialize(_scene)).Append(",\n");
        sb.Append("\"frames\": ").Append(_frame.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("\"events\": [\n").Append(_events).Append("\n] }\n");
        return sb.ToString();
    }

    /// <summary>Writes <see cref="ToJson"/> to <paramref name="path"/> (its folder is created).</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        File.WriteAllText(full, ToJson());
    }

    /// <summary>The script's word for this frame's edges of a button, or null when it only stayed as it was.</summary>
    private static string? Edge(bool held, bool down, bool up, ref bool lastHeld)
    {
        string? word = (down, up) switch
        {
            (true, true) => held ? "upDown" : "tap",
            (true, false) => "down",
            (false, true) => "up",
            // A change of the held state without an edge (the source began mid-press) is written as its edge.
            _ => held != lastHeld ? (held ? "down" : "up") : null,
        };
        lastHeld = held;
        return word;
    }

    private static void Key(StringBuilder line, string key, string value) => line.Append(", \"").Append(key).Append("\": ").Append(value);

    private static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string Pair(Vector2 v) => $"[{Number(v.X)}, {Number(v.Y)}]";
}
