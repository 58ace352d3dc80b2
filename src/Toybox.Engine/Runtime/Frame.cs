using Toybox.Engine.Services;

namespace Toybox.Engine.Runtime;

/// <summary>
/// One frame of the game, in this order and decided nowhere else:
/// 1. input is read and frozen for the frame, then the game's systems see it (the pointer's place
///    in the world, and the UI takes presses that land on its buttons);
/// 2. behaviours that became live since the last frame start;
/// 3. physics: for each whole physics step in the accumulated time, every behaviour's physics
///    step, then the systems' step (the world step, then its contact and trigger events);
/// 4. pointer moments on colliders (the target a system finds under the pointer): pressed, held, released;
/// 5. every behaviour's frame;
/// 6. due routines resume, in start order;
/// 7. main-thread task continuations run (a clock that follows game time moved with it at the frame's start);
/// 8. after every frame (camera followers);
/// 9. destroys and a requested scene load are applied.
/// An activation change is not deferred: it takes effect where it is made, in any phase.
/// While the game is paused (<see cref="Game.Paused"/>, decided by the end of phase 1) a frame runs
/// phases 1, 7 and 9 only, with a frame time of 0 and game time standing still.
/// The host draws after <see cref="Run"/> returns. The systems (<see cref="GameSystem"/>) are the
/// parts of the game from the folders above the runtime; the frame calls them at their phases.
/// </summary>
internal sealed class Frame
{
    /// <summary>The longest frame time a single frame simulates, seconds.</summary>
    public const float MaxFrameTime = 1f / 3f;

    private readonly Game _game;
    private double _physicsAccumulator;
    private Entity? _pressedEntity;
    private int _pressedLives;

    public Frame(Game game) => _game = game;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public void Run(float frameTime)
    {
        if (!float.IsFinite(frameTime) || frameTime < 0f) frameTime = 0f;
        if (frameTime > MaxFrameTime) frameTime = MaxFrameTime;
        var game = _game;
        var time = game.Time;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(game.MainThread);
        game.InFrame = true;
        try
        {
            double gameTimeBefore = time.GameTime;
            bool wasPaused = game.Paused;
            time.FrameTime = frameTime;
            time.GameTime += frameTime;
            time.FrameCount++;
            var probe = game.AllocationProbe;
            // 1. Input is frozen for the whole frame; the UI may pause or resume the game here.
            probe?.Enter(null);
            if (game.InputSource is { } source) source.Read(game.Input, game);
            else game.Input.ClearEdges();
            var systems = game.Systems;
            for (int i = 0; i < systems.Length; i++) systems[i].AfterInput();
            probe?.Leave("input");
            if (game.Paused)
            {
                time.FrameTime = 0f;
                time.GameTime = gameTimeBefore;
                if (!wasPaused) game.Log.Info("Paused: the level stands still");
                game.MainThread.Pump();
                game.InFrame = false;
                game.ApplyEndOfFrame();
                return;
            }

            if (wasPaused) game.Log.Info("Resumed");
            // A clock that follows game time moves with it, so that a wait started during this
            // frame counts from this frame's time; the timers it fires only queue continuations.
            // Rounded to whole ticks: TimeSpan.FromSeconds truncates, and 1/60 s would fall short by a
            // fraction of a tick each frame, so that a 0.1 s wait took 7 frames instead of 6.
            if (game.TimeProvider is SteppedTimeProvider stepped) stepped.Advance(TimeSpan.FromTicks((long)Math.Round(frameTime * (double)TimeSpan.TicksPerSecond)));

            // 2. Behaviours that became live since the last frame start, before anyone's frame work.
            probe?.Enter(null);
            game.Dispatcher.StartPending();
            probe?.Leave("starts");

            // 3. Fixed physics steps for the time accumulated; events are dispatched after each world step.
            probe?.Enter(null);
            float step = time.PhysicsStepLength;
            _physicsAccumulator += frameTime;
            while (_physicsAccumulator + 1e-7 >= step)
            {
                _physicsAccumulator -= step;
                time.PhysicsStepCount++;
                game.Dispatcher.RunPhysicsStep();
                for (int i = 0; i < systems.Length; i++) systems[i].Step(step);
            }
            if (_physicsAccumulator < 0) _physicsAccumulator = 0;
            probe?.Leave("physics");

            // 4. Pointer moments on the top collider under the pointer.
            probe?.Enter(null);
            RunPointerMoments();
            probe?.Leave("pointer moments");

            // 5. Every frame.
            probe?.Enter(null);
            game.Dispatcher.RunFrame();
            probe?.Leave("frames");

            // 6. Routines that are due.
            probe?.Enter(null);
            game.Routines.ResumeDue();
            probe?.Leave("routines");

            // 7. Main-thread continuations (the start-up sequence's awaits).
            probe?.Enter(null);
            game.MainThread.Pump();
            probe?.Leave("continuations");

            // 8. After every frame.
            probe?.Enter(null);
            game.Dispatcher.RunLateFrame();
            probe?.Leave("late frames");

            // 9. Destroys asked for in this frame; a requested scene replaces this one now.
            game.InFrame = false;
            probe?.Enter(null);
            game.ApplyEndOfFrame();
            probe?.Leave("end of frame");
        }
        finally
        {
            game.InFrame = false;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>
    /// Pressed in the frame the button goes down over a collider, held in every later frame of that
    /// press, released when it ends. A frame may hold several edges: a new press (on a collider or on
    /// the UI) first ends the one in progress, whose release came in the same frame or was lost; a
    /// press that is no longer held when the frame is read (a click shorter than a frame) is
    /// released in the frame it began.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void RunPointerMoments()
    {
        var input = _game.Input;
        if (_pressedEntity is not null && input.RawPointerWentDown) Release();
        if (input.PointerWentDown)
        {
            _pressedEntity = PressTargetAt(input.PointerWorld);
            _pressedLives = _pressedEntity?.Lives ?? 0;
            if (_pressedEntity is not null) _game.Dispatcher.DeliverPointer(_pressedEntity, Moments.OnPointerPressed);
        }
        else if (_pressedEntity is not null && input.PointerHeld)
        {
            // Destroyed while pressed and handed out again by its pool: the press ended with its old life.
            if (_pressedEntity.Lives != _pressedLives) { _pressedEntity = null; return; }
            _game.Dispatcher.DeliverPointer(_pressedEntity, Moments.OnPointerHeld);
        }
        if (_pressedEntity is not null && (!input.RawPointerHeld || input.PointerWentUp && !input.PointerWentDown)) Release();
    }

    private Entity? PressTargetAt(System.Numerics.Vector2 point)
    {
        var systems = _game.Systems;
        for (int i = 0; i < systems.Length; i++)
            if (systems[i].PressTargetAt(point) is { } target) return target;
        return null;
    }

    private void Release()
    {
        var released = _pressedEntity!;
        _pressedEntity = null;
        if (released.Lives != _pressedLives) return;
        _game.Dispatcher.DeliverPointer(released, Moments.OnPointerReleased);
    }

    /// <summary>
    /// Starts the fixed-step clock's phase afresh (a scene was loaded): the first physics step of
    /// the new scene comes a whole step length after its load, whatever was left over before.
    /// </summary>
    public void RestartClock() => _physicsAccumulator = 0;

    /// <summary>Forgets the press in progress (its entity's scene is gone).</summary>
    public void ResetPointer() => _pressedEntity = null;
}
