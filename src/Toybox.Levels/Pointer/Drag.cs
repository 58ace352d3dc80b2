using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// A slingshot ball. It rests, kinematic, where the level puts it; a press on it and a pull drag
/// it along with the pointer (its centre under the pointer, no grab offset) up to
/// <see cref="maxPullDistance"/> from its rest position, while a row of 20 dots previews the arc it
/// will fly. On release the <see cref="Balvik"/> on <see cref="player"/> kicks, the ball turns
/// dynamic and takes the impulse <see cref="flyForce"/> × (rest position − ball position). A ball
/// is launched once; it is destroyed, dots and all, as soon as it enters any trigger.
/// The entity must carry a <see cref="Body"/> and a <see cref="Collider"/>.
/// </summary>
[Doc("A slingshot ball: pressed and pulled, it follows the pointer up to maxPullDistance from its rest position while 20 dots preview its flight; released, the player kicks and the ball flies with flyForce times the pull. It is launched once and destroyed when it enters any trigger. Needs a Body and a Collider on its entity.", Group = "Pointer")]
public sealed class Drag : Behaviour
{
    private const int DotCount = 20;

    [Doc("Farthest the ball can be pulled from its rest position.", Unit = "world units")]
    public float maxPullDistance = 1f;

    [Doc("Launch impulse per world unit of pull.", Unit = "newton-seconds per world unit")]
    public float flyForce = 10f;

    [Doc("Time between two trajectory dots along the previewed flight.", Unit = "seconds")]
    public float dotTime = 0.05f;

    [Doc("The kicking character; it must carry a Balvik.")]
    public Entity? player;

    [Doc("Template of one trajectory dot (a sprite without a collider).")]
    [SpawnCount(DotCount)]
    public Template? dot;

    private Vector2 _StartPosition;
    private readonly Entity?[] _dot = new Entity?[DotCount];
    private bool isFly;

    /// <summary>Makes room under the ball, as it comes alive (with the level), for the dots its start hangs there.</summary>
    protected override void OnCreate() => Entity.ReserveChildren(DotCount);

    /// <inheritdoc />
    protected override void OnStart()
    {
        Required.OnOwnEntity(GetComponent<Body>(), Entity).IsKinematic = true;
        _StartPosition = Transform.Position2D;
        for (int i = 0; i < _dot.Length; i++)
        {
            var d = Instantiate(Required.Value(dot, nameof(dot)));
            d.SetParent(Entity, keepWorldPose: true);
            d.SetActive(false);
            _dot[i] = d;
        }
    }

    /// <inheritdoc />
    protected override void OnPointerHeld()
    {
        if (isFly) return;
        var p = Input.PointerWorld;
        var pull = p - _StartPosition;
        if (pull.Length() > maxPullDistance) p = _StartPosition + Unit(pull) * maxPullDistance;
        Transform.Position = new Vector3(p.X, p.Y, 0f);
        DisplayDot();
    }

    /// <summary>
    /// Shows the 20 dots where a body of mass 1 launched now would be after 1, 2, … 20 ×
    /// <see cref="dotTime"/> seconds, under the global gravity's magnitude pointing straight down.
    /// </summary>
    [Doc("Shows the trajectory dots for a launch from where the ball is now.")]
    public void DisplayDot()
    {
        var p = Transform.Position2D;
        var v = flyForce * (_StartPosition - p);
        float g = Game.Physics.Gravity.Length();
        float t = dotTime;
        for (int i = 0; i < _dot.Length; i++)
        {
            var d = Required.Of(_dot, i, nameof(_dot));
            d.SetActive(true);
            d.Transform.Position = new Vector3(p.X + v.X * t, p.Y + v.Y * t - 0.5f * g * t * t, 0f);
            t += dotTime;
        }
    }

    /// <inheritdoc />
    protected override void OnPointerReleased()
    {
        if (isFly) return;
        var p = Transform.Position2D;
        Required.OnOwnEntity(Required.Of(player, nameof(player)).GetComponent<Balvik>(), player!).kicked = true;
        var body = Required.OnOwnEntity(GetComponent<Body>(), Entity);
        body.IsKinematic = false;
        body.AddForce(flyForce * (_StartPosition - p), ForceMode.Impulse);
        foreach (var d in _dot)
            if (d is { IsDestroyed: false }) d.SetActive(false);
        isFly = true;
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other) => Destroy(Entity);

    private static Vector2 Unit(Vector2 d)
    {
        float length = d.Length();
        return length > 0.00001f ? d / length : Vector2.Zero;
    }
}
