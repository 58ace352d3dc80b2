using System.Numerics;
using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>Drops a copy of a template at its own position every <see cref="interval"/> seconds, <see cref="count"/> times.</summary>
public sealed class DropEvery : Behaviour
{
    /// <summary>What is dropped.</summary>
    public Template? template;

    /// <summary>Seconds between two drops.</summary>
    public float interval = 1f;

    /// <summary>How many copies are dropped in all.</summary>
    public int count = 5;

    /// <summary>Sideways spread of the drop point, world units either way.</summary>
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
