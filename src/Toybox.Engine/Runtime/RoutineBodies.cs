namespace Toybox.Engine.Runtime;

/// <summary>
/// The kept bodies of one routine that a behaviour may run several times at once (a turret's
/// shots, each shrinking its own projectile away): <see cref="Idle"/> hands back a body that is not
/// running, and makes one only when every kept body runs. Once the list has as many bodies as ever
/// ran at once, a start allocates nothing. Each run is a start of its own, so the routines keep the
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

    /// <summary>Makes an empty list of bodies that <paramref name="make"/> makes, with room for <paramref name="capacity"/>.</summary>
    public RoutineBodies(Func<T> make, int capacity = 4)
    {
        ArgumentNullException.ThrowIfNull(make);
        _make = make;
        _bodies = new List<T>(capacity);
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
        var made = _make() ?? throw new InvalidOperationException("the routine body maker returned nothing");
        _bodies.Add(made);
        return made;
    }
}
