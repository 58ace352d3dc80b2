using System.Numerics;
using Toybox.Engine;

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
[Doc("A slingshot ball: kinematic at rest; pressed and pulled, its centre follows the pointer within maxPullDistance of its rest position while 20 dots preview its arc; released, it kicks player (a Balvik), turns dynamic and takes the impulse flyForce x pull. Launched once; destroyed on entering any trigger. Needs a Body and a Collider.", Group = "Pointer")]
public sealed class Drag : Behaviour
{
    private const int DotCount = 20;

    /// <summary>Farthest the ball can be pulled from its rest position, world units.</summary>
    [Doc("Farthest the ball can be pulled from its rest position; a pull beyond it leaves the ball on that circle.", Unit = "world units")]
    public float maxPullDistance = 1f;

    /// <summary>Launch impulse per world unit of pull, newton-seconds per world unit.</summary>
    [Doc("Launch impulse per world unit of pull (the launch speed per unit of pull for a ball of mass 1).", Unit = "newton-seconds per world unit")]
    public float flyForce = 10f;

    /// <summary>Time between two trajectory dots along the previewed flight, seconds.</summary>
    [Doc("Time of flight between two dots of the previewed arc; the 20 dots cover 20 times this.", Unit = "seconds")]
    public float dotTime = 0.05f;

    /// <summary>The kicking character; it must carry a <see cref="Balvik"/>.</summary>
    [Doc("The kicking character; it must carry a Balvik, which kicks at launch.")]
    public Entity? player;

    /// <summary>Template of one trajectory dot (a sprite without a collider).</summary>
    [Doc("Template of one dot of the arc (a sprite without a collider); 20 are made, riding on the ball.")]
    public Template? dot;

    private Vector2 _StartPosition;
    private readonly Entity?[] _dot = new Entity?[DotCount];
    private bool isFly;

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
    public void DisplayDot()
    {
        var p = Transform.Position2D;
        var v = flyForce * (_StartPosition - p);
        float g = Game.Physics.Gravity.Length();
        float t = dotTime;
        for (int i = 0; i < _dot.Length; i++)
        {
            var d = Required.Of(_dot[i], $"_dot[{i}]");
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
