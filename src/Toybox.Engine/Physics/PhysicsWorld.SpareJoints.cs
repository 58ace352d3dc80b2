using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using ADistanceJoint = nkast.Aether.Physics2D.Dynamics.Joints.DistanceJoint;
using ARevoluteJoint = nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint;

namespace Toybox.Engine.Physics;

/// <summary>
/// Spare simulated joints, so that a hinge or a spring built in play (a link caught on a chain, a
/// magnet's grab, the joints a start moment moved and the first step builds again) makes no new
/// one. A spare is blank: its state is that of a joint made by the library's own constructor
/// before it is given its bodies (copied from a blank made once, never simulated), and a build
/// then gives it its bodies, anchors and angle exactly as the library's constructor does, so that
/// it is in every field the joint a constructor would have made. A joint taken out of the world is
/// made blank again and kept. The scene's load makes one spare for each hinge and spring not built
/// then. Where the library's members are not found (another version of it), every joint is made new.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Stack<ARevoluteJoint> _spareHinges = new();
    private readonly Stack<ADistanceJoint> _spareSprings = new();

    /// <summary>Spares made at load for every hinge and spring joint of the scene that is not built yet.</summary>
    private void ReserveSpareJoints()
    {
        if (!SpareJoint.Available) return;
        int hinges = 0, springs = 0;
        foreach (var j in _joints)
        {
            if (j.Native is not null) continue;
            if (j is HingeJoint) hinges++;
            else if (j is SpringJoint) springs++;
        }
        while (_spareHinges.Count < hinges) _spareHinges.Push(SpareJoint.BlankHinge());
        while (_spareSprings.Count < springs) _spareSprings.Push(SpareJoint.BlankSpring());
    }

    /// <summary>A hinge between <paramref name="a"/> and <paramref name="b"/> at world anchors, as the library's constructor makes it.</summary>
    internal ARevoluteJoint NewHinge(ABody a, ABody b, nkast.Aether.Physics2D.Common.Vector2 worldAnchorA, nkast.Aether.Physics2D.Common.Vector2 worldAnchorB)
    {
        if (!_spareHinges.TryPop(out var j)) return new ARevoluteJoint(a, b, worldAnchorA, worldAnchorB, true);
        SpareJoint.SetBodyA(j, a);
        SpareJoint.SetBodyB(j, b);
        j.LocalAnchorA = a.GetLocalPoint(worldAnchorA);
        j.LocalAnchorB = b.GetLocalPoint(worldAnchorB);
        j.ReferenceAngle = b.Rotation - a.Rotation; // wakes both bodies, as the constructor's does
        return j;
    }

    /// <summary>A spring (distance joint) between <paramref name="a"/> and <paramref name="b"/> at world anchors, as the library's constructor makes it.</summary>
    internal ADistanceJoint NewSpring(ABody a, ABody b, nkast.Aether.Physics2D.Common.Vector2 worldAnchorA, nkast.Aether.Physics2D.Common.Vector2 worldAnchorB)
    {
        if (!_spareSprings.TryPop(out var j)) return new ADistanceJoint(a, b, worldAnchorA, worldAnchorB, true);
        SpareJoint.SetBodyA(j, a);
        SpareJoint.SetBodyB(j, b);
        j.LocalAnchorA = a.GetLocalPoint(ref worldAnchorA);
        j.LocalAnchorB = b.GetLocalPoint(ref worldAnchorB);
        j.Length = (worldAnchorB - worldAnchorA).Length();
        return j;
    }

    /// <summary>Keeps a joint just taken out of the world as a spare, made blank.</summary>
    private void KeepSpare(AJoint native)
    {
        if (!SpareJoint.Available || native.World is not null) return;
        switch (native)
        {
            case ARevoluteJoint hinge when native.GetType() == typeof(ARevoluteJoint):
                SpareJoint.Blank(hinge);
                _spareHinges.Push(hinge);
                break;
            case ADistanceJoint spring when native.GetType() == typeof(ADistanceJoint):
                SpareJoint.Blank(spring);
                _spareSprings.Push(spring);
                break;
        }
    }

    /// <summary>The spares held now: hinges, springs.</summary>
    internal (int Hinges, int Springs) SpareJointCount => (_spareHinges.Count, _spareSprings.Count);

    /// <summary>The library's members a spare needs, and the copy that makes a used joint blank again.</summary>
    internal static class SpareJoint
    {
        [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
        internal static extern ARevoluteJoint BlankHinge();

        [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
        internal static extern ADistanceJoint BlankSpring();

        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_BodyA")]
        internal static extern void SetBodyA(AJoint joint, ABody body);

        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_BodyB")]
        internal static extern void SetBodyB(AJoint joint, ABody body);

        // A blank of each kind, never handed out: what a used joint is copied back to.
        private static readonly ARevoluteJoint? HingeModel;
        private static readonly ADistanceJoint? SpringModel;
        private static readonly Action<ARevoluteJoint, ARevoluteJoint>? CopyHinge;
        private static readonly Action<ADistanceJoint, ADistanceJoint>? CopySpring;

        static SpareJoint()
        {
            try
            {
                HingeModel = BlankHinge();
                SpringModel = BlankSpring();
                CopyHinge = MakeCopy<ARevoluteJoint>();
                CopySpring = MakeCopy<ADistanceJoint>();
            }
            catch (MissingMemberException)
            {
                HingeModel = null;
                SpringModel = null;
                CopyHinge = null;
                CopySpring = null;
            }
        }

        /// <summary>True when the library has every member a spare needs.</summary>
        internal static bool Available => CopyHinge is not null && CopySpring is not null;

        internal static void Blank(ARevoluteJoint joint) => CopyHinge!(HingeModel!, joint);

        internal static void Blank(ADistanceJoint joint) => CopySpring!(SpringModel!, joint);

        /// <summary>
        /// Copies every instance field of <typeparamref name="T"/> and its bases from a blank into a
        /// used joint, but for the two edges that link a joint into its bodies' joint lists: each
        /// joint keeps its own, and the world sets all of theirs as it takes the joint in.
        /// </summary>
        private static Action<T, T> MakeCopy<T>() where T : AJoint
        {
            var fields = new List<FieldInfo>();
            for (var t = typeof(T); t is not null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (f.FieldType != typeof(nkast.Aether.Physics2D.Dynamics.Joints.JointEdge)) fields.Add(f);
            var method = new DynamicMethod($"Blank{typeof(T).Name}", null, [typeof(T), typeof(T)], typeof(PhysicsWorld).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            foreach (var f in fields)
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<Action<T, T>>();
        }
    }
}
