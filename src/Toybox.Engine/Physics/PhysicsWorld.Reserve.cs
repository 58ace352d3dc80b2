using System.Reflection;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Physics;

/// <summary>
/// Room made in the simulation as a scene loads, for the bodies, shapes and contacts its play
/// can reach, so that what comes alive in play (pooled instances going back into the world, a
/// pile of coins touching) grows none of the simulation's own buffers in a frame and takes its
/// contacts from the simulation's pool of them instead of making new ones.
/// </summary>
/// <remarks>
/// The physics library grows its node tree, its buffers of moved proxies and candidate pairs and
/// its body list by doubling when they are full, and makes a contact only when its pool of ended
/// ones is empty: none of that has a setting, so the room is made through the library's own
/// fields, found once by name. Only capacity changes: the tree's free nodes are chained on in
/// the order its own growth would hand them out (so every proxy gets the id it would have got),
/// and a spare contact is one made as the library makes a new one, which it resets as it takes
/// it. What the simulation does is the same. Should a field not be found (another version of the
/// library), nothing is reserved and the simulation grows as before.
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>Contacts reserved per body the scene can hold: a pile of coins reaches about 5.</summary>
    internal const int ReservedContactsPerBody = 6;

    /// <summary>The most contacts reserved for one scene.</summary>
    internal const int MaxReservedContacts = 4096;

    private int _warmedBodies;
    private int _warmedFixtures;

    /// <summary>False to make no room at the next loads (a test compares the simulation without it).</summary>
    internal bool ReservesRoom { get; set; } = true;

    /// <summary>The library's fields that hold what is reserved, or null when one of them is missing.</summary>
    internal static readonly Room? Internals = Room.Find();

    /// <summary>Counts what a warmed instance brings into the world when it comes alive.</summary>
    private void CountWarmed(Entity[] entities)
    {
        foreach (var e in entities)
            foreach (var comp in e.ComponentList)
            {
                if (comp is Body) _warmedBodies++;
                else if (comp is Collider)
                {
                    _warmedFixtures++;
                    // One with no body above it sits on a carrier of its own.
                    if (WarmedOwner(e) is null) _warmedBodies++;
                }
            }
    }

    /// <summary>
    /// Makes room, once the scene is built and its pools warmed, for every body and fixture it has
    /// and its warmed instances can add, and for the contacts they can make.
    /// </summary>
    private void ReserveForScene()
    {
        int bodies = _world.BodyList.Count + _warmedBodies;
        int proxies = _world.ContactManager.BroadPhase.ProxyCount + _warmedFixtures;
        _bodies.EnsureCapacity(_bodies.Count + _warmedBodies);
        _colliders.EnsureCapacity(_colliders.Count + _warmedFixtures);
        _listening.EnsureCapacity(_colliders.Capacity);
        // A collider with no body whose entity moves has its carrier moved in the step (a drawbridge's deck).
        _movedCarriers.EnsureCapacity(_colliders.Count);
        // A collider on a body keeps its fixtures in a list of its own while it is switched off (the
        // enemies a tank switches off): the list is made now rather than at its first switch-off.
        foreach (var c in _colliders)
            if (c.Host is { } host && c.AttachedBody is { } owner && owner.Native == host && c.Fixtures.Count > 0) c.Parked ??= new(c.Fixtures.Count);
        // Each kept fixture set goes back to the spares as its collider takes its fixtures again.
        _spareKept.EnsureCapacity(_spareKept.Count + _keptFixtures.Count);
        // A body coming or going gathers its colliders in a reused list: room for the most one carries.
        int carried = 0;
        foreach (var b in _bodies) carried = Math.Max(carried, b.Colliders.Count);
        foreach (var b in _keptBodies.Keys) carried = Math.Max(carried, b.Colliders.Capacity);
        _colliderScratch.EnsureCapacity(carried);
        int contacts = Math.Min(MaxReservedContacts, ReservedContactsPerBody * bodies);
        if (ReservesRoom && Internals is { } room) room.Reserve(_world, bodies, proxies, contacts);
        _warmedBodies = 0;
        _warmedFixtures = 0;
    }

    /// <summary>The simulation's internals that hold its room, found once by name.</summary>
    internal sealed class Room
    {
        private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

        private FieldInfo _bodyList = null!, _pool = null!, _tree = null!;
        private FieldInfo _moveBuffer = null!, _moveCapacity = null!, _moveCount = null!;
        private FieldInfo _pairBuffer = null!, _pairCapacity = null!, _pairCount = null!;
        private FieldInfo _nodes = null!, _nodeCapacity = null!, _freeList = null!, _nodeNext = null!, _nodeHeight = null!;
        private MethodInfo _setNext = null!;
        private ConstructorInfo _newContact = null!;

        public static Room? Find()
        {
            var phase = typeof(DynamicTreeBroadPhase).BaseType;
            var tree = phase?.GetField("_tree", Private);
            var nodes = tree?.FieldType.GetField("_nodes", Private);
            var node = nodes?.FieldType.GetElementType();
            var room = new Room
            {
                _bodyList = typeof(BodyCollection).GetField("_list", Private)!,
                _pool = typeof(ContactManager).GetField("_contactPoolList", Private)!,
                _tree = tree!,
                _moveBuffer = phase?.GetField("_moveBuffer", Private)!,
                _moveCapacity = phase?.GetField("_moveCapacity", Private)!,
                _moveCount = phase?.GetField("_moveCount", Private)!,
                _pairBuffer = phase?.GetField("_pairBuffer", Private)!,
                _pairCapacity = phase?.GetField("_pairCapacity", Private)!,
                _pairCount = phase?.GetField("_pairCount", Private)!,
                _nodes = nodes!,
                _nodeCapacity = tree?.FieldType.GetField("_nodeCapacity", Private)!,
                _freeList = tree?.FieldType.GetField("_freeList", Private)!,
                _nodeNext = node?.GetField("Parent", Private)!,
                _nodeHeight = node?.GetField("Height", Private)!,
                _setNext = typeof(AContact).GetProperty(nameof(AContact.Next))?.GetSetMethod(nonPublic: true)!,
                _newContact = typeof(AContact).GetConstructor(Private, new[] { typeof(Fixture), typeof(int), typeof(Fixture), typeof(int) })!,
            };
            bool found = room._bodyList?.FieldType == typeof(List<nkast.Aether.Physics2D.Dynamics.Body>) && room._pool is not null && room._tree is not null
                && room._moveBuffer?.FieldType == typeof(int[]) && room._moveCapacity is not null && room._moveCount is not null
                && room._pairBuffer?.FieldType.IsArray == true && room._pairCapacity is not null && room._pairCount is not null
                && room._nodes is not null && room._nodeCapacity is not null && room._freeList is not null
                && room._nodeNext?.FieldType == typeof(int) && room._nodeHeight?.FieldType == typeof(int)
                && room._setNext is not null && room._newContact is not null;
            return found ? room : null;
        }

        public void Reserve(World world, int bodies, int proxies, int contacts)
        {
            ((List<nkast.Aether.Physics2D.Dynamics.Body>)_bodyList.GetValue(world.BodyList)!).EnsureCapacity(bodies);
            AddSpareContacts(world.ContactManager, contacts - CountSpare(world));
            var phase = world.ContactManager.BroadPhase;
            if (phase.GetType() != typeof(DynamicTreeBroadPhase)) return;
            // A moved proxy is buffered again at each move between two pair updates; pairs come twice when both moved.
            Grow(phase, _moveBuffer, _moveCapacity, _moveCount, 2 * proxies);
            Grow(phase, _pairBuffer, _pairCapacity, _pairCount, 2 * contacts);
            // A tree of n leaves has n - 1 inner nodes.
            GrowTree(_tree.GetValue(phase)!, 2 * proxies);
        }

        /// <summary>A buffer of the broad phase given room for <paramref name="capacity"/>, its contents kept.</summary>
        private static void Grow(object phase, FieldInfo buffer, FieldInfo capacityField, FieldInfo countField, int capacity)
        {
            if ((int)capacityField.GetValue(phase)! >= capacity) return;
            var old = (Array)buffer.GetValue(phase)!;
            var grown = Array.CreateInstance(old.GetType().GetElementType()!, capacity);
            Array.Copy(old, grown, (int)countField.GetValue(phase)!);
            buffer.SetValue(phase, grown);
            capacityField.SetValue(phase, capacity);
        }

        /// <summary>
        /// The tree's node pool given room for <paramref name="capacity"/> nodes: the new ones are
        /// chained after the last free one, in the order the tree's own doubling would hand them out.
        /// </summary>
        private void GrowTree(object tree, int capacity)
        {
            int had = (int)_nodeCapacity.GetValue(tree)!;
            if (had >= capacity) return;
            var old = (Array)_nodes.GetValue(tree)!;
            var grown = Array.CreateInstance(old.GetType().GetElementType()!, capacity);
            Array.Copy(old, grown, had);
            for (int i = had; i < capacity; i++) SetNode(grown, i, i + 1 < capacity ? i + 1 : -1);
            int free = (int)_freeList.GetValue(tree)!;
            if (free < 0)
            {
                _freeList.SetValue(tree, had);
            }
            else
            {
                int last = free;
                for (int next = NextOf(grown, last); next >= 0; next = NextOf(grown, last)) last = next;
                SetNode(grown, last, had);
            }
            _nodes.SetValue(tree, grown);
            _nodeCapacity.SetValue(tree, capacity);
        }

        private int NextOf(Array nodes, int i) => (int)_nodeNext.GetValue(nodes.GetValue(i))!;

        /// <summary>Makes node <paramref name="i"/> a free one followed by <paramref name="next"/>.</summary>
        private void SetNode(Array nodes, int i, int next)
        {
            object node = nodes.GetValue(i)!;
            _nodeNext.SetValue(node, next);
            _nodeHeight.SetValue(node, -1);
            nodes.SetValue(node, i);
        }

        private void AddSpareContacts(ContactManager manager, int count)
        {
            var head = (AContact)_pool.GetValue(manager)!;
            var args = new object?[] { null, 0, null, 0 };
            var next = new object?[1];
            for (int i = 0; i < count; i++)
            {
                var spare = (AContact)_newContact.Invoke(args);
                next[0] = head.Next;
                _setNext.Invoke(spare, next);
                next[0] = spare;
                _setNext.Invoke(head, next);
            }
        }

        private int CountSpare(World world)
        {
            var head = (AContact)_pool.GetValue(world.ContactManager)!;
            int n = 0;
            for (var c = head.Next; c is not null && c != head; c = c.Next) n++;
            return n;
        }
    }
}
