namespace Toybox.Engine.Runtime;

/// <summary>
/// Says where the game's thread allocates within a frame: each phase of the frame, each
/// behaviour's moment and each routine's step gets the bytes allocated while it ran, less those of
/// the calls inside it (they get their own). Set on a game by a benchmark that hunts allocations
/// (<see cref="Game.AllocationProbe"/>); a game without one pays a null check per call.
/// The probe's own bookkeeping allocates too: <see cref="OwnBytes"/> counts it, to be taken off the
/// frame's figure.
/// </summary>
internal sealed class AllocationProbe
{
    private struct Open
    {
        public object? What;
        public long Start, OwnAtStart, Inner;
    }

    private readonly Open[] _open = new Open[256];
    private int _depth;
    private readonly List<(string Where, long Bytes)> _records = new();

    /// <summary>Bytes the probe itself allocated since the last <see cref="TakeRecords"/>.</summary>
    public long OwnBytes { get; private set; }

    public void Enter(object? what)
    {
        if (_depth == _open.Length) return;
        _open[_depth++] = new Open { What = what, Start = GC.GetAllocatedBytesForCurrentThread(), OwnAtStart = OwnBytes };
    }

    /// <summary>Closes the call of a behaviour's <paramref name="moment"/>.</summary>
    public void Leave(Moments moment) => Leave(null, moment);

    public void Leave(string label) => Leave(label, Moments.None);

    private void Leave(string? label, Moments moment)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (_depth == 0) return;
        var open = _open[--_depth];
        long inclusive = now - open.Start - (OwnBytes - open.OwnAtStart);
        if (_depth > 0) _open[_depth - 1].Inner += inclusive;
        long own = inclusive - open.Inner;
        if (own <= 0) return;
        _records.Add((Describe(open.What, label ?? moment.ToString()), own));
        OwnBytes += GC.GetAllocatedBytesForCurrentThread() - now;
    }

    /// <summary>The places that allocated since the last call, largest first; forgets them.</summary>
    public List<(string Where, long Bytes)> TakeRecords()
    {
        var taken = new List<(string, long)>(_records);
        taken.Sort(static (a, b) => b.Item2.CompareTo(a.Item2));
        _records.Clear();
        OwnBytes = 0;
        return taken;
    }

    private static string Describe(object? what, string label) => what switch
    {
        Component c => $"{label} of {c.GetType().Name} on '{(c.IsAttached ? c.Entity.Name : "?")}'",
        _ => label,
    };
}
