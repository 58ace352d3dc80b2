using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Editing;

/// <summary>
/// The shapes an editor finds an entity by: its colliders and its sprite, in its own space. An
/// entity with neither (a camera, a canvas, an empty parent) is not under any point.
/// </summary>
public static class EntityShapes
{
    /// <summary>The area of the smallest of the entity's shapes holding <paramref name="world"/>, or null when none does.</summary>
    public static float? HitArea(Entity e, Vector2 world)
    {
        var local3 = e.Transform.InverseTransformPoint(new Vector3(world, e.Transform.Position.Z));
        var p = new Vector2(local3.X, local3.Y);
        var scale = e.Transform.LossyScale;
        float? best = null;
        foreach (var (centre, half, circle) in Shapes(e))
        {
            var d = p - centre;
            bool inside = circle ? d.LengthSquared() <= half.X * half.X : MathF.Abs(d.X) <= half.X && MathF.Abs(d.Y) <= half.Y;
            if (!inside) continue;
            float area = MathF.Abs(4 * half.X * half.Y * scale.X * scale.Y);
            if (best is null || area < best) best = area;
        }
        return best;
    }

    /// <summary>The local shapes: centre, half extents (a circle's radius in X) and whether it is a circle.</summary>
    public static IEnumerable<(Vector2 Centre, Vector2 Half, bool Circle)> Shapes(Entity e)
    {
        foreach (var c in e.Components)
        {
            switch (c)
            {
                case BoxCollider box:
                    yield return (box.offset, box.size / 2, false);
                    break;
                case CircleCollider circle:
                    yield return (circle.offset, new Vector2(circle.radius), true);
                    break;
                case PolygonCollider poly when poly.points is { Length: > 0 } pts:
                    yield return Bounds(pts, poly.offset);
                    break;
                case SpriteRenderer sprite:
                    if (sprite.shape == SpriteShape.Circle && sprite.sprite is null) yield return (sprite.offset, new Vector2(sprite.radius), true);
                    else if (sprite.shape == SpriteShape.Polygon && sprite.sprite is null && sprite.points is { Length: > 0 } sp) yield return Bounds(sp, sprite.offset);
                    else yield return (sprite.offset, sprite.size / 2, false);
                    break;
            }
        }
    }

    private static (Vector2, Vector2, bool) Bounds(Vector2[] points, Vector2 offset)
    {
        var min = points[0];
        var max = points[0];
        foreach (var q in points)
        {
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        return (offset + (min + max) / 2, (max - min) / 2, false);
    }

    /// <summary>
    /// The size a resize handle shows and changes, in the entity's own space: its first box's, else
    /// its first circle's diameter, else its sprite's; null when it has none of them.
    /// </summary>
    public static Vector2? Size(Entity e)
    {
        Vector2? sprite = null;
        foreach (var c in e.Components)
        {
            switch (c)
            {
                case BoxCollider box: return box.size;
                case CircleCollider circle: return new Vector2(circle.radius * 2);
                case SpriteRenderer s when sprite is null && s.shape != SpriteShape.Polygon:
                    sprite = s.shape == SpriteShape.Circle && s.sprite is null ? new Vector2(s.radius * 2) : s.size;
                    break;
            }
        }
        return sprite;
    }
}
