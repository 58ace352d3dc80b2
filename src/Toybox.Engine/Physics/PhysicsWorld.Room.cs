using System.Reflection;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Toybox.Engine.Physics;

/// <summary>
/// Room made as a scene loads for the bodies and colliders of the instances warmed in its pools,
/// so that one coming alive in play (a dropped ball, a spawned peg) grows no list: this world's
/// own lists, the simulation's body list and the node pool of its broad phase.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Sizes the lists for the scene's bodies and colliders and those kept for its pooled instances.</summary>
    private void MakeRoomForKept()
    {
        var (bodies, colliders) = KeptCount;
        _bodies.EnsureCapacity(_bodies.Count + bodies);
        _colliders.EnsureCapacity(_colliders.Count + colliders);
        _listening.EnsureCapacity(_colliders.Count + colliders);
        // Each kept set of fixtures goes back to the spares as its collider comes back.
        _spareKept.EnsureCapacity(_spareKept.Count + colliders);
        int fixtures = 0;
        foreach (var kept in _keptFixtures.Values) fixtures += kept.Fixtures.Count;
        SimulationRoom.Reserve(_world, bodies, fixtures);
    }

    /// <summary>
    /// Room in the physics library's own growing stores, which it offers no way to size: the
    /// world's body list and the broad phase's node pool. The pool is grown as the library grows
    /// it, by taking nodes from it and giving them back in reverse, so that it hands out the same
    /// nodes in the same order afterwards (the proxy numbers, and so the order new contacts are
    /// found in, stay what they would be). Where the library's members are not found (another
    /// version), nothing is reserved and everything runs as before.
    /// </summary>
    internal static class SimulationRoom
    {
        private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic;

        private static readonly FieldInfo? BodyListField = typeof(BodyCollection).GetField("_list", Instance);
        private static readonly FieldInfo? TreeField = typeof(DynamicTreeBroadPhase<FixtureProxy>).GetField("_tree", Instance);
        private static readonly FieldInfo? NodeCount = typeof(DynamicTree<FixtureProxy>).GetField("_nodeCount", Instance);
        private static readonly MethodInfo? Allocate = typeof(DynamicTree<FixtureProxy>).GetMethod("AllocateNode", Instance, Type.EmptyTypes);
        private static readonly MethodInfo? Free = typeof(DynamicTree<FixtureProxy>).GetMethod("FreeNode", Instance, [typeof(int)]);

        /// <summary>True when every member this needs was found in the physics library.</summary>
        internal static bool Available => BodyListField is not null && TreeField is not null && NodeCount is not null && Allocate is not null && Free is not null;

        /// <summary>Room in <paramref name="world"/> for <paramref name="bodies"/> more bodies carrying <paramref name="proxies"/> more broad-phase proxies.</summary>
        internal static void Reserve(World world, int bodies, int proxies)
        {
            if (!Available || bodies <= 0 && proxies <= 0) return;
            if (BodyListField!.GetValue(world.BodyList) is List<nkast.Aether.Physics2D.Dynamics.Body> list) list.EnsureCapacity(list.Count + bodies);
            if (proxies <= 0 || world.ContactManager.BroadPhase is not DynamicTreeBroadPhase<FixtureProxy> broadPhase || TreeField!.GetValue(broadPhase) is not DynamicTree<FixtureProxy> tree) return;
            // A leaf for every proxy and a parent above all but one.
            int wanted = 2 * (broadPhase.ProxyCount + proxies);
            int taken = wanted - (int)NodeCount!.GetValue(tree)!;
            if (taken <= 0) return;
            var ids = new int[taken];
            for (int i = 0; i < taken; i++) ids[i] = (int)Allocate!.Invoke(tree, null)!;
            var arg = new object[1];
            for (int i = taken - 1; i >= 0; i--)
            {
                arg[0] = ids[i];
                Free!.Invoke(tree, arg);
            }
        }
    }
}
