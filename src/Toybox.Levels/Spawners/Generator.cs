using Toybox.Engine.Maths;
using Toybox.Engine.Runtime;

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
[Doc("Fills a ball around itself once per level: numberOfObjects times it creates a template drawn at random from objectsToSpawn at a random point within spawnRadius, at a random angle, pausing spawnDelay frame times after each.", Group = "Spawners")]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Its routine body holds nothing to release; each run's end disposes it.")]
public sealed class Generator : Behaviour
{
    [Doc("The templates to draw from; empty, each turn creates nothing but still waits and counts.")]
    [SpawnCount(nameof(numberOfObjects))]
    public Template?[] objectsToSpawn = Array.Empty<Template?>();

    [Doc("How many entities the spawner creates; 0 or less creates none.")]
    public int numberOfObjects = 10;

    [Doc("Radius of the ball around the spawner.", Unit = "world units")]
    public float spawnRadius = 5f;

    [Doc("Pause after each creation, as a multiple of the frame time (below 1, one entity per frame).", Unit = "non-dimensional")]
    public float spawnDelay = 0.5f;

    private readonly SpawnRun _spawn;

    /// <summary>Makes the spawner with its routine, which every start runs again without allocating (a pooled shower starts it at each reuse).</summary>
    public Generator() => _spawn = new SpawnRun(this);

    /// <inheritdoc />
    protected override void OnStart() => StartRoutine(_spawn);

    /// <summary>The spawner's turns: a creation, then its pause, <see cref="numberOfObjects"/> times (read at each turn).</summary>
    private sealed class SpawnRun : RoutineBody
    {
        private readonly Generator _owner;
        private int _turn;

        public SpawnRun(Generator owner)
            : base(owner) => _owner = owner;

        protected override void Begin() => _turn = -1;

        protected override bool Next(out Wait wait)
        {
            var g = _owner;
            wait = default;
            if (++_turn >= g.numberOfObjects) return false;
            var p = g.Transform.Position;
            var s = g.Random.InsideUnitSphere();
            float ax = g.Random.Range(0f, 360f);
            float ay = g.Random.Range(0f, 360f);
            float az = g.Random.Range(0f, 360f);
            var rotation = Angles.FromEuler(ax, ay, az);
            var templates = Required.Value(g.objectsToSpawn, nameof(objectsToSpawn));
            if (templates.Length > 0)
            {
                int k = g.Random.Range(0, templates.Length);
                g.Instantiate(Required.Value(templates[k], nameof(objectsToSpawn)), p + s * g.spawnRadius, rotation);
            }
            wait = Wait.Seconds(g.spawnDelay * g.Time.FrameTime);
            return true;
        }
    }
}
