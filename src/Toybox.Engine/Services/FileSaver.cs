namespace Toybox.Engine.Services;

/// <summary>
/// Writes the game's kept files off the game thread. <see cref="Save"/> takes the file's whole new
/// content and returns at once; a writer on the thread pool writes it with <see cref="AtomicFile.Write"/>.
/// Saves of one file coalesce: a save that comes while an older one still waits replaces it, so
/// only the newest content is written, and the files are written in the order they were first
/// asked for. <see cref="Flush"/> waits until everything asked for is on disk (a host calls it when
/// the game ends). A failed write calls the save's failure action on the writer's thread; the
/// stores hand that on to the game thread.
/// </summary>
public sealed class FileSaver
{
    private sealed class Pending(byte[] content, Action<string>? failed)
    {
        public byte[] Content = content;
        public Action<string>? Failed = failed;
    }

    private readonly object _gate = new();
    private readonly List<string> _order = new();
    private readonly Dictionary<string, Pending> _pending = new(StringComparer.Ordinal);
    private readonly bool _inline;
    private bool _running;

    /// <summary>A saver that writes in the background; with <paramref name="inline"/>, one that writes in the caller's thread before <see cref="Save"/> returns.</summary>
    public FileSaver(bool inline = false) => _inline = inline;

    /// <summary>True while a file waits to be written or is being written.</summary>
    public bool Busy
    {
        get
        {
            lock (_gate) return _running;
        }
    }

    /// <summary>
    /// Asks for <paramref name="content"/> to become the whole of the file at <paramref name="path"/>;
    /// <paramref name="failed"/> gets the reason when the write fails (on the writer's thread).
    /// </summary>
    public void Save(string path, byte[] content, Action<string>? failed)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(content);
        if (_inline)
        {
            WriteOne(path, content, failed);
            return;
        }
        lock (_gate)
        {
            if (_pending.TryGetValue(path, out var waiting))
            {
                waiting.Content = content;
                waiting.Failed = failed;
                return;
            }
            _pending[path] = new Pending(content, failed);
            _order.Add(path);
            if (_running) return;
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static s => ((FileSaver)s!).Drain(), this);
    }

    /// <summary>
    /// Waits until every file asked for so far is written (or its failure reported), at most
    /// <paramref name="timeout"/> (forever when null); false when the time ran out first.
    /// </summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var deadline = timeout is { } t ? DateTime.UtcNow + t : DateTime.MaxValue;
        lock (_gate)
        {
            while (_running)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left > TimeSpan.FromSeconds(1) ? TimeSpan.FromSeconds(1) : left);
            }
        }
        return true;
    }

    private void Drain()
    {
        while (true)
        {
            string path;
            Pending next;
            lock (_gate)
            {
                if (_order.Count == 0)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                path = _order[0];
                _order.RemoveAt(0);
                next = _pending[path];
                _pending.Remove(path);
            }
            WriteOne(path, next.Content, next.Failed);
        }
    }

    private static void WriteOne(string path, byte[] content, Action<string>? failed)
    {
        string? problem = null;
        try
        {
            AtomicFile.Write(path, content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
        }
        if (problem is null || failed is null) return;
        // A failing report must not stop the writer: later saves and Flush depend on it.
        try { failed(problem); } catch (Exception e) when (e is not OutOfMemoryException) { }
    }
}
