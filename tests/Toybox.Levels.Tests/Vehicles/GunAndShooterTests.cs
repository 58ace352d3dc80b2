/*
 * Checks a gun that fires on button presses and a shooter that fires on a timer, by building a
 * small world for each test, advancing it frame by frame and reading back entities, velocities and
 * logged errors. GunRig and ShooterRig build those worlds, and the tests then change fields, press
 * buttons or destroy entities between calls to Step. GunRig has already run one frame when a test
 * receives it, while ShooterRig has run none, so the first Step of a shooter test is the shooter's
 * first frame. Spawned entities are found by name through Count and Only.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests.Vehicles;

/// <summary>The player's gun and the automatic shooter, in a world without gravity or damping.</summary>
public class GunAndShooterTests
{
    /// <summary>
    /// Entities whose destruction has been requested are left out, so one that is on its way out
    /// does not count as present.
    /// </summary>
    private static int Count(TestGame t, string name) => t.Game.Entities.Count(e => e.Name == name && !e.IsDestroyRequested);

    /// <summary>
    /// Fails the test when there is no match and also when there are two or more, so a test that
    /// uses it must first make sure that just one such entity was spawned.
    /// </summary>
    private static Entity Only(TestGame t, string name) => Assert.Single(t.Game.Entities, e => e.Name == name && !e.IsDestroyRequested);

    /// <summary>
    /// Compares by distance, with an absolute tolerance of 0.001 units, because positions and
    /// velocities come out of float arithmetic.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, found {actual}");

    // ----- gun -----

    /// <summary>
    /// A 1 kg gun at the origin whose muzzle, one unit to its right, is turned a quarter turn, so it
    /// fires up; bullets are 0.1-radius balls named "Bullet", the muzzle effect an entity named "Flash".
    /// </summary>
    private sealed class GunRig
    {
        public readonly TestGame T = new();
        public readonly Entity Entity;
        public readonly Body Body;
        public readonly Gun Gun;
        public readonly Entity Muzzle;

        /// <summary>
        /// Gravity and angular damping are switched off so that a change in the gun's velocity or
        /// spin can only come from the gun itself. The closing Step runs one frame with the button
        /// up, so the tests press Fire1 on a gun that is already running.
        /// </summary>
        public GunRig()
        {
            T.Game.Physics.Gravity = Vector2.Zero;
            Entity = T.Create("Gun");
            Body = Entity.AddComponent<Body>();
            Body.angularDamping = 0f;
            Entity.AddComponent<BoxCollider>();
            Muzzle = T.Create("Muzzle", 1f, 0f, parent: Entity);
            // The quarter turn separates the muzzle's direction from the gun's: a bullet that
            // followed the gun's own rotation would fly right instead of up.
            Muzzle.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            Gun = Entity.AddComponent<Gun>();
            Gun.muzzle = Muzzle;
            Gun.bulletTemplate = Template.FromCode("bullet", g =>
            {
                var b = g.CreateEntity("Bullet");
                b.AddComponent<Body>().gravityScale = 0f;
                b.AddComponent<CircleCollider>().radius = 0.1f;
                return b;
            });
            Gun.eff1 = Template.FromCode("flash", g => g.CreateEntity("Flash"));
            T.Step(1);
        }
    }

    /// <summary>
    /// Follows two presses through their whole course. The first is checked in its own frame for
    /// the bullet, the recoil, the capped spin and the flash; the second shows that releasing the
    /// button makes the gun ready again.
    /// </summary>
    [Fact]
    public void HoldingFireShootsOncePerPressAlongTheMuzzleWithRecoilAndCappedSpin()
    {
        var rig = new GunRig();
        rig.T.Pointer.PressButton("Fire1");
        rig.T.Step(1);

        var bullet = Only(rig.T, "Bullet");
        // The bullet is still exactly at the muzzle in the frame of the shot. One physics step of
        // 0.02 s at 10 units per second would have moved it 0.2 units, far beyond the tolerance.
        Near(new Vector2(1f, 0f), bullet.Transform.Position2D);
        Assert.Equal(90f, bullet.Transform.EulerAngles.Z, 3);
        Near(new Vector2(0f, 10f), bullet.GetComponent<Body>()!.Velocity);
        // The recoil is half the bullet's speed and opposite to it: the bullet leaves at (0, 10)
        // and the 1 kg gun moves at (0, -5).
        Near(new Vector2(0f, -5f), rig.Body.Velocity);
        // The recoil spin (counter-clockwise) far exceeds the cap and is brought back in the same frame.
        Assert.Equal(100f, rig.Body.AngularVelocity, 2);
        Assert.Equal(1, Count(rig.T, "Flash"));

        // Five more frames with the button held, then two with it released, must add no bullet:
        // only the press itself fires.
        rig.T.Step(5);
        rig.T.Pointer.ReleaseButton("Fire1");
        rig.T.Step(2);
        Assert.Equal(1, Count(rig.T, "Bullet"));

        rig.T.Pointer.PressButton("Fire1");
        // The second press is held for three frames and still adds a single bullet and a single
        // flash, taking both counts from 1 to 2.
        rig.T.Step(3);
        Assert.Equal(2, Count(rig.T, "Bullet"));
        Assert.Equal(2, Count(rig.T, "Flash"));
        Assert.Empty(rig.T.Errors);
    }

    /// <summary>
    /// No button is pressed here, so the cap does not depend on firing. A spin of 500 comes back as
    /// 100 and -500 as -100, 40 is below the cap and stays, and -100 lies on the limit and is left
    /// as it is.
    /// </summary>
    [Theory]
    [InlineData(500f, 100f)]
    [InlineData(-500f, -100f)]
    [InlineData(40f, 40f)]
    [InlineData(-100f, -100f)]
    public void TheSpinIsCappedEveryFrameKeepingItsDirection(float spin, float expected)
    {
        var rig = new GunRig();
        rig.Body.AngularVelocity = spin;
        rig.T.Step(1);
        Assert.Equal(expected, rig.Body.AngularVelocity, 2);
    }

    /// <summary>
    /// The part is taken away after the rig's first frame, so the gun has to check for it when it
    /// fires and not only when it starts. A destroyed muzzle is a separate case because the gun's
    /// field still refers to the entity.
    /// </summary>
    [Theory]
    [InlineData("no bullet template")]
    [InlineData("no muzzle")]
    [InlineData("destroyed muzzle")]
    public void WithoutABulletTemplateOrAMuzzleFireIsIgnoredSilently(string missing)
    {
        var rig = new GunRig();
        if (missing == "no bullet template") rig.Gun.bulletTemplate = null;
        if (missing == "no muzzle") rig.Gun.muzzle = null;
        if (missing == "destroyed muzzle") rig.T.Game.Destroy(rig.Muzzle);
        rig.T.Pointer.PressButton("Fire1");
        rig.T.Step(2);

        // Counts cannot be negative, so a sum of zero means neither a bullet nor a flash appeared.
        // The zero velocity below shows that there was no recoil either.
        Assert.Equal(0, Count(rig.T, "Bullet") + Count(rig.T, "Flash"));
        Assert.Equal(Vector2.Zero, rig.Body.Velocity);
        Assert.Empty(rig.T.Errors);
    }

    /// <summary>
    /// Pins the order of work within a frame: the shot comes before the body is needed for the spin
    /// cap, so the bullet exists although the same frame ends in an error.
    /// </summary>
    [Fact]
    public void AGunWithoutABodyStillFiresThenReportsTheMissingBodyAtTheSpinCap()
    {
        var t = new TestGame();
        var gun = t.Create("Gun").AddComponent<Gun>();
        gun.muzzle = t.Create("Muzzle", 2f, 0f);
        gun.bulletTemplate = Template.FromCode("bullet", g => g.CreateEntity("Bullet"));
        gun.eff1 = Template.FromCode("flash", g => g.CreateEntity("Flash"));
        t.Pointer.PressButton("Fire1");
        // One frame only, since the test expects exactly one error. The bullet has no body in this
        // test and therefore stays at the muzzle, at (2, 0).
        t.Step(1);

        Assert.Equal(1, Count(t, "Bullet"));
        Near(new Vector2(2f, 0f), Only(t, "Bullet").Transform.Position2D);
        var error = Assert.Single(t.Errors);
        Assert.Contains("has no Body", error);
    }

    // ----- shooter -----

    /// <summary>A shooter at (2, 3); its projectiles are named "Projectile", scale 2, with a body and no collider unless asked.</summary>
    private static (TestGame T, Shooter Shooter) ShooterRig(float interval, float lifetime = 100f, ShootDirection direction = ShootDirection.Up, float turn = 0f)
    {
        // No frame is run here, so callers can still change the shooter's fields before it first
        // updates. The default lifetime of 100 s keeps projectiles from shrinking in tests that
        // only count shots, and the turn is given in degrees.
        var t = new TestGame();
        t.Game.Physics.Gravity = Vector2.Zero;
        var e = t.Create("Turret", 2f, 3f);
        e.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);
        var shooter = e.AddComponent<Shooter>();
        shooter.shootInterval = interval;
        shooter.projectileLifetime = lifetime;
        shooter.shootDirection = direction;
        shooter.projectileTemplate = Template.FromCode("projectile", g =>
        {
            var p = g.CreateEntity("Projectile");
            // The three axes differ from a plain scale of 1, so a test can tell shrinking from the
            // projectile's own scale apart from shrinking from 1.
            p.Transform.LocalScale = new Vector3(2f, 2f, 1f);
            p.AddComponent<Body>();
            return p;
        });
        return (t, shooter);
    }

    /// <summary>A shot comes in the first frame whose accumulated time reaches the interval; the excess is dropped.</summary>
    [Theory]
    [InlineData(0f, 1f / 60f, 5, 5)]
    [InlineData(0f, 0f, 3, 3)]
    [InlineData(0.1f, 1f / 3f, 1, 1)]
    [InlineData(0.1f, 1f / 3f, 3, 3)]
    [InlineData(1f, 0.25f, 3, 0)]
    [InlineData(1f, 0.25f, 4, 1)]
    [InlineData(1f, 0.25f, 8, 2)]
    [InlineData(0.3f, 0.25f, 8, 4)]
    public void TheShooterFiresOncePerIntervalInWholeFrames(float interval, float frameTime, int frames, int shots)
    {
        // With an interval of 0.3 s and frames of 0.25 s, the time reaches 0.25, then 0.5, which
        // fires and starts again from zero: one shot in two frames, 4 in 8. Carrying the excess
        // over would give 6. A long frame of a third of a second still fires once for an interval
        // of 0.1 s, not three times.
        var (t, _) = ShooterRig(interval);
        t.Step(frames, frameTime);
        Assert.Equal(shots, Count(t, "Projectile"));
    }

    /// <summary>
    /// The shooter's own turn must not matter: Left gives (-5, 0) at 90 degrees as well as at 0. A
    /// direction value outside the named ones, here 7, fires up.
    /// </summary>
    [Theory]
    [InlineData(ShootDirection.Left, 90f, -5f, 0f)]
    [InlineData(ShootDirection.Left, 0f, -5f, 0f)]
    [InlineData(ShootDirection.Up, 45f, 0f, 5f)]
    [InlineData(ShootDirection.Down, 0f, 0f, -5f)]
    [InlineData(ShootDirection.Right, 180f, 5f, 0f)]
    [InlineData((ShootDirection)7, 30f, 0f, 5f)]
    public void ProjectilesLeaveUprightFromTheShooterAlongTheWorldDirection(ShootDirection direction, float turn, float vx, float vy)
    {
        var (t, shooter) = ShooterRig(0f, direction: direction, turn: turn);
        t.Step(1);
        // The zero interval gave one shot in the first frame; the long interval now stops further
        // shots, so Only finds a single projectile while the next frame moves it.
        shooter.shootInterval = 1000f;
        t.Step(1);

        var p = Only(t, "Projectile");
        Near(new Vector2(vx, vy), p.GetComponent<Body>()!.Velocity);
        Assert.Equal(0f, p.Transform.EulerAngles.Z, 3);
        // One physics step of 0.02 s has moved the projectile by now. For Left that is (2, 3) plus
        // (-0.1, 0), which gives (1.9, 3).
        Near(new Vector2(2f, 3f) + new Vector2(vx, vy) * 0.02f, p.Transform.Position2D);
    }

    [Fact]
    public void AProjectileKeepsFullScaleInTheFirstShrinkFrameAndIsGoneOnceHalfASecondHasBeenAdded()
    {
        var (t, shooter) = ShooterRig(0.25f, lifetime: 0.5f);
        // One frame as long as the interval fires exactly once; the long interval set next keeps
        // that projectile the only one.
        t.Step(1, 0.25f);
        shooter.shootInterval = 1000f;
        var p = Only(t, "Projectile");

        var scales = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            t.Step(1, 0.25f);
            scales.Add(p.Transform.LocalScale.X);
        }
        // 0.5 s at full scale, the first shrink frame at full scale, then half way.
        Assert.Equal(new[] { 2f, 2f, 1f }, scales);
        // Z shrinks along with X and Y: half of (2, 2, 1) is (1, 1, 0.5).
        Assert.Equal(new Vector3(1f, 1f, 0.5f), p.Transform.LocalScale);
        Assert.False(p.IsDestroyed);
        // This frame brings the added shrink time from 0.25 to 0.5 s, which ends the projectile
        // with its scale at zero.
        t.Step(1, 0.25f);
        Assert.True(p.IsDestroyed);
        Assert.Equal(Vector3.Zero, p.Transform.LocalScale);
    }

    /// <summary>
    /// The lifetime is 0.5 s and the shrinking takes another 0.5 s, so 0.2 destroys the projectile
    /// before shrinking begins and 0.6 in the middle of it. The 1.5 s that follow run past the end
    /// of both phases.
    /// </summary>
    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.6f)]
    public void AProjectileDestroyedEarlyCausesNoErrorWhenItsShrinkTimeComes(float destroyAfter)
    {
        var (t, shooter) = ShooterRig(0f, lifetime: 0.5f);
        t.Step(1);
        shooter.shootInterval = 1000f;
        var p = Only(t, "Projectile");
        t.RunFor(destroyAfter);
        t.Game.Destroy(p);
        t.RunFor(1.5f);

        Assert.True(p.IsDestroyed);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// The zero interval makes a shot due in both frames, so two errors show that the first failure
    /// does not stop the shooter from trying again.
    /// </summary>
    [Fact]
    public void AShooterWithoutAProjectileTemplateReportsItEveryFrameItShouldFire()
    {
        var (t, shooter) = ShooterRig(0f);
        shooter.projectileTemplate = null;
        t.Step(2);
        Assert.Equal(2, t.Errors.Count);
        Assert.All(t.Errors, e => Assert.Contains("projectileTemplate", e));
    }
}
