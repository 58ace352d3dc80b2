/*
 * Checks two ways of firing shipped templates: a Gun answering a button press and a Shooter firing
 * on its own timer. Each test builds its own game with a wall to the right, runs time forward,
 * then looks at which named entities remain and how often a wall hit was logged.
 */
using System.Numerics;
using Toybox.Levels;
using Toybox.Testing;
using Toybox.Engine.Content;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Tests;

/// <summary>The shipped bullet, shell and muzzle-flash templates with the behaviours that create them.</summary>
[Collection(StartupStateCollection.Name)]
public class WeaponTemplateTests
{
    private static readonly SceneLoader Loader = new(ProgramTests.ShippedContent, GameFactory.Registry());

    private static Entity Wall(TestGame t, float x, float y)
    {
        var wall = t.Create("Wall", x, y);
        wall.AddComponent<BoxCollider>().size = new Vector2(1f, 8f);
        return wall;
    }

    [Fact]
    public void AGunFiresTheShippedBulletWhichIsRemovedOnTheWallItHits()
    {
        var t = new TestGame();
        // Without gravity neither the gun's body nor the bullet drops out of line with the wall.
        t.Game.Physics.Gravity = Vector2.Zero;
        var gunEntity = t.Create("Gun");
        gunEntity.AddComponent<Body>();
        var gun = gunEntity.AddComponent<Gun>();
        gun.muzzle = t.Create("Muzzle", 0.8f, 0f, parent: gunEntity);
        gun.bulletTemplate = Loader.LoadTemplate("bullet");
        gun.eff1 = Loader.LoadTemplate("muzzle_flash");
        Wall(t, 4f, 0f);
        t.Step(1);

        t.Pointer.PressButton("Fire1");
        t.Step(1);
        Assert.Single(t.Game.Entities, e => e.Name == "Bullet");
        Assert.Single(t.Game.Entities, e => e.Name == "MuzzleFlash");
        t.RunFor(1f);

        Assert.Equal(1, t.LogSink.Count("Bullet collided with Wall"));
        Assert.DoesNotContain(t.Game.Entities, e => e.Name is "Bullet" or "MuzzleFlash");
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void AShooterSendsTheShippedShellWhichShrinksAwayOrIsRemovedOnAWall()
    {
        var t = new TestGame();
        var turret = t.Create("Turret");
        var shooter = turret.AddComponent<Shooter>();
        shooter.projectileTemplate = Loader.LoadTemplate("shell");
        shooter.shootDirection = ShootDirection.Right;
        shooter.projectileLifetime = 1f;
        shooter.shootInterval = 0.5f;
        Wall(t, 4f, 0f);
        // Just past one 0.5 s interval, so exactly one shell may exist; the next 0.5 s reaches
        // 1.02 s and brings the second, sent left.
        t.RunFor(0.52f);
        var first = Assert.Single(t.Game.Entities, e => e.Name == "Shell");
        shooter.shootDirection = ShootDirection.Left;
        t.RunFor(0.5f);
        var second = Assert.Single(t.Game.Entities, e => e.Name == "Shell" && e != first);
        // An interval far longer than the 2 s that follow keeps a third shell out, while those 2 s
        // outlast the 1 s projectileLifetime.
        shooter.shootInterval = 1000f;
        t.RunFor(2f);

        Assert.True(first.IsDestroyed, "the shell sent right should have hit the wall");
        // A single logged hit belongs to the right-hand shell, so the left one must have ended
        // without touching the wall.
        Assert.Equal(1, t.LogSink.Count("Bullet collided with Wall"));
        Assert.True(second.IsDestroyed, "the shell sent left should have shrunk away");
        Assert.Empty(t.Errors);
    }
}
