/*
 * Checks particle emitters, keyframed animators and waypoint arrows by running them in a simulated
 * game and reading their state after set amounts of game time. Components are configured before
 * the first step, then the clock is moved to moments clearly before or after a lifetime, duration
 * or last key. Each test builds its own TestGame, so no state passes between them. The animator
 * tests use a parent with a named child, because tracks find their target by name.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Tests.Presentation;

public sealed class EffectsTests
{
    /// <summary>
    /// Applies the setup before any step has run, so a burst or duration set there is in force when
    /// the emitter starts. The entity stands at (1, 1), which position checks must take into
    /// account.
    /// </summary>
    private static ParticleEmitter Emitter(TestGame t, Action<ParticleEmitter>? setup = null)
    {
        var e = t.Create("Sparks", 1, 1).AddComponent<ParticleEmitter>();
        setup?.Invoke(e);
        return e;
    }

    [Fact]
    public void ABurstEmitsItsCountThenDiesOutAndDestroysItsEntity()
    {
        var t = new TestGame();
        // Without lifetime randomness all 30 particles die together, so the count can be checked
        // as 30 and then 0 with nothing in between.
        var e = Emitter(t, p => { p.burstCount = 30; p.lifetime = 0.5f; p.lifetimeRandomness = 0; p.destroyWhenDone = true; });
        t.Step();
        Assert.Equal(30, e.ParticleCount);
        t.RunFor(0.4f);
        Assert.Equal(30, e.ParticleCount);
        // About 0.6 seconds have now passed, beyond the 0.5 second lifetime.
        t.RunFor(0.2f);
        Assert.Equal(0, e.ParticleCount);
        // One more step leaves the emitter time to notice that it is empty and destroy its entity.
        t.Step();
        Assert.True(e.Entity.IsDestroyed);
    }

    [Fact]
    public void AnEmitterWithNoParticlesButADurationHoldsItsEntityAndItsChildEffectsUntilItPasses()
    {
        var t = new TestGame();
        // With no burst the holder is empty from the start, so only its duration can keep
        // destroyWhenDone from acting at once.
        var holder = Emitter(t, p => { p.burstCount = 0; p.duration = 1f; p.destroyWhenDone = true; });
        var child = t.Create("Burst", 0, 0, parent: holder.Entity).AddComponent<ParticleEmitter>();
        // Long enough for particles to be alive at the 0.5 second check, yet shorter than the
        // holder's duration.
        child.lifetime = 0.8f;
        t.Step();
        t.RunFor(0.5f);
        Assert.False(holder.Entity.IsDestroyed, "the holder went before its duration, taking its child effect with it");
        Assert.True(child.ParticleCount > 0);
        // The total is about 1.1 seconds, just past the holder's duration of 1.
        t.RunFor(0.6f);
        t.Step();
        Assert.True(holder.Entity.IsDestroyed);
    }

    [Fact]
    public void ParticlesFallWithGravityAndChangeSizeAndColourOverTheirLife()
    {
        var t = new TestGame();
        var e = Emitter(t, p =>
        {
            // Zero speed and no randomness leave gravity as the only cause of movement and make
            // the particle's age predictable.
            p.burstCount = 1; p.speed = 0; p.speedRandomness = 0; p.lifetime = 1; p.lifetimeRandomness = 0;
            p.gravity = new Vector2(0, -10); p.startSize = 1; p.endSize = 0; p.startColor = Color.White; p.endColor = Color.Black;
        });
        t.Step();
        t.RunFor(0.5f);
        var particle = e.Particles[0];
        // The particle starts at y = 1 and falls about 0.5 * 10 * 0.5 * 0.5 = 1.25 in half a
        // second. The limit of 0.9 leaves room for the error of stepping in frames.
        Assert.True(particle.Position.Y < 1 - 0.9f, $"after half a second it should have fallen over a metre, is at {particle.Position}");
        Assert.Equal(0.5f, e.SizeOf(particle), 1);
        // Halfway from white to black is about 127; the range allows for a frame more or less of
        // age.
        Assert.InRange(e.ColorOf(particle).R, 110, 145);
    }

    [Fact]
    public void TheSameSeedGivesTheSameParticles()
    {
        // Builds a whole new game per call, so the two runs share only the seed. Positions are
        // copied to an array for comparison after the run.
        Vector2[] Run()
        {
            var t = new TestGame(seed: 42);
            var e = Emitter(t, p => p.ratePerSecond = 40);
            t.RunFor(0.5f);
            return e.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void ARateEmitsForItsDurationAndThePoolCapsTheCount()
    {
        var t = new TestGame();
        // The rate would emit 60 * 0.5 = 30 particles, and a lifetime of 10 seconds lets none die,
        // so a count of 20 can only come from maxParticles.
        var e = Emitter(t, p => { p.burstCount = 0; p.ratePerSecond = 60; p.duration = 0.5f; p.lifetime = 10; p.maxParticles = 20; });
        t.RunFor(1f);
        Assert.Equal(20, e.ParticleCount);
        // The duration is over, so the emitter has stopped playing even though its 20 particles
        // are still alive.
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void AnEffectWhoseRootOnlyHasADurationPlaysItsChildrenUntilTheDurationEnds()
    {
        // The shape of the confetti: a root emitter with a duration and nothing to emit, child bursts.
        var t = new TestGame();
        var root = Emitter(t, p => { p.burstCount = 0; p.ratePerSecond = 0; p.duration = 1f; p.destroyWhenDone = true; });
        var child = t.Create("Burst", parent: root.Entity).AddComponent<ParticleEmitter>();
        child.burstCount = 10;
        child.lifetime = 0.5f;
        child.lifetimeRandomness = 0;
        child.destroyWhenDone = true;
        t.Step();
        Assert.True(root.IsPlaying);
        // The child's burst lives 0.5 seconds, so at 0.3 all ten particles must still be there.
        t.RunFor(0.3f);
        Assert.Equal(10, child.ParticleCount);
        Assert.False(root.Entity.IsDestroyed, "the root went before its children had played");
        // This passes both the child's lifetime and the root's duration: 0.3 + 0.8 = 1.1 seconds.
        t.RunFor(0.8f);
        Assert.True(child.Entity.IsDestroyed);
        Assert.True(root.Entity.IsDestroyed);
    }

    [Fact]
    public void EffectsThatComeAndGoReuseTheGamesParticleBuffers()
    {
        var t = new TestGame();
        var effect = Template.FromCode("sparks", g =>
        {
            var e = g.CreateEntity("Sparks");
            var p = e.AddComponent<ParticleEmitter>();
            p.burstCount = 20;
            p.lifetime = 0.2f;
            p.destroyWhenDone = true;
            return e;
        });
        t.Game.Instantiate(effect, Vector3.Zero);
        t.RunFor(0.5f);
        // The effect has destroyed itself by now, and its buffer must be back in the pool.
        Assert.Equal(1, t.Game.ParticlePool.FreeCount);

        // Once one of a size has existed, the next effect allocates no particle buffer.
        t.Game.Instantiate(effect, Vector3.Zero);
        t.Step();
        // The free count falls to zero because the second effect took the returned buffer; a newly
        // allocated one would have left it at 1.
        Assert.Equal(0, t.Game.ParticlePool.FreeCount);
        t.RunFor(0.5f);
        Assert.Equal(1, t.Game.ParticlePool.FreeCount);
    }

    [Fact]
    public void AnAnimatorTriggerPlaysItsClipOnAChildAndHoldsTheLastKey()
    {
        var t = new TestGame();
        var chest = t.Create("Chest");
        var lid = t.Create("Lid", 0, 1, parent: chest);
        var anim = chest.AddComponent<Animator>();
        anim.clips.Add(new AnimationClip
        {
            name = "Open",
            tracks =
            {
                new AnimationTrack
                {
                    // The two channels end at different times, rotation at 0.5 seconds and
                    // position at 1, so the clip must run for the longer one while rotation holds
                    // its last key.
                    target = "Lid",
                    rotation = { new AnimationKey { time = 0, value = Vector3.Zero }, new AnimationKey { time = 0.5f, value = new Vector3(0, 0, 90) } },
                    position = { new AnimationKey { time = 0, value = new Vector3(0, 1, 0) }, new AnimationKey { time = 1f, value = new Vector3(0, 2, 0) } },
                },
            },
        });
        t.Step();
        anim.SetTrigger("Open");
        t.RunFor(0.25f);
        // A quarter second is half of the rotation's 0.5 seconds, giving 45 degrees, and a quarter
        // of the position's 1 second, giving y = 1.25.
        Assert.Equal(45f, lid.Transform.LocalEulerAngles.Z, 0);
        Assert.Equal(1.25f, lid.Transform.LocalPosition.Y, 1);
        // At 1.25 seconds both channels are past their last keys, so the values must stay there
        // and not return to the start.
        t.RunFor(1f);
        Assert.Equal(90f, lid.Transform.LocalEulerAngles.Z, 1);
        Assert.Equal(2f, lid.Transform.LocalPosition.Y, 3);
        Assert.False(anim.IsPlaying);
    }

    /// <summary>A trigger set every frame: a clip that restarts stays one frame (5 degrees) in, one that does not plays through.</summary>
    [Theory]
    [InlineData(true, 5f)]
    [InlineData(false, 90f)]
    public void ATriggerSetEveryFrameRestartsTheClipOnlyWhenItAsksForIt(bool restartOnTrigger, float expectedAngle)
    {
        var t = new TestGame();
        var man = t.Create("Man");
        var leg = t.Create("Leg", parent: man);
        var anim = man.AddComponent<Animator>();
        anim.clips.Add(new AnimationClip
        {
            name = "kick",
            restartOnTrigger = restartOnTrigger,
            tracks = { new AnimationTrack { target = "Leg", rotation = { new AnimationKey { time = 0, value = Vector3.Zero }, new AnimationKey { time = 0.3f, value = new Vector3(0, 0, 90) } } } },
        });
        t.Step();
        // Thirty frames are about 0.5 seconds, longer than the 0.3 second clip. The turn is 90 /
        // 0.3 = 300 degrees a second, or 5 a frame at 60 frames a second.
        for (int i = 0; i < 30; i++)
        {
            anim.SetTrigger("kick");
            t.Step();
        }
        Assert.Equal(expectedAngle, leg.Transform.LocalEulerAngles.Z, 0.5f);
    }

    [Fact]
    public void AnUnknownTriggerOrAMissingChildIsReported()
    {
        var t = new TestGame();
        var anim = t.Create("Flag").AddComponent<Animator>();
        anim.clips.Add(new AnimationClip { name = "Wave", tracks = { new AnimationTrack { target = "Cloth" } } });
        t.Step();
        anim.SetTrigger("Jump");
        anim.SetTrigger("Wave");
        // No step follows the triggers, so both reports must already be logged. The unknown clip
        // may appear at any log level, but the missing child must count as an error.
        Assert.Contains(t.LogSink.Texts, l => l.Contains("no clip named 'Jump'"));
        Assert.Contains(t.Errors, l => l.Contains("no child 'Cloth'"));
    }

    [Theory]
    [InlineData(0, 0, true, 270)]      // in view: above it, pointing down
    [InlineData(30, 0, false, 0)]      // far right: right edge, pointing right
    [InlineData(0, -30, false, 270)]   // far below
    [InlineData(-30, 30, false, 135)]  // up and left
    public void AWaypointArrowSitsAboveItsEntityOrOnTheEdgeTowardsIt(float x, float y, bool onScreen, float angle)
    {
        var t = new TestGame();
        var cam = t.Create("Camera").AddComponent<Camera>();
        cam.viewHeight = 10;
        var screen = new Vector2(1280, 720);
        // The marker floats 1 world unit above its target and keeps 20 pixels from the screen's
        // edges. Angles run counter-clockwise from the right, so 270 points down and 135 up and
        // left.
        var place = WaypointMarker.Place(cam, screen, new Vector2(x, y), 1f, 20f);
        Assert.Equal(onScreen, place.OnScreen);
        Assert.Equal(angle, place.Angle, 1);
        // Off screen the exact spot is left open: the arrow must lie inside the inset rectangle, x
        // 20 to 1260 and y 20 to 700, and touch at least one side. The 0.1 pixel slack absorbs
        // rounding.
        if (onScreen)
            Assert.Equal(cam.WorldToScreen(new Vector2(x, y + 1), screen), place.Position);
        else
            Assert.True(place.Position.X is >= 19.9f and <= 1260.1f && place.Position.Y is >= 19.9f and <= 700.1f
                && (MathF.Abs(place.Position.X - 20) < 0.1f || MathF.Abs(place.Position.X - 1260) < 0.1f
                    || MathF.Abs(place.Position.Y - 20) < 0.1f || MathF.Abs(place.Position.Y - 700) < 0.1f),
                $"arrow at {place.Position} is not on the inset edge");
    }
}
