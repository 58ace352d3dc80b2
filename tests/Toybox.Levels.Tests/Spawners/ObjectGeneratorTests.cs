/*
 * Runs a spawner and a wall in a small simulated game and checks the timetable of drops, the two
 * end panels and the way a lost level is signalled. Rig builds the spawner and its panels, and the
 * tests then let time pass with Step and RunFor, where a default frame is 1/60 s. The sequence
 * begins in the first frame, so what is due after n frames shows in frame n + 1. Wall is tried
 * with a real fall and with contacts from WallAndContact that need no physics; its effect is read
 * from isGameOver, the log and the panels.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels.Tests.Spawners;

/// <summary>ObjectGenerator's drops and panels, and Wall, which loses its level.</summary>
public class ObjectGeneratorTests
{
    /// <summary>
    /// The constructor steps no frame, so a test can still add drops or change settings before the
    /// sequence begins.
    /// </summary>
    private sealed class Rig
    {
        public readonly TestGame T = new();
        public readonly ObjectGenerator Generator;
        public readonly Entity Clear, Over;
        public readonly Template Drop = Template.FromCode("drop", g => g.CreateEntity("Drop"));

        /// <summary>A spawner tagged "Death" away from the origin, with its two panels inactive; one drop per (x, pause).</summary>
        public Rig(params (float X, float Pause)[] drops)
        {
            Clear = T.Create("Clear");
            Over = T.Create("Over");
            Clear.SetActive(false);
            Over.SetActive(false);
            var spawner = T.Create("Spawner", 4, 5, "Death");
            // No coordinate is zero, so a drop that took its y or z from the spawner would fail
            // the position checks.
            spawner.Transform.Position = new Vector3(4, 5, 6);
            Generator = spawner.AddComponent<ObjectGenerator>();
            Generator.clear = Clear;
            Generator.over = Over;
            foreach (var (x, pause) in drops)
                Generator.objectsToGenerate.Add(new ObjectGenerator.ObjectToGenerate { template = Drop, xPos = x, secondsUntilNext = pause });
        }

        /// <summary>
        /// Filters afresh at each read by the name the Drop template gives, and keeps the order of
        /// Game.Entities, which the index in the order test relies on.
        /// </summary>
        public List<Entity> Drops => T.Game.Entities.Where(e => e.Name == "Drop" && !e.IsDestroyed).ToList();
    }

    [Fact]
    public void WithNoDropsTheClearedPanelShowsThreeSecondsAfterTheLevelBegins()
    {
        var rig = new Rig();
        // Starts from a different rate, so the 60 read below must have been set while the level
        // ran.
        rig.T.Game.TargetFrameRate = 30;
        // The wait starts in frame 1 and lasts 3 x 60 = 180 frames: frame 180 is the last without
        // the panel, frame 181 shows it.
        rig.T.Step(180);
        Assert.Equal(60, rig.T.Game.TargetFrameRate);
        Assert.False(rig.Clear.ActiveSelf, "the cleared panel came before three seconds");
        rig.T.Step(1);
        Assert.True(rig.Clear.ActiveSelf);
        Assert.False(rig.Over.ActiveSelf);
        Assert.Empty(rig.T.Errors);
    }

    [Fact]
    public void DropsComeInOrderAtTheirXWithYAndZZeroAndTheirOwnPauses()
    {
        var rig = new Rig((-1f, 0.5f), (2f, 1f));
        rig.T.Step(1);
        var first = Assert.Single(rig.Drops);
        Assert.Equal(new Vector3(-1, 0, 0), first.Transform.Position);
        Assert.Equal(Quaternion.Identity, first.Transform.Rotation);

        // The first drop came in frame 1 and its pause is 30 frames, so frame 30 still has one
        // drop and frame 31 brings the second.
        rig.T.Step(29);
        Assert.Single(rig.Drops);
        rig.T.Step(1);
        Assert.Equal(new Vector3(2, 0, 0), rig.Drops[1].Transform.Position);

        // The last pause (1 s) and then 3 s more.
        rig.T.Step(239);
        // This is frame 270; the panel is due in frame 31 + 60 + 180 = 271.
        Assert.False(rig.Clear.ActiveSelf);
        rig.T.Step(1);
        Assert.True(rig.Clear.ActiveSelf);
    }

    /// <summary>Two drops 1 s apart, the sequence over at 2 s, the cleared panel at 5 s; the level is lost at <paramref name="lostAt"/>.</summary>
    [Theory]
    [InlineData(0.5f, false)]  // during the drops
    [InlineData(3.5f, false)]  // during the closing wait
    [InlineData(6f, true)]     // after the cleared panel
    public void GameOverShowsItsPanelAtOnceAndOnlyWithholdsAClearedPanelNotShownYet(float lostAt, bool clearShown)
    {
        var rig = new Rig((0f, 1f), (1f, 1f));
        rig.T.RunFor(lostAt);
        rig.Generator.isGameOver = true;
        // Setting the flag shows nothing by itself; the panel waits for a frame to run.
        Assert.False(rig.Over.ActiveSelf);
        rig.T.Step(1);
        Assert.True(rig.Over.ActiveSelf, "the game-over panel should show in the next frame");

        // Ends just past 8 s in each case, beyond the 5 s of the cleared panel. A loss at 0.5 s
        // still leaves two drops, so the one due at 1 s is not cancelled.
        rig.T.RunFor(8f - lostAt);
        Assert.Equal(2, rig.Drops.Count);
        Assert.Equal(clearShown, rig.Clear.ActiveSelf);
        Assert.True(rig.Over.ActiveSelf);
    }

    [Fact]
    public void ADropFallingOnAWallLosesTheLevel()
    {
        var rig = new Rig();
        var ball = Template.FromCode("ball", g =>
        {
            var e = g.CreateEntity("Ball");
            e.AddComponent<Body>();
            e.AddComponent<CircleCollider>().radius = 0.25f;
            return e;
        });
        rig.Generator.objectsToGenerate.Add(new ObjectGenerator.ObjectToGenerate { template = ball, xPos = 0.5f, secondsUntilNext = 0.5f });
        // The wall's top is at -2 + 0.25 = -1.75 and it reaches from x -2 to 2, so the ball
        // dropped from (0.5, 0) must land on it.
        var wall = rig.T.Create("Floor", 0, -2);
        wall.AddComponent<BoxCollider>().size = new Vector2(4, 0.5f);
        wall.AddComponent<Wall>();

        rig.T.RunFor(1.5f);
        Assert.True(rig.Over.ActiveSelf, "the ball should have landed on the wall by now");
        // Each contact logs the message and the ball may touch more than once, so the exact count
        // is left open.
        Assert.True(rig.T.LogSink.Count("Game over!") >= 1);
        // Without the loss the cleared panel would come at 0.5 + 3 = 3.5 s; this run ends at 4.5
        // s.
        rig.T.RunFor(3f);
        Assert.False(rig.Clear.ActiveSelf);
    }

    public enum Setup { NoDeathEntity, InactiveDeathEntity, DeathEntityWithoutGenerator }

    [Theory]
    [InlineData(Setup.NoDeathEntity, "No object with 'Death' tag found in the scene.")]
    [InlineData(Setup.InactiveDeathEntity, "No object with 'Death' tag found in the scene.")]
    [InlineData(Setup.DeathEntityWithoutGenerator, "Object with 'Death' tag does not have an ObjectGenerator component.")]
    public void WallWithoutASpawnerToFindWarnsAndChangesNothing(Setup setup, string warning)
    {
        var t = new TestGame();
        ObjectGenerator? generator = null;
        if (setup == Setup.InactiveDeathEntity)
        {
            var death = t.Create("Spawner", tag: "Death");
            generator = death.AddComponent<ObjectGenerator>();
            death.SetActive(false);
        }
        if (setup == Setup.DeathEntityWithoutGenerator)
        {
            // The tag and the generator sit on different entities, so the warning shows that Wall
            // looks for the tag first and then for the component on that entity.
            t.Create("Saw", tag: "Death");
            t.Create("Spawner").AddComponent<ObjectGenerator>();
        }
        var (wall, contact) = WallAndContact(t);

        t.DeliverContactBegin(wall, contact);
        Assert.Equal(new[] { warning }, t.LogSink.TextsAt(LogLevel.Warning));
        Assert.Equal(0, t.LogSink.Count("Game over!"));
        Assert.Empty(t.Errors);
        Assert.False(generator?.isGameOver ?? false);
    }

    [Fact]
    public void EveryWallContactSetsTheFlagAgainAndLogsGameOver()
    {
        var rig = new Rig();
        var (wall, contact) = WallAndContact(rig.T);

        rig.T.DeliverContactBegin(wall, contact);
        Assert.True(rig.Generator.isGameOver);
        // Cleared by hand so that the second true can only come from the second contact.
        rig.Generator.isGameOver = false;
        rig.T.DeliverContactBegin(wall, contact);
        Assert.True(rig.Generator.isGameOver);
        Assert.Equal(2, rig.T.LogSink.Count("Game over!"));
        Assert.Empty(rig.T.LogSink.TextsAt(LogLevel.Warning));
    }

    /// <summary>
    /// Creates both entities in the given game and describes their meeting halfway between them.
    /// The other collider goes first and the wall's own second, as seen from the wall that receives
    /// the contact.
    /// </summary>
    private static (Entity Wall, Contact Contact) WallAndContact(TestGame t)
    {
        var wall = t.Create("Wall", 0, -3);
        var own = wall.AddComponent<BoxCollider>();
        wall.AddComponent<Wall>();
        var other = t.Create("Crate", 0, -2).AddComponent<BoxCollider>();
        return (wall, new Contact(other, own, new Vector2(0, -2.5f), default, 1));
    }
}
