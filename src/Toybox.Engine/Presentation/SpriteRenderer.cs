using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Presentation;

/// <summary>The vector shape a <see cref="SpriteRenderer"/> draws when it has no sprite image.</summary>
public enum SpriteShape
{
    /// <summary>A rectangle of <see cref="SpriteRenderer.size"/>.</summary>
    Box,
    /// <summary>A rectangle of <see cref="SpriteRenderer.size"/> with corners of <see cref="SpriteRenderer.cornerRadius"/>.</summary>
    RoundedBox,
    /// <summary>A circle of <see cref="SpriteRenderer.radius"/>.</summary>
    Circle,
    /// <summary>The polygon through <see cref="SpriteRenderer.points"/> (convex, or at least star-shaped about its centre).</summary>
    Polygon,
    /// <summary>A rectangle of <see cref="SpriteRenderer.size"/> with fully rounded short ends.</summary>
    Capsule,
}

/// <summary>
/// Draws its entity as a flat vector shape or a sprite image, in world space, ordered by
/// <see cref="sortingOrder"/>. Every field may be written at run time (colour, sprite, size): the
/// next drawn frame shows it. An entity turned about x or y is drawn foreshortened.
/// </summary>
[Doc("Draws its entity as a flat shape or a sprite image in the world, ordered by sortingOrder.", Group = "Drawing")]
public sealed class SpriteRenderer : Component
{
    [Doc("Shape drawn when sprite is empty.")]
    public SpriteShape shape = SpriteShape.Box;

    [Doc("Width and height of a box, rounded box, capsule or sprite image (before the entity's scale). Left out, it is the BoxCollider's size on the same entity, or with a CircleCollider there the circle's diameter both ways; with neither, 1 by 1.", Unit = "world units")]
    public Vector2 size = Vector2.One;

    [Doc("Radius of a circle. Left out, it is the radius of a CircleCollider on the same entity; with none, 0.5.", Unit = "world units")]
    public float radius = 0.5f;

    [Doc("Corner radius of a rounded box.", Unit = "world units")]
    public float cornerRadius = 0.15f;

