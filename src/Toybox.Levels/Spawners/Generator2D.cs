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
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Its routine body holds nothing to release; each run's end disposes it.")]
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

    private readonly SpawnObjects _spawn;

    /// <summary>Makes the spawner with its routine, which every start runs again without allocating.</summary>
    public Generator2D() => _spawn = new SpawnObjects(this);

    /// <inheritdoc />
    protected override void OnStart() => StartRoutine(_spawn);

    /// <summary>The spawner's attempts: a creation, then its pause, <see cref="numberOfObjects"/> times (read at each attempt).</summary>
    private sealed class SpawnObjects(Generator2D g) : RoutineBody(g)
    {
        protected override bool Next(out Wait wait)
        {
            wait = default;
            if (Steps >= g.numberOfObjects) return false;
            var r = g.Random.InsideUnitCircle();
            var p = g.Transform.Position;
            var templates = Required.Value(g.objectsToSpawn, nameof(objectsToSpawn));
            if (templates.Count > 0)
            {
                int k = g.Random.Range(0, templates.Count);
                var template = Required.Value(templates[k], nameof(objectsToSpawn));
                g.Instantiate(template, new Vector3(p.X + r.X * g.spawnRadius, p.Y + r.Y * g.spawnRadius, 0f), Quaternion.Identity);
            }
            wait = Wait.Seconds(g.delayBetweenSpawns);
            return true;
        }
    }
}
