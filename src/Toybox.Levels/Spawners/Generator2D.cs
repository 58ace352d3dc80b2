using System.Numerics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Scatters entities over a disc around itself, once per level: <see cref="numberOfObjects"/>
/// attempts, each creating a template drawn at random from <see cref="objectsToSpawn"/> at a random
/// point of the disc of <see cref="spawnRadius"/> about the spawner's x, y, always at z = 0, and
/// each followed by a pause of <see cref="delayBetweenSpawns"/>. With an empty list an attempt
/// creates nothing but still draws its point, waits and counts. The created entities are the scene's.
/// </summary>
[Doc("Scatters entities over a disc around itself once per level: numberOfObjects times it creates a template drawn at random from objectsToSpawn at a random point within spawnRadius (at z = 0, upright), pausing delayBetweenSpawns after each.", Group = "Spawners")]
public sealed class Generator2D : Behaviour
{
    [Doc("The templates to draw from; empty, each turn creates nothing but still waits and counts.")]
    public List<Template?> objectsToSpawn = new();

    [Doc("Radius of the disc around the spawner.", Unit = "world units")]
    public float spawnRadius = 5f;

    [Doc("How many entities the spawner creates; 0 or less creates none.")]
    public int numberOfObjects = 10;

    [Doc("Pause after each creation.", Unit = "seconds")]
    public float delayBetweenSpawns = 1f;

    /// <inheritdoc />
    protected override void OnStart() => StartRoutine(SpawnObjects());

    private IEnumerator<Wait> SpawnObjects()
    {
        for (int i = 0; i < numberOfObjects; i++)
        {
            var r = Random.InsideUnitCircle();
            var p = Transform.Position;
            var templates = Required.Value(objectsToSpawn, nameof(objectsToSpawn));
            if (templates.Count > 0)
            {
                int k = Random.Range(0, templates.Count);
                var template = Required.Value(templates[k], nameof(objectsToSpawn));
                Instantiate(template, new Vector3(p.X + r.X * spawnRadius, p.Y + r.Y * spawnRadius, 0f), Quaternion.Identity);
            }
            yield return Wait.Seconds(delayBetweenSpawns);
        }
    }
}