    [Doc("Corners of a polygon in the entity's local space, counter-clockwise. Left out, they are the points of a PolygonCollider on the same entity; with none, a triangle.", Unit = "world units")]
    public Vector2[] points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f) };

    [Doc("Offset of the shape's centre from the entity, in its local space.", Unit = "world units")]
    public Vector2 offset;

    [Doc("Fill colour (and alpha); tints a sprite image.")]
    public Color color = Palette.Wood;

    [Doc("Outline colour.")]
    public Color outlineColor = Palette.Ink;

    [Doc("Outline width; 0 draws none.", Unit = "world units")]
    public float outlineWidth;

    [Doc("An image under content/sprites/ drawn in place of the shape, stretched to size; empty draws the shape.")]
    public Sprite? sprite;

    [Doc("Drawing order: higher is drawn later (on top); equal orders keep scene order.")]
    public int sortingOrder;

    [Doc("Whether it is drawn.")]
    public bool enabled = true;

    private ShapeKey _key;
    private Vector2[] _fill = Array.Empty<Vector2>();
    private Vector2[] _outline = Array.Empty<Vector2>();
    private float _boundsRadius;

    /// <summary>Scene order of the last gathering, used to keep equal sorting orders stable.</summary>
    internal int GatherIndex;

    /// <summary>
    /// The fill outline of the shape as a closed loop of local points (counter-clockwise, the
    /// entity's offset included, before the entity's transform), at full detail; rebuilt only when
    /// a shape field changes.
    /// </summary>
    public ReadOnlySpan<Vector2> LocalFill
    {
        get { Refresh(ShapeGeometry.CircleSegments); return _fill; }
    }

    /// <summary>The loop of the outline's outer edge (the fill grown by <see cref="outlineWidth"/>); empty without an outline.</summary>
    public ReadOnlySpan<Vector2> LocalOutline
    {
        get { Refresh(ShapeGeometry.CircleSegments); return _outline; }
    }

    /// <summary>
    /// The fill and outline loops with curves as fine as a drawing at <paramref name="pixelsPerUnit"/>
    /// (entity scale included) needs: a small circle on screen gets few segments.
    /// </summary>
    public void LoopsForScale(float pixelsPerUnit, out ReadOnlySpan<Vector2> fill, out ReadOnlySpan<Vector2> outline)
    {
        float r = shape switch
        {
            SpriteShape.Circle => radius,
            SpriteShape.Capsule => MathF.Min(size.X, size.Y) / 2f,
            SpriteShape.RoundedBox => MathF.Min(cornerRadius, MathF.Min(size.X, size.Y) / 2f),
            _ => 0f,
        };
        Refresh(ShapeGeometry.SegmentsFor((r + outlineWidth) * pixelsPerUnit));
        fill = _fill;
        outline = _outline;
    }

    /// <summary>Distance from the entity's origin to the farthest point of the shape and its outline, local units (for culling).</summary>
    public float LocalBoundsRadius
    {
        get { Refresh(_key.Segments == 0 ? ShapeGeometry.CircleSegments : _key.Segments); return _boundsRadius; }
    }

    /// <summary>
    /// The map from local shape space to world space as an origin and two axes (x and y of the
    /// world images of the local unit axes): a turn about x or y shortens an axis, so the shape
    /// is drawn foreshortened; the entity's scale is included.
    /// </summary>
    public void WorldAxes(out Vector2 origin, out Vector2 axisX, out Vector2 axisY)
    {
        var t = Transform;
        var rot = t.Rotation;
        var scale = t.LossyScale;
        var x = Vector3.Transform(new Vector3(scale.X, 0, 0), rot);
        var y = Vector3.Transform(new Vector3(0, scale.Y, 0), rot);
        var p = t.Position;
        origin = new Vector2(p.X, p.Y);
        axisX = new Vector2(x.X, x.Y);
        axisY = new Vector2(y.X, y.Y);
    }

    /// <summary>A local point of the shape in world space.</summary>
    public Vector2 LocalToWorld(Vector2 local)
    {
        WorldAxes(out var o, out var ax, out var ay);
        return o + ax * local.X + ay * local.Y;
    }

    private void Refresh(int segments)
    {
        var key = new ShapeKey(shape, size, radius, cornerRadius, offset, outlineWidth, points, points?.Length ?? 0, PointsHash(), segments);
        if (key == _key && _fill.Length > 0) return;
        _key = key;
        _fill = ShapeGeometry.Build(shape, size, radius, cornerRadius, points, offset, 0f, segments);
        _outline = outlineWidth > 0 ? ShapeGeometry.Build(shape, size, radius, cornerRadius, points, offset, outlineWidth, segments) : Array.Empty<Vector2>();
        float r = 0;
        foreach (var p in _fill) r = MathF.Max(r, p.Length());
        foreach (var p in _outline) r = MathF.Max(r, p.Length());
        // A sprite image covers its size whatever the shape.
        _boundsRadius = MathF.Max(r, new Vector2(MathF.Abs(offset.X) + size.X / 2f, MathF.Abs(offset.Y) + size.Y / 2f).Length());
    }

    private int PointsHash()
    {
        if (shape != SpriteShape.Polygon || points is null) return 0;
        var h = new HashCode();
        foreach (var p in points) h.Add(p);
        return h.ToHashCode();
    }

    internal override void Validate(List<string> problems)
    {
        if (shape == SpriteShape.Polygon && (points is null || points.Length < 3)) problems.Add("points: a polygon needs at least 3 points");
        if (size.X < 0 || size.Y < 0) problems.Add("size: must not be negative");
        if (radius < 0) problems.Add("radius: must not be negative");
        if (outlineWidth < 0) problems.Add("outlineWidth: must not be negative");
    }

    private readonly record struct ShapeKey(SpriteShape Shape, Vector2 Size, float Radius, float Corner, Vector2 Offset, float Outline, Vector2[]? Points, int Count, int Hash, int Segments);
}

/// <summary>Tessellation of the vector shapes into closed counter-clockwise loops of local points.</summary>
public static class ShapeGeometry
{
    /// <summary>Segments of a full circle.</summary>
    public const int CircleSegments = 40;

