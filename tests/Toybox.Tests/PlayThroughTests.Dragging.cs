using System.Numerics;
using Toybox.Engine.Maths;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Script = Toybox.Testing.PlayScript;

namespace Toybox.Tests;

/// <summary>The car levels' loose objects dragged as a player drags them: they stay under the pointer and come to rest on the surface.</summary>
public partial class PlayThroughTests
{
    /// <summary>Pointer speed of a brisk carry, world units per second.</summary>
    private const float CarrySpeed = 8f;

    /// <summary>
    /// Carries: the object, and the points the pointer passes through from a press on it. Each goes
    /// a little further than its level asks for (over a lip, across to the starter, along the road).
    /// </summary>
    public static TheoryData<string, string, string> Carries() => new()
    {
        {"Level2", "StoneWall", "1.4,1.2  1.4,5.6  3.3,5.6  3.3,4.3"},
        {"Level2", "StoneWall", "1.4,1.2  -3.4,1.6"},
        {"Level2", "StoneWall", "1.4,1.2  6.2,1.6"},
        {"Level2", "Crate", "-11.5,2.7  -11.5,3.8  -7.2,3.8"},
        {"Level1", "Crate", "-11.6,0.5  -11.6,2.6  -7.3,2.6"},
        {"Level1", "SpikyBall", "-2,3.9  -2,4.9  -6.4,4.9"},
        {"Level3", "Crate", "-10,3.1  -10,4.2  -12.4,4.2  -12.4,2.6"},
        {"Level3", "SpikeBall", "2.4,4.3  2.4,5.2  -1.8,5.2"},
    };

    [Theory]
    [MemberData(nameof(Carries))]
    public void ABriskCarryKeepsTheObjectUnderThePointer(string level, string name, string path)
    {
        var points = path.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(','))
            .Select(p => new Vector2(float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)))
            .ToList();
        var legs = new List<(Vector2 To, int Steps)>();
        var pointer = new List<Vector2>();
        for (int k = 1; k < points.Count; k++)
        {
            int steps = (int)MathF.Ceiling(Vector2.Distance(points[k - 1], points[k]) / CarrySpeed / FrameTime);
            legs.Add((points[k], steps));
            for (int i = 1; i <= steps; i++) pointer.Add(Vector2.Lerp(points[k - 1], points[k], i / (float)steps));
        }
        const int press = 10;
        var run = Play.Start(level, new Script().DragAlong(press, points[0], legs.ToArray()));
        var thing = run.Game.Find(name)!;
        run.Frames(press + 1);
        var grab = points[0] - thing.Transform.Position2D;

        // The body follows the pointer a step behind: at this speed, never more than one frame's travel off it.
        float worst = 0f;
        foreach (var at in pointer)
        {
            run.Frames(1);
            worst = MathF.Max(worst, Vector2.Distance(at, thing.Transform.Position2D + grab));
        }
        Assert.True(worst < CarrySpeed * FrameTime * 1.5f, $"{level}: {name} fell {worst:0.00} units behind the pointer on the way to {points[^1]}");
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Fast downward pulls to the bottom edge of the picture: the object, how often it is pulled
    /// down (each from where it then lies), and the height of its centre resting on the ground.
    /// </summary>
    [Theory]
    [InlineData("Level1", "Crate", 1, 0.5f)]
    [InlineData("Level1", "Crate", 2, 0.5f)]
    [InlineData("Level2", "StoneWall", 1, 0.9f)]
    [InlineData("Level2", "Crate", 1, 0.5f)]
    [InlineData("Level3", "Crate", 1, 0.5f)]
    public void AFastDragIntoTheGroundLeavesTheObjectStandingOnItWhenLetGo(string level, string name, int pulls, float restY)
    {
        var start = Play.Start(level, new Script());
        start.Frames(10);
        var camera = start.Game.Find("Camera")!;
        float bottom = camera.Transform.Position.Y - camera.GetComponent<Camera>()!.viewHeight / 2f + 0.1f;
        var from = start.Game.Find(name)!.Transform.Position2D;

        // Each pull: press on the object where it lies, down to the picture's edge in a sixth of a second, let go.
        var script = new Script();
        var at = from;
        for (int i = 0; i < pulls; i++)
        {
            script.DragAlong(10 + i * 100, at, (new Vector2(at.X, bottom), 10));
            at = new Vector2(from.X, restY);
        }
        var run = Play.Start(level, script);
        var thing = run.Game.Find(name)!;
        var body = thing.GetComponent<Body>()!;
        run.Frames(10 + pulls * 100 + 30);

        var rest = thing.Transform.Position2D;
        Assert.True(MathF.Abs(rest.Y - restY) < 0.05f && MathF.Abs(rest.X - from.X) < 0.2f,
            $"{level}: {name} lies at {rest} after {pulls} pull(s) into the ground, not on it at ({from.X}, {restY})");
        Assert.True(body.Velocity.Length() < 0.05f, $"{level}: {name} still moves at {body.Velocity}");
        Assert.InRange(MathF.Abs(Angles.DeltaAngle(0f, thing.Transform.EulerAngles.Z)), 0f, 5f);
        Assert.Empty(run.Errors);
    }
}
