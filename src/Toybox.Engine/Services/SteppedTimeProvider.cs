namespace Toybox.Engine.Services;

/// <summary>
/// A clock that moves only when told to: the headless host advances it with game time, so that
/// wall-clock waits of a simulated run take simulated seconds. Timers fire inside
/// <see cref="Advance"/>, on the calling thread, in order of due time.
/// </summary>
public sealed class SteppedTimeProvider : TimeProvider
{
    private readonly object _lock = new();
    private readonly List<SteppedTimer> _timers = new();
    private DateTimeOffset _now;
    private long _ticks;

    /// <summary>A clock starting at <paramref name="start"/> (default: 2000-01-01 UTC).</summary>
    public SteppedTimeProvider(DateTimeOffset? start = null) => _now = start ?? new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <inheritdoc />
    public override DateTimeOffset GetUtcNow()
    {
        lock (_lock) return _now;
    }

    /// <inheritdoc />
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <inheritdoc />
    public override long GetTimestamp()
    {
        lock (_lock) return _ticks;
    }

    /// <inheritdoc />
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    /// <summary>Moves the clock on by <paramref name="delta"/> and fires every timer that falls due, earliest first.</summary>
    public void Advance(TimeSpan delta)
    {
        if (delta < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(delta), "time only moves forwards");
        DateTimeOffset target;
        lock (_lock) target = _now + delta;
        while (true)
        {
            SteppedTimer? due = null;
            lock (_lock)
            {
                foreach (var t in _timers)
                    if (t.DueAt <= target && (due is null || t.DueAt < due.DueAt)) due = t;
                if (due is null)
                {
                    _ticks += (target - _now).Ticks;
                    _now = target;
                    return;
                }
                if (due.DueAt > _now)
                {
                    _ticks += (due.DueAt - _now).Ticks;
                    _now = due.DueAt;
                }
                due.Reschedule(_now);
            }
            due.Fire();
        }
    }

    /// <inheritdoc />
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new SteppedTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class SteppedTimer(SteppedTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        private TimeSpan _period;
        public DateTimeOffset DueAt { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._lock)
            {
                owner._timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                _period = period;
                DueAt = owner._now + (dueTime < TimeSpan.Zero ? TimeSpan.Zero : dueTime);
                owner._timers.Add(this);
            }
            return true;
        }

        public void Reschedule(DateTimeOffset now)
        {
            owner._timers.Remove(this);
            if (_period > TimeSpan.Zero && _period != Timeout.InfiniteTimeSpan)
            {
                DueAt = now + _period;
                owner._timers.Add(this);
            }
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (owner._lock) owner._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
