/*
 * Checks when a bomb explodes and what its blast does to loose bodies and to a ragdoll. The tests
 * place bombs in a RagdollRig and either let physics make the contact or hand one straight to the
 * bomb through Touch, which needs no overlap and no step. An explosion shows as a destroyed bomb
 * entity and a spawned "Boom", while the harm done is read from sprites, flags and the "Blood"
 * count.
 */
using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests.Explosions;

public class BombTests
{
    private static Bomb AddBomb(RagdollRig rig, float x, float y, float rotation = 0f)
    {
        var e = rig.T.Create("Bomb", x, y);
        // Quaternions take radians, so the angle in degrees is converted.
        e.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * MathF.PI / 180f);
        var body = e.AddComponent<Body>();
        // Without gravity the bomb stays where it was placed; the floor test turns gravity back
        // on.
        body.gravityScale = 0f;
        e.AddComponent<CircleCollider>().radius = 0.4f;
        var bomb = e.AddComponent<Bomb>();
        bomb.expEFF = Template.FromCode("boom", g => g.CreateEntity("Boom"));
        return bomb;
    }

    /// <summary>
    /// Only the bomb's side of the contact is delivered, at the bomb's own position, so the touched
    /// thing may be anywhere.
    /// </summary>
    private static void Touch(RagdollRig rig, Bomb bomb, Collider touched) =>
        rig.T.DeliverContactBegin(bomb.Entity, new Contact(touched, bomb.GetComponent<Collider>()!, bomb.Transform.Position2D, default, 1));

    [Fact]
    public void BombRestingOnTheFloorNeverExplodes()
    {
        var rig = new RagdollRig();
        rig.Game.Physics.Gravity = new Vector2(0, -9.81f);
        var floor = rig.T.Create("Floor", 30, -1, "Floor");
        floor.AddComponent<BoxCollider>().size = new Vector2(10, 1);
        var bomb = AddBomb(rig, 30, 0.5f);
        bomb.GetComponent<Body>()!.gravityScale = 1f;

        rig.T.RunFor(3f);

        Assert.False(bomb.Entity.IsDestroyed, "the bomb went off on the floor");
        Assert.Equal(0, rig.Count("Boom"));
        // The floor's top is at -1 + 0.5 = -0.5, so a bomb of radius 0.4 rests with its centre
        // near -0.1. This shows that it really landed.
        Assert.InRange(bomb.Transform.Position.Y, -0.2f, 0f);
    }

    [Theory]
    [InlineData("Wall")]
    [InlineData("Untagged")]
    [InlineData("Bomb")]
    [InlineData("Part")]
    public void ContactWithAnythingButTheFloorExplodes(string what)
    {
        var rig = new RagdollRig();
        var bomb = AddBomb(rig, 10, 0, rotation: 30);
        Collider touched = what switch
        {
            "Bomb" => AddBomb(rig, 11, 0).GetComponent<Collider>()!,
            "Part" => rig.Head.GetComponent<Collider>()!,
            _ => rig.Thing(what),
        };

        Touch(rig, bomb, touched);

        Assert.True(bomb.Entity.IsDestroyed);
        var boom = rig.Game.Entities.Single(e => e.Name == "Boom");
        // The effect takes over the bomb's position and, below, its rotation of 30 degrees.
        Assert.Equal(new Vector3(10, 0, 0), boom.Transform.Position);
        Assert.Equal(30f, boom.Transform.EulerAngles.Z, 0.01f);
        Assert.Empty(rig.T.Errors);
    }

    [Fact]
    public void TwoContactsInOneStepExplodeTheBombOnce()
    {
        var rig = new RagdollRig();
        var bomb = AddBomb(rig, 10, 0);
        // The walls stand 0.85 to either side of the bomb, so both contacts begin together. The
        // second must not spawn another effect.
        rig.Thing("Wall", x: 9.15f);
        rig.Thing("Wall", x: 10.85f);
        rig.T.Step(3);

        Assert.True(bomb.Entity.IsDestroyed);
        Assert.Equal(1, rig.Count("Boom"));
        Assert.Empty(rig.T.Errors);
    }

    [Fact]
    public void BlastForceGrowsWithTheDistance()
    {
        var rig = new RagdollRig();
        Body Crate(float x)
        {
            var e = rig.T.Create("Crate", x, -20);
            var b = e.AddComponent<Body>();
            b.gravityScale = 0f;
            e.AddComponent<CircleCollider>().radius = 0.2f;
            return b;
        }
        var near = Crate(5);
        var far = Crate(-10);
        var bomb = AddBomb(rig, 0, -20);
        rig.T.Step();

        // The wall lies 20 units below the bomb, away from both crates, and serves only as the
        // thing touched.
        Touch(rig, bomb, rig.Thing("Wall", x: 0, y: -40));
        rig.T.Step(2);

        // 100 N per unit of distance over one 0.02 s step on a 1 kg body.
        Assert.Equal(10f, near.Velocity.X, 0.01f);
        // Twice as far away on the other side: 100 × -10 × 0.02 = -20, double the near crate's
        // speed and opposite in sign.
        Assert.Equal(-20f, far.Velocity.X, 0.01f);
        Assert.Equal(-2f * near.Velocity.X, far.Velocity.X, 0.01f);
    }

    [Fact]
    public void BlastKillsThePartsInRangeWithoutMarkingThemDead()
    {
        var rig = new RagdollRig();
        var bomb = AddBomb(rig, 3, 0);
        Touch(rig, bomb, rig.Thing("Wall"));

        foreach (var part in new[] { rig.Head, rig.Torso })
        {
            // Death shows in the swapped sprite, although the part's own isDead flag stays false.
            Assert.Same(RagdollRig.Dead, part.GetComponent<SpriteRenderer>()!.sprite);
            Assert.False(rig.HitOf(part).isDead, $"the bomb marked {part.Name} dead");
        }
        // The balance is flagged dead but left enabled, so code that checks only one of the two
        // sees a different state.
        Assert.True(rig.Balance.isDead);
        Assert.True(rig.Balance.Enabled, "a bomb does not make the ragdoll limp");
        Assert.False(rig.Head.GetComponent<HingeJoint>()!.enabled);
        Assert.Equal(2, rig.Count("Blood"));
        Assert.Empty(rig.T.Errors);
    }

    [Fact]
    public void OnlyTheFirstActiveHitBelowACollidersEntityDies()
    {
        var rig = new RagdollRig();
        // A shell whose collider carries no Hit; below it, an inactive part, then two live ones.
        var shell = rig.T.Create("Shell", -30, 0, parent: rig.Root);
        shell.AddComponent<BoxCollider>();
        var inactive = rig.Part("Inactive", -30, 0, parent: shell);
        inactive.SetActive(false);
        var first = rig.Part("First", -30, 0, parent: shell);
        var second = rig.Part("Second", -30, 0, parent: shell);
        // On this layer the parts' own colliders stay out of the blast's search, leaving the
        // shell's collider as the way to reach them. Otherwise the second part would be hit
        // directly and the last checks would mean nothing.
        foreach (var part in new[] { inactive, first, second })
            part.GetComponent<Collider>()!.Entity.Layer = Layers.IgnoreRaycast;
        rig.T.Step();
        var bomb = AddBomb(rig, -28, 0);

        Touch(rig, bomb, rig.Thing("Wall", x: -60));

        // The inactive part comes first in the hierarchy but is skipped, and the search ends at
        // the first live one.
        Assert.Same(RagdollRig.Dead, first.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Same(RagdollRig.Alive, second.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Same(RagdollRig.Alive, inactive.GetComponent<SpriteRenderer>()!.sprite);
    }
}
