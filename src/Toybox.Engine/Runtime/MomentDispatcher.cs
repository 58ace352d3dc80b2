namespace Toybox.Engine.Runtime;

/// <summary>
/// Calls behaviours' moments. It keeps the lists of started behaviours that take the physics step,
/// the frame and the late frame, and the queue of those waiting to start; it calls a moment only
/// where a class overrides it, and catches per moment, so that an error in one behaviour is
/// reported (naming scene, entity, behaviour and moment) and abandons only the rest of that moment.
/// </summary>
internal sealed class MomentDispatcher(Game game)
{
    private readonly Game _game = game;
    private readonly List<Behaviour> _physicsList = new();
    private readonly List<Behaviour> _frameList = new();
    private readonly List<Behaviour> _lateList = new();
    private readonly List<Behaviour> _startQueue = new();

    /// <summary>Queues a behaviour that has been created and enabled to start before the next frame's work.</summary>
    public void QueueStart(Behaviour b)
    {
        if (b.Lifecycle != Behaviour.State.Created || b.StartQueued) return;
        b.StartQueued = true;
        _startQueue.Add(b);
    }

    /// <summary>Makes room in the moment lists and the start queue for <paramref name="behaviours"/> behaviours (a scene's, as it loads).</summary>
    public void Prepare(int behaviours)
    {
        _physicsList.EnsureCapacity(behaviours);
        _frameList.EnsureCapacity(behaviours);
        _lateList.EnsureCapacity(behaviours);
        _startQueue.EnsureCapacity(behaviours);
    }

    /// <summary>Drops destroyed behaviours from the moment lists.</summary>
    public void Compact()
    {
        _physicsList.RemoveAll(static b => b.IsDestroyed);
        _frameList.RemoveAll(static b => b.IsDestroyed);
        _lateList.RemoveAll(static b => b.IsDestroyed);
    }

    /// <summary>Forgets every behaviour (the scene is gone).</summary>
    public void Clear()
    {
        _physicsList.Clear();
        _frameList.Clear();
        _lateList.Clear();
        _startQueue.Clear();
    }

