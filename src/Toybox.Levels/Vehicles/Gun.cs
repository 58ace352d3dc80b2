using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// A player-fired gun with a <see cref="Body"/> of its own. In the frame the "Fire1" button goes
/// down it creates a muzzle effect and a bullet at <see cref="muzzle"/>, sends the bullet along the
/// muzzle's right direction (local +x), and kicks the gun back with a recoil impulse and a recoil
/// spin. Every frame, shot or not, its spin speed is clamped to <see cref="maxAngularVelocity"/>
/// keeping its direction. Without a bullet template or a muzzle the button is ignored.
/// </summary>
[Doc("A player-fired gun with a Body of its own: each press of \"Fire1\" creates a muzzle effect and a bullet at the muzzle, sends the bullet along the muzzle's right direction and kicks the gun back with a recoil push and spin. Its spin speed is capped every frame.", Group = "Weapons")]
public sealed class Gun : Behaviour
{
    [Doc("The bullet created at each shot; unset, the button does nothing.")]
    public Template? bulletTemplate;

    [Doc("The muzzle point: its position and rotation place the bullet and the effect, its right direction (local +x) aims the shot; unset, the button does nothing.")]
    public Entity? muzzle;

    [Doc("Speed given to each bullet.", Unit = "world units per second")]
    public float bulletSpeed = 10f;

    [Doc("Recoil impulse on the gun against the firing direction at each shot.", Unit = "newton-seconds")]
    public float recoilForce = 5f;

    [Doc("Recoil spin given to the gun at each shot; positive turns it counter-clockwise.", Unit = "newton-metre-seconds")]
    public float recoilRotation = 10f;

    [Doc("Cap on the gun body's spin speed either way.", Unit = "degrees per second")]
    public float maxAngularVelocity = 100f;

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
