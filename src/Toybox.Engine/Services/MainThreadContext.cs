using System.Collections.Concurrent;

namespace Toybox.Engine.Services;

/// <summary>
/// The synchronization context of the game's main thread. Continuations posted to it (from any
/// thread) run when the frame pumps it, in the order they were posted; an error escaping one is
/// handed to <see cref="UnhandledError"/> and the rest still run.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private int _mainThreadId;

    /// <summary>A context whose main thread is the calling thread.</summary>
    public MainThreadContext() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Makes the calling thread the main thread from now on: a game made and given its first scene
    /// on a thread of its own, while the window opened, is handed to the window's thread before its
    /// first frame. Nothing may still run on the thread it leaves.
    /// </summary>
    public void Adopt()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        Log.PrepareThread();
    }

    /// <summary>Called with every error that escapes a continuation.</summary>
    public event Action<Exception>? UnhandledError;

    /// <summary>Continuations waiting to run.</summary>
    public int Pending => _queue.Count;

    /// <inheritdoc />
    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    /// <inheritdoc />
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _mainThreadId) d(state);
        else throw new InvalidOperationException("Send from another thread is not supported; post to the main thread instead");
    }

    /// <inheritdoc />
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs queued continuations on the calling (main) thread, including those that they post in
    /// turn, up to <paramref name="limit"/> in one call so that a continuation that keeps
    /// re-posting itself cannot hang the frame.
    /// </summary>
    public int Pump(int limit = 100_000)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        int ran = 0;
        try
        {
            while (ran < limit && _queue.TryDequeue(out var item))
            {
                ran++;
                try
                {
                    item.Callback(item.State);
                }
                catch (Exception e)
                {
                    if (UnhandledError is null) throw;
                    UnhandledError(e);
                }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
        return ran;
    }
}
