namespace Toybox.Engine.Runtime;

/// <summary>
/// The kept bodies of one routine that a behaviour may run several times at once (a turret's
/// shots, each shrinking its own projectile away): <see cref="Idle"/> hands back a body that is not
/// running, and makes one only when every kept body runs. Once the list has as many bodies as ever
/// ran at once (or as <see cref="Prepare"/> made), a start allocates nothing. Each run is a start of its own, so the routines keep the
/// order and the frames of steps that new routines would have.
/// </summary>
/// <remarks>
/// An instance taken from its template's pool keeps the list with the bodies it grew (the engine's
/// own objects are not part of a component's captured state), and every body it hands out is idle.
/// </remarks>
/// <typeparam name="T">The routine's body.</typeparam>
public sealed class RoutineBodies<T>
    where T : RoutineBody
{
    private readonly List<T> _bodies;
    private readonly Func<T> _make;

    /// <summary>
    /// Makes the list with its first body (so that a routine running once at a time never
    /// allocates at its start), and room for <paramref name="capacity"/>.
    /// </summary>
    public RoutineBodies(Func<T> make, int capacity = 4)
    {
        ArgumentNullException.ThrowIfNull(make);
        _make = make;
        _bodies = new List<T>(Math.Max(capacity, 1));
        Prepare(1);
    }

    /// <summary>
    /// Makes bodies until there are <paramref name="count"/>: a behaviour that knows how many of its
    /// routine can run at once makes them as the scene loads, not at the starts in play.
    /// </summary>
    public void Prepare(int count)
    {
        while (_bodies.Count < count) _bodies.Add(_make() ?? throw new InvalidOperationException("the routine body maker returned nothing"));
    }

    /// <summary>The bodies made so far.</summary>
    public int Count => _bodies.Count;

    /// <summary>
    /// A body to start now: the first kept one that is not running and whose last run has left the
    /// schedule (its record is then reused), else a new one, kept from then on.
    /// </summary>
    public T Idle()
    {
        foreach (var body in _bodies)
            if (!body.IsRunning && !body.Record.Scheduled) return body;
        Prepare(_bodies.Count + 1);
        return _bodies[^1];
    }
}
