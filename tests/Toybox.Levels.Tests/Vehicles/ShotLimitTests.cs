/*
 * Checks how a limited supply of shots ends a level, by playing whole rounds: presses go to a real
 * gun, the limit counts them and updates its label, and either a win zone or the limit shows its
 * panel. Rig wires these parts together and runs the first frame, Fire makes one complete press,
 * and the tests then let time pass or deliver a win. The panels' active state tells the outcome,
 * and at most one of them may be showing.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests.Vehicles;

/// <summary>The shot supply of a gun level: the count on its label, the gun switched off after the last shot, and the loss once that shot has had its time.</summary>
public class ShotLimitTests
{
    /// <summary>A gun firing bullets named "Bullet" through a limit of three shots with a one-second last chance; a win zone and the two panels.</summary>
    private sealed class Rig
    {
        public readonly TestGame T = new();
        public readonly ShotLimit Limit;
        public readonly TextLabel Label;
        public readonly WinZone Zone;
        public readonly Entity Win;
        public readonly Entity Lose;

        /// <summary>
        /// The panels are hidden and the limit is given its count, label, weapon and panel before
        /// the first frame, which is why the label already reads 3 when a test begins. Bullets have
        /// neither a body nor a lifetime here, so they stay in the world and can be counted later.
        /// </summary>
        public Rig()
        {
            T.Game.Physics.Gravity = Vector2.Zero;
            Win = T.Create("Win");
            Lose = T.Create("Lose");
            Win.SetActive(false);
            Lose.SetActive(false);
            var gunEntity = T.Create("Gun");
            gunEntity.AddComponent<Body>();
            var gun = gunEntity.AddComponent<Gun>();
            gun.muzzle = T.Create("Muzzle", 1f, 0f, parent: gunEntity);
            gun.bulletTemplate = Template.FromCode("bullet", g => g.CreateEntity("Bullet"));
            gun.eff1 = Template.FromCode("flash", g => g.CreateEntity("Flash"));
            Label = T.Create("Count").AddComponent<TextLabel>();
            Limit = T.Create("Shots").AddComponent<ShotLimit>();
            Limit.shots = 3;
            Limit.lastShotSeconds = 1f;
            Limit.label = Label;
            Limit.prefix = "Shots left: ";
            Limit.weapons.Add(gun);
            Limit.panel = Lose;
            var zoneEntity = T.Create("Zone");
            zoneEntity.AddComponent<BoxCollider>().isTrigger = true;
            Zone = zoneEntity.AddComponent<WinZone>();
            Zone.panel = Win;
            T.Step();
        }

        /// <summary>
        /// The second frame, with the button up, is needed: without it, the next call would look
        /// like the same press still held and would not fire.
        /// </summary>
        public void Fire()
        {
            T.Pointer.PressButton("Fire1");
            T.Step();
            T.Pointer.ReleaseButton("Fire1");
            T.Step();
        }

        public int Bullets => T.Game.Entities.Count(e => e.Name == "Bullet" && !e.IsDestroyRequested);

        public (bool Win, bool Lose) Shown => (Win.ActiveSelf, Lose.ActiveSelf);
    }

    /// <summary>
    /// Two presses leave 1 of 3 shots with 2 bullets out. The third brings the label to 0 and must
    /// still produce its bullet, so the gun may be switched off only after that shot. Two further
    /// presses change neither the bullets nor Fired.
    /// </summary>
    [Fact]
    public void EachPressUsesAShotTheLastStillFiresAndLaterPressesFireNothing()
    {
        var rig = new Rig();
        Assert.Equal("Shots left: 3", rig.Label.text);
        rig.Fire();
        rig.Fire();
        Assert.Equal(("Shots left: 1", 2), (rig.Label.text, rig.Bullets));
        rig.Fire();
        Assert.Equal(("Shots left: 0", 3), (rig.Label.text, rig.Bullets));
        rig.Fire();
        rig.Fire();
        Assert.Equal(("Shots left: 0", 3, 3), (rig.Label.text, rig.Bullets, rig.Limit.Fired));
        Assert.Empty(rig.T.Errors);
    }

    /// <summary>
    /// The last chance lasts 1 s: after 0.5 s nothing is decided, after 1.2 s the level is lost. In
    /// the third case the win comes within that second.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, false, false)]
    [InlineData(1.2f, false, false, true)]
    [InlineData(0.5f, true, true, false)]
    public void TheLastShotHasItsTimeToWinBeforeTheLevelIsLost(float after, bool winMeanwhile, bool won, bool lost)
    {
        var rig = new Rig();
        for (int i = 0; i < 3; i++) rig.Fire();
        if (winMeanwhile) rig.T.DeliverTriggerEnter(rig.Zone.Entity, rig.T.Create("Bottle", tag: "Player").AddComponent<BoxCollider>());
        rig.T.RunFor(after);
        // Runs well past the last chance, to show that a loss already under way is called off by
        // the win and not just late.
        if (winMeanwhile) rig.T.RunFor(2f);
        Assert.Equal((won, lost), rig.Shown);
    }

    /// <summary>
    /// One of three shots is used before the win, so the count must stay at 1 fired and 2 left
    /// through two more presses. The 2 s at the end would reveal a loss panel if those presses had
    /// counted.
    /// </summary>
    [Fact]
    public void PressesAfterTheLevelIsDecidedAreNotCounted()
    {
        var rig = new Rig();
        rig.Fire();
        rig.T.DeliverTriggerEnter(rig.Zone.Entity, rig.T.Create("Bottle", tag: "Player").AddComponent<BoxCollider>());
        rig.T.Step();
        rig.Fire();
        rig.Fire();
        rig.T.RunFor(2f);
        Assert.Equal((1, "Shots left: 2"), (rig.Limit.Fired, rig.Label.text));
        Assert.Equal((true, false), rig.Shown);
    }
}
