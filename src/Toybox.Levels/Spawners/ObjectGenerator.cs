using System.Numerics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Plays a designer-made sequence of drops and referees the level: each entry's template is
/// created at (xPos, 0, 0), followed by the entry's pause; 3 seconds after the last pause the
/// level-cleared panel is shown unless the level has been lost by then. <see cref="isGameOver"/>,
/// set by <see cref="Wall"/>, shows the game-over panel from the frame it is set on; it stops
/// nothing else, and neither panel is ever hidden here. For <see cref="Wall"/> to find it, its
/// entity must be the one tagged "Death"; both panels must be inactive when the level begins.
/// </summary>
[Doc("Plays a designed sequence of drops and referees the level: each entry's template appears at (xPos, 0) followed by its pause; three seconds after the last, the clear panel shows unless a Wall was touched, which shows the over panel at once. Its entity must be tagged \"Death\" for Wall to find it; both panels start inactive.", Group = "Spawners")]
[ReactsToTag("Death", "the tag this spawner's own entity must carry: a Wall finds it by this tag")]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Its routine body holds nothing to release; each run's end disposes it.")]
public sealed class ObjectGenerator : Behaviour
{
    /// <summary>One drop of the sequence.</summary>
    public sealed class ObjectToGenerate
    {
        [Doc("What to create.")]
        public Template? template;

        [Doc("World x of the new entity; its y is 0.", Unit = "world units")]
        public float xPos;

        [Doc("Pause after this entry's entity is created, before the next entry.", Unit = "seconds")]
        public float secondsUntilNext;
    }

    [Doc("The drops, in the order in which they happen.")]
    public List<ObjectToGenerate> objectsToGenerate = new();

    [Doc("True once the level is lost; set by a Wall, never set back. Leave it false.")]
    public bool isGameOver;

    [Doc("The level-cleared panel, an inactive entity shown three seconds after the last drop unless the level is lost.")]
    public Entity? clear;

    [Doc("The game-over panel, an inactive entity shown as soon as the level is lost.")]
    public Entity? over;

    /// <inheritdoc />
    protected override void OnStart()
    {
        StartRoutine(_drops);
        Game.TargetFrameRate = 60;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (isGameOver) Required.Of(over, nameof(over)).SetActive(true);
    }

    private readonly GenerateObjects _drops;

    /// <summary>Makes the spawner with its routine, which every start runs again without allocating.</summary>
    public ObjectGenerator() => _drops = new GenerateObjects(this);

    /// <summary>Every drop with its pause, then 3 seconds, then the level-cleared panel unless the level is lost.</summary>
    private sealed class GenerateObjects(ObjectGenerator g) : RoutineBody(g)
    {
        private bool _dropsDone;

        protected override void Begin() => _dropsDone = false;

        protected override bool Next(out Wait wait)
        {
            wait = Wait.Seconds(3f);
            if (_dropsDone)
            {
                if (!g.isGameOver) Required.Of(g.clear, nameof(clear)).SetActive(true);
                return false;
            }
            // A step per drop, in order: the index is the step's.
            if (Steps < Required.Value(g.objectsToGenerate, nameof(objectsToGenerate)).Count)
            {
                var entry = Required.Value(g.objectsToGenerate[Steps], nameof(objectsToGenerate));
                g.Instantiate(Required.Value(entry.template, nameof(ObjectToGenerate.template)), new Vector3(entry.xPos, 0f, 0f), Quaternion.Identity);
                wait = Wait.Seconds(entry.secondsUntilNext);
                return true;
            }
            _dropsDone = true;
            return true;
        }
    }
}
