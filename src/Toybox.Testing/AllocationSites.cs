using Toybox.Engine.Runtime;

namespace Toybox.Testing;

/// <summary>
/// Where a game's thread allocates within its frames: each phase of a frame, each behaviour's
/// moment and each routine's step, with the bytes it allocated itself (the calls inside it are
/// counted apart). For hunting the bytes a frame should not make; attached until disposed.
/// </summary>
public sealed class AllocationSites : IDisposable
{
    private readonly Game _game;
    private readonly AllocationProbe _probe = new();

    public AllocationSites(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        _game = game;
        game.AllocationProbe = _probe;
    }

    /// <summary>Bytes the bookkeeping itself allocated since the last <see cref="Take"/>: take them off what the frame allocated.</summary>
    public long OwnBytes => _probe.OwnBytes;

    /// <summary>The places that allocated since the last call, largest first.</summary>
    public IReadOnlyList<(string Where, long Bytes)> Take() => _probe.TakeRecords();

    public void Dispose()
    {
        if (_game.AllocationProbe == _probe) _game.AllocationProbe = null;
    }
}
