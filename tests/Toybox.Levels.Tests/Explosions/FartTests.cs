/*
 * Checks two components that push bodies on a pointer press: Fart pushes the bodies around an
 * origin entity away from it, while Fart2 pushes one character away from the pressed point. Tests
 * build a world without gravity, add the component to a "Controller" entity and step once so that
 * it has started before PressAt drives the pointer. As nothing else accelerates the characters,
 * the velocity read afterwards is the sum of the pushes.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels.Tests.Explosions;

public class FartTests
{
    private static TestGame Game()
    {
        var t = new TestGame();
        t.Game.Physics.Gravity = Vector2.Zero;
        return t;
    }

    /// <summary>A 100 kg ball without gravity: an impulse of 1000 N·s gives it 10 units per second.</summary>
    private static Body Character(TestGame t, string name, float x, float y, float mass = 100f)
    {
        var e = t.Create(name, x, y);
        var b = e.AddComponent<Body>();
        b.mass = mass;
        b.gravityScale = 0f;
        e.AddComponent<CircleCollider>().radius = 0.3f;
        return b;
    }

    /// <summary>
    /// Plays one full click over two frames. The release gets a step of its own, so a second call
    /// is a new press and not a button still held.
    /// </summary>
    private static void PressAt(TestGame t, float x, float y)
    {
        t.Pointer.MoveTo(x, y);
        t.Pointer.Press();
        t.Step();
        t.Pointer.Release();
        t.Step();
    }

    [Fact]
    public void FartWithBothReferencesUnsetLogsThreeLinesOnEveryPressAndMovesNothing()
    {
        var t = Game();
        var body = Character(t, "Character", 0, 0);
        t.Create("Controller").AddComponent<Fart>();
        t.Step();
        // Drops whatever start-up logged, so the comparison below covers the two presses alone.
        t.LogSink.Clear();

        PressAt(t, 0.5f, 0);
        PressAt(t, 0.5f, 0);

        var lines = t.LogSink.Entries.Select(e => (e.Level, e.Text)).ToArray();
        var once = new[]
        {
            (LogLevel.Info, "Mouse clicked"),
            (LogLevel.Error, "Spawn object is not assigned."),
            (LogLevel.Error, "Explosion origin object is not assigned."),
        };
        // Order and level count as well: the missing spawn object does not keep the missing origin
        // from being reported in the same press.
        Assert.Equal(once.Concat(once), lines);
        Assert.Equal(Vector2.Zero, body.Velocity);
    }

    [Fact]
    public void FartPuffsAtTheSpawnPointAndPushesEveryBodyAroundTheOriginWithTheFullForce()
    {
        var t = Game();
        var onOrigin = Character(t, "OnOrigin", 0, 0);
        var near = Character(t, "Near", 0, 1);
        var far = Character(t, "Far", -4, 0);
        var fart = t.Create("Controller").AddComponent<Fart>();
        fart.explosionOriginObject = onOrigin.Entity;
        fart.spawnObject = t.Create("Spawn", 0, -1);
        fart.effectTemplate = Template.FromCode("puff", g => g.CreateEntity("Puff"));
        fart.shrinkDuration = 0.5f;
        t.Step();

        // The press is far from every body, which shows that Fart measures from the origin entity
        // and not from the pointer.
        PressAt(t, 7, 7);

        var puff = t.Game.Entities.Single(e => e.Name == "Puff");
        Assert.Equal(new Vector3(0, -1, 0), puff.Transform.Position);
        Assert.Equal(Vector2.Zero, onOrigin.Velocity);
        ExpTests.AssertNear(new Vector2(0, 10), near.Velocity);
        // Far is 4 units from the origin and Near only 1, yet both gain 1000 / 100 = 10, so
        // distance does not weaken the push.
        ExpTests.AssertNear(new Vector2(-10, 0), far.Velocity);
        t.RunFor(0.6f);
        Assert.True(puff.IsDestroyed, "the puff outlived its shrink duration");
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, -10f)]     // above: pushed down
    [InlineData(0f, 100f, 0f, -10f)]   // far above: the same push
    [InlineData(0f, -1f, 0f, 10f)]     // below: pushed up
    [InlineData(3f, 4f, -6f, -8f)]     // diagonal: away from the press, full size
    [InlineData(0f, 0f, 0f, 0f)]       // on the character: no direction, no push
    public void Fart2PushesTheCharacterAwayFromThePressWithTheSameSizeAtAnyDistance(float dx, float dy, float vx, float vy)
    {
        var t = Game();
        var character = Character(t, "Character", 2, 2);
        t.Create("Controller").AddComponent<Fart2>().explosionOriginObject = character.Entity;
        t.Step();

        PressAt(t, 2 + dx, 2 + dy);

        // For the press at (3, 4) the distance is 5 and the direction back to the character (-0.6,
        // -0.8), which times 10 gives (-6, -8).
        ExpTests.AssertNear(new Vector2(vx, vy), character.Velocity);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Fart2PressesStackAndAnUnsetOriginOnlyLogs()
    {
        var t = Game();
        var character = Character(t, "Character", 0, 0);
        var fart2 = t.Create("Controller").AddComponent<Fart2>();
        fart2.explosionOriginObject = character.Entity;
        t.Step();

        PressAt(t, 0, 1);
        // The first push moves the character down, so this press is still straight above it and
        // adds another -10.
        PressAt(t, 0, 1);
        ExpTests.AssertNear(new Vector2(0, -20), character.Velocity);

        fart2.explosionOriginObject = null;
        PressAt(t, 0, 1);
        ExpTests.AssertNear(new Vector2(0, -20), character.Velocity);
        Assert.Equal(new[] { "Explosion origin object is not assigned." }, t.Errors);
    }
}
