using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels;

[Doc("Pins a shape while a fixed world point lies inside it: every frame it tests testPoint against the PolygonCollider on its entity, logs the result, and makes the Body kinematic when inside and dynamic when not. Needs both on its entity.", Group = "Sandbox")]
public sealed class SliceChecker : Behaviour
{
    [Doc("The world point tested against the shape.", Unit = "world units")]
    public Vector2 testPoint = Vector2.Zero;

    private PolygonCollider? polygonCollider;
    private Body? body;

    // The two log lines, made again only when the entity's name changes: the check runs every frame.
    private string? _linesFor;
    private string _insideLine = "";
    private string _outsideLine = "";

    /// <summary>The log lines are made as the scene loads, not in the first frame.</summary>
    protected override void OnCreate() => MakeLines();

    private void MakeLines()
    {
        var name = Entity.Name;
        if (ReferenceEquals(name, _linesFor)) return;
        _linesFor = name;
        _insideLine = "inside        ________" + name;
        _outsideLine = "not inside    ________" + name;
    }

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
        MakeLines();
        Log.Info(inside ? _insideLine : _outsideLine);
        Required.OnOwnEntity(body, Entity).IsKinematic = inside;
    }
}
