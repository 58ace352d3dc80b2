using System.Globalization;
using System.Numerics;
using System.Text;
using Toybox.Engine;

namespace Toybox.Testing;

/// <summary>An input script made of drags and clicks, in world units, as a person could give them.</summary>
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
/// How each shipped car level is won and lost with the pointer: shared by the play-through tests
/// and the level benchmark, so that the benchmark runs exactly what the tests prove.
/// </summary>
public static class LevelPlays
{
    /// <summary>The moves that solve a car level, or null for a scene without one.</summary>
    public static PlayScript? Win(string level) => level switch
    {
        // Lift the crate over to the starter and let it fall onto the button.
        "Level1" => new PlayScript().Drag(10, new(-11.6f, 0.5f), new(-8.6f, 1.7f)),
        // Lift the stone wall onto the shelf, then drop the crate from its ledge onto the button.
        "Level2" => new PlayScript().Drag(10, new(1.4f, 0.9f), new(3.2f, 4.3f)).Drag(100, new(-11.5f, 2.7f), new(-9.2f, 1.5f)),
        // Drop the crate on the tank (the monsters vanish), then carry it on to the button.
        "Level3" => new PlayScript().Drag(10, new(-10f, 3.1f), new(-11.9f, 2.2f)).Drag(120, new(-11.9f, 1.4f), new(-8.2f, 1.5f)),
        _ => null,
    };

    /// <summary>
    /// A mistake that wrecks the car of a car level, or null for a scene without one.
    /// </summary>
    public static PlayScript? Lose(string level) => level switch
    {
        // Drop the spiky ball (a "Player" hazard) on the waiting car.
        "Level1" => new PlayScript().Drag(10, new(-2f, 3.9f), new(-5f, 2.4f)),
        // Start the car with the stone wall (a "Wall" hazard) still on the road.
        "Level2" => new PlayScript().Drag(10, new(-11.5f, 2.7f), new(-9.2f, 1.5f)),
        // Start the car with the monsters still on: it drives into the first one's spikes ("Wall").
        "Level3" => new PlayScript().Drag(10, new(-10f, 3.1f), new(-8.2f, 1.5f)),
        _ => null,
    };
}
