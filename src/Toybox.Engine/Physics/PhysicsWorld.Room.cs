using System.Reflection;
using nkast.Aether.Physics2D.Dynamics;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;

namespace Toybox.Engine.Physics;

/// <summary>
/// Room made at a scene's load in the simulation library's own stores, which otherwise grow in the
/// frame that first needs more: the broad phase's tree of proxies (its nodes double when all are
/// taken: a turret's first shell, a gun's first round), its list of proxies moved this step, and
/// the contact manager's spare contacts (a contact is made new when none is spare: a helicopter
/// turned against a wall). The library offers no way to ask for room, so the stores are reached by
/// their fields; the room is made exactly as the library makes it when it grows (the tree's new
/// nodes at the end of its free list in their order, so every proxy gets the node it would have),
/// and the simulation runs as it would without it. A library without these fields gets no room.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Spare contacts made at load at the least, whatever the level holds.</summary>
    internal const int MinSpareContacts = 32;

    /// <summary>
    /// Makes room for the proxies of the scene and of its pooled instances' kept fixtures (all of
    /// them in the world at once), and as many spare contacts as there are proxies.
    /// </summary>
    private void MakeRoomAhead()
    {
        var manager = _world.ContactManager;
        int proxies = manager.BroadPhase.ProxyCount;
        foreach (var kept in _keptFixtures.Values)
            foreach (var f in kept.Fixtures) proxies += f.Shape.ChildCount;
        LibraryRoom.ForProxies(manager.BroadPhase, proxies);
        LibraryRoom.SpareContacts(manager, Math.Max(MinSpareContacts, proxies));
    }

    /// <summary>The tree's node capacity, the move list's capacity and the spare contacts now; zeros where the fields are not found.</summary>
    internal (int Nodes, int Moves, int SpareContacts) LibraryRoomNow => LibraryRoom.Now(_world.ContactManager);

    private static class LibraryRoom
    {
        private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic;
        private const int NullNode = -1;

        private static readonly FieldInfo? Tree, MoveBuffer, MoveCapacity, Nodes, NodeCapacity, FreeList, NodeHeight, NodeNext, Pool;
        private static readonly PropertyInfo? NextContact;
        private static readonly ConstructorInfo? NewContact;

        static LibraryRoom()
        {
            var broadPhase = typeof(World).Assembly.GetType("nkast.Aether.Physics2D.Collision.DynamicTreeBroadPhase`1")?.MakeGenericType(typeof(FixtureProxy));
            Tree = broadPhase?.GetField("_tree", Fields);
            MoveBuffer = broadPhase?.GetField("_moveBuffer", Fields);
            MoveCapacity = broadPhase?.GetField("_moveCapacity", Fields);
            var tree = Tree?.FieldType;
            Nodes = tree?.GetField("_nodes", Fields);
            NodeCapacity = tree?.GetField("_nodeCapacity", Fields);
            FreeList = tree?.GetField("_freeList", Fields);
            var node = Nodes?.FieldType.GetElementType();
            NodeHeight = node?.GetField("Height", Fields);
            NodeNext = node?.GetField("Parent", Fields);
            Pool = typeof(ContactManager).GetField("_contactPoolList", Fields);
            NextContact = typeof(AContact).GetProperty(nameof(AContact.Next));
            NewContact = typeof(AContact).GetConstructor(Fields, [typeof(Fixture), typeof(int), typeof(Fixture), typeof(int)]);
            bool found = Tree is not null && MoveBuffer is not null && MoveCapacity is not null && Nodes is not null && NodeCapacity is not null
                && FreeList is not null && NodeHeight is not null && NodeNext is not null
                && Tree.FieldType == tree && MoveBuffer.FieldType == typeof(int[]) && MoveCapacity.FieldType == typeof(int)
                && NodeCapacity.FieldType == typeof(int) && FreeList.FieldType == typeof(int)
                && NodeHeight.FieldType == typeof(int) && NodeNext.FieldType == typeof(int);
            if (!found) Tree = null;
            if (Pool is null || NextContact?.GetSetMethod(true) is null || NewContact is null || !typeof(AContact).IsAssignableFrom(Pool.FieldType)) Pool = null;
        }

        /// <summary>Room in the tree for <paramref name="proxies"/> proxies (two nodes each: the leaf and the node joining it), and in the move list for all of them.</summary>
        public static void ForProxies(object broadPhase, int proxies)
        {
            if (Tree is null || !Tree.DeclaringType!.IsInstanceOfType(broadPhase)) return;
            var tree = Tree.GetValue(broadPhase)!;
            int wanted = 2 * proxies;
            int capacity = (int)NodeCapacity!.GetValue(tree)!;
            if (capacity < wanted)
            {
                var old = (Array)Nodes!.GetValue(tree)!;
                var grown = Array.CreateInstance(old.GetType().GetElementType()!, wanted);
                Array.Copy(old, grown, capacity);
                // The new nodes free, each leading to the next, as the tree links them when it grows.
                for (int i = capacity; i < wanted; i++)
                {
                    var n = grown.GetValue(i)!;
                    NodeNext!.SetValue(n, i + 1 < wanted ? i + 1 : NullNode);
                    NodeHeight!.SetValue(n, -1);
                    grown.SetValue(n, i);
                }
                // After the nodes free now: the tree takes those first, then the new ones in order.
                int free = (int)FreeList!.GetValue(tree)!;
                if (free == NullNode) FreeList.SetValue(tree, capacity);
                else
                {
                    int last = free;
                    for (int next; (next = (int)NodeNext!.GetValue(grown.GetValue(last))!) != NullNode;) last = next;
                    var tail = grown.GetValue(last)!;
                    NodeNext!.SetValue(tail, capacity);
                    grown.SetValue(tail, last);
                }
                Nodes.SetValue(tree, grown);
                NodeCapacity.SetValue(tree, wanted);
            }
            // The move list holds only what moved since the last step, in order; a larger one holds the same.
            var moves = (int[])MoveBuffer!.GetValue(broadPhase)!;
            if (moves.Length < proxies)
            {
                var larger = new int[proxies];
                Array.Copy(moves, larger, moves.Length);
                MoveBuffer.SetValue(broadPhase, larger);
                MoveCapacity!.SetValue(broadPhase, proxies);
            }
        }

        /// <summary>Spare contacts until <paramref name="wanted"/> are spare; a spare one is put back to new before it is used.</summary>
        public static void SpareContacts(ContactManager manager, int wanted)
        {
            if (Pool?.GetValue(manager) is not AContact head) return;
            var setNext = NextContact!.GetSetMethod(true)!;
            for (int spare = CountSpare(head); spare < wanted; spare++)
            {
                var c = (AContact)NewContact!.Invoke([null, 0, null, 0]);
                setNext.Invoke(c, [head.Next]);
                setNext.Invoke(head, [c]);
            }
        }

        private static int CountSpare(AContact head)
        {
            int count = 0;
            for (var c = head.Next; c is not null && c != head; c = c.Next) count++;
            return count;
        }

        public static (int, int, int) Now(ContactManager manager)
        {
            int nodes = 0, moves = 0, spare = 0;
            if (Tree is not null && Tree.DeclaringType!.IsInstanceOfType(manager.BroadPhase))
            {
                nodes = (int)NodeCapacity!.GetValue(Tree.GetValue(manager.BroadPhase))!;
                moves = ((int[])MoveBuffer!.GetValue(manager.BroadPhase)!).Length;
            }
            if (Pool?.GetValue(manager) is AContact head) spare = CountSpare(head);
            return (nodes, moves, spare);
        }
    }
}
