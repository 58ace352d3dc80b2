using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests.Vehicles;

/// <summary>
/// The helicopter and its blinking light. The helicopter stands at the origin on a body with no
/// damping; frames last one physics step (0.02 s) unless a test says otherwise, so each frame is
/// one pull and one tilt.
/// </summary>
public class HeliTests
{
    private const float Step = 0.02f;

    /// <summary>Reads the body's speed in the physics step right after the helicopter's own, where the cap has just been applied.</summary>
    private sealed class SpeedProbe : Behaviour
    {
        public float MaxSpeed;

        protected override void OnPhysicsStep() =>
            MaxSpeed = MathF.Max(MaxSpeed, Entity.GetComponent<Body>()!.Velocity.Length());
    }

    private sealed class Rig
    {
        public readonly TestGame T = new();
        public readonly Entity Entity;
        public readonly Body Body;
        public readonly Heli Heli;

        public Rig(float gravityScale = 0f, float mass = 1f)
        {
            T.Game.Physics.Gravity = new Vector2(0f, -9.81f);
            Entity = T.Create("Heli");
            Body = Entity.AddComponent<Body>();
            Body.gravityScale = gravityScale;
            Body.mass = mass;
            Body.angularDamping = 0f;
            Entity.AddComponent<BoxCollider>().size = new Vector2(1.5f, 0.6f);
            Heli = Entity.AddComponent<Heli>();
            T.Step(1, Step);
        }

        public Vector2 Position => Entity.Transform.Position2D;

        public void Frames(int n, float frameTime = Step) => T.Step(n, frameTime);
    }

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, found {actual}");

    /// <summary>
    /// Held at its own position: no pull (zero direction), the velocity kept up to the cap of 5,
    /// and the body turned 40 % of the way from 10 degrees to the tilt its sideways speed asks for
    /// (right above 0.1, left below -0.1, level in between). The comparison is in double precision,
    /// so a sideways speed of 0.1f, a little above 0.1, already tilts right.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 3f, 0f, 12f)]
    [InlineData(0f, -8f, 0f, -5f, 6f)]
    [InlineData(6f, 8f, 3f, 4f, 12f)]
    [InlineData(-0.2f, 0f, -0.2f, 0f, 0f)]
    [InlineData(0.1f, 0f, 0.1f, 0f, 12f)]
    [InlineData(0.09f, 0f, 0.09f, 0f, 6f)]
    [InlineData(-0.05f, 1f, -0.05f, 1f, 6f)]
    public void AtItsTargetItGetsNoForceKeepsItsVelocityUpToTheCapAndTilts(float vx, float vy, float expectedVx, float expectedVy, float expectedRotation)
    {
        var rig = new Rig();
        rig.T.Pointer.MoveTo(0f, 0f);
        rig.T.Pointer.Press();
        rig.Frames(1);
        Assert.Equal(Vector2.Zero, rig.Position);
        rig.Body.Velocity = new Vector2(vx, vy);
        rig.Body.Rotation = 10f;

        rig.Frames(1);

        Near(new Vector2(expectedVx, expectedVy), rig.Body.Velocity);
        Assert.Equal(expectedRotation, rig.Body.Rotation, 3);
        Assert.Empty(rig.T.Errors);
    }

    [Fact]
    public void ItsSpeedNeverPassesMoveForceHoweverLongItIsPulled()
    {
        // A light helicopter under gravity: the pull alone would give it 25 world units per second squared.
        var rig = new Rig(gravityScale: 1f, mass: 0.2f);
        var probe = rig.Entity.AddComponent<SpeedProbe>();
        rig.T.Pointer.MoveTo(200f, 50f);
        rig.T.Pointer.Press();
        float maxFrameSpeed = 0f;
        for (int i = 0; i < 300; i++)
        {
            rig.Frames(1);
            maxFrameSpeed = MathF.Max(maxFrameSpeed, rig.Body.Velocity.Length());
        }

        Assert.InRange(probe.MaxSpeed, 4.99f, 5f + 1e-4f);
        // Between caps the body gains at most one step of pull and gravity.
        Assert.True(maxFrameSpeed <= 5f + (5f / 0.2f + 9.81f) * Step + 1e-3f, $"speed {maxFrameSpeed} after a step");
        Assert.True(rig.Position.X > 20f, $"the helicopter should have flown right, it is at {rig.Position}");
    }

