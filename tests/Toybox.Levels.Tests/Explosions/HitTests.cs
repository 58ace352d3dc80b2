/*
 * Checks how Hit answers the beginning of a contact, which depends on the tag of the thing
 * touched: "Death" kills the part and makes the ragdoll limp, "Player" only makes it limp, and the
 * other tags tried here do nothing. Each test builds a RagdollRig and calls Touch, which delivers
 * the contact directly, so the effects can be read without a step. The limpness shows on Balance,
 * the Doll on the torso, even when the head is the part touched.
 */
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;

namespace Toybox.Levels.Tests.Explosions;

public class HitTests
{
    [Fact]
    public void DeathContactKillsThePartAndMakesTheWholeRagdollLimp()
    {
        var rig = new RagdollRig();
        rig.Touch(rig.Head, rig.Thing("Death"));

        var hit = rig.HitOf(rig.Head);
        Assert.True(hit.isDead);
        Assert.Same(RagdollRig.Dead, rig.Head.GetComponent<SpriteRenderer>()!.sprite);
        Assert.False(rig.Head.GetComponent<HingeJoint>()!.enabled, "the dead head stayed joined");
        Assert.False(rig.Balance.Enabled);
        Assert.True(rig.Balance.isDead);
        Assert.Equal((1, 1, 1), (rig.Count("Blood"), rig.Count("Blood2"), rig.Count("BloodFx")));
        var sound = Assert.Single(rig.Game.Audio.Played);
        Assert.Equal(("splat", true, "Ragdoll/Head"), (sound.Clip, sound.OneShot, sound.Entity));
        Assert.False(rig.HitOf(rig.Torso).isDead, "only the touching part dies");
        Assert.Same(RagdollRig.Alive, rig.Torso.GetComponent<SpriteRenderer>()!.sprite);

        // Being dead does not silence a part: a second "Death" contact spawns blood and plays a
        // sound again.
        rig.Touch(rig.Head, rig.Thing("Death", x: -20));
        Assert.Equal(2, rig.Count("Blood"));
        Assert.Equal(2, rig.Game.Audio.Played.Count);
        Assert.Empty(rig.T.Errors);
    }

    [Fact]
    public void PlayerContactMakesTheRagdollLimpButKillsNothing()
    {
        var rig = new RagdollRig();
        rig.Touch(rig.Head, rig.Thing("Player"));

        Assert.False(rig.Balance.Enabled);
        // Off but not dead: Enabled and isDead on the Doll are separate, and only a "Death"
        // contact sets the second.
        Assert.False(rig.Balance.isDead);
        Assert.False(rig.HitOf(rig.Head).isDead);
        Assert.Same(RagdollRig.Alive, rig.Head.GetComponent<SpriteRenderer>()!.sprite);
        Assert.True(rig.Head.GetComponent<HingeJoint>()!.enabled);
        Assert.Equal(0, rig.Count("Blood"));
        Assert.Empty(rig.Game.Audio.Played);
    }

    [Fact]
    public void OtherTagsDoNothing()
    {
        var rig = new RagdollRig();
        rig.Touch(rig.Head, rig.Thing("Spike"));
        rig.Touch(rig.Head, rig.Thing("Floor", x: -20));
        Assert.True(rig.Balance.Enabled);
        Assert.False(rig.HitOf(rig.Head).isDead);
        Assert.Equal(0, rig.Count("Blood"));
    }

    /// <summary>
    /// Each value is raised to 1 on its own and never lowered: mass 0.5 becomes 1 while the gravity
    /// scale 2 beside it stays.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f, 1f, 1f)]
    [InlineData(2f, 3f, 2f, 3f)]
    [InlineData(0.5f, 2f, 1f, 2f)]
    public void DeathRaisesMassAndGravityScaleToAtLeastOne(float mass, float gravityScale, float massAfter, float gravityAfter)
    {
        var rig = new RagdollRig();
        var body = rig.Head.GetComponent<Body>()!;
        body.mass = mass;
        body.gravityScale = gravityScale;
        rig.Touch(rig.Head, rig.Thing("Death"));
        Assert.Equal((massAfter, gravityAfter), (body.mass, body.gravityScale));
    }

    [Fact]
    public void PartWithoutAJointDiesWithoutLooseningAnything()
    {
        var rig = new RagdollRig();
        rig.Touch(rig.Torso, rig.Thing("Death"));
        Assert.True(rig.HitOf(rig.Torso).isDead);
        // The hinge links head and torso but belongs to the head, and a dying part loosens only a
        // joint of its own.
        Assert.True(rig.Head.GetComponent<HingeJoint>()!.enabled, "the torso's death loosened the head's joint");
        Assert.Empty(rig.T.Errors);
    }

    /// <summary>
    /// Holds names, not types. The test looks each one up in the namespace and assembly of Joint2D,
    /// so a kind added here must live there too, or the lookup gives null.
    /// </summary>
    public static TheoryData<string> JointKinds() => new() { nameof(HingeJoint), nameof(SpringJoint), nameof(WheelJoint) };

    [Theory]
    [MemberData(nameof(JointKinds))]
    public void DeathLoosensTheFirstJointOfAnyKind(string kind)
    {
        var rig = new RagdollRig();
        var arm = rig.Part("Arm", 2, 0);
        var joint = (Joint2D)arm.AddComponent(typeof(Joint2D).Assembly.GetType(typeof(Joint2D).Namespace + "." + kind)!);
        joint.connectedBody = rig.Torso.GetComponent<Body>();
        // Added after the joint under test, so the order on the entity decides which of the two is
        // the first.
        var second = arm.AddComponent<HingeJoint>();
        second.connectedBody = rig.Head.GetComponent<Body>();
        rig.T.Step(2);
        // Makes sure the joint held the part beforehand; otherwise the check after death could
        // pass without any change.
        Assert.True(joint.IsActing);

        rig.Touch(arm, rig.Thing("Death"));
        rig.T.Step(2);

        Assert.False(joint.enabled);
        Assert.False(joint.IsActing, "the disabled joint still holds the part");
        Assert.True(second.enabled, "only the first joint comes loose");
    }

    [Fact]
    public void DollsOnInactivePartsAreLeftAlone()
    {
        var rig = new RagdollRig();
        var hidden = rig.Part("Hidden", 5, 0);
        var hiddenDoll = hidden.AddComponent<Doll>();
        // Hit looks for Dolls on active parts only, so this one keeps its state while the torso's
        // Doll dies.
        hidden.SetActive(false);
        rig.T.Step();

        rig.Touch(rig.Head, rig.Thing("Death"));
        Assert.True(hiddenDoll.Enabled);
        Assert.False(hiddenDoll.isDead);
        Assert.True(rig.Balance.isDead);
    }
}
