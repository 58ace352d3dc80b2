using System.Globalization;
using System.Numerics;
using System.Text;
using Toybox.Engine;

namespace Toybox.Testing;

/// <summary>An input script made of drags, taps, presses and clicks, in world units, as a person could give them.</summary>
public sealed class PlayScript
{
    private readonly StringBuilder _events = new();

    /// <summary>
    /// From <paramref name="frame"/>: points at <paramref name="from"/> and presses, moves to
    /// <paramref name="to"/> in 30 small steps, holds still for a few frames and lets go.
    /// Returns the script, whose next move should start some frames after this one ends (frame + 50).
    /// </summary>
    public PlayScript Drag(int frame, Vector2 from, Vector2 to)
    {
        Add(frame, $"\"pointer\": {V(from)}, \"button\": \"down\"");
        const int steps = 30;
        for (int i = 1; i <= steps; i++) Add(frame + i, $"\"pointer\": {V(Vector2.Lerp(from, to, i / (float)steps))}");
        Add(frame + steps + 8, "\"button\": \"up\"");
        return this;
    }

    /// <summary>
    /// From <paramref name="frame"/>: presses at <paramref name="from"/> and moves along the legs,
    /// each to its point in its number of one-frame steps, then holds still for a few frames and lets go.
    /// </summary>
    public PlayScript DragAlong(int frame, Vector2 from, params (Vector2 To, int Steps)[] legs)
    {
        Add(frame, $"\"pointer\": {V(from)}, \"button\": \"down\"");
        var at = from;
        foreach (var (to, steps) in legs)
        {
            for (int i = 1; i <= steps; i++) Add(++frame, $"\"pointer\": {V(Vector2.Lerp(at, to, i / (float)steps))}");
            at = to;
        }
        Add(frame + 8, "\"button\": \"up\"");
        return this;
    }

