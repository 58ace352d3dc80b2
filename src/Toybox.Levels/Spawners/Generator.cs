using System.Numerics;
using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>
/// Fills a ball around itself with entities, once per level: <see cref="numberOfObjects"/> times,
/// a template drawn at random from <see cref="objectsToSpawn"/> is created at a random point of the
/// ball of <see cref="spawnRadius"/> about the spawner's full position (z included), with a random
/// orientation, followed by a pause of <see cref="spawnDelay"/> × the frame time. That pause is a
/// fraction of a frame for factors below 1, so the initial 0.5 creates one entity per frame.
/// The created entities are the scene's.
/// </summary>
/// <remarks>
/// With an empty <see cref="objectsToSpawn"/> it behaves like <see cref="Generator2D"/> with an
/// empty list: each turn still draws its point and angles, creates nothing, waits and counts.
/// </remarks>
[Doc("Fills a ball around itself, once: numberOfObjects times a template drawn at random from objectsToSpawn is created at a random point within spawnRadius of its full position, turned at random, each followed by spawnDelay times the frame time. An empty list creates nothing.", Group = "Spawners")]
public sealed class Generator : Behaviour
{
    /// <summary>The templates to draw from.</summary>
    [Doc("The templates to draw from; an empty list creates nothing.")]
    public Template?[] objectsToSpawn = Array.Empty<Template?>();

    /// <summary>How many entities the spawner creates; 0 or less creates none.</summary>
    [Doc("How many to create; 0 or less creates none.")]
    public int numberOfObjects = 10;

    /// <summary>Radius of the ball around the spawner, world units.</summary>
    [Doc("Radius of the ball around the spawner.", Unit = "world units")]
    public float spawnRadius = 5f;

    /// <summary>Factor (no unit) that, multiplied by the frame time in seconds, gives the pause after each creation, seconds.</summary>
    [Doc("Factor of the frame time that gives the pause after each creation (0.5: one a frame).")]
    public float spawnDelay = 0.5f;

    /// <inheritdoc />
    protected override void OnStart() => StartRoutine(SpawnObjects());

    private IEnumerator<Wait> SpawnObjects()
    {
        for (int i = 0; i < numberOfObjects; i++)
        {
            var p = Transform.Position;
            var s = Random.InsideUnitSphere();
            float ax = Random.Range(0f, 360f);
            float ay = Random.Range(0f, 360f);
            float az = Random.Range(0f, 360f);
            var rotation = Angles.FromEuler(ax, ay, az);
            var templates = Required.Value(objectsToSpawn, nameof(objectsToSpawn));
            if (templates.Length > 0)
            {
                int k = Random.Range(0, templates.Length);
                Instantiate(Required.Value(templates[k], nameof(objectsToSpawn)), p + s * spawnRadius, rotation);
            }
            yield return Wait.Seconds(spawnDelay * Time.FrameTime);
        }
    }
}
