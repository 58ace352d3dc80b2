using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;
using Toybox.Testing;

namespace Toybox.Engine.Tests.Physics;

/// <summary>
/// A collider whose shape on its host changes every step keeps its fixture (and a box with no body
/// its carrier): a goal flag turning about its y axis, standing still or moved as well, and a
/// shell on a body shrinking away. The steps allocate nothing outside the simulation's own step,
/// the shape is the one a new build makes, and contacts and triggers go on as before.
/// </summary>
public class ReshapedColliderTests
{
    public static TheoryData<string> Cases => new() { "standing flag", "moved flag", "shrinking shell" };

    private static (PhysicsScene Scene, Collider Collider, Counter Counter) Arrange(string name)
    {
        Counter counter = null!;
        Collider collider = null!;
        Entity shaped = null!;
        var scene = new PhysicsScene(s =>
        {
            s.Ground();
            var flag = s.Entity("Flag", 0, 1.5f);
            var box = s.Add<BoxCollider>(flag, b => { b.size = new Vector2(2f, 2f); b.isTrigger = true; });
            counter = s.Add<Counter>(flag);
            var ball = s.Entity("Ball", 0, 0.9f);
            s.Add<Body>(ball);
            var circle = s.Add<CircleCollider>(ball, c => c.radius = 0.4f);
            (shaped, collider) = name == "shrinking shell" ? (ball, (Collider)circle) : (flag, box);
        });
        scene.Steps(2);
        int frame = 0;
        counter.Turn = () =>
        {
            frame++;
            if (name == "shrinking shell")
            {
                shaped.Transform.LocalScale *= 0.99f;
                return;
            }
            shaped.Transform.Rotate(new Vector3(0f, 3f, 0f));
            if (name == "moved flag") shaped.Transform.Position += new Vector3(frame % 2 == 0 ? 0.01f : -0.01f, 0f, 0f);
        };
        return (scene, collider, counter);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AReshapedColliderKeepsItsFixtureWithoutAllocating(string name)
    {
        var (scene, collider, counter) = Arrange(name);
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

    /// <summary>
    /// Step after step (the flag through a half turn: edge-on at 90 degrees, where it has no shape
    /// at all, and back; the shell down to a tenth), the kept shape is the one a new build makes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void TheKeptShapeIsTheOneANewBuildMakes(string name)
    {
        var (scene, collider, _) = Arrange(name);
        int withShape = 0;
        for (int i = 0; i < 60; i++)
        {
            scene.Steps(1);
            var fresh = new List<Shape>();
            collider.BuildShapes(collider.MapO, collider.MapX, collider.MapY, fresh);
            Assert.Equal(fresh.Count, collider.Fixtures.Count);
            if (fresh.Count == 0) continue;
            withShape++;
            var kept = collider.Fixtures[0].Shape;
            Assert.Same(collider.Host, collider.Fixtures[0].Body);
            Assert.Equal(fresh[0].Radius, kept.Radius);
            if (kept is PolygonShape polygon)
            {
                var expected = (PolygonShape)fresh[0];
                Assert.Equal(expected.Vertices, polygon.Vertices);
                Assert.Equal(expected.Normals, polygon.Normals);
                Assert.Equal(collider.Entity.Transform.Position2D.X, collider.Host!.Position.X, 5);
            }
            else
            {
                // On a body its mass counts: the area and centre its mass is made from.
                Assert.Equal(((CircleShape)fresh[0]).Position, ((CircleShape)kept).Position);
                Assert.Equal(fresh[0].MassData.Area, kept.MassData.Area);
                Assert.Equal(fresh[0].MassData.Centroid, kept.MassData.Centroid);
            }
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
