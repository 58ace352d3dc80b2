using nkast.Aether.Physics2D.Dynamics;
using Toybox.Engine.Runtime;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Toybox.Engine.Physics;

/// <summary>
/// Simulated bodies and fixtures kept for pooled instances. When an entity of a pooled template
/// instance is destroyed, the simulated body of its <see cref="Body"/> and the fixtures of its
/// colliders are kept here (out of the world, their fixtures off the body), keyed by the component,
/// which is the same object in the instance's next life. Taken again, the body is put back to what
/// a new one is made as and re-added at the end of the world's list; each collider's fixtures go
/// back on it in their order, as they would be made, when its shape and place on the body are
/// what they were built with. The simulation then runs as it would with new ones.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<Body, ABody> _keptBodies = new();
    private readonly Dictionary<Collider, KeptFixtures> _keptFixtures = new();
    private readonly Stack<KeptFixtures> _spareKept = new();

    /// <summary>How many simulated bodies and collider fixture sets wait for their pooled instances' next lives.</summary>
    internal (int Bodies, int Colliders) KeptCount => (_keptBodies.Count, _keptFixtures.Count);

    /// <summary>A collider's fixtures kept off their body, with the shape and map they were built with.</summary>
    internal sealed class KeptFixtures
    {
        public readonly List<Fixture> Fixtures = new(1);
        public Body? Owner;
        public ABody? Host;
        public Vector2 MapO, MapX, MapY;

        /// <summary>The shape fields the fixtures were built from (which of them a kind of collider uses is its own).</summary>
        public Vector2 Size, Offset;
        public float Radius;
        public Vector2[] Points = Array.Empty<Vector2>();

        /// <summary>The list the collider parked its fixtures in (put back to none with the rest of its state), handed back to it with them.</summary>
        public List<Fixture>? ParkedList;

        public void Clear()
        {
            Fixtures.Clear();
            Owner = null;
            Host = null;
        }
    }

    /// <summary>True for a component going with its entity, one of a pooled instance's (one destroyed alone leaves the instance broken).</summary>
    private static bool GoesWithPooledEntity(Component c) => c.IsDestroyRequested && c.Entity is { Pooled: not null, IsDestroyRequested: true };

    /// <summary>Keeps a destroyed pooled body's simulated body, just taken out of the world with no fixture on it.</summary>
    private void KeepBody(Body b, ABody n)
    {
        if (!GoesWithPooledEntity(b) || b.OutOfSimulation || n.World is not null || n.FixtureList.Count != 0) return;
        _keptBodies[b] = n;
    }

    /// <summary>
    /// Keeps the fixtures a destroyed pooled collider has on its body (or has parked, taken off it
    /// when it was switched off), before they are taken off. A collider on a carrier of its own keeps nothing.
    /// </summary>
    private void KeepFixtures(Collider c)
    {
        if (!GoesWithPooledEntity(c) || _keptFixtures.ContainsKey(c)) return;
        List<Fixture> fixtures;
        Body? owner;
        ABody? host;
        if (c.Parked is { Count: > 0 } parked)
        {
            fixtures = parked;
            owner = c.ParkedOwner;
            host = c.ParkedHost;
        }
        else
        {
            fixtures = c.Fixtures;
            owner = c.AttachedBody;
            host = c.Host;
        }
        if (owner is null || host is null || owner.Native != host || fixtures.Count == 0 || owner.Entity?.Pooled != c.Entity.Pooled) return;
        var kept = _spareKept.Count > 0 ? _spareKept.Pop() : new KeptFixtures();
        kept.Fixtures.AddRange(fixtures);
        kept.Owner = owner;
        kept.Host = host;
        kept.MapO = c.MapO;
        kept.MapX = c.MapX;
        kept.MapY = c.MapY;
        c.KeepBuiltShape(kept);
        kept.ParkedList ??= c.Parked;
        _keptFixtures[c] = kept;
    }

    /// <summary>
    /// The kept simulated body of a pooled body coming back, put back to what a new one is made as
    /// at this pose and type and added to the world (at the end of its list, as a new one); null when none was kept.
    /// </summary>
    private ABody? TakeKeptBody(Body b, AVec position, float angle, ABodyType type)
    {
        if (_keptBodies.Count == 0 || !_keptBodies.Remove(b, out var n)) return null;
        if (n.World is not null || n.FixtureList.Count != 0) return null;
        // Added first, as a new body is added with no fixture: the world does the same (the end of
        // its list, no proxy, the same search for new contacts), and the type changes below need it.
        n.Enabled = true;
        _world.Add(n);
        // Then what a new body is: static, awake with no sleep time, no velocity, force or torque,
        // no mass, none of the flags set, at the pose; and the type given as a new body's is.
        n.FixedRotation = false;
        if (n.BodyType != ABodyType.Static) n.BodyType = ABodyType.Static;
        n.Awake = false;
        n.Awake = true;
        n.SleepingAllowed = true;
        n.IsBullet = false;
        n.IgnoreCCD = false;
        n.IgnoreGravity = false;
        n.LinearDamping = 0f;
        n.AngularDamping = 0f;
        n.Tag = null;
        n.SetTransformIgnoreContacts(ref position, angle);
        n.BodyType = type;
        return n;
    }

    /// <summary>
    /// Puts a pooled collider's kept fixtures back on its body as <see cref="BuildFixtures"/> would
    /// make them: the same body, the same shape fields and the same map, each fixture as a new one
    /// (density 1, no group, not a sensor) until the collider's own are given. False, and they are
    /// dropped, when anything differs.
    /// </summary>
    private bool RestoreKept(Collider c)
    {
        if (_keptFixtures.Count == 0 || !_keptFixtures.Remove(c, out var kept)) return false;
        if (kept.Owner is null) return RestoreCarrier(c, kept);
        var owner = FindOwner(c.Entity);
        bool ours = owner is not null && owner == kept.Owner && owner.Native is { } native && native == kept.Host;
        foreach (var f in kept.Fixtures) ours = ours && f.Body is null;
        Vector2 o = default, x = default, y = default;
        if (ours) ComputeMap(c, owner, out o, out x, out y);
        // The same shape through the same map as built, or shapes that can be given the new one in place.
        bool same = ours && c.BuildsKeptShape(kept) && o == kept.MapO && x == kept.MapX && y == kept.MapY;
        TakeParkedList(c, kept);
        if (!same && !(ours && c.RefitShapes(o, x, y, kept.Fixtures)))
        {
            Recycle(kept);
            return false;
        }
        var host = kept.Host!;
        RemoveFixtures(c);
        RecordBuilt(c, o, x, y);
        foreach (var f in kept.Fixtures)
        {
            f.CollisionGroup = 0;
            f.IsSensor = false;
            f.Shape.Density = 1f;
            host.Add(f);
            if (c.CollisionGroup != 0) f.CollisionGroup = c.CollisionGroup;
            c.Fixtures.Add(f);
        }
        Recycle(kept);
        OnBodyAgain(c, host, owner!);
        return true;
    }

    /// <summary>
    /// A collider with no body taking the carrier made ahead for it at load (in its instance's first
    /// life; a carrier is not kept past it): placed, typed and added to the world as a new carrier
    /// is, its fixtures added as new ones, when its shape and place on the carrier are as built.
    /// </summary>
    private bool RestoreCarrier(Collider c, KeptFixtures kept)
    {
        var carrier = kept.Host!;
        bool fresh = FindOwner(c.Entity) is null && carrier.World is null;
        foreach (var f in kept.Fixtures) fresh = fresh && f.Body is null;
        Vector2 o = default, x = default, y = default;
        if (fresh) ComputeMap(c, null, out o, out x, out y);
        TakeParkedList(c, kept);
        if (!fresh || !c.BuildsKeptShape(kept) || o != kept.MapO || x != kept.MapX || y != kept.MapY)
        {
            Recycle(kept);
            return false;
        }
        RemoveFixtures(c);
        CarrierPose(c, out var pos, out float angle);
        carrier.Position = new AVec(pos.X, pos.Y);
        carrier.Rotation = angle;
        carrier.BodyType = c.CarrierMoves ? ABodyType.Kinematic : ABodyType.Static;
        _world.Add(carrier);
        carrier.Tag = c;
        RecordBuilt(c, o, x, y);
        foreach (var f in kept.Fixtures)
        {
            carrier.Add(f);
            if (c.CollisionGroup != 0) f.CollisionGroup = c.CollisionGroup;
            c.Fixtures.Add(f);
        }
        Recycle(kept);
        c.Host = carrier;
        c.AttachedBody = null;
        c.ListenerEpoch = 0;
        _listeningDirty = true;
        ApplyMaterial(c);
        return true;
    }

    /// <summary>The list a collider parks its fixtures in, made with what was kept for it, handed back to it.</summary>
    private static void TakeParkedList(Collider c, KeptFixtures kept)
    {
        if (c.Parked is not null || kept.ParkedList is not { } list) return;
        list.Clear();
        c.Parked = list;
        kept.ParkedList = null;
    }

    private void Recycle(KeptFixtures kept)
    {
        kept.Clear();
        _spareKept.Push(kept);
    }

    /// <summary>
    /// Makes ahead, out of the world, the simulated body of each body of an instance warmed at load
    /// and the fixtures of the colliders it carries (built as they will be when it first comes
    /// alive unrotated), so that even its first life makes none. What proves other then (a shape
    /// or map that differs) is made anew as before.
    /// </summary>
    internal override void PooledInstanceWarmed(Entity[] entities)
    {
        CountWarmed(entities);
        foreach (var e in entities)
            foreach (var comp in e.ComponentList)
                if (comp is Body b && !_keptBodies.ContainsKey(b)) _keptBodies[b] = new ABody();
        foreach (var e in entities)
            foreach (var comp in e.ComponentList)
            {
                if (comp is not Collider c || _keptFixtures.ContainsKey(c)) continue;
                var owner = WarmedOwner(e);
                ABody? host;
                // One with no body above it gets its carrier made ahead too, as a new carrier is made.
                if (owner is null) host = new ABody();
                else if (!_keptBodies.TryGetValue(owner, out host)) continue;
                ComputeMap(c, owner, out var o, out var x, out var y);
                var kept = _spareKept.Count > 0 ? _spareKept.Pop() : new KeptFixtures();
                kept.Owner = owner;
                kept.Host = host;
                kept.MapO = o;
                kept.MapX = x;
                kept.MapY = y;
                c.RememberShapeFields();
                c.KeepBuiltShape(kept);
                _shapeScratch.Clear();
                c.BuildShapes(o, x, y, _shapeScratch);
                foreach (var shape in _shapeScratch) kept.Fixtures.Add(new Fixture(shape) { Tag = c });
                _shapeScratch.Clear();
                // The list it will park them in when its entity is switched off (or destroyed) before the rest.
                kept.ParkedList ??= new List<Fixture>(kept.Fixtures.Count);
                // Room in the body's list for every collider it will carry, made by filling it here
                // (emptied below; the list keeps its room when the instance is put back in place).
                owner?.Colliders.Add(c);
                _keptFixtures[c] = kept;
            }
        foreach (var e in entities)
            foreach (var comp in e.ComponentList)
                if (comp is Body b) b.Colliders.Clear();
    }

    /// <summary>The body a collider on <paramref name="e"/> of a warmed instance will belong to: the first on it or an ancestor.</summary>
    private static Body? WarmedOwner(Entity e)
    {
        for (var x = e; x is not null; x = x.Parent)
            foreach (var comp in x.ComponentList)
                if (comp is Body b) return b;
        return null;
    }

    /// <summary>Drops what was kept for the components of entities that will not come back (an instance that went other than whole).</summary>
    internal override void PooledInstanceDropped(Entity[] entities)
    {
        if (_keptBodies.Count == 0 && _keptFixtures.Count == 0) return;
        foreach (var e in entities)
            foreach (var comp in e.ComponentList)
            {
                if (comp is Body b) _keptBodies.Remove(b);
                else if (comp is Collider c && _keptFixtures.Remove(c, out var kept)) Recycle(kept);
            }
    }

    private void ForgetAllKept()
    {
        _keptBodies.Clear();
        foreach (var kept in _keptFixtures.Values) Recycle(kept);
        _keptFixtures.Clear();
    }
}
