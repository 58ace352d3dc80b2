using System.Globalization;
using System.Numerics;
using System.Text;
using Toybox.Engine.Input;

namespace Toybox.Testing;

/// <summary>An input script made of drags, taps, presses and clicks, in world units, as a person could give them.</summary>
public sealed class PlayScript
{
    private readonly StringBuilder _events = new();

    /// <summary>
    /// From <paramref name="frame"/>: points at <paramref name="from"/> and presses, moves to
    /// <paramref name="to"/> in 30 small steps, holds still for a few frames and lets go (a script's
    /// <c>drag</c> event). Returns the script, whose next move should start some frames after this one ends (frame + 50).
    /// </summary>
    public PlayScript Drag(int frame, Vector2 from, Vector2 to) => AddDrag(frame, from, V(to), steps: null, hold: null);

    /// <summary>
    /// From <paramref name="frame"/>: presses at <paramref name="from"/> and moves along the legs,
    /// each to its point in its number of one-frame steps, then holds still for a few frames and lets go.
    /// </summary>
    public PlayScript DragAlong(int frame, Vector2 from, params (Vector2 To, int Steps)[] legs) =>
        AddDrag(frame, from, Points(legs.Select(l => l.To)), "[" + string.Join(", ", legs.Select(l => l.Steps.ToString(CultureInfo.InvariantCulture))) + "]", hold: null);

    /// <summary>
    /// From <paramref name="frame"/>: presses at the first point and moves through the others, 30
    /// small steps from one to the next, holds still for a few frames and lets go (as <see cref="Drag"/>).
    /// </summary>
    public PlayScript Path(int frame, params Vector2[] points) => AddDrag(frame, points[0], Points(points.Skip(1)), steps: null, hold: null);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in 30 steps and holds there until <paramref name="release"/> frames after the press (at least 30).</summary>
    public PlayScript Hold(int frame, Vector2 from, Vector2 to, int release)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(release, 30);
        return AddDrag(frame, from, V(to), steps: null, hold: release - 30);
    }

    /// <summary>A tap (press and release a frame later) on the world point <paramref name="at"/>.</summary>
    public PlayScript Tap(int frame, Vector2 at)
    {
        Add(frame, $"\"pointer\": {V(at)}, \"button\": \"click\"");
        return this;
    }

    /// <summary><paramref name="count"/> taps on <paramref name="at"/>, <paramref name="every"/> frames apart.</summary>
    public PlayScript Taps(int frame, int every, int count, Vector2 at)
    {
        for (int i = 0; i < count; i++) Tap(frame + i * every, at);
        return this;
    }

    /// <summary>At <paramref name="frame"/>: points at <paramref name="at"/> (world units) and presses.</summary>
    public PlayScript Press(int frame, Vector2 at)
    {
        Add(frame, $"\"pointer\": {V(at)}, \"button\": \"down\"");
        return this;
    }

    /// <summary>At <paramref name="frame"/>: moves the pointer (held or not) to <paramref name="at"/> (world units).</summary>
    public PlayScript Point(int frame, Vector2 at)
    {
        Add(frame, $"\"pointer\": {V(at)}");
        return this;
    }

    /// <summary>At <paramref name="frame"/>: lets the pointer go.</summary>
    public PlayScript Release(int frame)
    {
        Add(frame, "\"button\": \"up\"");
        return this;
    }

    /// <summary>At <paramref name="frame"/>: presses "Fire1" (down, up a frame later).</summary>
    public PlayScript Fire(int frame)
    {
        Add(frame, "\"fire1\": \"press\"");
        return this;
    }

    /// <summary>A tap on the UI element at <paramref name="path"/> at <paramref name="frame"/>.</summary>
    public PlayScript Click(int frame, string path)
    {
        Add(frame, $"\"click\": \"{path}\"");
        return this;
    }

    /// <summary>The script as the game reads it (a fresh one each call: a script keeps its own place).</summary>
    public InputScript Build() => InputScript.Parse(Json, "play-through script");

    /// <summary>The script in the format of the program's <c>--input</c> file.</summary>
    public string Json => "{ \"events\": [" + _events + "] }";

    private void Add(int frame, string body)
    {
        if (_events.Length > 0) _events.Append(",\n");
        _events.Append("{ \"frame\": ").Append(frame.ToString(CultureInfo.InvariantCulture)).Append(", ").Append(body).Append(" }");
    }

    private PlayScript AddDrag(int frame, Vector2 from, string to, string? steps, int? hold)
    {
        var drag = new StringBuilder().Append("{ \"from\": ").Append(V(from)).Append(", \"to\": ").Append(to);
        if (steps is not null) drag.Append(", \"steps\": ").Append(steps);
        if (hold is { } h) drag.Append(", \"hold\": ").Append(h.ToString(CultureInfo.InvariantCulture));
        Add(frame, $"\"drag\": {drag} }}");
        return this;
    }

    private static string Points(IEnumerable<Vector2> points) => "[" + string.Join(", ", points.Select(V)) + "]";

    private static string V(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X:0.###}, {v.Y:0.###}]");
}
