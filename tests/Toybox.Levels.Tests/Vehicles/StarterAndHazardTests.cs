/*
 * Checks what a car starter, a tank, an enemy and a bullet do when something touches them. The
 * tests deliver contacts directly through DeliverContactBegin, so positions hardly matter and no
 * simulation has to bring the objects together. Thing makes an entity with a box collider and
 * ContactWith pairs the touched collider with the receiver's own. Results are read from active or
 * destroyed state, the log and the error list.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests.Vehicles;

/// <summary>The car's starter, the tank, enemies and bullets, driven by delivered contacts.</summary>
public class StarterAndHazardTests
{
    /// <summary>
    /// The order matters: the behaviour under test reacts to the first collider, the one it
    /// touched.
    /// </summary>
    private static Contact ContactWith(Collider touched, Collider own) => new(touched, own, Vector2.Zero, default, 1);

    private static (Entity Entity, BoxCollider Collider) Thing(TestGame t, string name, string? tag = null, float x = 0)
    {
        var e = t.Create(name, x, 0, tag);
        return (e, e.AddComponent<BoxCollider>());
    }

    /// <summary>
    /// The first contact comes from an untagged obstacle, so the starter does not ask for a
    /// particular tag. The second must leave the car moving, which rules out a starter that
    /// toggles.
    /// </summary>
    [Fact]
    public void StarterContactSetsTheCarMovingHidesItsHintAndRepeatedContactsKeepItMoving()
    {
        var rig = new CarRig();
        var starter = rig.T.Create("Starter", -35, 0);
        var own = starter.AddComponent<BoxCollider>();
        var arrow = rig.T.Create("Arrow", parent: starter);
        starter.AddComponent<CarMove>().hint = arrow;

        rig.T.DeliverContactBegin(starter, ContactWith(rig.Obstacle("Untagged"), own));
        Assert.True(rig.Car.isCarMove);
        Assert.False(arrow.ActiveSelf, "the arrow pointing at the starter stays after it was pressed");
        rig.T.DeliverContactBegin(starter, ContactWith(rig.Obstacle("Player"), own));
        // The flag is set on contact, but the motor is checked only after the car has had frames
        // in which to act on it.
        rig.T.Step(3);
        Assert.True(rig.Car.isCarMove);
        Assert.True(rig.LeftJoint.useMotor);
        Assert.Empty(rig.T.Errors);
    }

    /// <summary>
    /// An inactive car is reported just like an absent one, while an active entity tagged "Car"
    /// that lacks the behaviour gets a message of its own.
    /// </summary>
    [Theory]
    [InlineData("none", "No object found with the tag 'Car'")]
    [InlineData("inactive", "No object found with the tag 'Car'")]
    [InlineData("without behaviour", "Car script not found on the object tagged as 'Car'")]
    public void StarterReportsAMissingCarAndChangesNothing(string car, string expected)
    {
        var t = new TestGame();
        if (car != "none")
        {
            var e = t.Create("Car", 5, 0, "Car");
            if (car == "inactive")
            {
                // The behaviour is added before switching the entity off, so being inactive is the
                // only thing wrong with this car.
                e.AddComponent<Car>();
                e.SetActive(false);
            }
        }
        var (starter, own) = Thing(t, "Starter");
        starter.AddComponent<CarMove>();

        t.DeliverContactBegin(starter, ContactWith(Thing(t, "Crate", x: 2).Collider, own));

        Assert.Equal(new[] { expected }, t.Errors);
    }

    /// <summary>
    /// The shell has no tag, so any contact of this kind sets the tank off. Only entities tagged
    /// "Enemy" are switched off; the bystander tagged "Player" stays active.
    /// </summary>
    [Fact]
    public void TankSwitchesOffActiveEnemiesAndASecondHitDoesNothing()
    {
        var t = new TestGame();
        var enemies = Enumerable.Range(0, 3).Select(i => t.Create("Enemy" + i, i, 5, "Enemy")).ToArray();
        var other = t.Create("Bystander", 0, 8, "Player");
        var (tank, own) = Thing(t, "Tank");
        tank.AddComponent<Tank>();
        var shell = Thing(t, "Shell", x: 1).Collider;

        t.DeliverContactBegin(tank, ContactWith(shell, own));
        Assert.All(enemies, e => Assert.False(e.ActiveSelf));
        Assert.True(other.ActiveSelf);

        // With one enemy active again and two still off, the second hit must switch that one off
        // and cope with the others without an error.
        enemies[1].SetActive(true);
        t.DeliverContactBegin(tank, ContactWith(shell, own));
        Assert.False(enemies[1].ActiveSelf);
        t.Step(2);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// The tag of the touched object decides: "Death" logs the hit and removes the polygon
    /// collider, "Wall" does neither. An enemy without a polygon still logs and raises no error.
    /// </summary>
    [Theory]
    [InlineData("Death", true, true)]
    [InlineData("Death", false, true)]
    [InlineData("Wall", true, false)]
    public void EnemyHitByDeathLogsAndLosesItsPolygonShape(string hazardTag, bool hasPolygon, bool logged)
    {
        var t = new TestGame();
        var enemy = t.Create("Enemy", 0, 0, "Enemy");
        var box = enemy.AddComponent<BoxCollider>();
        var polygon = hasPolygon ? enemy.AddComponent<PolygonCollider>() : null;
        enemy.AddComponent<Enemy>();

        t.DeliverContactBegin(enemy, ContactWith(Thing(t, "Hazard", hazardTag, 1).Collider, box));
        t.Step(1);

        Assert.Equal(logged ? 1 : 0, t.LogSink.Count("Collision detected"));
        if (polygon is not null) Assert.Equal(hazardTag == "Death", polygon.IsDestroyed);
        // Only the polygon goes: the enemy itself and its box collider outlive the hit.
        Assert.False(enemy.IsDestroyed);
        Assert.False(box.IsDestroyed);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// No frame runs between the contact and the checks, so the bullet must already be destroyed
    /// when the delivery returns. The log line names the touched entity, not the bullet's own.
    /// </summary>
    [Fact]
    public void BulletLogsWhatItHitAndIsDestroyed()
    {
        var t = new TestGame();
        var (bullet, own) = Thing(t, "Bullet");
        bullet.AddComponent<Bullet>();

        t.DeliverContactBegin(bullet, ContactWith(Thing(t, "Box", x: 1).Collider, own));

        Assert.Equal(1, t.LogSink.Count("Bullet collided with Box"));
        Assert.True(bullet.IsDestroyed);
    }
}
