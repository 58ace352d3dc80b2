using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Toybox.Engine;

/// <summary>What a ray cast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    /// <summary>The body of the hit collider, or null.</summary>
    public Body? Body => Collider.AttachedBody;
}

/// <summary>Scene-wide physics settings, placed on any entity of a scene.</summary>
[Doc("Scene-wide physics settings; put one on any entity of the scene.", Group = "Physics")]
public sealed class PhysicsSettings : Component
{
    [Doc("Gravity of the scene.", Unit = "world units per second squared")]
    public Vector2 gravity = new(0f, -9.81f);

    internal override void Validate(List<string> problems)
    {
        if (!float.IsFinite(gravity.X) || !float.IsFinite(gravity.Y)) problems.Add($"field 'gravity' is not finite ({gravity})");
    }

    internal override void Attach()
    {
        if (FieldRanges.Problem(typeof(PhysicsSettings), "gravity", gravity) is { } outside)
            Game.Log.Error($"PhysicsSettings on '{Entity.Path}': gravity {outside}; the scene keeps gravity {Game.Physics.Gravity}");
        else Game.Physics.Gravity = gravity;
    }
}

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
public sealed class PhysicsWorld
{
    /// <summary>The default gravity, world units per second squared.</summary>
    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    internal const float MinArea = 1e-7f;
    private const float MaxRayLength = 100_000f;

    private World _world = null!;
    private ABody _anchor = null!;
    private readonly List<Body> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Joint2D> _joints = new();
    private readonly HashSet<AContact> _begun = new(ReferenceEqualityComparer.Instance);
    private readonly List<PendingEvent> _events = new();
    private readonly HashSet<ColliderPair> _ignored = new();
    private readonly List<DeferredChange> _deferred = new();
    private readonly List<Shape> _shapeScratch = new();
    private readonly List<Collider> _colliderScratch = new();
    private readonly List<Collider> _movedCarriers = new();
    // The collider pairs touching in this step and in the one before, each with the index of its
    // event in _events (-1 when it has none); swapped and cleared at every step, so that once
    // they are large enough they allocate nothing.
    private Dictionary<ColliderPair, int> _touching = new(), _touchingBefore = new();
    private readonly BeginContactDelegate _onBeginContact;
    private readonly CollisionFilterDelegate _contactFilter;
    private readonly QueryReportFixtureDelegate _circleQuery;
    private readonly QueryReportFixtureDelegate _pointQuery;
    private readonly RayCastReportFixtureDelegate _rayQuery;
    private readonly CircleShape _queryCircle = new(0.5f, 1f);
    private ATransform _identity = ATransform.Identity;
    private bool _orderDirty;
    private int _componentEpoch = 1;
    private readonly List<Collider> _listening = new();
    private int _listeningEpoch;
    private bool _listeningDirty = true;
    private long _serial;
    private Vector2 _gravity = DefaultGravity;

    // Query scratch state (queries do not nest).
    private List<Collider>? _queryResults;
    private int _queryCount;
    private int _queryStamp;
    private AVec _queryPoint;
    private bool _queryTop;
    private Collider? _queryFound;
    private Collider? _rayBest;
    private float _rayFraction;
    private AVec _rayPoint, _rayNormal;

    internal PhysicsWorld(Game game)
    {
        Game = game;
        _onBeginContact = OnBeginContact;
        _contactFilter = ShouldCollide;
        _circleQuery = CircleQueryHit;
        _pointQuery = PointQueryHit;
        _rayQuery = RayHit;
        CreateWorld();
    }

    internal Game Game { get; }

