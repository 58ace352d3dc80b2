using System.Numerics;
using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>
/// Plays a designer-made sequence of drops and referees the level: each entry's template is
/// created at (xPos, 0, 0), followed by the entry's pause; 3 seconds after the last pause the
/// level-cleared panel is shown unless the level has been lost by then. <see cref="isGameOver"/>,
/// set by <see cref="Wall"/>, shows the game-over panel from the frame it is set on; it stops
/// nothing else, and neither panel is ever hidden here. For <see cref="Wall"/> to find it, its
/// entity must be the one tagged "Death"; both panels must be inactive when the level begins.
/// </summary>
[Doc("Plays a sequence of drops and referees the level: each entry's template is created at (xPos, 0), then its pause; 3 seconds after the last, clear shows unless the level is lost. Once isGameOver is set (by a Wall) over shows. Its entity must be tagged \"Death\" for the walls to find it.", Group = "Spawners")]
[ReactsToTag("Death", "the entity with this tag carries the spawner the walls report to")]
public sealed class ObjectGenerator : Behaviour
{
    /// <summary>One drop of the sequence.</summary>
    public sealed class ObjectToGenerate
    {
        /// <summary>What to create.</summary>
        [Doc("What to create.")]
        public Template? template;

        /// <summary>World x of the new entity, world units; its y and z are 0.</summary>
        [Doc("World x of the new entity; its y and z are 0.", Unit = "world units")]
        public float xPos;

        /// <summary>Pause after this entry's entity is created, before the next entry, seconds.</summary>
        [Doc("Pause after this entry's entity is created.", Unit = "seconds")]
        public float secondsUntilNext;
    }

    /// <summary>The drops, in the order in which they happen.</summary>
    [Doc("The drops, in order.")]
    public List<ObjectToGenerate> objectsToGenerate = new();

    /// <summary>True once the level is lost; set by <see cref="Wall"/>, never set back to false.</summary>
    [Doc("True once the level is lost; set by a Wall, never set back.")]
    public bool isGameOver;

    /// <summary>The level-cleared panel.</summary>
    [Doc("The level-cleared panel, inactive at the start.")]
    public Entity? clear;

    /// <summary>The game-over panel.</summary>
    [Doc("The game-over panel, inactive at the start.")]
    public Entity? over;

    /// <inheritdoc />
    protected override void OnStart()
    {
        StartRoutine(GenerateObjects());
        Game.TargetFrameRate = 60;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (isGameOver) Required.Of(over, nameof(over)).SetActive(true);
    }

    /// <summary>Every drop with its pause, then 3 seconds, then the level-cleared panel unless the level is lost.</summary>
    private IEnumerator<Wait> GenerateObjects()
    {
        for (int i = 0; i < Required.Value(objectsToGenerate, nameof(objectsToGenerate)).Count; i++)
        {
            var entry = Required.Value(objectsToGenerate[i], nameof(objectsToGenerate));
            Instantiate(Required.Value(entry.template, nameof(ObjectToGenerate.template)), new Vector3(entry.xPos, 0f, 0f), Quaternion.Identity);
            yield return Wait.Seconds(entry.secondsUntilNext);
        }
        yield return Wait.Seconds(3f);
        if (!isGameOver) Required.Of(clear, nameof(clear)).SetActive(true);
    }
}
