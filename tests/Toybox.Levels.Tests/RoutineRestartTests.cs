using System.Numerics;
using Toybox.Engine.Maths;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Levels.Tests.Vehicles;
using Toybox.Testing;

namespace Toybox.Levels.Tests;

/// <summary>
/// The routines behaviours start in play run kept bodies: a start, and every step after it,
/// allocates nothing, whether it is a behaviour's first routine (started in its start moment),
/// one started again at each shot or press with several running at once, one started by a
/// crash or a decision, or one that runs another nested at every swing.
/// </summary>
public class RoutineRestartTests
{
    /// <summary>A behaviour's rig: what the measured stretch does, and whether it did what its routine is for.</summary>
    private sealed record Case(TestGame T, Action Run, Func<bool> Did);

    private static Template Plain(string name) => Template.FromCode(name, g => g.CreateEntity(name));

    private static int Live(TestGame t, string name) => t.Game.Entities.Count(e => e.Name == name && !e.IsDestroyRequested);

    /// <summary>Creates an instance of each template in one frame and destroys them together, so that the measured stretch takes them from their pools.</summary>
    private static void Warm(TestGame t, params Template[] templates)
    {
        var made = templates.Select(template => t.Game.Instantiate(template, Vector3.Zero, Quaternion.Identity)).ToList();
        t.Step();
        foreach (var e in made) t.Game.Destroy(e);
        t.Step();
    }

    /// <summary>
    /// Adds a behaviour made by <paramref name="add"/> twice, a frame apart, and hands back the second: the
    /// first makes the room a component added to a running game takes in the engine's lists (a
    /// level's own are made as it loads), so that the second's start is the routine's alone.
    /// </summary>
    private static B Second<B>(TestGame t, Func<B> add)
    {
        add();
        t.Step();
        return add();
    }

