namespace Toybox.Engine.Runtime;

/// <summary>The running routines of a game, resumed in start order in the routines phase of the frame.</summary>
public sealed class RoutineScheduler
{
    private readonly Game _game;
    // Room made with the game: a level's first routines do not grow the list in its first frame.
    private readonly List<Routine> _routines = new(32);
    private int _stopped;

    private readonly Action<Routine, Exception> _reportCleanUpError;

    internal RoutineScheduler(Game game)
    {
        _game = game;
        _reportCleanUpError = (r, e) => _game.ReportError(r.Owner, "routine", e);
    }

    /// <summary>Routines currently running.</summary>
    public int Count => _routines.Count - _stopped;

    internal Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsAttached || !owner.Entity.ActiveInHierarchy || owner.IsDestroyRequested)
            throw new InvalidOperationException($"a routine cannot start on '{owner}': its entity is inactive or destroyed");
        Routine routine;
        if (body is RoutineBody reusable)
        {
            reusable.BeginRun();
            // Its record is reused once the last run has left the list: the restarted routine
            // still comes last in start order, as a new one would.
            if (reusable.Record is { Scheduled: false } last && last.Owner == owner) last.Restart(body);
            else reusable.Record = new Routine(owner, body);
            routine = reusable.Record;
        }
        else
        {
            routine = new Routine(owner, body);
        }
        routine.Scheduled = true;
        _routines.Add(routine);
        owner.RunningRoutines++;
        Step(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        if (!routine.IsRunning) return;
        routine.Stop();
        Ended(routine);
    }

    internal void StopAll(Behaviour owner)
    {
        // By index: the clean-up of a stopped routine may start another one.
        for (int i = 0; i < _routines.Count && owner.RunningRoutines > 0; i++)
        {
            var r = _routines[i];
            if (r.Owner == owner && r.IsRunning) Stop(r);
        }
    }

    /// <summary>Resumes every routine that is due, in start order; routines started meanwhile wait for the next frame.</summary>
    internal void ResumeDue()
    {
        double now = _game.Time.GameTime;
        long frame = _game.Time.FrameCount;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsDue(now, frame)) continue;
            var owner = r.Owner;
            if (owner.IsDestroyRequested || !owner.Entity.ActiveInHierarchy)
            {
                Stop(r);
                continue;
            }
            Step(r);
        }
        Compact();
    }

    private void Step(Routine r)
    {
        var probe = _game.AllocationProbe;
        probe?.Enter(r.Owner);
        try
        {
            r.Step(_game.Time.GameTime, _game.Time.FrameCount);
        }
        catch (Exception e)
        {
            _game.ReportError(r.Owner, "routine", e);
        }
        probe?.Leave("a routine's step");
        if (r.IsRunning) return;
        if (r.Counted) r.DisposeStack(_reportCleanUpError); // stopped from inside its own step
        else Ended(r);
    }

    /// <summary>Counts a routine's end and runs its clean-up, or leaves that to its step when it stopped itself.</summary>
    private void Ended(Routine r)
    {
        if (r.Counted) return;
        r.Counted = true;
        r.Owner.RunningRoutines--;
        _stopped++;
        if (!r.IsStepping) r.DisposeStack(_reportCleanUpError);
    }

    internal void Compact()
    {
        if (_stopped == 0) return;
        _routines.RemoveAll(static r =>
        {
            if (r.IsRunning) return false;
            r.Scheduled = false;
            return true;
        });
        _stopped = 0;
    }

    internal void Clear()
    {
        // By index: a clean-up may start a routine, which goes with the rest.
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning) Stop(r);
        }
        foreach (var r in _routines) r.Scheduled = false;
        _routines.Clear();
        _stopped = 0;
    }
}
