using System.Numerics;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels;

/// <summary>
/// Drops a copy of a template at its own position every <see cref="interval"/> seconds,
/// <see cref="count"/> times; <see cref="DropOne"/> drops one more at any time. Copies are
/// numbered in the order they fall.
/// </summary>
[Doc("Drops a copy of a template at its own position (spread sideways at random) every interval seconds, count times.", Group = "Sandbox")]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Its routine body holds nothing to release; each run's end disposes it.")]
public sealed class DropEvery : Behaviour
{
    [Doc("What is dropped.")]
    [SpawnCount(nameof(count))]
    public Template? template;

    [Doc("Time between two drops.", Unit = "seconds")]
    public float interval = 1f;

    [Doc("How many copies are dropped in all.")]
    public int count = 5;

    [Doc("Sideways spread of the drop point.", Unit = "world units either way")]
    public float spread = 0.5f;

    private int _dropped;

    // The copies' names ("Ball 3") for the drops the count makes, made as the scene loads, and the
    // root name they were made from: a copy named otherwise, or past them, is named when it falls.
    private string[]? _names;
    private string? _namesFrom;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (template?.RootName is not { } root) return;
        _namesFrom = root;
        _names = CountTexts.Make(root + " ", count);
    }

    /// <inheritdoc />
    protected override void OnStart() => StartRoutine(_drops);

    [Doc("Drops one more copy now (for a button).")]
    public void DropOne() => DropCopy();

    private readonly Drop _drops;

    /// <summary>Makes the dropper with its routine, which every start runs again without allocating.</summary>
    public DropEvery() => _drops = new Drop(this);

    /// <summary>A copy, then its pause, <see cref="count"/> times (read at each turn).</summary>
    private sealed class Drop(DropEvery owner) : RoutineBody(owner)
    {
        protected override bool Next(out Wait wait)
        {
            wait = default;
            if (Steps >= owner.count) return false;
            owner.DropCopy();
            wait = Wait.Seconds(owner.interval);
            return true;
        }
    }

    private void DropCopy()
    {
        var p = Transform.Position;
        var copy = Instantiate(Required.Value(template, nameof(template)), new Vector3(p.X + Random.Range(-spread, spread), p.Y, 0f), Quaternion.Identity);
        int n = ++_dropped;
        copy.Name = _names is { } names && n < names.Length && copy.Name == _namesFrom ? names[n] : $"{copy.Name} {n}";
        Log.Info($"Dropped {copy.Name}");
    }
}
