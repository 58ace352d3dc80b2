using System.Numerics;
using Toybox.Engine.Content;
using Toybox.Engine.Maths;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Editing;

/// <summary>A flat shape of a template's picture, in the template's own space.</summary>
public readonly record struct PictureShape(Vector2 Centre, Vector2 Half, float Degrees, bool Circle, Color Color, int Order);

/// <summary>A template the editor can place, with a small picture made from its own sprites.</summary>
public sealed record TemplatePicture(string Name, IReadOnlyList<PictureShape> Shapes, Vector2 Min, Vector2 Max);

/// <summary>
/// The templates of content/templates that draw something in the world (a sprite somewhere in
/// them), each with a picture read from its sprites' data: no template is built and no behaviour
/// runs to draw it. Effects, panels and other templates with nothing to see are left out.
/// </summary>
public static class TemplateCatalog
{
    /// <summary>The placeable templates of the content folder, by name; a template that does not load is left out.</summary>
    public static IReadOnlyList<TemplatePicture> Load(SceneLoader loader)
    {
        var result = new List<TemplatePicture>();
        var dir = Path.Combine(loader.Root.Directory, "templates");
        if (!Directory.Exists(dir)) return result;
        foreach (var file in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            Template t;
            try
            {
                t = loader.LoadTemplate(name);
            }
            catch (ContentException)
            {
                continue;
            }
            if (t is not ContentTemplate { Root: { } root }) continue;
            var shapes = new List<PictureShape>();
            Collect(root, Matrix3x2.Identity, shapes, isRoot: true);
            if (shapes.Count == 0) continue;
            shapes.Sort((a, b) => a.Order.CompareTo(b.Order));
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var s in shapes)
            {
                float r = s.Circle ? s.Half.X : s.Half.Length();
                min = Vector2.Min(min, s.Centre - new Vector2(r));
                max = Vector2.Max(max, s.Centre + new Vector2(r));
            }
            result.Add(new TemplatePicture(name, shapes, min, max));
        }
        return result;
    }

    private static void Collect(EntityDef def, Matrix3x2 parent, List<PictureShape> shapes, bool isRoot)
    {
        if (!def.Active) return;
        float angle = Angles.ToEuler(def.Rotation).Z;
        // The root stands at the origin of the picture, wherever the template file puts it.
        var local = Matrix3x2.CreateScale(def.Scale.X, def.Scale.Y) * Matrix3x2.CreateRotation(angle * Angles.Deg2Rad)
            * (isRoot ? Matrix3x2.Identity : Matrix3x2.CreateTranslation(def.Position.X, def.Position.Y));
        var world = local * parent;
        float worldAngle = MathF.Atan2(world.M12, world.M11) * Angles.Rad2Deg;
        var scale = new Vector2(new Vector2(world.M11, world.M12).Length(), new Vector2(world.M21, world.M22).Length());
        foreach (var c in def.Components)
        {
            if (c.Type != typeof(SpriteRenderer)) continue;
            var shape = Field(c, "shape", SpriteShape.Box);
            var size = Field(c, "size", Vector2.One);
            var radius = Field(c, "radius", 0.5f);
            var offset = Field(c, "offset", Vector2.Zero);
            var color = Field(c, "color", Palette.Wood);
            var order = Field(c, "sortingOrder", 0);
            var centre = Vector2.Transform(offset, world);
            if (shape == SpriteShape.Polygon && Field<Vector2[]?>(c, "points", null) is { Length: > 0 } pts)
            {
                var lo = pts.Aggregate(Vector2.Min);
                var hi = pts.Aggregate(Vector2.Max);
                size = hi - lo;
                centre = Vector2.Transform(offset + (lo + hi) / 2, world);
            }
            bool circle = shape == SpriteShape.Circle;
            var half = circle ? new Vector2(radius * scale.X) : size / 2 * scale;
            shapes.Add(new PictureShape(centre, half, worldAngle, circle, color, order));
        }
        foreach (var child in def.Children) Collect(child, world, shapes, isRoot: false);
    }

    private static T Field<T>(ComponentDef c, string name, T fallback)
    {
        foreach (var f in c.Fields)
            if (f.Member.Name == name && f.Value is ConstantValue { Constant: T value }) return value;
        return fallback;
    }
}
