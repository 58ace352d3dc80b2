/*
 * Checks that wrong component data is reported in words that name the field, and that a joint
 * lacking its Body is logged without flooding the log. The data cases call Validate or
 * ConvexProblem directly on values, with no game; only the last test runs one.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Maths;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Tests.Physics;

public class ValidationTests
{
    /// <summary>
    /// Each row holds a label for the failure text, a factory for the component, and the start of
    /// the expected message. The concave polygon turns back at (1, 0.5), against its other corners.
    /// </summary>
    public static TheoryData<string, Func<Component>, string> BadComponents => new()
    {
        { "polygon with two points", () => new PolygonCollider { points = new[] { Vector2.Zero, Vector2.One } }, "field 'points' needs at least 3 points (2 given)" },
        { "concave polygon", () => new PolygonCollider { points = new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(1, 0.5f), new Vector2(2, 2), new Vector2(0, 2) } }, "field 'points' is not convex" },
        { "self-crossing polygon", () => new PolygonCollider { points = Star() }, "field 'points' is not convex" },
        { "negative radius", () => new CircleCollider { radius = -1f }, "field 'radius' must not be negative (-1)" },
        { "flat box", () => new BoxCollider { size = new Vector2(1f, 0f) }, "field 'size' must be positive in both directions (1, 0)" },
        { "zero mass", () => new Body { mass = 0f }, "field 'mass' must be a positive number of kilograms (0)" },
        { "negative spring frequency", () => new SpringJoint { frequency = -2f }, "field 'frequency' must not be negative (-2)" },
    };

    /// <summary>A five-pointed star drawn in one stroke: every turn goes the same way, yet it winds twice.</summary>
    private static Vector2[] Star() => Enumerable.Range(0, 5)
        .Select(i => (90f + 144f * i) * Angles.Deg2Rad)
        .Select(a => new Vector2(MathF.Cos(a), MathF.Sin(a)))
        .ToArray();

    [Theory]
    [MemberData(nameof(BadComponents))]
    public void BadDesignerDataIsReportedByField(string what, Func<Component> make, string problem)
    {
        var problems = new List<string>();
        make().Validate(problems);
        // Matching the start of any entry lets a message go on after the expected text and lets
        // other problems stand beside it.
        Assert.True(problems.Any(p => p.StartsWith(problem)), $"{what}: {string.Join("; ", problems)}");
    }

    [Fact]
    public void ConvexPolygonsInEitherWindingAreAccepted()
    {
        // These corners run counter-clockwise and the reversed copy clockwise; null means no
        // problem was found.
        var ccw = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1.5f, 1), new Vector2(0.5f, 1.8f), new Vector2(-0.5f, 1) };
        Assert.Null(PolygonCollider.ConvexProblem(ccw));
        Assert.Null(PolygonCollider.ConvexProblem(ccw.Reverse().ToArray()));
    }

    [Fact]
    public void JointWithoutABodyLogsOnceAndDoesNothing()
    {
        var game = new TestGame();
        var e = game.Create("Loose");
        e.AddComponent<HingeJoint>();
        // Ten steps make a repeated report visible, since Single fails on a second matching error
        // as well as on none.
        game.Step(10);
        Assert.Single(game.Errors, t => t.Contains("HingeJoint on entity 'Loose' needs a Body"));
    }
}
