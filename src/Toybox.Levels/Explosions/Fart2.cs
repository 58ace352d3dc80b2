/*
 * Pushes one referenced body on each press, with no radius and no search for colliders. OnFrame
 * reads the pressed point, checks the target and passes the point to
 * ApplyForceBasedOnClickPosition, which takes the direction from RadialBlast.Unit and applies the
 * impulse the opposite way.
 */
using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels;

[Doc("Propels one character by presses: every press on the screen gives its Body an impulse directly away from the pressed point, the same at any distance (a press exactly on the character gives none), so pressing below the character pushes it up and above it pushes it down. Presses stack.", Group = "Explosions")]
public sealed class Fart2 : Behaviour
{
    [Doc("The character whose Body is pushed; unset, a press logs an error; without a body it is skipped.")]
    public Entity? explosionOriginObject;

    [Doc("Impulse per press.", Unit = "newton-seconds")]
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
        // The target's own z only fills out the vector; the push reads x and y.
        ApplyForceBasedOnClickPosition(new Vector3(p.X, p.Y, explosionOriginObject.Transform.Position.Z));
    }

    /// <summary>Pushes the origin's body directly away from (x, y) of <paramref name="clickPosition"/>; nothing when the origin has no body.</summary>
    private void ApplyForceBasedOnClickPosition(Vector3 clickPosition)
    {
        var origin = Required.Of(explosionOriginObject, nameof(explosionOriginObject));
        var body = origin.GetComponent<Body>();
        if (body is null) return;
        var o = origin.Transform.Position;
        // Points from the character towards the press, hence the minus sign below. With the
        // character at (0, 0) and a press at (3, -4), n is (0.6, -0.8) and the default impulse is
        // (-600, 800).
        var n = RadialBlast.Unit(new Vector2(clickPosition.X - o.X, clickPosition.Y - o.Y));
        body.AddForce(-n * explosionForce, ForceMode.Impulse);
    }
}
