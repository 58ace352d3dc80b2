using System.Numerics;
using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>
/// Pins a shape in place while a fixed world point lies inside it: every frame it tests
/// <see cref="testPoint"/> against the <see cref="PolygonCollider"/> on its own entity, logs the
/// result with the entity's name, and makes the <see cref="Body"/> on its own entity kinematic
/// when the point is inside and dynamic when it is not. Both components must be on the entity.
/// </summary>
[Doc("Pins a shape while a fixed world point lies inside it: the Body on its entity is kinematic while testPoint is inside its PolygonCollider, dynamic otherwise.", Group = "Vehicles")]
public sealed class SliceChecker : Behaviour
{
    /// <summary>The point tested against the shape, world units.</summary>
    [Doc("The point tested against the shape.", Unit = "world units")]
    public Vector2 testPoint = Vector2.Zero;

    private PolygonCollider? polygonCollider;
    private Body? body;

    /// <inheritdoc />
    protected override void OnStart()
    {
        polygonCollider = GetComponent<PolygonCollider>();
        body = GetComponent<Body>();
    }

    /// <inheritdoc />
    protected override void OnFrame() => CheckPointInCollider(testPoint);

    /// <summary>Tests <paramref name="point"/> (world units) against the polygon, logs the outcome and sets the body kinematic when inside, dynamic when not.</summary>
    private void CheckPointInCollider(Vector2 point)
    {
        bool inside = Required.OnOwnEntity(polygonCollider, Entity).OverlapPoint(point);
        Log.Info((inside ? "inside        ________" : "not inside    ________") + Entity.Name);
        Required.OnOwnEntity(body, Entity).IsKinematic = inside;
    }
}
