/*
 * Drops a box and a ball on one floor, the ball inside a trigger zone, and checks that the physics
 * world lists the points where solid shapes touch and none for the trigger.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Physics;

namespace Toybox.Engine.Tests.Physics;

public class ContactPointTests
{
    [Fact]
    public void ARestingBoxReportsItsTwoCornerContactsOnTheFloorButATriggerReportsNone()
    {
        var t = new TestGame();
        var floor = t.Create("Floor", 0, -0.5f);
        // Centred at y = -0.5 and 1 high, the floor has its top at y = 0. It spans x from -5 to 5,
        // under both the box and the ball.
        floor.AddComponent<BoxCollider>().size = new Vector2(10, 1);
        var zone = t.Create("Zone", 3, 0.5f);
        var z = zone.AddComponent<BoxCollider>();
        z.isTrigger = true;
        var box = t.Create("Box", 0, 0.6f);
        box.AddComponent<Body>();
        box.AddComponent<BoxCollider>();
        var ball = t.Create("Ball", 3, 0.6f);
        ball.AddComponent<Body>();
        ball.AddComponent<CircleCollider>();
        t.RunFor(2f);

        var points = new List<Vector2>();
        int n = t.Game.Physics.GetContactPoints(points);
        Assert.Equal(points.Count, n);
        // The box's two bottom corners and the ball's lowest point, all on the floor's top (y = 0); the zone adds none.
        Assert.Equal(3, n);
        Assert.All(points, p => Assert.True(MathF.Abs(p.Y) < 0.05f, $"contact point {p} is not on the floor"));
        Assert.Contains(points, p => MathF.Abs(p.X - 3f) < 0.05f);
    }
}
