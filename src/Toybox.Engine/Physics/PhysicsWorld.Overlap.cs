using System.Reflection;
using System.Reflection.Emit;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Toybox.Engine.Physics;

/// <summary>
/// The overlap test of circle queries. The simulation library's own test of two shapes makes
/// an array of corners for each shape it is given, at every call (a blast's push tests every
/// collider near it); this one runs the same distance computation on the same corners, copied
/// into arrays kept here, so it decides exactly as the library's test does and makes nothing.
/// Where the library's proxies cannot be made that way (a library without their fields), or for
/// a kind of shape the engine does not make, it is the library's own test.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A proxy over given corners and radius, as the library's own constructor makes one; null when its fields are not found.</summary>
    private static readonly Func<AVec[], float, DistanceProxy>? ProxyOver = MakeProxyOver();

    // Corner arrays by corner count, one set for each side of a test.
    private readonly AVec[]?[] _cornersA = new AVec[]?[nkast.Aether.Physics2D.Settings.MaxPolygonVertices + 1];
    private readonly AVec[]?[] _cornersB = new AVec[]?[nkast.Aether.Physics2D.Settings.MaxPolygonVertices + 1];

    /// <summary>True when the two shapes, placed by their transforms, overlap as the library's overlap test decides it.</summary>
    internal bool ShapesOverlap(Shape a, ref ATransform xfA, Shape b, ref ATransform xfB)
    {
        if (ProxyOver is null || Corners(a, _cornersA) is not { } cornersA || Corners(b, _cornersB) is not { } cornersB)
            return Collision.TestOverlap(a, 0, b, 0, ref xfA, ref xfB);
        var input = new DistanceInput
        {
            ProxyA = ProxyOver(cornersA, a.Radius),
            ProxyB = ProxyOver(cornersB, b.Radius),
            TransformA = xfA,
            TransformB = xfB,
            UseRadii = true,
        };
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < 10.0f * nkast.Aether.Physics2D.Settings.Epsilon;
    }

    /// <summary>The shape's corners as the library's proxy takes them (a circle's centre, an edge's two ends), in a kept array of their count; null for another kind.</summary>
    private static AVec[]? Corners(Shape shape, AVec[]?[] kept)
    {
        switch (shape)
        {
            case CircleShape circle:
                {
                    var corners = kept[1] ??= new AVec[1];
                    corners[0] = circle.Position;
                    return corners;
                }
            case PolygonShape polygon when polygon.Vertices.Count is > 0 and var n && n < kept.Length:
                {
                    var corners = kept[n] ??= new AVec[n];
                    for (int i = 0; i < n; i++) corners[i] = polygon.Vertices[i];
                    return corners;
                }
            case EdgeShape edge:
                {
                    var corners = kept[2] ??= new AVec[2];
                    corners[0] = edge.Vertex1;
                    corners[1] = edge.Vertex2;
                    return corners;
                }
            default:
                return null;
        }
    }

    private static Func<AVec[], float, DistanceProxy>? MakeProxyOver()
    {
        const BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        var vertices = typeof(DistanceProxy).GetField("Vertices", Fields);
        var radius = typeof(DistanceProxy).GetField("Radius", Fields);
        if (vertices?.FieldType != typeof(AVec[]) || radius?.FieldType != typeof(float)) return null;
        var method = new DynamicMethod("ProxyOver", typeof(DistanceProxy), [typeof(AVec[]), typeof(float)], typeof(PhysicsWorld).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var proxy = il.DeclareLocal(typeof(DistanceProxy));
        il.Emit(OpCodes.Ldloca, proxy);
        il.Emit(OpCodes.Initobj, typeof(DistanceProxy));
        il.Emit(OpCodes.Ldloca, proxy);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Stfld, vertices);
        il.Emit(OpCodes.Ldloca, proxy);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Stfld, radius);
        il.Emit(OpCodes.Ldloc, proxy);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<AVec[], float, DistanceProxy>>();
    }
}
