using System.Reflection;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Toybox.Engine.Physics;

/// <summary>
/// Room made as a scene loads for the template instances warmed into its pools: when they come
/// alive in play (a car's wreck, a blast's effects), the world's lists and the simulation's
/// broad phase already hold their bodies, colliders and shapes, and grow nothing in that frame.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// After a scene's load: room for every body, collider and fixture kept for the warmed
    /// instances, beside the scene's own, as if all were alive at once, and for a body of the
    /// scene going with all its colliders. Nothing simulated changes.
    /// </summary>
    private void MakeRoomForPooled()
    {
        int bodies = _keptBodies.Count, colliders = _keptFixtures.Count, fixtures = 0;
        foreach (var kept in _keptFixtures.Values) fixtures += kept.Fixtures.Count;
        // A kept set of fixtures goes back to the spares as its collider takes it again.
        _spareKept.EnsureCapacity(_spareKept.Count + colliders);
        _bodies.EnsureCapacity(_bodies.Count + bodies);
        _colliders.EnsureCapacity(_colliders.Count + colliders);
        _listening.EnsureCapacity(_colliders.Capacity);
        // A body's colliders are copied here as it goes: room for the most any body could carry.
        _colliderScratch.EnsureCapacity(_colliders.Capacity);
        SimulationRoom.Reserve(_world, bodies, fixtures);
    }

    /// <summary>
    /// Grows the simulation's list of bodies and its broad phase ahead of time; the library gives
    /// no way to size either. The broad phase's tree of shape bounds keeps its nodes in an array
    /// that it doubles when its free nodes run out (4 KB and more, in whatever frame the next
    /// shape joins), and so does its buffer of moved shapes. This does to both what their own
    /// growth does, earlier: the array is copied into a larger one, and the new nodes are chained
    /// after the free ones the tree already has, in index order, which is the order in which its
    /// own growth would hand them out. The tree's nodes, its shapes' ids and so every step stay
    /// what they would have been. Where the library's fields are not found (another version of
    /// it), nothing is done.
    /// </summary>
    internal static class SimulationRoom
    {
        private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
        private const int NullNode = -1;

        private static readonly FieldInfo? BodyList = typeof(BodyCollection).GetField("_list", Private);
        private static readonly Type BroadPhaseType = typeof(DynamicTreeBroadPhase<FixtureProxy>);
        private static readonly FieldInfo? Tree = BroadPhaseType.GetField("_tree", Private);
        private static readonly FieldInfo? MoveBuffer = BroadPhaseType.GetField("_moveBuffer", Private);
        private static readonly FieldInfo? MoveCapacity = BroadPhaseType.GetField("_moveCapacity", Private);
        private static readonly FieldInfo? MoveCount = BroadPhaseType.GetField("_moveCount", Private);
        private static readonly FieldInfo? ProxyCount = BroadPhaseType.GetField("_proxyCount", Private);
        private static readonly Type TreeType = typeof(DynamicTree<FixtureProxy>);
        private static readonly FieldInfo? Nodes = TreeType.GetField("_nodes", Private);
        private static readonly FieldInfo? NodeCapacity = TreeType.GetField("_nodeCapacity", Private);
        private static readonly FieldInfo? NodeCount = TreeType.GetField("_nodeCount", Private);
        private static readonly FieldInfo? FreeList = TreeType.GetField("_freeList", Private);
        private static readonly Type? NodeType = Nodes?.FieldType.GetElementType();
        private static readonly FieldInfo? Next = NodeType?.GetField("Parent", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        private static readonly FieldInfo? Height = NodeType?.GetField("Height", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);

        /// <summary>True when this version of the library has the fields the reservation works on.</summary>
        internal static bool Available =>
            BodyList is not null && BodyList.FieldType == typeof(List<ABody>)
            && Tree is not null && MoveBuffer is not null && MoveCapacity is not null && MoveCount is not null && ProxyCount is not null
            && Nodes is not null && NodeCapacity is not null && NodeCount is not null && FreeList is not null && Next is not null && Height is not null
            && Next.FieldType == typeof(int) && Height.FieldType == typeof(int);

        /// <summary>The tree's node capacity, or -1 where it cannot be read.</summary>
        internal static int NodeCapacityOf(World world) =>
            Available && world.ContactManager.BroadPhase is DynamicTreeBroadPhase<FixtureProxy> phase && Tree!.GetValue(phase) is { } tree
                ? (int)NodeCapacity!.GetValue(tree)! : -1;

        /// <summary>
        /// Room for <paramref name="bodies"/> more bodies than the world holds now, and for
        /// <paramref name="proxies"/> more shapes than its broad phase holds: a leaf and a branch
        /// node each, and a place in the buffer of moved shapes.
        /// </summary>
        public static void Reserve(World world, int bodies, int proxies)
        {
            if (!Available) return;
            if (bodies > 0 && BodyList!.GetValue(world.BodyList) is List<ABody> list) list.EnsureCapacity(list.Count + bodies);
            if (proxies <= 0 || world.ContactManager.BroadPhase is not DynamicTreeBroadPhase<FixtureProxy> phase) return;
            if (Tree!.GetValue(phase) is not { } tree) return;
            GrowNodes(tree, (int)NodeCount!.GetValue(tree)! + 2 * proxies);
            GrowMoveBuffer(phase, (int)ProxyCount!.GetValue(phase)! + proxies);
        }

        private static void GrowNodes(object tree, int wanted)
        {
            int capacity = (int)NodeCapacity!.GetValue(tree)!;
            if (Nodes!.GetValue(tree) is not Array nodes || nodes.Length != capacity || capacity <= 0 || wanted <= capacity) return;
            int grown = capacity;
            while (grown < wanted) grown *= 2;
            var larger = Array.CreateInstance(NodeType!, grown);
            Array.Copy(nodes, larger, capacity);
            for (int i = capacity; i < grown; i++)
            {
                object node = larger.GetValue(i)!;
                Next!.SetValue(node, i + 1 < grown ? i + 1 : NullNode);
                Height!.SetValue(node, -1);
                larger.SetValue(node, i);
            }
            // The new nodes come after the free ones left, as a growth when those ran out would add them.
            int free = (int)FreeList!.GetValue(tree)!;
            if (free == NullNode)
            {
                FreeList.SetValue(tree, capacity);
            }
            else
            {
                int last = free;
                for (int steps = 0; steps < capacity; steps++)
                {
                    int next = (int)Next!.GetValue(larger.GetValue(last))!;
                    if (next == NullNode) break;
                    last = next;
                }
                object tail = larger.GetValue(last)!;
                Next!.SetValue(tail, capacity);
                larger.SetValue(tail, last);
            }
            Nodes.SetValue(tree, larger);
            NodeCapacity.SetValue(tree, grown);
        }

        private static void GrowMoveBuffer(object phase, int wanted)
        {
            int capacity = (int)MoveCapacity!.GetValue(phase)!;
            if (MoveBuffer!.GetValue(phase) is not int[] buffer || buffer.Length != capacity || capacity <= 0 || wanted <= capacity) return;
            int grown = capacity;
            while (grown < wanted) grown *= 2;
            var larger = new int[grown];
            Array.Copy(buffer, larger, (int)MoveCount!.GetValue(phase)!);
            MoveBuffer.SetValue(phase, larger);
            MoveCapacity.SetValue(phase, grown);
        }
    }
}
