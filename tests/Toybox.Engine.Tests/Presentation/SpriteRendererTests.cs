/*
 * Checks how sprites get their world axes and outlines, and the order in which they are drawn with
 * world labels. The geometry tests read the renderer's computed loops directly, without drawing or
 * stepping the game. The order tests fill a RenderList from a scene; it keeps sprites and labels
 * in separate sorted lists, which are then merged by comparing their heads.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;

namespace Toybox.Engine.Tests.Presentation;

public sealed class SpriteRendererTests
{
    /// <summary>
    /// The factor is the size of the cosine of the angle: 60 degrees halves the side, 90 makes it
    /// zero and 180 restores its full length. Turning about y affects the width, turning about x
    /// the height.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(0, 60, 0.5f, 1)]    // turned about y: narrower
    [InlineData(0, 90, 0, 1)]       // edge on
    [InlineData(0, 180, 1, 1)]      // flipped: full width again (mirrored)
    [InlineData(60, 0, 1, 0.5f)]    // turned about x: shorter
    public void AnEntityTurnedAboutXOrYIsForeshortened(float ex, float ey, float widthFactor, float heightFactor)
    {
        var t = new TestGame();
        var e = t.Create("Card", 1, 2);
        e.Transform.LocalScale = new Vector3(2, 3, 1);
        e.Transform.LocalEulerAngles = new Vector3(ex, ey, 0);
        var s = e.AddComponent<SpriteRenderer>();
        // The axes carry scale and foreshortening in their lengths, so with scale (2, 3) a card
        // turned 60 degrees about y has an x axis of length 2 * 0.5 = 1.
        s.WorldAxes(out var origin, out var ax, out var ay);
        Assert.Equal(new Vector2(1, 2), origin);
        Assert.Equal(2 * widthFactor, ax.Length(), 3);
        Assert.Equal(3 * heightFactor, ay.Length(), 3);
    }

    [Fact]
    public void TurningAboutZRotatesTheAxes()
    {
        var t = new TestGame();
        var e = t.Create("Plank");
        e.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var s = e.AddComponent<SpriteRenderer>();
        // Local x must point along world y after a quarter turn. The tolerance is needed because
        // the sine and cosine of 90 degrees are not exact in floats.
        Assert.True(Vector2.Distance(new Vector2(0, 1), s.LocalToWorld(new Vector2(1, 0))) < 1e-5f);
    }

    [Fact]
    public void ShapesRebuildWhenTheirFieldsChangeAtRunTime()
    {
        var t = new TestGame();
        var s = t.Create("Ball").AddComponent<SpriteRenderer>();
        s.shape = SpriteShape.Circle;
        s.radius = 1;
        Assert.Equal(ShapeGeometry.CircleSegments, s.LocalFill.Length);
        Assert.Equal(1f, s.LocalFill[0].Length(), 4);
        // The fill has already been read once, so a loop cached without checking the fields would
        // still show radius 1.
        s.radius = 2;
        Assert.Equal(2f, s.LocalFill[0].Length(), 4);
        // Without an outline width the outline loop is empty, so its first point must not be read
        // before the width is set.
        Assert.Equal(0, s.LocalOutline.Length);
        s.outlineWidth = 0.25f;
        // The outline lies outside the fill: 2 + 0.25.
        Assert.Equal(2.25f, s.LocalOutline[0].Length(), 4);
    }

    [Fact]
    public void APolygonListedClockwiseIsDrawnCounterClockwiseAndItsOutlineSurroundsIt()
    {
        var t = new TestGame();
        var s = t.Create("Wedge").AddComponent<SpriteRenderer>();
        s.shape = SpriteShape.Polygon;
        // Top, bottom right, bottom left: clockwise with y up, which would give a negative signed
        // area if kept in this order.
        s.points = new[] { new Vector2(0, 1), new Vector2(1, -1), new Vector2(-1, -1) };
        s.outlineWidth = 0.1f;
        Assert.True(PhysicsWorld.SignedArea(s.LocalFill) > 0);
        // Both areas are positive, so the larger one shows that the outline grew outwards, also
        // after the points were reversed.
        Assert.True(PhysicsWorld.SignedArea(s.LocalOutline) > PhysicsWorld.SignedArea(s.LocalFill));
    }

    [Fact]
    public void CapsuleEndsAreFullyRound()
    {
        // A 4 by 1 capsule reaches 2 to each side and 0.5 up and down.
        var loop = ShapeGeometry.Build(SpriteShape.Capsule, new Vector2(4, 1), 0, 0, null, Vector2.Zero, 0);
        float minX = loop.Min(p => p.X), maxY = loop.Max(p => p.Y);
        Assert.Equal(-2f, minX, 4);
        Assert.Equal(0.5f, maxY, 4);
        // The leftmost point is at mid-height: the end is a half circle of radius 0.5.
        Assert.Equal(0f, loop.First(p => MathF.Abs(p.X - minX) < 1e-4f).Y, 3);
    }

    [Fact]
    public void SpritesAreGatheredInSortingOrderKeepingSceneOrderForTies()
    {
        var t = new TestGame();
        // Sorted by order this gives D (-1), then B and E (0), then A and C (5). An unstable sort
        // could swap the equal pairs.
        foreach (var (name, order) in new[] { ("A", 5), ("B", 0), ("C", 5), ("D", -1), ("E", 0) })
            t.Create(name).AddComponent<SpriteRenderer>().sortingOrder = order;
        t.Create("Hidden").AddComponent<SpriteRenderer>().enabled = false;
        var inactive = t.Create("Inactive");
        inactive.AddComponent<SpriteRenderer>();
        inactive.SetActive(false);
        var list = new RenderList();
        list.Gather(t.Game);
        Assert.Equal("DBEAC", string.Concat(list.Sprites.Select(s => s.Entity.Name)));
    }

    [Fact]
    public void WorldLabelsMergeWithSpritesBySortingOrderAndSceneOrderAsSpritesDo()
    {
        // A sign (order 4) with its label (order 4, its child, so after it), and a crate (order 6)
        // placed before the sign in the scene but in front of it by order; a second crate at order 4
        // placed after the sign covers its label.
        var t = new TestGame();
        t.Create("Crate").AddComponent<SpriteRenderer>().sortingOrder = 6;
        var sign = t.Create("Sign");
        sign.AddComponent<SpriteRenderer>().sortingOrder = 4;
        t.Create("Label", parent: sign).AddComponent<TextLabel>().sortingOrder = 4;
        t.Create("LowCrate").AddComponent<SpriteRenderer>().sortingOrder = 4;
        t.Create("Banner").AddComponent<TextLabel>().sortingOrder = 9;
        var list = new RenderList();
        list.Gather(t.Game);

        var order = new List<string>();
        int si = 0, li = 0;
        // Merges the two sorted lists as a renderer would. When one list is used up the other
        // supplies the rest, and the count checks come first so that no index passes the end.
        while (si < list.Sprites.Count || li < list.WorldLabels.Count)
        {
            // Sign goes before Label because DrawsBefore is false for that pair; Label then goes
            // before LowCrate, which has the same order but comes later in the scene.
            bool label = li < list.WorldLabels.Count && (si >= list.Sprites.Count || RenderList.DrawsBefore(list.WorldLabels[li], list.Sprites[si]));
            order.Add(label ? list.WorldLabels[li++].Entity.Name : list.Sprites[si++].Entity.Name);
        }
        Assert.Equal(new[] { "Sign", "Label", "LowCrate", "Crate", "Banner" }, order);
    }
}

/// <summary>
/// Checks how finely curves are divided for their size on screen, and how far a sprite reaches from
/// its entity's position. Tiny radii still get 8 segments, and even a radius of 5000 pixels gets no
/// more than 64.
/// </summary>
public sealed class ShapeDetailTests
{
    [Theory]
    [InlineData(0.5f, 8)]
    [InlineData(6f, 8)]
    [InlineData(40f, 24)]
    [InlineData(5000f, 64)]
    public void CurvesGetAsManySegmentsAsTheirSizeOnScreenNeeds(float radiusPixels, int segments) =>
        Assert.Equal(segments, ShapeGeometry.SegmentsFor(radiusPixels));

    [Fact]
    public void TheBoundsCoverTheOutlineAndTheOffset()
    {
        var t = new TestGame();
        var s = t.Create("Ball").AddComponent<SpriteRenderer>();
        s.shape = SpriteShape.Circle;
        s.radius = 1;
        s.size = Vector2.Zero;
        s.offset = new Vector2(2, 0);
        s.outlineWidth = 0.5f;
        // The farthest point lies to the right: offset 2 + radius 1 + outline 0.5 = 3.5.
        Assert.Equal(3.5f, s.LocalBoundsRadius, 3);
    }
}