    private static Case Build(string behaviour)
    {
        var t = new TestGame();
        t.Game.Physics.Gravity = Vector2.Zero;
        t.Step(2); // the game's own first frames
        switch (behaviour)
        {
            case "Shooter":
                {
                    // A shot every quarter second, each shrinking away after a quarter second: three shrink at once.
                    var shooter = t.Create("Turret").AddComponent<Shooter>();
                    (shooter.shootInterval, shooter.projectileLifetime) = (0.25f, 0.25f);
                    shooter.projectileTemplate = Plain("Shell");
                    t.RunFor(2f);
                    // Shells that never shrank away would pile up: about eight in these two seconds.
                    return new Case(t, () => t.RunFor(2f), () => Live(t, "Shell") is > 1 and < 5 && t.Game.Routines.Count == Live(t, "Shell"));
                }
            case "Exp":
            case "Fart":
                {
                    var controller = t.Create("Controller");
                    controller.AddComponent<AudioSource>();
                    PressBlast blast = behaviour == "Exp" ? controller.AddComponent<Exp>() : controller.AddComponent<Fart>();
                    blast.spawnObject = t.Create("Launch", -10, 0);
                    blast.effectTemplate = Plain("Puff");
                    blast.shrinkDuration = 0.5f;
                    if (blast is Exp exp)
                    {
                        exp.particleEffectTemplate = new[] { Plain("Flyer") };
                        exp.soundClips.Add(new AudioClip("boom", "boom.wav"));
                    }
                    if (blast is Fart fart) fart.explosionOriginObject = t.Create("Origin", 10, 0);
                    void Presses()
                    {
                        // Two presses a few frames apart: their effects shrink (and fly) at once.
                        for (int i = 0; i < 2; i++)
                        {
                            t.Pointer.MoveTo(5 * i, 5);
                            t.Pointer.Press();
                            t.Step();
                            t.Pointer.Release();
                            t.Step(5);
                        }
                        t.RunFor(1.2f);
                        // The flying effects stay where they land: put back, they are taken again by the next presses.
                        var entities = t.Game.Entities;
                        for (int i = 0; i < entities.Count; i++)
                            if (entities[i].Name == "Flyer") t.Game.Destroy(entities[i]);
                        t.Step();
                    }
                    Presses();
                    return new Case(t, Presses, () => Live(t, "Puff") == 0 && t.Game.Routines.Count == 0);
                }
            case "Car":
                {
                    // A wreck with a body spins (one routine ends it) and shows its panel later (another);
                    // no pieces to turn dynamic, effects taken from the pool, a contact delivered once before.
                    var rig = new CarRig(carHasBody: true);
                    t = rig.T;
                    rig.Car.carParts = Array.Empty<Body?>();
                    t.Step(2);
                    Warm(t, rig.Car.effect1Template!, rig.Car.effect2Template!);
                    var other = rig.Obstacle("Untagged");
                    t.Step();
                    rig.Touch(other);
                    return new Case(t, () =>
                    {
                        rig.Touch(rig.WallCollider);
                        t.RunFor(3.1f);
                    }, () => rig.LosePanel.ActiveSelf && Live(t, "Boom2") == 1 && t.Game.Routines.Count == 0);
                }
            case "HazardZone":
                {
                    var lose = t.Create("Lose");
                    lose.SetActive(false);
                    var e = t.Create("Spikes");
                    var collider = e.AddComponent<BoxCollider>();
                    var hazard = e.AddComponent<HazardZone>();
                    (hazard.panel, hazard.delay) = (lose, 0.5f);
                    var player = t.Create("Thing", tag: "Player").AddComponent<BoxCollider>();
                    t.Step();
                    return new Case(t, () =>
                    {
                        t.DeliverContactBegin(e, new Contact(player, collider, Vector2.Zero, default, 1));
                        t.RunFor(0.6f);
                    }, () => lose.ActiveSelf);
                }
            case "Trap":
                {
                    // Out one unit at two units a second, a quarter second's pause, home again: in its pause at home.
                    var door = Second(t, () =>
                    {
                        var d = t.Create("Door").AddComponent<Trap>();
                        (d.targetPosition, d.speed, d.delay) = (new Vector2(1, 0), 2f, 0.25f);
                        return d;
                    });
                    return new Case(t, () => t.Step(85), () => door.Transform.Position2D.Length() < 0.02f && t.Game.Routines.Count == 2);
                }
            case "RotateGo":
                {
                    // Two whole swings and the next turn out (a quarter turn at 90 degrees per second, a second's pause), each turn nested.
                    var go = Second(t, () =>
                    {
                        var g = t.Create("Gate").AddComponent<RotateGo>();
                        (g.targetAngle, g.rotateSpeed) = (90f, 90f);
                        return g;
                    });
                    return new Case(t, () => t.RunFor(9.5f), () => Math.Abs(Angles.ToEuler(go.Transform.Rotation).Z - 90f) < 0.5f);
                }
            case "Generator2D":
                {
                    // Nothing to draw from: each attempt still waits and counts (three a tenth of a second apart; the first spawner started a frame earlier).
                    Second(t, () =>
                    {
                        var g = t.Create("Scatter").AddComponent<Generator2D>();
                        (g.numberOfObjects, g.delayBetweenSpawns) = (3, 0.1f);
                        return g;
                    });
                    int midway = 0;
                    return new Case(t, () =>
                    {
                        t.RunFor(0.25f);
                        midway = t.Game.Routines.Count;
                        t.RunFor(0.25f);
                    }, () => midway == 2 && t.Game.Routines.Count == 0);
                }
            case "ObjectGenerator":
                {
                    var clear = t.Create("Clear");
                    clear.SetActive(false);
                    Second(t, () =>
                    {
                        var g = t.Create("Dropper", tag: "Death").AddComponent<ObjectGenerator>();
                        g.clear = clear;
                        return g;
                    });
                    clear.SetActive(true);
                    clear.SetActive(false);
                    return new Case(t, () => t.RunFor(3.1f), () => clear.ActiveSelf && t.Game.Routines.Count == 0);
                }
            case "DropEvery":
                {
                    // No copies: what is left of its run is the routine itself (a copy is named and logged).
                    Second(t, () =>
                    {
                        var d = t.Create("Dropper").AddComponent<DropEvery>();
                        (d.template, d.count) = (Plain("Crate"), 0);
                        return d;
                    });
                    return new Case(t, () => t.Step(3), () => t.Game.Routines.Count == 0 && Live(t, "Crate") == 0);
                }
        }
        throw new ArgumentException(behaviour);
    }

    [Theory]
    [InlineData("Shooter")]
    [InlineData("Exp")]
    [InlineData("Fart")]
    [InlineData("Car")]
    [InlineData("HazardZone")]
    [InlineData("Trap")]
    [InlineData("RotateGo")]
    [InlineData("Generator2D")]
    [InlineData("ObjectGenerator")]
    [InlineData("DropEvery")]
    public void ARoutineStartedInPlayAllocatesNothing(string behaviour)
    {
        Case c = null!;
        long allocated = Allocations.Least(() =>
        {
            c = Build(behaviour);
            long before = GC.GetAllocatedBytesForCurrentThread();
            c.Run();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.True(c.Did(), $"{behaviour}'s routine did not do its work");
        Assert.Empty(c.T.Errors);
        Assert.Equal(0, allocated);
    }
}
