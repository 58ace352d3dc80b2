using System.Numerics;
using System.Reflection;
using Toybox.Engine.Physics;
using Toybox.Testing;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Toybox.Engine.Tests.Physics;

public class SpareJointTests
{
    /// <summary>A crate hanging from a static beam on a hinge and a spring, both off at the load.</summary>
    private static PhysicsScene Hanging() => new(s =>
    {
        var beam = s.Box("Beam", 0, 6, type: BodyType.Static);
        var crate = s.Box("Crate", 1, 4);
        var body = crate.GetComponent<Body>()!;
        s.Add<HingeJoint>(beam, j => { j.enabled = false; j.connectedBody = body; j.anchor = new Vector2(0.5f, -0.5f); });
        s.Add<SpringJoint>(beam, j => { j.enabled = false; j.connectedBody = body; j.frequency = 2f; });
    });

    private static Joint2D Joint(PhysicsScene scene, bool hinge) =>
        hinge ? scene.Find("Beam").GetComponent<HingeJoint>()! : scene.Find("Beam").GetComponent<SpringJoint>()!;

    /// <summary>
    /// A spare that has been simulated and taken out again, given its bodies by a build, is in
    /// every field (its edges into the bodies' lists aside) the joint the library's constructor
    /// makes from the same bodies and anchors.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASpareUsedBeforeIsBuiltExactlyAsANewJoint(bool hinge)
    {
        var scene = Hanging();
        var joint = Joint(scene, hinge);
        joint.enabled = true;
        scene.Steps(40);
        joint.enabled = false;
        scene.Steps(1);
        Assert.False(joint.IsActing);

        var a = scene.Find("Beam").GetComponent<Body>()!.Native!;
        var b = scene.Find("Crate").GetComponent<Body>()!.Native!;
        var wa = a.GetWorldPoint(new AVec(0.5f, -0.5f));
        var wb = b.GetWorldPoint(new AVec(0.2f, 0.1f));
        var physics = scene.Physics;
        // The load made one of each; the joint took its own when it was switched on and gave it back used.
        Assert.Equal((1, 1), physics.SpareJointCount);
        AJoint New() => hinge ? physics.NewHinge(a, b, wa, wb) : physics.NewSpring(a, b, wa, wb);
        var fromSpares = new List<AJoint>();
        while ((hinge ? physics.SpareJointCount.Hinges : physics.SpareJointCount.Springs) > 0) fromSpares.Add(New());
        var fresh = New();

        foreach (var spare in fromSpares)
        {
            Assert.NotSame(fresh, spare);
            for (var t = fresh.GetType(); t != typeof(object); t = t.BaseType!)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (f.FieldType != typeof(nkast.Aether.Physics2D.Dynamics.Joints.JointEdge))
                        Assert.True(Equals(f.GetValue(fresh), f.GetValue(spare)), $"{t.Name}.{f.Name}: {f.GetValue(fresh)} against {f.GetValue(spare)}");
        }
    }

    /// <summary>A joint switched on in play, and on again after it was let go, makes nothing: it takes a spare.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AJointBuiltInPlayAllocatesNothing(bool hinge)
    {
        var scene = Hanging();
        var joint = Joint(scene, hinge);
        scene.Steps(5);
        long allocated = Allocations.Least(() =>
        {
            joint.enabled = false;
            scene.Steps(1);
            joint.enabled = true;
            // The simulation's own step is counted apart, as the levels benchmark does.
            long simulation = scene.Physics.SimulationAllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.Steps(1);
            return GC.GetAllocatedBytesForCurrentThread() - before - (scene.Physics.SimulationAllocatedBytes - simulation);
        });
        Assert.True(joint.IsActing);
        Assert.Equal(0, allocated);
    }
}
