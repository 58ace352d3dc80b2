using System.Numerics;
using System.Reflection;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;

namespace Toybox.Engine.Content;

/// <summary>
/// A sprite drawn the size of its entity's collider, with no size written twice: a SpriteRenderer that
/// leaves out <c>size</c> takes the BoxCollider's size (or, with a CircleCollider only, the circle's
/// diameter in both directions), one that leaves out <c>radius</c> the CircleCollider's radius, one
/// that leaves out <c>points</c> the PolygonCollider's points. Only colliders on the same entity count,
/// the first of each kind. The value is read from the collider when the entity is built, so an
/// instance that overrides its collider's size redraws its sprite to match.
/// </summary>
internal sealed partial class LoadSession
{
    private static readonly FieldInfo SpriteSize = typeof(SpriteRenderer).GetField(nameof(SpriteRenderer.size))!;
    private static readonly FieldInfo SpriteRadius = typeof(SpriteRenderer).GetField(nameof(SpriteRenderer.radius))!;
    private static readonly FieldInfo SpritePoints = typeof(SpriteRenderer).GetField(nameof(SpriteRenderer.points))!;
    private static readonly FieldInfo BoxSize = typeof(BoxCollider).GetField(nameof(BoxCollider.size))!;
    private static readonly FieldInfo CircleRadius = typeof(CircleCollider).GetField(nameof(CircleCollider.radius))!;
    private static readonly FieldInfo PolygonPoints = typeof(PolygonCollider).GetField(nameof(PolygonCollider.points))!;

    /// <summary>Gives every sprite of the trees that leaves out its size, radius or points its collider's.</summary>
    private static void DefaultSpriteShapes(IReadOnlyList<EntityDef> roots)
    {
        foreach (var root in roots)
            foreach (var e in root.SelfAndDescendants())
            {
                ComponentDef? box = null, circle = null, polygon = null;
                foreach (var c in e.Components)
                {
                    if (c.Type == typeof(BoxCollider)) box ??= c;
                    else if (c.Type == typeof(CircleCollider)) circle ??= c;
                    else if (c.Type == typeof(PolygonCollider)) polygon ??= c;
                }
                if (box is null && circle is null && polygon is null) continue;
                foreach (var sprite in e.Components)
                {
                    if (sprite.Type != typeof(SpriteRenderer)) continue;
                    if (box is not null) Default(sprite, SpriteSize, new FromColliderValue(box, BoxSize, v => v));
                    else if (circle is not null) Default(sprite, SpriteSize, new FromColliderValue(circle, CircleRadius, v => new Vector2((float)v! * 2f)));
                    if (circle is not null) Default(sprite, SpriteRadius, new FromColliderValue(circle, CircleRadius, v => v));
                    if (polygon is not null) Default(sprite, SpritePoints, new FromColliderValue(polygon, PolygonPoints, v => ((Vector2[])v!).Clone()));
                }
            }
    }

    private static void Default(ComponentDef sprite, FieldInfo member, Value value)
    {
        foreach (var f in sprite.Fields)
            if (f.Member == member) return;
        sprite.Fields.Add(new FieldValue(member, value));
    }

    /// <summary>A field's value taken from a collider's field as that collider's description gives it when built.</summary>
    internal sealed class FromColliderValue(ComponentDef collider, FieldInfo member, Func<object?, object?> convert) : Value
    {
        public override object? Make(IReadOnlyDictionary<object, object>? built)
        {
            foreach (var f in collider.Fields)
                if (f.Member == member) return convert(f.Value.Make(built));
            return convert(member.GetValue(Activator.CreateInstance(collider.Type)));
        }

        public override Value Remap(Dictionary<object, object> map) =>
            map.TryGetValue(collider, out var copy) ? new FromColliderValue((ComponentDef)copy, member, convert) : this;
    }
}