    [Fact]
    public void GravityIsNotCancelledSoAHeavyHelicopterSinksWhilePulledUp()
    {
        var rig = new Rig(gravityScale: 1f, mass: 2f);
        rig.T.Pointer.MoveTo(0f, 10f);
        rig.T.Pointer.Press();
        rig.Frames(50);
        Assert.True(rig.Position.Y < -1f, $"a 2 kg helicopter pulled with 5 N should sink, it is at {rig.Position}");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void APressAndAReleaseInTheSameFrameLeaveSteeringOff(bool releaseInSameFrame, bool moves)
    {
        var rig = new Rig();
        rig.T.Pointer.MoveTo(5f, 0f);
        rig.T.Pointer.Press();
        if (releaseInSameFrame) rig.T.Pointer.Release();
        rig.Frames(30);
        Assert.Equal(moves, rig.Position.X > 0.1f);
        if (!moves) Assert.Equal(Vector2.Zero, rig.Body.Velocity);
    }

    [Fact]
    public void DraggingMovesTheTargetAndReleasingLevelsByThePhysicsStepLengthEachFrame()
    {
        var rig = new Rig();
        rig.T.Pointer.MoveTo(5f, 0f);
        rig.T.Pointer.Press();
        rig.Frames(40);
        Assert.True(rig.Body.Velocity.X > 1f, "pulled right");
        Assert.Equal(15f, rig.Body.Rotation, 1);

        rig.T.Pointer.MoveTo(-20f, 0f);
        rig.Frames(60);
        Assert.True(rig.Body.Velocity.X < -1f, $"the target followed the pointer left, velocity {rig.Body.Velocity}");
        Assert.Equal(-15f, rig.Body.Rotation, 1);

        // Released: it drifts on, and each frame (of 0.05 s here) closes 2 % of the gap to level.
        rig.T.Pointer.Release();
        rig.Frames(1, 0.05f);
        float before = rig.Body.Rotation;
        var drift = rig.Body.Velocity;
        rig.Frames(1, 0.05f);
        Assert.Equal(before * 0.98f, rig.Body.Rotation, 3);
        Near(drift, rig.Body.Velocity);
        Assert.Empty(rig.T.Errors);
    }

    [Fact]
    public void TheHelicopterSetsTheTargetFrameRate()
    {
        var rig = new Rig();
        Assert.Equal(60, rig.T.Game.TargetFrameRate);
    }

    // ----- the light -----

    private static (TestGame T, SpriteRenderer Sprite) Light(float transparentDuration, float opaqueDuration)
    {
        var t = new TestGame();
        var e = t.Create("Light");
        var sprite = e.AddComponent<SpriteRenderer>();
        sprite.color = new Color(250, 40, 30, 255);
        var light = e.AddComponent<HeliLight>();
        light.transparentDuration = transparentDuration;
        light.opaqueDuration = opaqueDuration;
        return (t, sprite);
    }

    [Fact]
    public void TheLightIsOpaqueForTheTransparentDurationFirstThenAlternatesUnequalPhases()
    {
        var (t, sprite) = Light(transparentDuration: 2f, opaqueDuration: 1f);
        var runs = new List<(bool Opaque, int Frames)>();
        for (int i = 0; i < 40; i++)
        {
            t.Step(1, 0.25f);
            Assert.Equal((250, 40, 30), (sprite.color.R, sprite.color.G, sprite.color.B));
            Assert.True(sprite.color.A is 0 or 255, $"alpha {sprite.color.A}");
            bool opaque = sprite.color.A == 255;
            if (runs.Count > 0 && runs[^1].Opaque == opaque) runs[^1] = (opaque, runs[^1].Frames + 1);
            else runs.Add((opaque, 1));
        }
        // Frames of 0.25 s: opaque 2 s, transparent 2, opaque 1, transparent 2, opaque 1, transparent 2.
        Assert.Equal(new[] { (true, 8), (false, 8), (true, 4), (false, 8), (true, 4), (false, 8) }, runs);
    }

    [Fact]
    public void AfterAFrameLongerThanAPhaseTheLightCatchesUpOneSwitchPerFrame()
    {
        var (t, sprite) = Light(0.1f, 0.1f);
        t.Step(1);
        var switches = new List<int>();
        byte alpha = sprite.color.A;
        foreach (float frame in new[] { 1f / 3f, 1f / 60f, 1f / 60f, 1f / 60f })
        {
            t.Step(1, frame);
            switches.Add(sprite.color.A == alpha ? 0 : 1);
            alpha = sprite.color.A;
        }
        Assert.Equal(new[] { 1, 1, 1, 0 }, switches);
    }
}
