using nkast.Aether.Physics2D.Collision.Shapes;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Toybox.Engine.Physics;

/// <summary>Mass: a dynamic body gets its designer mass by scaling the densities of its colliders' shapes.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Gives a dynamic body its mass (the designer value in force): the fixtures' densities are scaled so their areas add up to it.</summary>
    internal void ApplyMass(Body b)
    {
        if (b.Native is not { } n || n.BodyType != ABodyType.Dynamic) return;
        if (_world.IsLocked) { Defer(DeferredKind.Mass, b); return; }
        float mass = b.MassInForce;
        float solid = 0f, all = 0f;
        var fixtures = n.FixtureList;
        for (int i = 0; i < fixtures.Count; i++)
        {
            var f = fixtures[i];
            float area = AreaOf(f.Shape);
            all += area;
            if (!f.IsSensor) solid += area;
        }
        bool solidOnly = solid > MinArea;
        float total = solidOnly ? solid : all;
        if (total > MinArea)
        {
            float density = mass / total;
            for (int i = 0; i < fixtures.Count; i++)
            {
                var f = fixtures[i];
                f.Shape.Density = !solidOnly || !f.IsSensor ? density : 0f;
            }
        }
        n.ResetMassData();
        n.Mass = mass;
    }

    private static float AreaOf(Shape s) => s switch
    {
        CircleShape c => MathF.PI * c.Radius * c.Radius,
        PolygonShape p => p.Vertices.GetArea(),
        _ => 0f,
    };
}