    /// <summary>Starts the behaviours queued since the last frame: each joins the moment lists it takes, then its OnStart runs.</summary>
    public void StartPending()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.StartQueued = false;
            if (b.Lifecycle != Behaviour.State.Created || !b.IsLive) continue;
            b.Lifecycle = Behaviour.State.Started;
            if ((b.Overrides & Moments.OnPhysicsStep) != 0) _physicsList.Add(b);
            if ((b.Overrides & Moments.OnFrame) != 0) _frameList.Add(b);
            if ((b.Overrides & Moments.OnLateFrame) != 0) _lateList.Add(b);
            if ((b.Overrides & Moments.OnStart) != 0) Invoke(b, Moments.OnStart);
        }
        _startQueue.Clear();
    }

    public void RunPhysicsStep() => RunList(_physicsList, Moments.OnPhysicsStep);

    public void RunFrame() => RunList(_frameList, Moments.OnFrame);

    public void RunLateFrame() => RunList(_lateList, Moments.OnLateFrame);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void RunList(List<Behaviour> list, Moments moment)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b.IsLive) Invoke(b, moment);
        }
    }

    /// <summary>
    /// Delivers a moment with an argument, as the folders above the runtime have them (contacts):
    /// <paramref name="call"/> is made for each live behaviour of <paramref name="target"/> that
    /// takes <paramref name="moment"/>, each in its own guard.
    /// </summary>
    public void Deliver<T>(Entity target, Moments moment, in T argument, MomentCall<T> call)
    {
        if (target.IsDestroyed) return;
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (b.Overrides & moment) == 0 || !b.IsLive) continue;
            var probe = _game.AllocationProbe;
            probe?.Enter(b);
            try
            {
                call(b, argument);
            }
            catch (Exception e)
            {
                ReportError(b, moment.ToString(), e);
            }
            probe?.Leave(moment);
        }
    }

    /// <summary>Delivers a pointer moment (pressed, held, released) to the live behaviours of <paramref name="target"/>.</summary>
    public void DeliverPointer(Entity target, Moments moment)
    {
        if (target.IsDestroyed) return;
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && (b.Overrides & moment) != 0 && b.IsLive) Invoke(b, moment);
    }

    /// <summary>Calls one moment of a behaviour; an error escaping it is reported and the rest of that moment abandoned.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public void Invoke(Behaviour b, Moments moment)
    {
        var probe = _game.AllocationProbe;
        probe?.Enter(b);
        try
        {
            CallMoment(b, moment);
        }
        catch (Exception e)
        {
            ReportError(b, moment.ToString(), e);
        }
        probe?.Leave(moment);
    }

    // The calls into a behaviour's moments are kept unoptimised, so that the JIT never inlines a
    // moment into the engine: the behaviour's own frame then stays in an error's stack trace,
    // which is what the error report goes by.

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoOptimization)]
    private static void CallMoment(Behaviour b, Moments moment)
    {
        switch (moment)
        {
            case Moments.OnCreate: b.OnCreate(); break;
            case Moments.OnStart: b.OnStart(); break;
            case Moments.OnFrame: b.OnFrame(); break;
            case Moments.OnLateFrame: b.OnLateFrame(); break;
            case Moments.OnPhysicsStep: b.OnPhysicsStep(); break;
            case Moments.OnPointerPressed: b.OnPointerPressed(); break;
            case Moments.OnPointerHeld: b.OnPointerHeld(); break;
            case Moments.OnPointerReleased: b.OnPointerReleased(); break;
            case Moments.OnEnable: b.OnEnable(); break;
            case Moments.OnDisable: b.OnDisable(); break;
            case Moments.OnDestroy: b.OnDestroy(); break;
        }
    }

    /// <summary>Runs an engine component's step of life (attach, activate ...); an error is logged naming the component.</summary>
    public void Guarded(Component c, string what, Action<Component> action)
    {
        try
        {
            action(c);
        }
        catch (Exception e)
        {
            _game.Log.Error($"Error in scene '{SceneName(c)}', entity '{EntityName(c)}', component '{c.GetType().Name}' ({what}): {e.Message}");
        }
    }

    /// <summary>
    /// Logs an error that escaped a behaviour's moment; the rest of that moment has been abandoned.
    /// A designer reference field found empty or destroyed is named as a missing reference (see
    /// <see cref="FaultSite"/> for what counts as evidence); any other error is logged with its
    /// type, message and the frame of the behaviour's code it came through.
    /// </summary>
    public void ReportError(Behaviour b, string moment, Exception e)
    {
        var where = $"scene '{SceneName(b)}', entity '{EntityName(b)}', behaviour '{b.GetType().Name}' ({moment})";
        // A check that names the field it needed says it best.
        if (e is MissingReferenceException && e.Message.StartsWith("field '", StringComparison.Ordinal))
        {
            _game.Log.Error($"Missing reference in {where}: {e.Message}");
            return;
        }
        // Logged once, when the level reached its limit.
        if (e is EntityLimitException) return;
        if (e is NonFiniteValueException)
        {
            _game.Log.Error($"Refused in {where}: {e.Message}");
            return;
        }
        var trace = new System.Diagnostics.StackTrace(e, fNeedFileInfo: true);
        var frame = FaultSite.BehaviourFrame(b, trace);
        var at = frame is null ? "" : $" ({FaultSite.Describe(frame)})";
        if (e is NullReferenceException or MissingReferenceException)
        {
            var fields = FaultSite.MissingFields(b, e, frame, trace.FrameCount > 0 ? trace.GetFrame(0) : null);
            if (fields.Count > 0)
            {
                var what = fields.Count == 1
                    ? $"field '{fields[0]}' is empty or destroyed"
                    : $"fields {string.Join(", ", fields.Select(f => $"'{f}'"))} are empty or destroyed";
                _game.Log.Error($"Missing reference in {where}: {what}");
                return;
            }
            if (e is MissingReferenceException)
            {
                _game.Log.Error($"Missing reference in {where}: {e.Message}{at}");
                return;
            }
        }
        _game.Log.Error($"Error in {where}: {e.GetType().Name}: {e.Message}{at}");
    }

    private string SceneName(Component c) => (c.IsAttached ? c.Entity.Scene?.Name : null) ?? _game.ActiveScene?.Name ?? "?";

    private static string EntityName(Component c) => c.IsAttached ? c.Entity.Name : "?";
}

/// <summary>A call of one behaviour's moment that takes an argument.</summary>
internal delegate void MomentCall<T>(Behaviour behaviour, in T argument);
