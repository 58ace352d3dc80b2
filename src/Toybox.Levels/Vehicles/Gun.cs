using System.Numerics;
using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>
/// A player-fired gun with a <see cref="Body"/> of its own. In the frame the "Fire1" button goes
/// down it creates a muzzle effect and a bullet at <see cref="muzzle"/>, sends the bullet along the
/// muzzle's right direction (local +x), and kicks the gun back with a recoil impulse and a recoil
/// spin. Every frame, shot or not, its spin speed is clamped to <see cref="maxAngularVelocity"/>
/// keeping its direction. Without a bullet template or a muzzle the button is ignored.
/// </summary>
[Doc("A player-fired gun with a Body of its own: when \"Fire1\" goes down it creates eff1 and a bullet at muzzle, sends the bullet along the muzzle's local +x and kicks the gun back; its spin speed is held to maxAngularVelocity.", Group = "Vehicles")]
public sealed class Gun : Behaviour
{
    /// <summary>The bullet created at each shot.</summary>
    [Doc("The bullet created at each shot.")]
    public Template? bulletTemplate;

    /// <summary>The muzzle point: its position and rotation place the bullet and the effect, its right direction (local +x) aims the shot.</summary>
    [Doc("The muzzle point: its position and rotation place the bullet and the effect, its local +x aims the shot.")]
    public Entity? muzzle;

    /// <summary>Bullet speed, world units per second.</summary>
    [Doc("Bullet speed.", Unit = "world units per second")]
    public float bulletSpeed = 10f;

    /// <summary>Recoil impulse on the gun against the firing direction, newton-seconds.</summary>
    [Doc("Recoil impulse on the gun against the firing direction.", Unit = "newton-seconds")]
    public float recoilForce = 5f;

    /// <summary>Recoil angular impulse on the gun at each shot, newton-metre-seconds; positive turns it counter-clockwise.</summary>
    [Doc("Recoil angular impulse at each shot, counter-clockwise positive.", Unit = "newton-metre-seconds")]
    public float recoilRotation = 10f;

    /// <summary>Cap on the gun body's spin speed, degrees per second.</summary>
    [Doc("Cap on the gun body's spin speed.", Unit = "degrees per second")]
    public float maxAngularVelocity = 100f;

    /// <summary>Muzzle effect created at each shot.</summary>
    [Doc("Muzzle effect created at each shot.")]
    public Template? eff1;

    private Body? rb;

    /// <inheritdoc />
    protected override void OnStart() => rb = GetComponent<Body>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Input.GetButtonDown("Fire1")) Shoot();
        var body = Required.OnOwnEntity(rb, Entity);
        float w = body.AngularVelocity;
        if (w < -maxAngularVelocity) w = -maxAngularVelocity;
        else if (w > maxAngularVelocity) w = maxAngularVelocity;
        body.AngularVelocity = w;
    }

    /// <summary>Fires one bullet from the muzzle and applies the recoil; does nothing without a bullet template or a muzzle (empty or destroyed).</summary>
    private void Shoot()
    {
        if (bulletTemplate is null || muzzle is null || muzzle.IsDestroyed) return;
        var m = muzzle.Transform;
        Instantiate(Required.Value(eff1, nameof(eff1)), m.Position, m.Rotation);
        var bullet = Instantiate(bulletTemplate, m.Position, m.Rotation);
        var right = m.Right;
        var aim = new Vector2(right.X, right.Y);
        if (bullet.GetComponent<Body>() is { } bulletBody) bulletBody.Velocity = aim * bulletSpeed;
        if (rb is { IsDestroyed: false })
        {
            rb.AddForce(-aim * recoilForce, ForceMode.Impulse);
            rb.AddTorque(recoilRotation, ForceMode.Impulse);
        }
    }
}
