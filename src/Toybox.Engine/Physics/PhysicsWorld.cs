using nkast.Aether.Physics2D.Dynamics;
using Toybox.Engine.Runtime;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Toybox.Engine.Physics;

/// <summary>
/// The 2D physics world of a running game. Queries skip the layer <see cref="Layers.IgnoreRaycast"/>.
/// A step first brings the simulation up to date with the scene (entities whose transform was
/// written are moved, kinematic moves and joint settings applied), advances it, writes the
/// bodies' poses back to their entities, and then delivers the step's contact-begin,
/// contact-stay (every step after the first while touching) and trigger-enter events, each
/// once per pair of colliders however many simulated shapes of theirs touch.
/// </summary>
/// <remarks>
/// A written transform moves a dynamic or static body at once (a teleport). A kinematic body, and
/// a collider with no body, travel to the written pose over the next step instead, as a moving
/// platform does: what rests on them is carried or pushed and their contacts go on. A collider
/// with no body sits on a carrier of its own, static until its entity is first moved and
/// kinematic from then on (a kinematic carrier joins the islands of what touches it, which
/// colliders that never move are spared). A jump longer than the simulation lets a body travel
/// in one step is a teleport even then.
/// </remarks>
public sealed partial class PhysicsWorld : GameSystem
{
    /// <summary>The default gravity, world units per second squared.</summary>
    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    internal const float MinArea = 1e-7f;

    private World _world = null!;
    private ABody _anchor = null!;
    private readonly List<Body> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Joint2D> _joints = new();
    private bool _orderDirty;
    private int _componentEpoch = 1;
    private long _serial;
    private Vector2 _gravity = DefaultGravity;

    internal PhysicsWorld(Game game)
        : base(game)
    {
        _onBeginContact = OnBeginContact;
        _contactFilter = ShouldCollide;
        _circleQuery = CircleQueryHit;
        _pointQuery = PointQueryHit;
        _rayQuery = RayHit;
        CreateWorld();
        game.SceneLoaded += _ =>
        {
            BuildJointsAhead();
            ReserveSpareJoints();
            ReserveForScene();
        };
    }

    /// <summary>Global gravity, world units per second squared; (0, -9.81) by default.</summary>
    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            Guard.Finite(value, "gravity");
            // Beyond its range one step's fall overflows the solver's arithmetic and every body freezes.
            if (PhysicsSettings.GravityRange.Problem(value) is { } outside)
                throw new ArgumentOutOfRangeException(nameof(value), $"gravity: {outside}");
            _gravity = value;
            if (!_world.IsLocked) _world.Gravity = new AVec(value.X, value.Y);
        }
    }

    /// <summary>Called whenever a component is added to or removed from any entity: cached listener masks are stale.</summary>
    internal override void ComponentsChanged() => _componentEpoch++;

    internal override int Order => 0;

    internal override Entity? PressTargetAt(Vector2 point) => TopColliderAt(point)?.Entity;

    internal override void SceneTornDown() => Clear();

    /// <summary>The scene's physics settings, whose gravity the world follows; null when the scene has none.</summary>
    internal PhysicsSettings? Settings { get; set; }

    /// <summary>Number of bodies in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Bytes allocated inside the simulation's own steps so far (the engine's share is counted apart from it).</summary>
    public long SimulationAllocatedBytes { get; private set; }

    /// <summary>Stopwatch ticks spent inside the simulation's own steps so far.</summary>
    public long SimulationTicks { get; private set; }

    /// <summary>One over the length of the last physics step (0 before the first): joints' reactions are read for it.</summary>
    internal float LastStepInverse { get; set; }

    /// <summary>Physics steps taken so far.</summary>
    internal long StepCount { get; private set; }

    /// <summary>Advances the simulation by one physics step and dispatches its events after it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal override void Step(float dt)
    {
        if (!(dt > 0f)) return;
        StepCount++;
        Settings?.Follow();
        // A world holding nothing but the anchor, with nothing left over from its last step, has
        // nothing to simulate or report (a scene without physics, such as the start-up scene): its
        // step is skipped, so that the step's code is first compiled where a scene has bodies,
        // not in a frame of a scene that has none.
        if (IsIdle) return;
        SyncBodies(dt);
        SyncColliders(dt);
        if (_jointsAhead) CheckJointsBuiltAhead();
        SyncJoints();
        _world.Gravity = new AVec(_gravity.X, _gravity.Y);

        _begun.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        _world.Step(dt);
        SimulationTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        SimulationAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;

        ApplyDeferred();
        FinishMoves();
        GuardFinite();
        WriteBack();
        CollectEvents();
        if (Game.Log.TraceEnabled) TraceBegun();
        _begun.Clear();
        DispatchEvents();
        JointBreaks.Check(this, _joints, dt);
    }

    private bool IsIdle =>
        _bodies.Count == 0 && _colliders.Count == 0 && _joints.Count == 0 && _deferred.Count == 0 &&
        _movedCarriers.Count == 0 && _events.Count == 0 && _touching.Count == 0 && _touchingBefore.Count == 0;

    /// <summary>Drops every body of the scene being replaced.</summary>
    internal void Clear()
    {
        foreach (var b in _bodies) { b.Native = null; b.World = null; b.Colliders.Clear(); }
        foreach (var c in _colliders) { c.Fixtures.Clear(); DropParked(c); c.Host = null; c.AttachedBody = null; c.InWorld = false; }
        foreach (var j in _joints) { j.Native = null; j.InWorld = false; }
        _bodies.Clear();
        _colliders.Clear();
        _joints.Clear();
        _ignored.Clear();
        _listening.Clear();
        _listeningDirty = true;
        _events.Clear();
        _begun.Clear();
        _touching.Clear();
        _touchingBefore.Clear();
        _movedCarriers.Clear();
        _deferred.Clear();
        ForgetAllKept();
        _warmedBodies = 0;
        _warmedFixtures = 0;
        _gravity = DefaultGravity;
        Settings = null;
        CreateWorld();
    }

    private void CreateWorld()
    {
        _world = new World(new AVec(_gravity.X, _gravity.Y));
        _world.ContactManager.BeginContact = _onBeginContact;
        _world.ContactManager.ContactFilter = _contactFilter;
        _anchor = _world.CreateBody(new AVec(0f, 0f), 0f, ABodyType.Static);
    }
}
