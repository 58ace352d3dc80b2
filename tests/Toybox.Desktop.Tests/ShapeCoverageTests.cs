using System.Numerics;
using Toybox.Engine.Presentation;
using RColor = Raylib_cs.Color;

namespace Toybox.Desktop.Tests;

public sealed class ShapeCoverageTests
{
    private const int Side = 32;

    private static RColor[] Bake(in ShapeLook look, bool mask = false)
    {
        var pixels = new RColor[Side * Side];
        ShapeCoverage.Bake(pixels, Side, Side, new Vector2(Side / 2f), look, mask);
        return pixels;
    }

    private static RColor At(RColor[] pixels, int x, int y) => pixels[y * Side + x];

    [Fact]
    public void OutlinedCircleHasItsFillInsideItsOutlineInTheBandAndClearTexelsKeepTheEdgeColour()
    {
        var look = new ShapeLook
        {
            Shape = SpriteShape.Circle, Radius = 10, Outline = 2.5f,
            Fill = Color.FromHex("#ff0000"), OutlineColor = Color.FromHex("#0000ff"),
        };
        var px = Bake(look);
        Assert.Equal(new RColor(255, 0, 0, 255), At(px, 16, 16));
        Assert.Equal(new RColor(0, 0, 255, 255), At(px, 16 + 11, 16)); // 11.5 px out: in the band
        var corner = At(px, 0, 0);
        Assert.Equal(0, corner.A);
        // Filtering towards a clear texel must not pull the edge towards black.
        Assert.Equal((0, 0, 255), (corner.R, corner.G, corner.B));
        // A texel centred on the outer edge is the outline colour, half covered.
        var edge = At(px, 16 + 12, 16);
        Assert.InRange(edge.A, 100, 150);
        Assert.Equal((0, 0, 255), (edge.R, edge.G, edge.B));
    }

    [Fact]
    public void RingOutlineLeavesATranslucentFillShowingNoOutlineUnderIt()
    {
        var look = new ShapeLook
        {
            Shape = SpriteShape.RoundedBox, HalfSize = new Vector2(10, 8), Corner = 4, Outline = 2,
            Fill = Color.FromHex("#ffffff80"), OutlineColor = Color.FromHex("#000000"),
        };
        var under = At(Bake(look), 16, 16);
        var ring = At(Bake(look with { Ring = true }), 16, 16);
        Assert.Equal(new RColor(255, 255, 255, 128), ring);
        Assert.Equal(255, under.A); // the sprite style: outline colour under the whole fill
        Assert.InRange(under.R, 120, 136);
    }

    [Fact]
    public void MaskIsWhiteCoverageWhateverTheColours()
    {
        var look = new ShapeLook { Shape = SpriteShape.Box, HalfSize = new Vector2(6, 6), Fill = Color.FromHex("#12345680") };
        var px = Bake(look, mask: true);
        Assert.Equal(new RColor(255, 255, 255, 255), At(px, 16, 16));
        Assert.Equal(0, At(px, 16 + 7, 16).A);
    }

    [Theory]
    [InlineData(SpriteShape.Box, 10f, 10f, 0f, 0f, 5f, -5f)]            // inside, 5 px below the top edge
    [InlineData(SpriteShape.Box, 10f, 10f, 0f, 13f, 13f, 4.2426f)]      // beyond a corner: to the corner point
    [InlineData(SpriteShape.RoundedBox, 10f, 10f, 4f, 13f, 13f, 5.8995f)] // to the rounded corner's arc
    [InlineData(SpriteShape.Capsule, 10f, 5f, 0f, 15f, 0f, 5f)]         // the round end reaches the half width
    [InlineData(SpriteShape.Circle, 0f, 0f, 0f, 3f, 4f, -5f)]           // radius 10
    public void DistancesAreExactForTheRoundedShapes(SpriteShape shape, float hw, float hh, float corner, float x, float y, float expected)
    {
        var look = new ShapeLook { Shape = shape, HalfSize = new Vector2(hw, hh), Corner = corner, Radius = 10 };
        Assert.Equal(expected, ShapeCoverage.Distance(look, new Vector2(x, y), outline: false), 3);
    }

    [Fact]
    public void PolygonOutlineKeepsTheMiteredCornersOfTheGeometry()
    {
        // A square polygon grown by 2 px: its outline corner stays square, not rounded.
        var fill = new[] { new Vector2(-8, -8), new Vector2(8, -8), new Vector2(8, 8), new Vector2(-8, 8) };
        var outer = new[] { new Vector2(-10, -10), new Vector2(10, -10), new Vector2(10, 10), new Vector2(-10, 10) };
        var look = new ShapeLook
        {
            Shape = SpriteShape.Polygon, Outline = 2, FillLoop = fill, OutlineLoop = outer,
            Fill = Color.FromHex("#ff0000"), OutlineColor = Color.FromHex("#000000"),
        };
        var px = Bake(look);
        Assert.Equal(255, At(px, 16 + 9, 16 - 10).A);   // texel centre (9.5, 9.5): inside the square corner
        Assert.Equal(new RColor(255, 0, 0, 255), At(px, 16, 16));
    }
}
