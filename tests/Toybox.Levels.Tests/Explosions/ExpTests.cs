/*
 * Checks the blast controller, which answers a pointer press with a sound, three spawned effects
 * and a push on nearby bodies. Rig builds the controller with its templates and clip, and PressAt
 * drives it through the pointer as a player would. One test calls RadialBlast.Push directly, to
 * measure its allocations apart from the input and effects. Gravity is off, so any velocity found
 * on a body comes from a push.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels.Tests.Explosions;

public class ExpTests
{
    private static readonly Vector3 Launch = new(-10, 0, 0);

    /// <summary>
    /// A blast controller in a world without gravity: launch point at (-10, 0), one flying effect
    /// template ("Flyer"), a shrinking effect ("Puff", scale 2), one clip, and an audio source.
    /// </summary>
    private sealed class Rig
    {
        public readonly TestGame T = new();
        public readonly Exp Exp;

        public Rig(bool withClip = true)
        {
            T.Game.Physics.Gravity = Vector2.Zero;
            var controller = T.Create("Controller");
            controller.AddComponent<AudioSource>();
            Exp = controller.AddComponent<Exp>();
            Exp.spawnObject = T.Create("Launch", Launch.X, Launch.Y);
            Exp.effectTemplate = Template.FromCode("puff", g =>
            {
                var e = g.CreateEntity("Puff");
                e.Transform.LocalScale = new Vector3(2, 2, 2);
                return e;
            });
            Exp.particleEffectTemplate = new[] { Template.FromCode("flyer", g => g.CreateEntity("Flyer")) };
            if (withClip) Exp.soundClips.Add(new AudioClip("boom", "boom.wav"));
            // Lets the components start, then drops whatever that logged, so tests count only
            // lines caused by their presses.
            T.Step();
            T.LogSink.Clear();
        }

        public List<Entity> Named(string name) => T.Game.Entities.Where(e => e.Name == name && !e.IsDestroyed).ToList();

        /// <summary>
        /// The press is held for one step, so the controller sees it in that frame. The release is
        /// seen only in a later step, so a second press needs a step between.
        /// </summary>
        public void PressAt(float x, float y)
        {
            T.Pointer.MoveTo(x, y);
            T.Pointer.Press();
            T.Step();
            T.Pointer.Release();
        }

        /// <summary>
        /// With body set to false the result is null despite its type, so callers must not use it.
        /// The mass of 10 turns an impulse into a tenth of its size in speed.
        /// </summary>
        public Body Ball(string name, float x, float y, Entity? parent = null, bool body = true)
        {
            var e = T.Create(name, x, y, parent: parent);
            Body? b = null;
            if (body)
            {
                b = e.AddComponent<Body>();
                b.mass = 10f;
                b.gravityScale = 0f;
            }
            e.AddComponent<CircleCollider>().radius = 0.2f;
            return b!;
        }
    }

    [Fact]
    public void PressWithNoBodyInRangePlaysTheSoundAndSpawnsAllThreeEffects()
    {
        var rig = new Rig();
        rig.PressAt(5, 5);

        var played = Assert.Single(rig.T.Game.Audio.Played);
        Assert.Equal(("boom", false), (played.Clip, played.OneShot));
        Assert.Equal(new[] { "played", "Mouse clicked" }, rig.T.LogSink.TextsAt(LogLevel.Info));
        var flyers = rig.Named("Flyer");
        // One template is spawned twice: the first instance stays at the launch point and the
        // second, checked below, travels to the pressed point.
        Assert.Equal(2, flyers.Count);
        Assert.All(flyers, f => Assert.Equal(Launch, f.Transform.Position));
        var puff = Assert.Single(rig.Named("Puff"));
        Assert.Equal(new Vector3(2, 2, 2), puff.Transform.LocalScale);

        rig.T.RunFor(0.5f);
        // Half a second in, the scale has gone from 2 to about 1, as in an even shrink over one
        // second.
        Assert.InRange(puff.Transform.LocalScale.X, 0.9f, 1.1f);

        rig.T.RunFor(0.6f);
        Assert.True(puff.IsDestroyed, "the shrinking effect outlived its duration");
        Assert.Equal(new Vector3(5, 5, 0), flyers[1].Transform.Position);
        Assert.Equal(Launch, flyers[0].Transform.Position);
        Assert.False(flyers[0].IsDestroyed || flyers[1].IsDestroyed, "the particle instances are the templates' to remove");
        Assert.Empty(rig.T.Errors);
    }

    [Fact]
    public void PressesOverlapAndAnEmptyClipListWarnsOnEveryPress()
    {
        var rig = new Rig(withClip: false);
        rig.PressAt(2, 0);
        // Gives the controller frames in which the pointer is up, yet too few for the first
        // press's effects to finish.
        rig.T.Step(10);
        rig.PressAt(-2, 0);

        Assert.Equal(2, rig.T.LogSink.Count("RandomSoundPlayer: No sound clips assigned or AudioSource is missing."));
        Assert.Empty(rig.T.Game.Audio.Played);
        Assert.Equal(4, rig.Named("Flyer").Count);
        Assert.Equal(2, rig.Named("Puff").Count);
        // Two routines per press are still running, so the second press did not cancel the first
        // one's.
        Assert.Equal(4, rig.T.Game.Routines.Count);
    }

    /// <summary>
    /// Without a positive duration there is no fraction of time to shrink by, so the effect has to
    /// go at once.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ShrinkDurationOfZeroOrLessDestroysTheEffectInTheFrameOfThePress(float duration)
    {
        var rig = new Rig();
        rig.Exp.shrinkDuration = duration;
        rig.PressAt(5, 5);
        Assert.Empty(rig.Named("Puff"));
        Assert.Empty(rig.T.Errors);
    }

    [Fact]
    public void BodiesInRangeArePushedOutwardWithTheFullForceOncePerOwnCollider()
    {
        var rig = new Rig();
        // Lies exactly on the blast point, where there is no outward direction, so it must get no
        // push and no invalid velocity.
        var onPoint = rig.Ball("OnPoint", 0, 0);
        var near = rig.Ball("Near", 1, 0);
        var far = rig.Ball("Far", 0, -4);
        var twoShapes = rig.Ball("TwoShapes", -3, 0);
        // A second collider on the same entity makes the overlap find the body twice, so it is
        // pushed twice: 2 × 1000 / 10 = 200.
        twoShapes.Entity.AddComponent<BoxCollider>().size = new Vector2(0.3f, 0.3f);
        // A body out of range whose only collider, on a child entity, lies in range.
        var parent = rig.T.Create("Parent", 0, 8);
        var parentBody = parent.AddComponent<Body>();
        parentBody.gravityScale = 0f;
        rig.Ball("ChildShape", 0, 3, parent: parent, body: false);
        var outside = rig.Ball("Outside", 6, 0);

        rig.PressAt(0, 0);

        // 1000 N·s on a 10 kg body: 100 units per second, whatever the distance.
        Assert.Equal(Vector2.Zero, onPoint.Velocity);
        AssertNear(new Vector2(100, 0), near.Velocity);
        AssertNear(new Vector2(0, -100), far.Velocity);
        AssertNear(new Vector2(-200, 0), twoShapes.Velocity);
        // The push goes to a body on the collider's own entity, so a collider on a child does not
        // move its parent's body.
        Assert.Equal(Vector2.Zero, parentBody.Velocity);
        Assert.Equal(Vector2.Zero, outside.Velocity);
        Assert.Empty(rig.T.Errors);
    }

    /// <summary>
    /// A push finds its bodies in the blast's own list: it makes nothing of its own beyond what the
    /// physics library's overlap tests make (their distance proxies), and pushes as hard.
    /// </summary>
    [Fact]
    public void APushMakesNothingBeyondThePhysicsQuery()
    {
        var rig = new Rig();
        var bodies = Enumerable.Range(0, 6).Select(i => rig.Ball($"B{i}", 1 + i * 0.5f, 0)).ToArray();
        rig.T.Step();
        var found = new List<Collider>();
        // A first push before measuring, so that one-off costs such as growing the list are not
        // counted.
        RadialBlast.Push(rig.T.Game, Vector2.Zero, 5f, 100f, found);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.T.Game.Physics.OverlapCircle(Vector2.Zero, 5f, found);
        long query = GC.GetAllocatedBytesForCurrentThread() - before;
        // The bare query left its hits in the list. Push must start from an empty one to do the
        // same work.
        found.Clear();
        before = GC.GetAllocatedBytesForCurrentThread();
        RadialBlast.Push(rig.T.Game, Vector2.Zero, 5f, 100f, found);
        long push = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(query, push);
        // Push empties the list before returning, so the caller can reuse it and it keeps no hold
        // on the colliders.
        Assert.Empty(found);
        // Two pushes of 100 N·s on 10 kg: 20 units per second each, outward.
        foreach (var b in bodies) AssertNear(new Vector2(20, 0), b.Velocity);
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers both axes together. It is internal because the
    /// spike test uses it too.
    /// </summary>
    internal static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, found {actual}");
}