    /// <summary>
    /// From <paramref name="frame"/>: presses at the first point and moves through the others, 30
    /// small steps from one to the next, holds still for a few frames and lets go (as <see cref="Drag"/>).
    /// </summary>
    public PlayScript Path(int frame, params Vector2[] points)
    {
        Add(frame, $"\"pointer\": {V(points[0])}, \"button\": \"down\"");
        const int steps = 30;
        int f = frame;
        for (int k = 1; k < points.Length; k++)
            for (int i = 1; i <= steps; i++) Add(++f, $"\"pointer\": {V(Vector2.Lerp(points[k - 1], points[k], i / (float)steps))}");
        Add(f + 8, "\"button\": \"up\"");
        return this;
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in 30 steps and holds there until <paramref name="release"/> frames after the press.</summary>
    public PlayScript Hold(int frame, Vector2 from, Vector2 to, int release)
    {
        Add(frame, $"\"pointer\": {V(from)}, \"button\": \"down\"");
        for (int i = 1; i <= 30; i++) Add(frame + i, $"\"pointer\": {V(Vector2.Lerp(from, to, i / 30f))}");
        Add(frame + release, "\"button\": \"up\"");
        return this;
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

    private static string V(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X:0.###}, {v.Y:0.###}]");
}

/// <summary>
/// How each shipped level is won and lost with the pointer and "Fire1": shared by the play-through
/// tests and the level benchmark, so that the benchmark runs exactly what the tests prove. A level
/// with several named mistakes keeps the others in its tests; this is the one the benchmark runs.
/// </summary>
public static class LevelPlays
{
    // The car levels' crate and the starter's button it is dropped on (Level1 and the trap levels).
    private static readonly Vector2 Crate = new(-11.6f, 0.5f);
    private static readonly Vector2 OnStart = new(-8.6f, 1.7f);

    /// <summary>The moves that solve a shipped level, or null for a scene that is not one.</summary>
    public static PlayScript? Win(string level) => level switch
    {
        // ----- cars -----
        // Lift the crate over to the starter and let it fall onto the button.
        "Level1" => new PlayScript().Drag(10, Crate, OnStart),
        // Lift the stone wall onto the shelf, then drop the crate from its ledge onto the button.
        "Level2" => new PlayScript().Drag(10, new(1.4f, 0.9f), new(3.2f, 4.3f)).Drag(100, new(-11.5f, 2.7f), new(-9.2f, 1.5f)),
        // Drop the crate on the tank (the monsters vanish), then carry it on to the button.
        "Level3" => new PlayScript().Drag(10, new(-10f, 3.1f), new(-11.9f, 2.2f)).Drag(120, new(-11.9f, 1.4f), new(-8.2f, 1.5f)),

        // ----- vehicles and weapons -----
        // Up over the first spiky rock, down under the hanging one, wait left of the turret for a
        // shell to pass, then across and down onto the H.
        "ChopperRun" => new PlayScript().Press(10, new(2.5f, 6.6f)).Point(100, new(10f, 6.6f)).Point(185, new(10.5f, 2f))
            .Point(230, new(16f, 3f)).Point(460, new(23.5f, 3f)).Point(520, new(26f, 1.2f)),
        // Down onto the crate until the magnet touches it, straight up, high over the spiky wall and
        // into the DROP column above the basket.
        "CraneDrop" => new PlayScript().Press(10, new(0f, 5f)).Point(60, new(2.15f, 3.6f)).Point(150, new(2.15f, 2.5f))
            .Point(210, new(2.6f, 8.5f)).Point(330, new(11.5f, 9.3f)).Point(500, new(14.2f, 8.5f)),
        // Three shots, each once the gun has come to rest: the third points at the bottle.
        "Kickback" => new PlayScript().Fire(30).Fire(120).Fire(210),
        // Drag the stone left off its nail and let go over the basket.
        "OffTheNail" => new PlayScript().Drag(20, new(0f, 5.6f), new(-3.4f, 5.6f)),

        // ----- pointer -----
        // Pull the football right back and down to the edge of its ring (45 degrees) and let go.
        "KickOff" => new PlayScript().Drag(30, new(-7.6f, 0.5f), new(-9.2f, -1.1f)),
        // Carry each plank from the shelf over a gap and let it fall across; then pull the plug out to the left.
        "Bridge" => new PlayScript()
            .Path(30, new(1.45f, 3.7f), new(1.45f, 4.5f), new(-1.4f, 0.8f))
            .Path(150, new(1.45f, 3.53f), new(1.45f, 4.5f), new(4.2f, 0.8f))
            .Drag(270, new(-7.7f, 3.78f), new(-10.6f, 5f)),
        // Lift each link off the shelf and bring it in from the left: under the hook, under the first link, under the second.
        "Chain" => new PlayScript()
            .Path(30, new(-9.2f, 1.36f), new(-9.2f, 3.5f), new(0.5f, 4.5f), new(2.5f, 4.5f))
            .Path(230, new(-7.6f, 1.36f), new(-7.6f, 3.2f), new(0.5f, 3.45f), new(2.5f, 3.45f))
            .Path(430, new(-6f, 1.36f), new(-6f, 3f), new(0.5f, 2.35f), new(2.5f, 2.35f)),

        // ----- blasts, ragdolls and propulsion -----
        // One tap on the ground below and left of the ball sends it over the wall and the lava.
        "BlastBasket" => new PlayScript().Tap(30, new(-6.55f, -4.45f)),
        // Lift him a little, carry him over the saw, dip under the bomb and set him down in the house.
        "SawLift" => new PlayScript().DragAlong(30, new(-8.4f, -2.15f), (new(-8.4f, -1.6f), 30), (new(-1.4f, -1.55f), 200), (new(1.2f, -2.2f), 80), (new(8.6f, -2.15f), 200)),
        // One tap low behind him throws him over the saw and the spikes onto the ledge.
        "BlastHimOver" => new PlayScript().Tap(30, new(-8.6f, -2.4f)),
        // Six toots at a steady beat of three a second.
        "TootHop" => new PlayScript().Taps(30, every: 20, count: 6, new(0f, 0f)),

        // ----- traps -----
        // Wait until the trap door starts to shut (4 s), then drop the crate on START.
        "TrapDoor" => new PlayScript().Drag(240, Crate, OnStart),
        // Wait for the gate to shut once more (7.5 s): the car then meets it open, before the saw is down.
        "SawGate" => new PlayScript().Drag(450, Crate, OnStart),
        // Once the roof has caught each egg, slide the roof to the pit of the next one: right, left, right, left.
        "DropZone" => DropZoneSlides(0),
        _ => null,
    };

    /// <summary>A mistake that loses a shipped level, or null for a scene that is not one.</summary>
    public static PlayScript? Lose(string level) => level switch
    {
        // ----- cars -----
        // Drop the spiky ball (a "Player" hazard) on the waiting car.
        "Level1" => new PlayScript().Drag(10, new(-2f, 3.9f), new(-5f, 2.4f)),
        // Start the car with the stone wall (a "Wall" hazard) still on the road.
        "Level2" => new PlayScript().Drag(10, new(-11.5f, 2.7f), new(-9.2f, 1.5f)),
        // Start the car with the monsters still on: it drives into the first one's spikes ("Wall").
        "Level3" => new PlayScript().Drag(10, new(-10f, 3.1f), new(-8.2f, 1.5f)),

        // ----- vehicles and weapons -----
        // Straight at the first rock: its spikes wreck the helicopter.
        "ChopperRun" => new PlayScript().Press(10, new(7f, 4.6f)),
        // Straight at the top of the spiky wall.
        "CraneDrop" => new PlayScript().Press(10, new(8f, 4.5f)),
        // Shooting while the gun still turns: the fifth shot goes off as the laser crosses the TNT.
        "Kickback" => new PlayScript().Fire(30).Fire(120).Fire(135).Fire(230).Fire(238),
        // Drag the stone right and drop it on the glass house.
        "OffTheNail" => new PlayScript().Drag(20, new(0f, 5.6f), new(3f, 5.6f)),

        // ----- pointer -----
        // A weak pull: the ball drops into the pond.
        "KickOff" => new PlayScript().Drag(30, new(-7.6f, 0.5f), new(-8.3f, 0f)),
        // The plug pulled before the gaps are bridged: the ball rolls into the first pit.
        "Bridge" => new PlayScript().Drag(30, new(-7.7f, 3.78f), new(-10.6f, 5f)),
        // A link carried off the shelf and let go in mid-air falls into the lava.
        "Chain" => new PlayScript().Path(30, new(-9.2f, 1.36f), new(-9.2f, 3.5f), new(-3f, 3.5f)),

        // ----- blasts, ragdolls and propulsion -----
        // Too steep: the ball drops into the lava.
        "BlastBasket" => new PlayScript().Tap(30, new(-6.2f, -4.8f)),
        // Carried straight across at the lift's own height: his feet run into the saw.
        "SawLift" => new PlayScript().DragAlong(30, new(-8.4f, -2.15f), (new(8.6f, -2.15f), 400)),
        // Too flat: he flies into the saw.
        "BlastHimOver" => new PlayScript().Tap(30, new(-9.4f, -1.5f)),
        // Tooting too fast: the bean rises into the upper saw.
        "TootHop" => new PlayScript().Taps(30, every: 12, count: 8, new(0f, 0f)),

        // ----- traps -----
        // Start at once: the car reaches the pit while the door is open and falls in.
        "TrapDoor" => new PlayScript().Drag(10, Crate, OnStart),
        // Start at 3 s: the car reaches the gate as it swings down.
        "SawGate" => new PlayScript().Drag(180, Crate, OnStart),
        // Leave the roof where it is: the second egg falls into the other pit.
        "DropZone" => new PlayScript(),
        _ => null,
    };

    /// <summary>
    /// Drop Zone's solution with every slide <paramref name="shift"/> frames early (negative) or late:
    /// the roof slid along its rail from pit to pit after each egg, right, left, right, left.
    /// </summary>
    public static PlayScript DropZoneSlides(int shift) =>
        CarryRoof(CarryRoof(CarryRoof(CarryRoof(new PlayScript(), 215 + shift, -3.5f, 3.5f), 790 + shift, 3.5f, -3.5f), 960 + shift, -3.5f, 3.5f), 1140 + shift, 3.5f, -3.5f);

    /// <summary>Drop Zone: press on the roof over the pit at x = <paramref name="from"/> and slide it along its rail to the pit at <paramref name="to"/>.</summary>
    private static PlayScript CarryRoof(PlayScript script, int frame, float from, float to) =>
        script.DragAlong(frame, new(from + 0.3f, -6.7f), (new(to + 0.3f, -6.7f), 45));
}
