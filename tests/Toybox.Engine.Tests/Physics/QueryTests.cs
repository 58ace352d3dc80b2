/*
 * Checks what the physics queries of a scene answer: circle overlaps, ray casts, point tests, the
 * top collider under a point, and the gravity a scene sets. Four tests share the layout that
 * Shapes builds, and their query positions are picked from its coordinates, so moving a shape
 * there can break them. The others build their own scenes. Queries are made straight after the
 * scene is built, with no test stepping the simulation first.
 */
using System.Numerics;
using Toybox.Engine.Maths;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// In world units Near covers x 0.7 to 1.7 and y -0.5 to 0.5, Corner starts at (0.8, 0.8), and
    /// Hidden covers x -1.5 to 1.5 and y -1.5 to -0.5 on the ignored layer.
    /// </summary>
    private static PhysicsScene Shapes() => new(s =>
    {
        var ball = s.Entity("Ball", 0, 0);
        s.Add<CircleCollider>(ball, c => c.radius = 0.5f);
        var near = s.Entity("Near", 1.2f, 0);
        // Near is the one shape here with a Body, which the ray cast test needs to check the hit's
        // Body.
        s.Add<Body>(near, b => b.gravityScale = 0f);
        s.Add<BoxCollider>(near);
        // Its box overlaps the query circle's bounds, not the circle.
        var corner = s.Entity("Corner", 1.3f, 1.3f);
        s.Add<BoxCollider>(corner);
        var hidden = s.Entity("Hidden", 0, -1f, layer: Layers.IgnoreRaycast);
        s.Add<BoxCollider>(hidden, b => b.size = new Vector2(3f, 1f));
        var wedge = s.Entity("Wedge", -3f, 0);
        s.Add<PolygonCollider>(wedge, p => p.points = new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0f, 0.5f) });
    });

    [Fact]
    public void CircleOverlapFindsEveryTouchedShapeAndSkipsTheReservedLayer()
    {
        var scene = Shapes();
        // Near's left face at 0.7 is within the radius of 1, while Corner's closest point is about
        // 1.13 away. Sorting by name keeps the result order out of the test.
        var found = scene.Physics.OverlapCircleAll(Vector2.Zero, 1f).Select(c => c.Entity.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Ball", "Near" }, found);

        var list = new List<Collider>();
        // Wedge's tip is at (-3, 0.5), 0.1 from this centre. The second circle below lies inside
        // the wedge's bounding box but about 0.38 from its slanted side, so it must count nothing.
        Assert.Equal(1, scene.Physics.OverlapCircle(new Vector2(-3f, 0.6f), 0.2f, list));
        Assert.Equal("Wedge", list[0].Entity.Name);
        Assert.Equal(0, scene.Physics.OverlapCircle(new Vector2(-3.45f, 0.45f), 0.1f, list));
    }

    /// <summary>
    /// A circle query finds exactly what the simulation's own overlap test says touches the circle,
    /// for boxes, circles and polygons of 3 to 12 corners, turned, off their centres and on bodies,
    /// with circles that graze them: its test keeps its outlines instead of making them, and must
    /// not answer otherwise.
    /// </summary>
    [Fact]
    public void ACircleQueryFindsWhatTheSimulationsOwnOverlapTestFinds()
    {
        // The fixed seed gives the same shapes and queries on each run; adding or reordering a
        // Next call changes all that follow it.
        var random = new Random(27);
        float Next(float min, float max) => min + (float)random.NextDouble() * (max - min);
        var scene = new PhysicsScene(s =>
        {
            for (int i = 0; i < 60; i++)
            {
                var e = s.Entity($"Shape{i}", Next(-10f, 10f), Next(-10f, 10f), rotation: Next(0f, 360f));
                if (i % 3 == 0) s.Add<Body>(e, b => b.gravityScale = 0f);
                switch (i % 3)
                {
                    case 0:
                        s.Add<BoxCollider>(e, b => (b.size, b.offset) = (new Vector2(Next(0.2f, 3f), Next(0.2f, 3f)), new Vector2(Next(-1f, 1f), 0f)));
                        break;
                    case 1:
                        s.Add<CircleCollider>(e, c => (c.radius, c.offset) = (Next(0.1f, 1.5f), new Vector2(0f, Next(-1f, 1f))));
                        break;
                    default:
                        // Polygons get i = 2, 5, 8 and so on, so the remainder runs through all
                        // ten digits: i = 20 gives 3 corners, i = 29 gives 12.
                        int n = 3 + i % 10;
                        float r = Next(0.3f, 2f);
                        // Points at equal angles on a flattened ellipse keep the polygon convex
                        // for any corner count.
                        s.Add<PolygonCollider>(e, p => p.points = Enumerable.Range(0, n).Select(k => k * MathF.Tau / n).Select(a => new Vector2(r * MathF.Cos(a), 0.7f * r * MathF.Sin(a))).ToArray());
                        break;
                }
            }
        });
        var colliders = scene.Game.Entities.SelectMany(e => e.ComponentList.OfType<Collider>()).ToList();
        var found = new List<Collider>();
        var identity = nkast.Aether.Physics2D.Common.Transform.Identity;
        for (int q = 0; q < 400; q++)
        {
            var centre = new Vector2(Next(-11f, 11f), Next(-11f, 11f));
            float radius = Next(0.05f, 3f);
            // The circle's position is already in world space, hence the identity transform on its
            // side of the test below; each fixture brings its body's own transform.
            var circle = new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(radius, 1f) { Position = new(centre.X, centre.Y) };
            // Any makes a collider count once however many of its fixtures touch, so a query that
            // returned a collider twice would fail the comparison.
            var expected = colliders.Where(c => c.Fixtures.Any(f =>
            {
                var xf = f.Body.GetTransform();
                return nkast.Aether.Physics2D.Collision.Collision.TestOverlap(circle, 0, f.Shape, 0, ref identity, ref xf);
            })).Select(c => c.Entity.Name).Order(StringComparer.Ordinal).ToArray();
            found.Clear();
            scene.Physics.OverlapCircle(centre, radius, found);
            Assert.Equal(expected, found.Select(c => c.Entity.Name).Order(StringComparer.Ordinal).ToArray());
        }
    }

    [Fact]
    public void ZeroDirectionRayCastReportsTheColliderHoldingTheOrigin()
    {
        var scene = Shapes();
        // The origin lies inside Near only, so the hit is at distance 0. The second origin, (1.3,
        // -1.2), lies inside Hidden only, which the cast must pass over.
        var hit = scene.Physics.Raycast(new Vector2(1.3f, 0.2f), Vector2.Zero);
        Assert.Equal("Near", hit!.Value.Collider.Entity.Name);
        Assert.Equal(0f, hit.Value.Distance);
        Assert.Equal("Near", hit.Value.Body!.Entity.Name);
        Assert.Null(scene.Physics.Raycast(new Vector2(1.3f, -1.2f), Vector2.Zero));
    }

    [Fact]
    public void RayCastReportsTheFirstColliderAlongTheRay()
    {
        var scene = Shapes();
        // The direction has length 2, yet the distance is expected in world units: from x = 5 to
        // Near's right face at 1.7 is 3.3. A limit of 3 ends at x = 2, short of it.
        var hit = scene.Physics.Raycast(new Vector2(5f, 0f), new Vector2(-2f, 0f))!.Value;
        Assert.Equal("Near", hit.Collider.Entity.Name);
        Assert.Equal(3.3f, hit.Distance, 2);
        Assert.Equal(1f, hit.Normal.X, 3);
        Assert.Null(scene.Physics.Raycast(new Vector2(5f, 0f), new Vector2(-1f, 0f), distance: 3f));
        // Straight down through the reserved layer into nothing.
        Assert.Null(scene.Physics.Raycast(new Vector2(1.5f, -0.6f), new Vector2(0f, -1f)));
    }

    [Fact]
    public void PointQueriesTestTheExactShape()
    {
        var scene = Shapes();
        var wedge = scene.Find("Wedge").GetComponent<PolygonCollider>()!;
        Assert.True(wedge.OverlapPoint(new Vector2(-3f, 0.3f)));
        // At this height the wedge is only 0.05 wide on each side of its middle, so a point 0.4 to
        // the left is within its bounds but outside its shape.
        Assert.False(wedge.OverlapPoint(new Vector2(-3.4f, 0.4f)));
        Assert.Equal("Ball", scene.Physics.OverlapPoint(new Vector2(0.3f, 0.3f))!.Entity.Name);
        // This point is about 0.64 from Ball's centre, beyond the radius of 0.5 though inside the
        // bounding square.
        Assert.Null(scene.Physics.OverlapPoint(new Vector2(0.45f, 0.45f)));
        Assert.Null(scene.Physics.OverlapPoint(new Vector2(0f, -1.2f)));
    }

    [Fact]
    public void APolygonWithManyCornersKeepsItsWholeShape()
    {
        var corners = Enumerable.Range(0, 12).Select(i => i * 30f * Angles.Deg2Rad).Select(a => new Vector2(2f * MathF.Cos(a), 2f * MathF.Sin(a))).ToArray();
        var scene = new PhysicsScene(s => s.Add<PolygonCollider>(s.Entity("Wheel", 0, 0), p => p.points = corners));
        var wheel = scene.Find("Wheel").GetComponent<PolygonCollider>()!;
        for (int i = 0; i < 12; i++)
        {
            // Half way between two corners the edge is 2 * cos(15°) = 1.93 from the centre,
            // between the probes at 1.7 and 2.1. If the last four corners were lost, the closing
            // edge would pass 0.52 from the centre and the inner probes there would fail.
            float a = (i * 30f + 15f) * Angles.Deg2Rad;
            Assert.True(wheel.OverlapPoint(new Vector2(1.7f * MathF.Cos(a), 1.7f * MathF.Sin(a))), $"inside near corner {i}");
            Assert.False(wheel.OverlapPoint(new Vector2(2.1f * MathF.Cos(a), 2.1f * MathF.Sin(a))), $"outside near corner {i}");
        }
    }

    [Fact]
    public void TheColliderCreatedLastIsTheTopOneUnderThePointer()
    {
        var scene = new PhysicsScene(s =>
        {
            // Creation order matters here: Ghost comes last and also covers the centre, so Front
            // wins only if the reserved layer is skipped.
            s.Add<BoxCollider>(s.Entity("Back", 0, 0), b => b.size = new Vector2(4f, 4f));
            s.Add<CircleCollider>(s.Entity("Front", 0, 0));
            s.Add<CircleCollider>(s.Entity("Ghost", 0, 0, layer: Layers.IgnoreRaycast));
        });
        Assert.Equal("Front", scene.Physics.TopColliderAt(Vector2.Zero)!.Entity.Name);
        Assert.Equal("Back", scene.Physics.TopColliderAt(new Vector2(1.5f, 1.5f))!.Entity.Name);
        Assert.Null(scene.Physics.TopColliderAt(new Vector2(3f, 3f)));
    }

    [Fact]
    public void GravityComesFromTheScenesSettingsAndResetsWithTheNextScene()
    {
        var scene = new PhysicsScene(s => s.Add<PhysicsSettings>(s.Entity("Settings"), p => p.gravity = new Vector2(0f, -2f)));
        Assert.Equal(new Vector2(0f, -2f), scene.Physics.Gravity);
        // The next scene has no PhysicsSettings, so gravity must fall back to the default rather
        // than keep -2.
        scene.Game.LoadScene(SceneDefinition.FromCode("Next", _ => { }));
        Assert.Equal(new Vector2(0f, -9.81f), scene.Physics.Gravity);
        Assert.Equal(0, scene.Physics.BodyCount);
    }
}
