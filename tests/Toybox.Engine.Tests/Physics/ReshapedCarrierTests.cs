using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;
using Toybox.Testing;

namespace Toybox.Engine.Tests.Physics;

/// <summary>
/// A box with no body whose shape on its carrier changes every step (a goal flag turning about its
/// y axis, standing still or moved as well) keeps its carrier and fixture: the steps allocate
/// nothing outside the simulation's own step, the polygon is the one a new build makes, and its trigger goes on without a new enter.
/// </summary>
public class ReshapedCarrierTests
{
    public static TheoryData<string> Cases => new() { "standing", "moved" };

    private static (PhysicsScene Scene, Entity Flag, Counter Counter) Arrange(string name)
    {
        Counter counter = null!;
        Entity flag = null!;
        var scene = new PhysicsScene(s =>
        {
            s.Ground();
            flag = s.Entity("Flag", 0, 1.5f);
            s.Add<BoxCollider>(flag, b => { b.size = new Vector2(2f, 2f); b.isTrigger = true; });
            counter = s.Add<Counter>(flag);
            var ball = s.Entity("Ball", 0, 0.9f);
            s.Add<Body>(ball);
            s.Add<CircleCollider>(ball, c => c.radius = 0.4f);
        });
        scene.Steps(2);
        int frame = 0;
        counter.Turn = () =>
        {
            frame++;
            flag.Transform.Rotate(new Vector3(0f, 3f, 0f));
            if (name == "moved") flag.Transform.Position += new Vector3(frame % 2 == 0 ? 0.01f : -0.01f, 0f, 0f);
        };
        return (scene, flag, counter);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ATurningBoxKeepsItsCarrierWithoutAllocating(string name)
    {
        var (scene, flag, counter) = Arrange(name);
        var collider = flag.GetComponent<BoxCollider>()!;
        scene.Steps(3);
        var host = collider.Host;
        var fixture = Assert.Single(collider.Fixtures);
        // The pair's contact is still made anew inside the simulation's step, as for a new fixture: counted apart.
        Assert.Equal(0, Allocations.Least(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread(), simulation = scene.Physics.SimulationAllocatedBytes;
            scene.Steps(3);
            return GC.GetAllocatedBytesForCurrentThread() - before - (scene.Physics.SimulationAllocatedBytes - simulation);
        }));
        Assert.Same(host, collider.Host);
        Assert.Same(fixture, Assert.Single(collider.Fixtures));
        Assert.Equal(1, counter.Enters);
        Assert.Empty(scene.Test.Errors);
    }

    /// <summary>Through a half turn (edge-on at 90 degrees, where it has no shape at all, and back), the polygon is always the one a new build makes.</summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void TheKeptPolygonIsTheOneANewBuildMakes(string name)
    {
        var (scene, flag, _) = Arrange(name);
        var collider = flag.GetComponent<BoxCollider>()!;
        int withShape = 0;
        for (int i = 0; i < 60; i++)
        {
            scene.Steps(1);
            var fresh = new List<Shape>();
            collider.BuildShapes(collider.MapO, collider.MapX, collider.MapY, fresh);
            Assert.Equal(fresh.Count, collider.Fixtures.Count);
            if (fresh.Count == 0) continue;
            withShape++;
            var expected = (PolygonShape)fresh[0];
            var kept = (PolygonShape)collider.Fixtures[0].Shape;
            Assert.Equal(expected.Vertices, kept.Vertices);
            Assert.Equal(expected.Normals, kept.Normals);
            Assert.Same(collider.Host, collider.Fixtures[0].Body);
            Assert.Equal(collider.Entity.Transform.Position2D.X, collider.Host!.Position.X, 5);
        }
        Assert.True(withShape > 50, $"{withShape} steps with a shape");
        Assert.Empty(scene.Test.Errors);
    }

    private sealed class Counter : Behaviour
    {
        public Action? Turn;
        public int Enters;

        protected internal override void OnTriggerEnter(Collider other) => Enters++;

        protected internal override void OnPhysicsStep() => Turn?.Invoke();
    }
}
