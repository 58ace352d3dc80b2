using System.Numerics;
using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>Drops a copy of a template at its own position every <see cref="interval"/> seconds, <see cref="count"/> times.</summary>
[Doc("Drops a copy of a template at its own position (spread sideways at random) every interval seconds, count times.", Group = "Sandbox")]
public sealed class DropEvery : Behaviour
{
    [Doc("What is dropped.")]
    public Template? template;

    [Doc("Time between two drops.", Unit = "seconds")]
    public float interval = 1f;

    [Doc("How many copies are dropped in all.")]
    public int count = 5;

    [Doc("Sideways spread of the drop point.", Unit = "world units either way")]
    public float spread = 0.5f;

    /// <inheritdoc />
    protected override void OnStart() => StartRoutine(Drop());

    private IEnumerator<Wait> Drop()
    {
        for (int i = 1; i <= count; i++)
        {
            var p = Transform.Position;
            var copy = Instantiate(template!, new Vector3(p.X + Random.Range(-spread, spread), p.Y, 0f), Quaternion.Identity);
            copy.Name = $"{copy.Name} {i}";
            Log.Info($"Dropped {copy.Name}");
            yield return Wait.Seconds(interval);
        }
    }
}
