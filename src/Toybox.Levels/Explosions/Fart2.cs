using System.Numerics;
using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>
/// Propels one character by presses: every press anywhere on the screen gives the
/// <see cref="Body"/> of <see cref="explosionOriginObject"/> an impulse of
/// <see cref="explosionForce"/> directly away from the pressed point, the same size at any
/// distance (a press exactly on the character gives none). Pressing above the character pushes it
/// down, pressing below it pushes it up; presses stack.
/// </summary>
[Doc("Propels one character by presses: every press anywhere on the screen gives the Body of explosionOriginObject an impulse of explosionForce directly away from the pressed point, the same size at any distance (a press exactly on the character gives none). Pressing above the character pushes it down, pressing below it pushes it up; presses stack.", Group = "Explosions")]
public sealed class Fart2 : Behaviour
{
    /// <summary>The entity whose <see cref="Body"/> is pushed; a press with it unset logs an error, one without a body is skipped.</summary>
    [Doc("The entity whose Body is pushed; a press with it unset logs an error, one without a body is skipped.")]
    public Entity? explosionOriginObject;

    /// <summary>Magnitude of the impulse per press, newton-seconds.</summary>
    [Doc("Magnitude of the impulse per press, newton-seconds.", Unit = "newton-seconds")]
    public float explosionForce = 1000f;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!Input.PointerWentDown) return;
        var p = Input.PointerWorld;
        if (explosionOriginObject is null || explosionOriginObject.IsDestroyed)
        {
            Log.Error("Explosion origin object is not assigned.");
            return;
        }
        ApplyForceBasedOnClickPosition(new Vector3(p.X, p.Y, explosionOriginObject.Transform.Position.Z));
    }

    /// <summary>Pushes the origin's body directly away from (x, y) of <paramref name="clickPosition"/>; nothing when the origin has no body.</summary>
    private void ApplyForceBasedOnClickPosition(Vector3 clickPosition)
    {
        var origin = Required.Of(explosionOriginObject, nameof(explosionOriginObject));
        var body = origin.GetComponent<Body>();
        if (body is null) return;
        var o = origin.Transform.Position;
        var n = RadialBlast.Unit(new Vector2(clickPosition.X - o.X, clickPosition.Y - o.Y));
        body.AddForce(-n * explosionForce, ForceMode.Impulse);
    }
}
