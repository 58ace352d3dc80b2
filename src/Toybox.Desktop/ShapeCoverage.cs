using System.Numerics;
using Toybox.Engine.Presentation;

namespace Toybox.Desktop;

/// <summary>
/// What a pre-rendered shape looks like, in pixels of its own image: the shape kind, its half
/// size, corner radius and outline width (all pixels), its colours, and for a polygon its fill and
/// outline loops (pixels, relative to the entity's origin, y up).
/// </summary>
internal readonly struct ShapeLook
{
    public SpriteShape Shape { get; init; }
    public Vector2 HalfSize { get; init; }
    public float Radius { get; init; }
    public float Corner { get; init; }
    public float Outline { get; init; }
    public Color Fill { get; init; }
    public Color OutlineColor { get; init; }
    public Vector2[]? FillLoop { get; init; }
    public Vector2[]? OutlineLoop { get; init; }
    public bool Ring { get; init; }

    /// <summary>Half extent of the outline's outer edge (or of the fill without one), pixels, around the shape's centre.</summary>
    public Vector2 OuterHalf => Shape == SpriteShape.Circle ? new Vector2(Radius + Outline) : HalfSize + new Vector2(Outline);
}

/// <summary>
/// Antialiased images of the vector shapes from exact signed distances: a pixel is covered in
/// proportion to how far inside the edge its centre lies (a one-pixel ramp), so curves are exact
/// and edges as smooth as multisampling makes them. The outline is the shape grown by its width,
/// the fill drawn over it, as the geometry path does (or, as a ring, only around the fill).
/// </summary>
internal static class ShapeCoverage
{
    /// <summary>
    /// Writes the image of <paramref name="look"/> into <paramref name="pixels"/> (row-major,
    /// <paramref name="width"/> wide, top row first), the shape's centre at texel position
    /// <paramref name="centre"/> (x right, y down). Transparent texels keep the nearest colour so
    /// that filtering does not darken the edge. With <paramref name="mask"/> the image is white
    /// coverage, to be tinted with the fill colour when drawn.
    /// </summary>
    public static void Bake(Span<Raylib_cs.Color> pixels, int width, int height, Vector2 centre, in ShapeLook look, bool mask)
    {
        var fill = mask ? Color.White : look.Fill;
        var edge = look.Outline > 0 && !mask ? look.OutlineColor : fill;
        bool outlined = look.Outline > 0 && !mask;
        float fa = fill.A / 255f, oa = look.OutlineColor.A / 255f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f - centre.X, centre.Y - (y + 0.5f));
                float dFill = Distance(look, p, outline: false);
                float inside = Coverage(dFill);
                float f = inside * fa;
                float o = outlined ? Coverage(look.Shape == SpriteShape.Polygon ? Distance(look, p, outline: true) : dFill - look.Outline) * oa : 0f;
                // A ring stops at the fill's edge; otherwise the outline lies under the whole fill.
                if (look.Ring) o *= 1f - inside;
                // Fill over outline, as two layers blended in order.
                float a = f + o * (1f - f);
                Raylib_cs.Color c;
                if (a <= 0f) c = new Raylib_cs.Color(edge.R, edge.G, edge.B, (byte)0);
                else
                {
                    float wf = f / a, wo = o * (1f - f) / a;
                    c = new Raylib_cs.Color(
                        ToByte(fill.R * wf + look.OutlineColor.R * wo),
                        ToByte(fill.G * wf + look.OutlineColor.G * wo),
                        ToByte(fill.B * wf + look.OutlineColor.B * wo),
                        ToByte(a * 255f));
                }
                pixels[y * width + x] = c;
            }
        }
    }

    /// <summary>
    /// Coverage of a texel whose centre is <paramref name="d"/> pixels outside an edge: a ramp of
    /// three quarters of a pixel, since filtering the image at a sub-pixel position widens it again.
    /// </summary>
    public static float Coverage(float d) => Math.Clamp(0.5f - d * (4f / 3f), 0f, 1f);

    /// <summary>Signed distance in pixels from <paramref name="p"/> (relative to the centre, y up) to the fill's edge, negative inside.</summary>
    public static float Distance(in ShapeLook look, Vector2 p, bool outline)
    {
        switch (look.Shape)
        {
            case SpriteShape.Circle:
                return p.Length() - look.Radius;
            case SpriteShape.Polygon:
                return Polygon(outline ? look.OutlineLoop! : look.FillLoop!, p);
            default:
                {
                    var h = look.HalfSize;
                    float r = look.Shape switch
                    {
                        SpriteShape.RoundedBox => Math.Clamp(look.Corner, 0f, MathF.Min(h.X, h.Y)),
                        SpriteShape.Capsule => MathF.Min(h.X, h.Y),
                        _ => 0f,
                    };
                    var q = Vector2.Abs(p) - h + new Vector2(r);
                    return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
                }
        }
    }

    // Distance to the nearest edge, negative inside (crossings decide the side).
    private static float Polygon(Vector2[] loop, Vector2 p)
    {
        int n = loop.Length;
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            var a = loop[j];
            var b = loop[i];
            var e = b - a;
            var w = p - a;
            float len2 = Vector2.Dot(e, e);
            float t = len2 > 0 ? Math.Clamp(Vector2.Dot(w, e) / len2, 0f, 1f) : 0f;
            best = MathF.Min(best, (w - e * t).LengthSquared());
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) * e.X / e.Y) inside = !inside;
        }
        float d = MathF.Sqrt(best);
        return inside ? -d : d;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);
}