    /// <summary>Global gravity, world units per second squared; (0, -9.81) by default.</summary>
    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            Guard.Finite(value, "gravity");
            // Beyond its range one step's fall overflows the solver's arithmetic and every body freezes.
            if (FieldRanges.Problem(typeof(PhysicsSettings), "gravity", value) is { } outside)
                throw new ArgumentOutOfRangeException(nameof(value), $"gravity: {outside}");
            _gravity = value;
            if (!_world.IsLocked) _world.Gravity = new AVec(value.X, value.Y);
        }
    }

    /// <summary>Called whenever a component is added to or removed from any entity: cached listener masks are stale.</summary>
    internal void ComponentsChanged() => _componentEpoch++;

    /// <summary>Number of bodies in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>
    /// Appends the world points of every touching, non-trigger contact as the last step left them
    /// (for the debug overlay); returns how many were added. Allocates nothing once the list has room.
    /// </summary>
    public int GetContactPoints(List<Vector2> results)
    {
        int before = results.Count;
        var head = _world.ContactList;
        for (AContact c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching || c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;
            int n = Math.Min(c.Manifold.PointCount, 2);
            if (n == 0) continue;
            c.GetWorldManifold(out _, out var points);
            for (int i = 0; i < n; i++) results.Add(new Vector2(points[i].X, points[i].Y));
        }
        return results.Count - before;
    }

    /// <summary>Bytes allocated inside the simulation's own steps so far (the engine's share is counted apart from it).</summary>
    internal long SimulationAllocatedBytes { get; private set; }

    /// <summary>Stopwatch ticks spent inside the simulation's own steps so far.</summary>
    internal long SimulationTicks { get; private set; }

    /// <summary>Physics steps taken so far.</summary>
    internal long StepCount { get; private set; }

    // ----- queries -----

    /// <summary>Every collider overlapping the circle, appended to <paramref name="results"/>; returns how many.</summary>
    public int OverlapCircle(Vector2 centre, float radius, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        Guard.Finite(centre, "circle centre");
        Guard.Finite(radius, "circle radius");
        float r = MathF.Max(radius, 1e-5f);
        _queryCircle.Radius = r;
        _queryCircle.Position = new AVec(centre.X, centre.Y);
        var box = new AABB(new AVec(centre.X - r, centre.Y - r), new AVec(centre.X + r, centre.Y + r));
        _queryResults = results;
        _queryCount = 0;
        _queryStamp++;
        _world.QueryAABB(_circleQuery, ref box);
        _queryResults = null;
        return _queryCount;
    }

    /// <summary>Every collider overlapping the circle.</summary>
    public Collider[] OverlapCircleAll(Vector2 centre, float radius)
    {
        var list = new List<Collider>();
        OverlapCircle(centre, radius, list);
        return list.Count == 0 ? Array.Empty<Collider>() : list.ToArray();
    }

    /// <summary>
    /// The first collider along a ray; a zero direction reports the collider that contains the
    /// origin (distance 0, normal zero). An infinite distance is taken as 100 000 units.
    /// </summary>
    public RaycastHit? Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity)
    {
        Guard.Finite(origin, "ray origin");
        Guard.Finite(direction, "ray direction");
        if (float.IsNaN(distance)) throw new NonFiniteValueException($"ray distance is not a number ({distance})");
        if (direction.LengthSquared() < 1e-12f)
        {
            var inside = FindAtPoint(origin, top: false);
            return inside is null ? null : new RaycastHit(inside, origin, Vector2.Zero, 0f);
        }
        float length = MathF.Min(distance, MaxRayLength);
        if (!(length > 0f)) return null;
        var dir = Vector2.Normalize(direction);
        var end = origin + dir * length;
        _rayBest = null;
        _rayFraction = float.MaxValue;
        _world.RayCast(_rayQuery, new AVec(origin.X, origin.Y), new AVec(end.X, end.Y));
        var best = _rayBest;
        _rayBest = null;
        if (best is null) return null;
        return new RaycastHit(best, new Vector2(_rayPoint.X, _rayPoint.Y), new Vector2(_rayNormal.X, _rayNormal.Y), _rayFraction * length);
    }

    /// <summary>A collider that contains the point, or null.</summary>
    public Collider? OverlapPoint(Vector2 point)
    {
        Guard.Finite(point, "point");
        return FindAtPoint(point, top: false);
    }

    /// <summary>Stops (or restarts) contacts between two colliders for the rest of the level.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        var key = new ColliderPair(a, b);
        bool changed = ignore ? _ignored.Add(key) : _ignored.Remove(key);
        if (!changed) return;
        Refilter(a);
        Refilter(b);
    }

    /// <summary>True when contacts between the two colliders are being ignored.</summary>
    public bool IsCollisionIgnored(Collider a, Collider b) => _ignored.Count > 0 && _ignored.Contains(new ColliderPair(a, b));

    /// <summary>
    /// The top collider under a world point, for pointer presses; null when none. Of several
    /// colliders under the point the one created last wins (it was placed over the others);
    /// colliders on the layer <see cref="Layers.IgnoreRaycast"/> are never pressed.
    /// </summary>
    internal Collider? TopColliderAt(Vector2 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) return null;
        return FindAtPoint(point, top: true);
    }

    private Collider? FindAtPoint(Vector2 point, bool top)
    {
        _queryPoint = new AVec(point.X, point.Y);
        _queryTop = top;
        _queryFound = null;
        var box = new AABB(new AVec(point.X - 1e-4f, point.Y - 1e-4f), new AVec(point.X + 1e-4f, point.Y + 1e-4f));
        _world.QueryAABB(_pointQuery, ref box);
        var found = _queryFound;
        _queryFound = null;
        return found;
    }

    private bool CircleQueryHit(Fixture f)
    {
        if (f.Tag is not Collider c || c.QueryStamp == _queryStamp || c.Entity.Layer == Layers.IgnoreRaycast) return true;
        var xf = f.Body.GetTransform();
        if (Collision.TestOverlap(_queryCircle, 0, f.Shape, 0, ref _identity, ref xf))
        {
            c.QueryStamp = _queryStamp;
            _queryResults!.Add(c);
            _queryCount++;
        }
        return true;
    }

    private bool PointQueryHit(Fixture f)
    {
        if (f.Tag is not Collider c || c.Entity.Layer == Layers.IgnoreRaycast) return true;
        if (!f.TestPoint(ref _queryPoint)) return true;
        if (!_queryTop) { _queryFound = c; return false; }
        if (_queryFound is null || c.Serial > _queryFound.Serial) _queryFound = c;
        return true;
    }

    private float RayHit(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is not Collider c || c.Entity.Layer == Layers.IgnoreRaycast) return -1f;
        if (fraction < _rayFraction)
        {
            _rayFraction = fraction;
            _rayBest = c;
            _rayPoint = point;
            _rayNormal = normal;
        }
        return fraction;
    }

    // ----- the step -----

    /// <summary>Advances the simulation by one physics step and dispatches its events after it.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f)) return;
        StepCount++;
        SyncBodies(dt);
        SyncColliders(dt);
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

    /// <summary>Traces the contacts begun in this step between two tagged entities (each side's entity as a contact names it).</summary>
    private void TraceBegun()
    {
        foreach (var c in _begun)
        {
            if (c.FixtureA.Tag is not Collider ca || c.FixtureB.Tag is not Collider cb || !ca.IsAttached || !cb.IsAttached) continue;
            bool sensor = c.FixtureA.IsSensor || c.FixtureB.IsSensor;
            var a = sensor ? ca.Entity : ca.AttachedBody is { IsAttached: true } ba ? ba.Entity : ca.Entity;
            var b = sensor ? cb.Entity : cb.AttachedBody is { IsAttached: true } bb ? bb.Entity : cb.Entity;
            if (a.Tag == "Untagged" || b.Tag == "Untagged") continue;
            Game.Log.Trace($"'{a.Path}' ({a.Tag}) {(sensor ? "overlaps trigger" : "touches")} '{b.Path}' ({b.Tag})");
        }
    }

    private void SyncBodies(float dt)
    {
        var g = _gravity;
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var n = b.Native;
            if (n is null || !n.Enabled) { b.HasMovePosition = b.HasMoveRotation = false; continue; }
            b.StepStartVelocity = n.LinearVelocity;
            b.StepStartAngularVelocity = n.AngularVelocity;
            var e = b.Entity;
            int key = ChainKey(e, out int depth);
            if (key != b.SyncKey)
            {
                b.SyncKey = key;
                if (depth != b.Depth) { b.Depth = depth; _orderDirty = true; }
                bool explicitMove = b.HasMovePosition || b.HasMoveRotation;
                if (n.BodyType != ABodyType.Kinematic || explicitMove || !MoveFromEntity(b, n)) TeleportFromEntity(b, n);
            }
            if (b.HasMovePosition || b.HasMoveRotation)
            {
                b.SavedVelocity = n.LinearVelocity;
                b.SavedAngularVelocity = n.AngularVelocity;
                if (b.HasMovePosition)
                {
                    var p = n.Position;
                    n.LinearVelocity = new AVec((b.MoveTarget.X - p.X) / dt, (b.MoveTarget.Y - p.Y) / dt);
                }
                if (b.HasMoveRotation) n.AngularVelocity = (b.MoveAngle - n.Rotation) / dt;
                n.Awake = true;
                b.MoveActive = true;
            }
            float scale = b.gravityScale;
            // The designer field may be written directly while the level runs: follow it here.
            bool ownGravity = scale != 1f;
            if (n.IgnoreGravity != ownGravity) n.IgnoreGravity = ownGravity;
            if (ownGravity && scale != 0f && n.BodyType == ABodyType.Dynamic && n.Awake && float.IsFinite(scale))
            {
                float m = n.Mass * scale;
                n.ApplyForce(new AVec(g.X * m, g.Y * m), n.WorldCenter);
            }
        }
    }

    private void TeleportFromEntity(Body b, ABody n)
    {
        var rot = EntityPose(b, n, out var pos, out float angle);
        var np = n.Position;
        if (np.X != pos.X || np.Y != pos.Y || angle != n.Rotation)
        {
            var ap = new AVec(pos.X, pos.Y);
            n.SetTransform(ref ap, angle);
            n.Awake = true;
            if (n.BodyType == ABodyType.Static) WakeTouching(n);
        }
        b.LastX = pos.X;
        b.LastY = pos.Y;
        b.LastAngle = angle;
        b.LastRotation = rot;
    }

    /// <summary>Turns a written transform of a kinematic body into a move over this step; false for a jump too long for one step.</summary>
    private static bool MoveFromEntity(Body b, ABody n)
    {
        var rot = EntityPose(b, n, out var pos, out float angle);
        var np = n.Position;
        if (!WithinOneStep(pos.X - np.X, pos.Y - np.Y, angle - n.Rotation)) return false;
        b.MoveTarget = pos;
        b.MoveAngle = angle;
        b.HasMovePosition = b.HasMoveRotation = true;
        // The entity already stands where the move ends: nothing is written back when it lands there.
        b.LastX = pos.X;
        b.LastY = pos.Y;
        b.LastAngle = angle;
        b.LastRotation = rot;
        return true;
    }

    /// <summary>The body's entity's world pose, its angle taken continuously from the body's (unchanged when the rotation was not written); returns the world rotation.</summary>
    private static Quaternion EntityPose(Body b, ABody n, out Vector2 pos, out float angle)
    {
        var t = b.Entity.Transform;
        pos = t.Position2D;
        var rot = t.Rotation;
        angle = n.Rotation;
        if (!SameRotation(rot, b.LastRotation)) angle = n.Rotation + WrapPi(ZAngle(rot) - n.Rotation);
        return rot;
    }

    /// <summary>True when a move can be travelled in one step within the simulation's speed limits.</summary>
    private static bool WithinOneStep(float dx, float dy, float da)
    {
        const float maxTranslation = nkast.Aether.Physics2D.Settings.MaxTranslation;
        const float maxRotation = nkast.Aether.Physics2D.Settings.MaxRotation;
        return dx * dx + dy * dy <= maxTranslation * maxTranslation && MathF.Abs(da) <= maxRotation;
    }

    /// <summary>Wakes the bodies touching a body that was teleported (a static one wakes nothing by itself).</summary>
    private static void WakeTouching(ABody n)
    {
        for (var edge = n.ContactList; edge is not null; edge = edge.Next)
            if (edge.Other.BodyType != ABodyType.Static) edge.Other.Awake = true;
    }

    private void SyncColliders(float dt)
    {
        var colliders = _colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.InWorld) continue;
            int key = ChainKey(c.Entity, out _);
            if (key != c.ShapeKey)
            {
                c.ShapeKey = key;
                var owner = FindOwner(c.Entity);
                // Only a change of shape relative to the host rebuilds; a collider with no body whose
                // entity was only moved or turned moves its carrier.
                if (owner != c.AttachedBody || MapChanged(c, owner)) { BuildFixtures(c); continue; }
                if (owner is null && c.Host is not null) MoveCarrier(c, dt);
            }
            if (c.ShapeFieldsChanged()) { BuildFixtures(c); continue; }
            if (c.isTrigger != c.BuiltTrigger || c.friction != c.BuiltFriction || c.bounciness != c.BuiltBounciness)
            {
                bool triggerChanged = c.isTrigger != c.BuiltTrigger;
                ApplyMaterial(c);
                if (triggerChanged && c.AttachedBody is { } owner) ApplyMass(owner);
            }
        }
    }

    private void SyncJoints()
    {
        var joints = _joints;
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (!j.InWorld) continue;
            var own = j.OwnBody;
            if (own is null || own.IsDestroyRequested)
            {
                own = j.Entity.IsDestroyed ? null : j.Entity.GetComponent<Body>();
                j.OwnBody = own;
                if (own is null) { DropJoint(j); j.ReportNoBodyOnce(); continue; }
            }
            if (!j.enabled || !own.IsSimulated) { DropJoint(j); continue; }
            var cb = j.connectedBody;
            ABody other;
            if (cb is null) other = _anchor;
            else if (cb == own || cb.IsDestroyed || cb.Native is not { Enabled: true } cn) { DropJoint(j); continue; }
            else other = cn;
            if (j.Native is { } built && (j.BuiltConnected != cb || built.BodyA != own.Native || built.BodyB != other || j.BuiltCollision != j.enableCollision))
                DropJoint(j);
            if (j.Native is null) BuildJoint(j, own, cb, other);
            j.SyncNative();
        }
    }

    private void BuildJoint(Joint2D j, Body own, Body? cb, ABody other)
    {
        var wa3 = own.Entity.Transform.TransformPoint(new Vector3(j.anchor, 0f));
        var wa = new AVec(wa3.X, wa3.Y);
        AVec wb;
        if (j.autoConfigureConnectedAnchor)
        {
            wb = wa;
            if (cb is not null)
            {
                var local = cb.Entity.Transform.InverseTransformPoint(wa3);
                j.connectedAnchor = new Vector2(local.X, local.Y);
            }
            else j.connectedAnchor = new Vector2(wa3.X, wa3.Y);
        }
        else if (cb is not null)
        {
            var w = cb.Entity.Transform.TransformPoint(new Vector3(j.connectedAnchor, 0f));
            wb = new AVec(w.X, w.Y);
        }
        else wb = new AVec(j.connectedAnchor.X, j.connectedAnchor.Y);

        var native = j.CreateNative(own.Native!, other, wa, wb);
        native.CollideConnected = j.enableCollision;
        _world.Add(native);
        j.Native = native;
        j.BuiltConnected = cb;
        j.BuiltCollision = j.enableCollision;
    }

    /// <summary>
    /// Sends a body-less collider's carrier to its entity's pose: at the velocity that reaches it
    /// over this step (kinematic from now on), or at once when the jump is too long for one step.
    /// </summary>
    private void MoveCarrier(Collider c, float dt)
    {
        var n = c.Host!;
        CarrierPose(c, out var pos, out float angle);
        var p = n.Position;
        float dx = pos.X - p.X, dy = pos.Y - p.Y, da = angle - n.Rotation;
        if (dx == 0f && dy == 0f && da == 0f) return;
        var target = new AVec(pos.X, pos.Y);
        if (!WithinOneStep(dx, dy, da))
        {
            n.SetTransform(ref target, angle);
            WakeTouching(n);
            return;
        }
        if (n.BodyType == ABodyType.Static)
        {
            c.CarrierMoves = true;
            n.BodyType = ABodyType.Kinematic;
            // The type change drops the carrier's contacts: find them again now, so that what
            // rests on it is held in this step too (the pairs' contact moments go on as stays).
            n.SetTransform(ref p, n.Rotation);
        }
        n.LinearVelocity = new AVec(dx / dt, dy / dt);
        n.AngularVelocity = da / dt;
        n.Awake = true;
        c.CarrierTarget = target;
        c.CarrierTargetAngle = angle;
        _movedCarriers.Add(c);
    }

    /// <summary>The pose of a body-less collider's carrier: its entity's world position and rotation about z, the angle continuous with the carrier's.</summary>
    private static void CarrierPose(Collider c, out Vector2 pos, out float angle)
    {
        var t = c.Entity.Transform;
        pos = t.Position2D;
        angle = ZAngle(t.Rotation);
        if (c.Host is { } n) angle = n.Rotation + WrapPi(angle - n.Rotation);
    }

    /// <summary>Lands kinematic moves and carrier moves exactly on their targets and takes back the velocity they were given.</summary>
    private void FinishMoves()
    {
        var moved = _movedCarriers;
        for (int i = 0; i < moved.Count; i++)
        {
            var c = moved[i];
            if (c.Host is not { } host || host.World is null || host.Tag != c) continue;
            host.SetTransformIgnoreContacts(ref c.CarrierTarget, c.CarrierTargetAngle);
            host.LinearVelocity = AVec.Zero;
            host.AngularVelocity = 0f;
        }
        moved.Clear();
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.MoveActive) continue;
            b.MoveActive = false;
            var n = b.Native;
            if (n is not null && n.Enabled)
            {
                var p = b.HasMovePosition ? new AVec(b.MoveTarget.X, b.MoveTarget.Y) : n.Position;
                float a = b.HasMoveRotation ? b.MoveAngle : n.Rotation;
                n.SetTransformIgnoreContacts(ref p, a);
                if (b.HasMovePosition) n.LinearVelocity = b.SavedVelocity;
                if (b.HasMoveRotation) n.AngularVelocity = b.SavedAngularVelocity;
            }
            b.HasMovePosition = b.HasMoveRotation = false;
        }
    }

    /// <summary>
    /// After the step, before poses are written back: a body whose pose or velocity is no longer a
    /// finite number is taken out of the simulation at its last finite pose, at rest, and reported
    /// once with what led there, so that the rest of the level plays on and its entity never holds NaN.
    /// </summary>
    private void GuardFinite()
    {
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var n = b.Native;
            if (n is null || !n.Enabled) continue;
            var p = n.Position;
            var v = n.LinearVelocity;
            bool finite = float.IsFinite(p.X) & float.IsFinite(p.Y) & float.IsFinite(n.Rotation)
                & float.IsFinite(v.X) & float.IsFinite(v.Y) & float.IsFinite(n.AngularVelocity);
            if (!finite) TakeOut(b, n);
            b.StepForce = b.StepImpulse = b.StepTorque = 0f;
        }
    }

    private void TakeOut(Body b, ABody n)
    {
        var p = n.Position;
        var v = n.LinearVelocity;
        var report = new System.Text.StringBuilder();
        var ic = System.Globalization.CultureInfo.InvariantCulture;
        report.Append(ic, $"Body on '{b.Entity.Path}'{(b.Entity.Scene is { } sc ? $" (scene '{sc.Name}')" : "")} left the simulation: ");
        report.Append(ic, $"its pose or velocity became non-finite in physics step {StepCount} (position ({p.X}, {p.Y}), velocity ({v.X}, {v.Y})). ");
        report.Append(ic, $"Before the step: position ({b.LastX}, {b.LastY}), velocity ({b.StepStartVelocity.X}, {b.StepStartVelocity.Y}), ");
        report.Append(ic, $"angular velocity {b.StepStartAngularVelocity * Angles.Rad2Deg} degrees per second; mass {b.mass} kg, gravity scale {b.gravityScale}, gravity ({_gravity.X}, {_gravity.Y})");
        if (b.StepForce > 0f) report.Append(ic, $", largest force {b.StepForce} N");
        if (b.StepImpulse > 0f) report.Append(ic, $", largest impulse {b.StepImpulse} N s");
        if (b.StepTorque > 0f) report.Append(ic, $", largest torque {b.StepTorque} N m");
        foreach (var j in _joints)
        {
            if (j.OwnBody != b && j.connectedBody != b) continue;
            report.Append(ic, $"; {j.GetType().Name} on '{j.Entity.Path}'");
            if (j.Describe() is { Length: > 0 } what) report.Append(" (").Append(what).Append(')');
        }
        report.Append(". The rest of the level plays on without it.");

        b.OutOfSimulation = true;
        var last = new AVec(b.LastX, b.LastY);
        n.SetTransform(ref last, b.LastAngle);
        n.LinearVelocity = AVec.Zero;
        n.AngularVelocity = 0f;
        n.Enabled = false;
        b.Game.Log.Error(report.ToString());
    }

    private void WriteBack()
    {
        if (_orderDirty) SortByDepth();
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var n = b.Native;
            if (n is null || !n.Enabled || n.BodyType == ABodyType.Static) continue;
            var p = n.Position;
            float a = n.Rotation;
            if (p.X == b.LastX && p.Y == b.LastY && a == b.LastAngle) continue;
            WritePose(b, p, a);
        }
    }

    /// <summary>Writes a simulated pose to the body's entity without marking the transform as written.</summary>
    private static void WritePose(Body b, AVec p, float angle)
    {
        var t = b.Transform;
        var last = b.LastRotation;
        Quaternion q = last.X == 0f && last.Y == 0f
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle)
            : Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle - b.LastAngle) * last);
        var parent = b.Entity.Parent;
        if (parent is null)
        {
            t.SetLocalPoseFromPhysics(new Vector3(p.X, p.Y, t.LocalPosition.Z), q);
        }
        else
        {
            var pt = parent.Transform;
            float z = t.Position.Z;
            var local = pt.InverseTransformPoint(new Vector3(p.X, p.Y, z));
            t.SetLocalPoseFromPhysics(local, Quaternion.Normalize(Quaternion.Inverse(pt.Rotation) * q));
        }
        b.LastX = p.X;
        b.LastY = p.Y;
        b.LastAngle = angle;
        b.LastRotation = q;
    }

    private void SortByDepth()
    {
        _orderDirty = false;
        var list = _bodies;
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Depth > x.Depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    // ----- events -----

    private bool OnBeginContact(AContact contact)
    {
        _begun.Add(contact);
        return true;
    }

    private bool ShouldCollide(Fixture a, Fixture b)
    {
        if (_ignored.Count == 0) return true;
        if (a.Tag is not Collider ca || b.Tag is not Collider cb) return true;
        return !_ignored.Contains(new ColliderPair(ca, cb));
    }

    /// <summary>
    /// Gathers the step's events from the contacts of the colliders whose entities (or bodies'
    /// entities) have behaviours taking contact moments; a contact between two such colliders is
    /// gathered once, from the one created first. A pair of colliders gives one event however many
    /// of their simulated shapes touch (a polygon of many corners is several): a begin when the
    /// pair starts touching, a stay while it goes on, even when a shape's contact is made anew
    /// (a collider rebuilt, a carrier turned kinematic), with the points of all its contacts.
    /// </summary>
    private void CollectEvents()
    {
        if (_listeningEpoch != _componentEpoch || _listeningDirty) RefreshListening();
        (_touching, _touchingBefore) = (_touchingBefore, _touching);
        var touching = _touching;
        touching.Clear();
        var listening = _listening;
        bool anyBegun = _begun.Count > 0;
        for (int i = 0; i < listening.Count; i++)
        {
            var own = listening[i];
            var host = own.Host;
            if (host is null || !host.Enabled) continue;
            for (var edge = host.ContactList; edge is not null; edge = edge.Next)
            {
                var c = edge.Contact;
                if (!c.IsTouching) continue;
                var fa = c.FixtureA;
                var fb = c.FixtureB;
                if (fa.Tag is not Collider ca || fb.Tag is not Collider cb) continue;
                var other = ca == own ? cb : cb == own ? ca : null;
                if (other is null) continue;
                var lo = ListenersOf(other);
                if (lo != Moments.None && other.Serial < own.Serial) continue;
                var pair = new ColliderPair(ca, cb);
                if (touching.TryGetValue(pair, out int index))
                {
                    if (index >= 0) AddPoints(index, c);
                    continue;
                }
                var la = ListenersOf(ca);
                var lb = ListenersOf(cb);
                bool sensor = fa.IsSensor || fb.IsSensor;
                bool begun = anyBegun && _begun.Contains(c) && !_touchingBefore.ContainsKey(pair);
                var kind = sensor ? EventKind.Trigger : begun ? EventKind.Begin : EventKind.Stay;
                var mask = kind switch { EventKind.Trigger => Moments.OnTriggerEnter, EventKind.Begin => Moments.OnContactBegin, _ => Moments.OnContactStay };
                bool toA = (la & mask) != 0;
                bool toB = (lb & mask) != 0;
                if ((sensor && !begun) || (!toA && !toB)) { touching.Add(pair, -1); continue; }
                touching.Add(pair, _events.Count);
                _events.Add(new PendingEvent { A = ca, B = cb, Kind = kind, ToA = toA, ToB = toB });
                if (!sensor) AddPoints(_events.Count - 1, c);
            }
        }
    }

    /// <summary>Adds a contact's points to an event; of more than two, the two farthest apart are kept.</summary>
    private void AddPoints(int index, AContact c)
    {
        int n = Math.Min(c.Manifold.PointCount, 2);
        if (n == 0) return;
        c.GetWorldManifold(out _, out var points);
        var ev = _events[index];
        for (int k = 0; k < n; k++)
        {
            var p = new Vector2(points[k].X, points[k].Y);
            if (ev.Count == 0) { ev.P0 = p; ev.Count = 1; }
            else if (ev.Count == 1) { ev.P1 = p; ev.Count = 2; }
            else
            {
                // Keep whichever pair of the three spans the most.
                float keep = Vector2.DistanceSquared(ev.P0, ev.P1);
                float with0 = Vector2.DistanceSquared(ev.P0, p);
                float with1 = Vector2.DistanceSquared(ev.P1, p);
                if (with0 > keep && with0 >= with1) ev.P1 = p;
                else if (with1 > keep) ev.P0 = p;
            }
        }
        _events[index] = ev;
    }

    private void RefreshListening()
    {
        _listening.Clear();
        foreach (var c in _colliders)
            if (c.InWorld && c.Fixtures.Count > 0 && ListenersOf(c) != Moments.None) _listening.Add(c);
        _listeningEpoch = _componentEpoch;
        _listeningDirty = false;
    }

    private void DispatchEvents()
    {
        var game = Game;
        var events = _events;
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            if (ev.Kind == EventKind.Trigger)
            {
                if (ev.ToA) DeliverTriggerSide(game, ev.A, ev.B);
                if (ev.ToB) DeliverTriggerSide(game, ev.B, ev.A);
                continue;
            }
            var moment = ev.Kind == EventKind.Begin ? Moments.OnContactBegin : Moments.OnContactStay;
            if (ev.ToA) DeliverContactSide(game, ev.A, new Contact(ev.B, ev.A, ev.P0, ev.P1, ev.Count), moment);
            if (ev.ToB) DeliverContactSide(game, ev.B, new Contact(ev.A, ev.B, ev.P0, ev.P1, ev.Count), moment);
        }
        events.Clear();
    }

    private static void DeliverContactSide(Game game, Collider own, in Contact contact, Moments moment)
    {
        var e = own.Entity;
        game.DeliverContact(e, moment, contact);
        var b = own.AttachedBody;
        if (b is not null && b.IsAttached && b.Entity != e) game.DeliverContact(b.Entity, moment, contact);
    }

    private static void DeliverTriggerSide(Game game, Collider own, Collider other)
    {
        var e = own.Entity;
        game.DeliverTrigger(e, other);
        var b = own.AttachedBody;
        if (b is not null && b.IsAttached && b.Entity != e) game.DeliverTrigger(b.Entity, other);
    }

    /// <summary>The contact moments taken by the behaviours of the collider's entity and of its body's entity.</summary>
    private Moments ListenersOf(Collider c)
    {
        if (c.ListenerEpoch == _componentEpoch) return c.ListenerMask;
        var e = c.Entity;
        var mask = Listeners(e);
        var b = c.AttachedBody;
        if (b is not null && b.IsAttached && b.Entity != e) mask |= Listeners(b.Entity);
        c.ListenerMask = mask;
        c.ListenerEpoch = _componentEpoch;
        return mask;
    }

    private static Moments Listeners(Entity e)
    {
        const Moments contactMoments = Moments.OnContactBegin | Moments.OnContactStay | Moments.OnTriggerEnter;
        var mask = Moments.None;
        var comps = e.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) mask |= b.Overrides & contactMoments;
        return mask;
    }

    // ----- bodies -----

    internal void AddBody(Body b)
    {
        if (_world.IsLocked) { Defer(DeferredKind.AddBody, b); return; }
        var e = b.Entity;
        var t = e.Transform;
        var pos = t.Position2D;
        var rot = t.Rotation;
        float angle = ZAngle(rot);
        var n = _world.CreateBody(new AVec(pos.X, pos.Y), angle, Body.ToNative(b.bodyType));
        n.Enabled = false;
        n.Tag = b;
        n.LinearDamping = Finite(b.linearDamping);
        n.AngularDamping = Finite(b.angularDamping);
        n.FixedRotation = b.freezeRotation;
        n.IsBullet = b.continuous;
        n.IgnoreGravity = b.gravityScale != 1f;
        n.LinearVelocity = new AVec(Finite(b.velocity.X), Finite(b.velocity.Y));
        n.AngularVelocity = Finite(b.angularVelocity) * Angles.Deg2Rad;
        b.Native = n;
        b.World = this;
        b.SyncKey = ChainKey(e, out int depth);
        b.Depth = depth;
        b.LastX = pos.X;
        b.LastY = pos.Y;
        b.LastAngle = angle;
        b.LastRotation = rot;
        _bodies.Add(b);
        _orderDirty = true;
        ApplyMass(b);
        // Colliders already alive below this entity now belong to it.
        _colliderScratch.Clear();
        CollectLiveColliders(e, _colliderScratch);
        foreach (var c in _colliderScratch)
            if (FindOwner(c.Entity) != c.AttachedBody) BuildFixtures(c);
        _colliderScratch.Clear();
    }

    internal void SetBodyActive(Body b, bool active)
    {
        if (b.Native is not { } n) return;
        if (_world.IsLocked) { Defer(active ? DeferredKind.ActivateBody : DeferredKind.DeactivateBody, b); return; }
        if (b.OutOfSimulation) return; // blew up once: it stays out
        n.Enabled = active;
        if (active) b.SyncKey = int.MinValue; // re-read the entity's pose at the next step
    }

    internal void RemoveBody(Body b)
    {
        if (b.Native is not { } n) return;
        if (_world.IsLocked) { Defer(DeferredKind.RemoveBody, b); return; }
        foreach (var j in _joints)
            if (j.Native is { } jn && (jn.BodyA == n || jn.BodyB == n)) DropJoint(j);
        _colliderScratch.Clear();
        _colliderScratch.AddRange(b.Colliders);
        foreach (var c in _colliderScratch) RemoveFixtures(c);
        b.Native = null;
        _world.Remove(n);
        _bodies.Remove(b);
        foreach (var c in _colliderScratch)
            if (c.InWorld && !c.IsDestroyRequested) BuildFixtures(c);
        _colliderScratch.Clear();
        b.Colliders.Clear();
        b.World = null;
    }

    internal void ApplyBodyType(Body b)
    {
        if (b.Native is not { } n) return;
        if (_world.IsLocked) { Defer(DeferredKind.BodyType, b); return; }
        var type = Body.ToNative(b.bodyType);
        if (n.BodyType == type) return;
        n.BodyType = type;
        ApplyMass(b);
    }

    internal void ApplyFreezeRotation(Body b)
    {
        if (b.Native is not { } n) return;
        if (_world.IsLocked) { Defer(DeferredKind.FreezeRotation, b); return; }
        n.FixedRotation = b.freezeRotation;
        ApplyMass(b);
    }

    /// <summary>Gives a dynamic body its designer mass: the fixtures' densities are scaled so their areas add up to it.</summary>
    internal void ApplyMass(Body b)
    {
        if (b.Native is not { } n || n.BodyType != ABodyType.Dynamic) return;
        if (_world.IsLocked) { Defer(DeferredKind.Mass, b); return; }
        float mass = float.IsFinite(b.mass) && b.mass > 0f ? b.mass : 1f;
        float solid = 0f, all = 0f;
        var fixtures = n.FixtureList;
        for (int i = 0; i < fixtures.Count; i++)
        {
            var f = fixtures[i];
            float area = AreaOf(f.Shape);
            all += area;
            if (!f.IsSensor) solid += area;
        }
        bool solidOnly = solid > MinArea;
        float total = solidOnly ? solid : all;
        if (total > MinArea)
        {
            float density = mass / total;
            for (int i = 0; i < fixtures.Count; i++)
            {
                var f = fixtures[i];
                f.Shape.Density = !solidOnly || !f.IsSensor ? density : 0f;
            }
        }
        n.ResetMassData();
        n.Mass = mass;
    }

    internal void Teleport(Body b, Vector2 position, float angle)
    {
        if (b.Native is not { } n) return;
        if (_world.IsLocked) { Defer(DeferredKind.Teleport, b, position, angle); return; }
        var p = new AVec(position.X, position.Y);
        n.SetTransform(ref p, angle);
        n.Awake = true;
        WritePose(b, p, angle);
        b.SyncKey = ChainKey(b.Entity, out _);
    }

    // ----- colliders -----

    internal void AddCollider(Collider c)
    {
        c.Serial = ++_serial;
        _colliders.Add(c);
    }

    internal void SetColliderActive(Collider c, bool active)
    {
        if (_world.IsLocked) { Defer(active ? DeferredKind.ActivateCollider : DeferredKind.DeactivateCollider, c); return; }
        c.InWorld = active;
        if (active) BuildFixtures(c);
        else RemoveFixtures(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (_world.IsLocked) { Defer(DeferredKind.RemoveCollider, c); return; }
        c.InWorld = false;
        RemoveFixtures(c);
        _colliders.Remove(c);
        if (_ignored.Count > 0) _ignored.RemoveWhere(p => p.A == c || p.B == c);
    }

    /// <summary>(Re)builds a collider's fixtures on the body it belongs to now.</summary>
    private void BuildFixtures(Collider c)
    {
        RemoveFixtures(c);
        var owner = FindOwner(c.Entity);
        ABody host;
        if (owner is not null) host = owner.Native!;
        else
        {
            CarrierPose(c, out var pos, out float angle);
            host = _world.CreateBody(new AVec(pos.X, pos.Y), angle, c.CarrierMoves ? ABodyType.Kinematic : ABodyType.Static);
            host.Tag = c;
        }
        ComputeMap(c, owner, out var o, out var x, out var y);
        c.MapO = o;
        c.MapX = x;
        c.MapY = y;
        c.ShapeKey = ChainKey(c.Entity, out _);
        _shapeScratch.Clear();
        c.RememberShapeFields();
        c.BuildShapes(o, x, y, _shapeScratch);
        foreach (var shape in _shapeScratch)
        {
            var f = host.CreateFixture(shape);
            f.Tag = c;
            c.Fixtures.Add(f);
        }
        _shapeScratch.Clear();
        c.Host = host;
        c.AttachedBody = owner;
        c.ListenerEpoch = 0;
        _listeningDirty = true;
        ApplyMaterial(c);
        if (owner is not null)
        {
            owner.Colliders.Add(c);
            ApplyMass(owner);
            host.Awake = true;
        }
    }

    private void RemoveFixtures(Collider c)
    {
        var host = c.Host;
        if (host is null) return;
        var owner = c.AttachedBody;
        if (owner is not null && owner.Native == host)
        {
            foreach (var f in c.Fixtures) host.Remove(f);
            owner.Colliders.Remove(c);
            ApplyMass(owner);
            host.Awake = true;
        }
        else if (host.World is not null && host.Tag == c)
        {
            _world.Remove(host);
        }
        c.Fixtures.Clear();
        c.Host = null;
        c.AttachedBody = null;
        c.ListenerEpoch = 0;
        _listeningDirty = true;
    }

    private static void ApplyMaterial(Collider c)
    {
        c.BuiltTrigger = c.isTrigger;
        c.BuiltFriction = c.friction;
        c.BuiltBounciness = c.bounciness;
        float friction = float.IsFinite(c.friction) ? MathF.Max(0f, c.friction) : 0f;
        float bounce = float.IsFinite(c.bounciness) ? MathF.Max(0f, c.bounciness) : 0f;
        foreach (var f in c.Fixtures)
        {
            if (f.IsSensor != c.isTrigger) f.IsSensor = c.isTrigger;
            f.Friction = friction;
            f.Restitution = bounce;
        }
    }

    private bool MapChanged(Collider c, Body? owner)
    {
        ComputeMap(c, owner, out var o, out var x, out var y);
        const float eps = 1e-5f;
        return !Near(o, c.MapO, eps * (1f + o.Length())) || !Near(x, c.MapX, eps * (1f + x.Length())) || !Near(y, c.MapY, eps * (1f + y.Length()));
    }

    private static bool Near(Vector2 a, Vector2 b, float eps) => MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps;

    /// <summary>
    /// The affine map from the collider's local plane to its host body's frame: origin and the
    /// images of the unit axes. The host's pose is the one its entity was last given or last
    /// written back with (a carrier's: its entity's own pose), so that moving the host and its
    /// entity together leaves the map as it was.
    /// </summary>
    private static void ComputeMap(Collider c, Body? owner, out Vector2 o, out Vector2 x, out Vector2 y)
    {
        var w0 = c.Entity.Transform.Position;
        var wx = LinearImage(c.Entity, Vector3.UnitX);
        var wy = LinearImage(c.Entity, Vector3.UnitY);
        Vector2 hostPos;
        float hostAngle;
        if (owner is null) CarrierPose(c, out hostPos, out hostAngle);
        else if (owner.SyncKey == ChainKey(owner.Entity, out _))
        {
            hostPos = new Vector2(owner.LastX, owner.LastY);
            hostAngle = owner.LastAngle;
        }
        else
        {
            var bt = owner.Entity.Transform;
            hostPos = bt.Position2D;
            hostAngle = ZAngle(bt.Rotation);
        }
        float cos = MathF.Cos(hostAngle), sin = MathF.Sin(hostAngle);
        float dx = w0.X - hostPos.X, dy = w0.Y - hostPos.Y;
        o = new Vector2(cos * dx + sin * dy, -sin * dx + cos * dy);
        x = new Vector2(cos * wx.X + sin * wx.Y, -sin * wx.X + cos * wx.Y);
        y = new Vector2(cos * wy.X + sin * wy.Y, -sin * wy.X + cos * wy.Y);
    }

    /// <summary>A local direction (scaled) carried to world space through the entity chain, without positions.</summary>
    private static Vector3 LinearImage(Entity e, Vector3 v)
    {
        for (var x = e; x is not null; x = x.Parent)
        {
            var t = x.Transform;
            v = Vector3.Transform(v * t.LocalScale, t.LocalRotation);
        }
        return v;
    }

    /// <summary>The nearest live body on the entity or its ancestors.</summary>
    private static Body? FindOwner(Entity e)
    {
        for (var x = e; x is not null; x = x.Parent)
        {
            var comps = x.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Body b && b.Native is not null && !b.IsDestroyRequested) return b;
        }
        return null;
    }

    private static void CollectLiveColliders(Entity e, List<Collider> into)
    {
        foreach (var comp in e.ComponentList)
            if (comp is Collider c && c.InWorld) into.Add(c);
        foreach (var child in e.ChildrenList) CollectLiveColliders(child, into);
    }

    private static void Refilter(Collider c)
    {
        foreach (var f in c.Fixtures)
        {
            if (f.Body is null) continue;
            short g = f.CollisionGroup;
            f.CollisionGroup = g == short.MaxValue ? (short)(g - 1) : (short)(g + 1);
            f.CollisionGroup = g;
        }
    }

    // ----- joints -----

    internal void AddJoint(Joint2D j) => _joints.Add(j);

    internal void DropJoint(Joint2D j)
    {
        if (j.Native is not { } n) return;
        if (_world.IsLocked) { Defer(DeferredKind.DropJoint, j); return; }
        if (n.World is not null) _world.Remove(n);
        j.Native = null;
        j.BuiltConnected = null;
    }

    internal void RemoveJoint(Joint2D j)
    {
        DropJoint(j);
        _joints.Remove(j);
    }

    // ----- the world -----

    /// <summary>Drops every body of the scene being replaced.</summary>
    internal void Clear()
    {
        foreach (var b in _bodies) { b.Native = null; b.World = null; b.Colliders.Clear(); }
        foreach (var c in _colliders) { c.Fixtures.Clear(); c.Host = null; c.AttachedBody = null; c.InWorld = false; }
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
        _gravity = DefaultGravity;
        CreateWorld();
    }

    private void CreateWorld()
    {
        _world = new World(new AVec(_gravity.X, _gravity.Y));
        _world.ContactManager.BeginContact = _onBeginContact;
        _world.ContactManager.ContactFilter = _contactFilter;
        _anchor = _world.CreateBody(new AVec(0f, 0f), 0f, ABodyType.Static);
    }

    // ----- changes asked for while the simulation is locked -----

    private enum DeferredKind
    {
        AddBody, RemoveBody, ActivateBody, DeactivateBody, BodyType, FreezeRotation, Mass, Teleport,
        ActivateCollider, DeactivateCollider, RemoveCollider, DropJoint,
    }

    private readonly record struct DeferredChange(DeferredKind Kind, Component Target, Vector2 Position, float Angle);

    private void Defer(DeferredKind kind, Component target, Vector2 position = default, float angle = 0f) =>
        _deferred.Add(new DeferredChange(kind, target, position, angle));

    private void ApplyDeferred()
    {
        if (_deferred.Count == 0) return;
        for (int i = 0; i < _deferred.Count; i++)
        {
            var d = _deferred[i];
            switch (d.Kind)
            {
                case DeferredKind.AddBody: AddBody((Body)d.Target); break;
                case DeferredKind.RemoveBody: RemoveBody((Body)d.Target); break;
                case DeferredKind.ActivateBody: SetBodyActive((Body)d.Target, true); break;
                case DeferredKind.DeactivateBody: SetBodyActive((Body)d.Target, false); break;
                case DeferredKind.BodyType: ApplyBodyType((Body)d.Target); break;
                case DeferredKind.FreezeRotation: ApplyFreezeRotation((Body)d.Target); break;
                case DeferredKind.Mass: ApplyMass((Body)d.Target); break;
                case DeferredKind.Teleport: Teleport((Body)d.Target, d.Position, d.Angle); break;
                case DeferredKind.ActivateCollider: SetColliderActive((Collider)d.Target, true); break;
                case DeferredKind.DeactivateCollider: SetColliderActive((Collider)d.Target, false); break;
                case DeferredKind.RemoveCollider: RemoveCollider((Collider)d.Target); break;
                case DeferredKind.DropJoint: DropJoint((Joint2D)d.Target); break;
            }
        }
        _deferred.Clear();
    }

    // ----- helpers -----

    /// <summary>A key that changes whenever the transform of the entity or of any ancestor is written, or the parent chain changes.</summary>
    internal static int ChainKey(Entity e, out int depth)
    {
        int key = 17;
        depth = -1;
        for (var x = e; x is not null; x = x.Parent)
        {
            key = unchecked((key * 16777619) ^ x.Transform.Version ^ (RuntimeHelpers.GetHashCode(x) << 7));
            depth++;
        }
        return key;
    }

    /// <summary>The rotation about z of a world rotation, radians.</summary>
    internal static float ZAngle(Quaternion q)
    {
        if (q.X == 0f && q.Y == 0f) return 2f * MathF.Atan2(q.Z, q.W);
        return Angles.ToEuler(q).Z * Angles.Deg2Rad;
    }

    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;

    private static float WrapPi(float a)
    {
        a %= 2f * MathF.PI;
        if (a > MathF.PI) a -= 2f * MathF.PI;
        else if (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    internal static float SignedArea(ReadOnlySpan<Vector2> pts)
    {
        float a = 0f;
        for (int i = 0; i < pts.Length; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Length];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }

    private static float AreaOf(Shape s) => s switch
    {
        CircleShape c => MathF.PI * c.Radius * c.Radius,
        PolygonShape p => p.Vertices.GetArea(),
        _ => 0f,
    };

    private enum EventKind : byte { Begin, Stay, Trigger }

    private struct PendingEvent
    {
        public Collider A, B;
        public Vector2 P0, P1;
        public int Count;
        public EventKind Kind;
        public bool ToA, ToB;
    }

    /// <summary>An unordered pair of colliders.</summary>
    private readonly struct ColliderPair : IEquatable<ColliderPair>
    {
        public readonly Collider A, B;

        public ColliderPair(Collider a, Collider b)
        {
            bool swap = RuntimeHelpers.GetHashCode(a) > RuntimeHelpers.GetHashCode(b);
            A = swap ? b : a;
            B = swap ? a : b;
        }

        public bool Equals(ColliderPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B)
            || ReferenceEquals(A, other.B) && ReferenceEquals(B, other.A);

        public override bool Equals(object? obj) => obj is ColliderPair p && Equals(p);

        public override int GetHashCode() => RuntimeHelpers.GetHashCode(A) ^ RuntimeHelpers.GetHashCode(B);
    }
}
