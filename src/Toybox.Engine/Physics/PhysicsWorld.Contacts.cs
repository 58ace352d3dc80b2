using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using Toybox.Engine.Runtime;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using Vector2 = System.Numerics.Vector2;

namespace Toybox.Engine.Physics;

/// <summary>
/// Contact events: what the step touched is gathered per pair of colliders and delivered after
/// the step to the behaviours that take it; ignored pairs are kept out by the contact filter.
/// </summary>
public sealed partial class PhysicsWorld
{
    // The per-step collections start with room for a level's usual contacts, made with the game,
    // so that the first touches of a level's pairs grow none of them in a frame of play.
    private const int ContactRoom = 64;
    private readonly HashSet<AContact> _begun = new(ContactRoom, ReferenceEqualityComparer.Instance);
    private readonly List<PendingEvent> _events = new(ContactRoom);
    private readonly HashSet<ColliderPair> _ignored = new();
    // The collider pairs touching in this step and in the one before, each with the index of its
    // event in _events (-1 when it has none); swapped and cleared at every step, so that once
    // they are large enough they allocate nothing.
    private Dictionary<ColliderPair, int> _touching = new(ContactRoom), _touchingBefore = new(ContactRoom);
    private readonly BeginContactDelegate _onBeginContact;
    private readonly CollisionFilterDelegate _contactFilter;
    private readonly List<Collider> _listening = new();
    private int _listeningEpoch;
    private bool _listeningDirty = true;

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
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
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
        PhysicsMoments.DeliverContact(game, e, moment, contact);
        var b = own.AttachedBody;
        if (b is not null && b.IsAttached && b.Entity != e) PhysicsMoments.DeliverContact(game, b.Entity, moment, contact);
    }

    private static void DeliverTriggerSide(Game game, Collider own, Collider other)
    {
        var e = own.Entity;
        PhysicsMoments.DeliverTrigger(game, e, other);
        var b = own.AttachedBody;
        if (b is not null && b.IsAttached && b.Entity != e) PhysicsMoments.DeliverTrigger(game, b.Entity, other);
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
