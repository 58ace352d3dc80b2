/*
 * Loads a level from JSON files through ContentSceneSource and checks both the field values it
 * sets and what the components then do in play. The constructor writes the scene list, the scene
 * and one template into a temporary folder, the test loads the scene by name, and Dispose removes
 * the folder. A change to the scene text has to be matched by the positions and counts asserted at
 * the end.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Content;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests;

/// <summary>The traps and spawners as level files set them: nested drop records, directions by name, template lists.</summary>
public sealed class LevelDataTests : IDisposable
{
    /// <summary>
    /// The random part gives each instance its own folder, so test runs at the same time cannot
    /// disturb each other.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "toybox-levels-" + Guid.NewGuid().ToString("N"));

    private const string Scene = """
        {
          "name": "Traps",
          "entities": [
            { "name": "Clear", "active": false },
            { "name": "Over", "active": false },
            { "name": "Spawner", "tag": "Death", "position": [3, 4], "components": [
              { "type": "ObjectGenerator", "clear": "@Clear", "over": "@Over",
                "objectsToGenerate": [ { "template": "pebble", "xPos": -2, "secondsUntilNext": 0.5 }, { "template": "pebble", "xPos": 1.5, "secondsUntilNext": 0 } ] },
              { "type": "Generator2D", "objectsToSpawn": ["pebble"], "numberOfObjects": 2, "spawnRadius": 0, "delayBetweenSpawns": 0.25 },
              { "type": "Generator", "objectsToSpawn": ["pebble"], "numberOfObjects": 1, "spawnRadius": 0 },
            ] },
            { "name": "Slider", "components": [ { "type": "MoveTrap", "movementDirection": "Left", "moveSpeed": 2 } ] },
            { "name": "Door", "components": [ { "type": "Trap", "targetPosition": [1, 0], "speed": 3, "delay": 2 } ] },
            { "name": "Gate", "components": [ { "type": "RotateGo", "targetAngle": 270 }, { "type": "Rotate", "enabled": false } ] },
            { "name": "Floor", "components": [ { "type": "BoxCollider" }, { "type": "Wall" } ] },
          ],
        }
        """;

    public LevelDataTests()
    {
        Write("scenes.json", """{ "scenes": ["Traps"] }""");
        Write("scenes/Traps.json", Scene);
        Write("templates/pebble.json", """{ "name": "Pebble" }""");
    }

    /// <summary>
    /// Creates the folder first, because WriteAllText does not make missing ones.
    /// </summary>
    private void Write(string path, string text)
    {
        var full = Path.Combine(_dir, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    [Fact]
    public void ALevelFileSetsEveryFieldOfTheTrapsAndSpawners()
    {
        // Type names in the scene are looked up in two assemblies, the one holding Component and
        // the one holding Trap.
        var registry = new ComponentRegistry(typeof(Component).Assembly, typeof(Trap).Assembly);
        var t = new TestGame(scenes: new ContentSceneSource(_dir, registry));
        t.Game.LoadScene("Traps");
        Assert.Empty(t.Errors);

        var drops = t.Game.Find("Spawner")!.GetComponent<ObjectGenerator>()!.objectsToGenerate;
        Assert.Equal(new[] { (-2f, 0.5f), (1.5f, 0f) }, drops.Select(d => (d.xPos, d.secondsUntilNext)));
        Assert.All(drops, d => Assert.Equal("pebble", d.template?.Name));
        var slide = t.Game.Find("Slider")!.GetComponent<MoveTrap>()!;
        Assert.Equal(MoveTrap.MovementDirection.Left, slide.movementDirection);

        // Sixty steps are one second of play, longer than the drop wait of 0.5 and the spawn delay
        // of 0.25.
        t.Step(60);
        var pebbles = t.Game.Entities.Where(e => e.Name == "Pebble").Select(e => e.Transform.Position).ToList();
        // Drops appear at their own xPos and height 0, not at the spawner's (3, 4).
        Assert.Contains(new Vector3(-2, 0, 0), pebbles);
        Assert.Contains(new Vector3(1.5f, 0, 0), pebbles);
        // Generator2D makes two and Generator one, exactly on the spawner because the radius is 0.
        // With the two drops that makes five.
        Assert.Equal(3, pebbles.Count(p => p == new Vector3(3, 4, 0)));
        Assert.Equal(5, pebbles.Count);
        Assert.Equal(-2f, t.Game.Find("Slider")!.Transform.Position.X, 3);
        // One unit at speed 3 takes a third of a second, so the door has arrived: its delay of 2
        // is not waited out before this move.
        Assert.Equal(new Vector2(1, 0), t.Game.Find("Door")!.Transform.Position2D);
        // The gate takes the short way to 270, down from 360, and has covered 45 degrees so far.
        // The disabled Rotate adds nothing.
        Assert.Equal(315f, t.Game.Find("Gate")!.Transform.EulerAngles.Z, 1);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException must not fail a test that has
        // passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