    /// <summary>
    /// Segments of a full circle of <paramref name="radiusPixels"/> on screen, so that no chord
    /// strays more than about half a pixel from the curve; rounded to a few steps so a shape whose
    /// size changes slightly is not rebuilt.
    /// </summary>
    public static int SegmentsFor(float radiusPixels)
    {
        if (!(radiusPixels > 1f)) return 8;
        float step = MathF.Acos(MathF.Max(-1f, 1f - 0.5f / radiusPixels));
        int n = (int)MathF.Ceiling(MathF.PI / MathF.Max(step, 1e-3f));
        return n <= 8 ? 8 : n <= 12 ? 12 : n <= 16 ? 16 : n <= 24 ? 24 : n <= 32 ? 32 : n <= 48 ? 48 : 64;
    }

    /// <summary>The loop of a shape grown by <paramref name="grow"/> world units on every side, curves in <paramref name="circleSegments"/> per full turn.</summary>
    public static Vector2[] Build(SpriteShape shape, Vector2 size, float radius, float cornerRadius, Vector2[]? points, Vector2 offset, float grow,
        int circleSegments = CircleSegments)
    {
        int corner = Math.Max(1, circleSegments / 4);
        float hw = MathF.Max(0, size.X / 2f), hh = MathF.Max(0, size.Y / 2f);
        switch (shape)
        {
            case SpriteShape.Circle:
                return Circle(offset, MathF.Max(0, radius) + grow, Math.Max(8, circleSegments));
            case SpriteShape.RoundedBox:
                return RoundedBox(offset, hw + grow, hh + grow, Math.Clamp(cornerRadius, 0, MathF.Min(hw, hh)) + grow, corner);
            case SpriteShape.Capsule:
                return RoundedBox(offset, hw + grow, hh + grow, MathF.Min(hw, hh) + grow, corner);
            case SpriteShape.Polygon when points is { Length: >= 3 }:
                return Polygon(points, offset, grow);
            default:
                return RoundedBox(offset, hw + grow, hh + grow, grow, corner);
        }
    }

    private static Vector2[] Circle(Vector2 c, float r, int segments)
    {
        var result = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            result[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return result;
    }

    private static Vector2[] RoundedBox(Vector2 c, float hw, float hh, float r, int cornerSegments)
    {
        if (r <= 1e-6f)
            return new[] { c + new Vector2(-hw, -hh), c + new Vector2(hw, -hh), c + new Vector2(hw, hh), c + new Vector2(-hw, hh) };
        r = MathF.Min(r, MathF.Min(hw, hh));
        var result = new Vector2[4 * (cornerSegments + 1)];
        int k = 0;
        // Corners counter-clockwise from the bottom right, each a quarter turn.
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(hw - r, -hh + r), new(hw - r, hh - r), new(-hw + r, hh - r), new(-hw + r, -hh + r),
        };
        for (int corner = 0; corner < 4; corner++)
        {
            float start = -MathF.PI / 2f + corner * MathF.PI / 2f;
            for (int i = 0; i <= cornerSegments; i++)
            {
                float a = start + i * (MathF.PI / 2f) / cornerSegments;
                result[k++] = c + centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
        }
        return result;
    }

    private static Vector2[] Polygon(Vector2[] points, Vector2 offset, float grow)
    {
        int n = points.Length;
        var loop = new Vector2[n];
        // Designers may list corners clockwise: the loop is always made counter-clockwise.
        bool clockwise = PhysicsWorld.SignedArea(points) < 0;
        for (int i = 0; i < n; i++) loop[i] = points[clockwise ? n - 1 - i : i] + offset;
        if (grow <= 0) return loop;
        var grown = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var prev = loop[(i + n - 1) % n];
            var cur = loop[i];
            var next = loop[(i + 1) % n];
            var n1 = OutwardNormal(prev, cur);
            var n2 = OutwardNormal(cur, next);
            var bis = n1 + n2;
            float len = bis.Length();
            if (len < 1e-5f) { grown[i] = cur + n1 * grow; continue; }
            bis /= len;
            float cos = Vector2.Dot(bis, n1);
            grown[i] = cur + bis * (grow / MathF.Max(cos, 0.25f));
        }
        return grown;
    }

    private static Vector2 OutwardNormal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float len = d.Length();
        return len < 1e-6f ? Vector2.Zero : new Vector2(d.Y, -d.X) / len;
    }
}
