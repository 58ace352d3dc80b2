/*
 * Checks where and when the two spawners create entities, by stepping a game and picking the
 * results out by name. Scatter2D and Scatter3D each set up one spawner before its first frame; the
 * tests then compare the number of entities, their poses and the count of running routines at
 * chosen moments. Generator2D pauses for a time in seconds, while Generator's pause scales with
 * the frame time, so the first is tested by elapsed time and the second by frames.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Maths;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests.Spawners;

/// <summary>The scatter spawners: Generator2D over a disc at z = 0, Generator through a ball around its full position.</summary>
public class GeneratorTests
{
    private static readonly Template Red = Template.FromCode("red", g => g.CreateEntity("Red"));
    private static readonly Template Blue = Template.FromCode("blue", g => g.CreateEntity("Blue"));

    /// <summary>
    /// Filtering by name leaves out the spawner itself, which is an entity of the same game.
    /// </summary>
    private static List<Entity> Spawned(TestGame t) =>
        t.Game.Entities.Where(e => e.Name is "Red" or "Blue").ToList();

    private static Generator2D Scatter2D(TestGame t, float radius, int count, float delay, params Template[] templates)
    {
        var e = t.Create("Spawner");
        // The z of 7 shows that Generator2D takes only x and y from its spawner: what it makes
        // must lie at z 0.
        e.Transform.Position = new Vector3(2, 3, 7);
        var g = e.AddComponent<Generator2D>();
        (g.spawnRadius, g.numberOfObjects, g.delayBetweenSpawns) = (radius, count, delay);
        g.objectsToSpawn.AddRange(templates);
        return g;
    }

    [Fact]
    public void Generator2DScattersOverItsDiscAtZeroZOneAttemptPerPause()
    {
        var t = new TestGame();
        Scatter2D(t, 2f, 40, 0.5f, Red, Blue);
        // The first attempt comes in the first frame, and a pause of 0.5 s lasts 30 frames of 1/60
        // s. So frames 2 to 30 add nothing and frame 31 brings the second entity.
        t.Step(1);
        Assert.Single(Spawned(t));
        t.Step(29);
        Assert.Single(Spawned(t));
        t.Step(1);
        Assert.Equal(2, Spawned(t).Count);

        // Forty attempts have 39 pauses between them, 19.5 s in all, so 25 s is enough for the
        // routine to finish as well.
        t.RunFor(25f);
        var all = Spawned(t);
        Assert.Equal(40, all.Count);
        Assert.All(all, e =>
        {
            var p = e.Transform.Position;
            Assert.Equal(0f, p.Z);
            Assert.True(Vector2.Distance(new Vector2(2, 3), new Vector2(p.X, p.Y)) <= 2f + 1e-5f, $"{e.Name} at {p} lies outside the disc");
            Assert.Equal(Quaternion.Identity, e.Transform.Rotation);
        });
        Assert.Contains(all, e => e.Name == "Red");
        Assert.Contains(all, e => e.Name == "Blue");
        Assert.Equal(0, t.Game.Routines.Count);
    }

    /// <summary>How many entities there are and whether the routine still runs, after 1.5 s and after 3.5 s (pauses of 1 s).</summary>
    [Theory]
    [InlineData(0f, 3, true, 2, true, 3)]    // radius 0: all at the spawner's own x, y
    [InlineData(2f, 3, false, 0, true, 0)]   // empty list: three attempts, each waited for, nothing made
    [InlineData(2f, 0, true, 0, false, 0)]
    [InlineData(2f, -2, true, 0, false, 0)]
    public void Generator2DEdgeCases(float radius, int count, bool withTemplates, int made, bool runningAfterOneAndAHalf, int madeInAll)
    {
        var t = new TestGame();
        Scatter2D(t, radius, count, 1f, withTemplates ? new[] { Red } : Array.Empty<Template>());
        // With pauses of 1 s, attempts fall at about 0, 1 and 2 s: two are done by now and the
        // third is still to come. An empty list keeps the same timing, which is why its routine is
        // still counted here.
        t.RunFor(1.5f);
        Assert.Equal(made, Spawned(t).Count);
        Assert.Equal(runningAfterOneAndAHalf ? 1 : 0, t.Game.Routines.Count);
        t.RunFor(2f);
        Assert.Equal(madeInAll, Spawned(t).Count);
        Assert.Equal(0, t.Game.Routines.Count);
        // Only the row with radius 0 has entities to compare; for the others the list is empty and
        // this passes without checking anything.
        Assert.All(Spawned(t), e => Assert.Equal(new Vector3(2, 3, 0), e.Transform.Position));
        Assert.Empty(t.Errors);
    }

    private static Generator Scatter3D(TestGame t, int count, float delay, params Template[] templates)
    {
        var e = t.Create("Spawner");
        e.Transform.Position = new Vector3(1, 2, 3);
        var g = e.AddComponent<Generator>();
        (g.spawnRadius, g.numberOfObjects, g.spawnDelay, g.objectsToSpawn) = (2f, count, delay, templates);
        return g;
    }

    [Fact]
    public void GeneratorFillsABallAroundItsFullPositionWithRandomOrientations()
    {
        var t = new TestGame();
        Scatter3D(t, 60, 0.5f, Red, Blue);
        // A spawnDelay of 0.5 is less than one frame's worth, so one entity comes per frame and 60
        // frames make all 60.
        t.Step(60);
        var all = Spawned(t);
        Assert.Equal(60, all.Count);
        var centre = new Vector3(1, 2, 3);
        Assert.All(all, e => Assert.True(Vector3.Distance(centre, e.Transform.Position) <= 2f + 1e-5f, $"{e.Name} at {e.Transform.Position} lies outside the ball"));
        // The centre is at z 3, so entities beyond 4 and below 2 prove that the scatter has depth
        // on both sides.
        Assert.Contains(all, e => e.Transform.Position.Z > 4f);
        Assert.Contains(all, e => e.Transform.Position.Z < 2f);
        Assert.Contains(all, e => e.Name == "Red");
        Assert.Contains(all, e => e.Name == "Blue");
        Assert.True(all.Select(e => e.Transform.Rotation).Distinct().Count() == all.Count, "every entity should have its own orientation");
        // A turn of more than 90 degrees rules out orientations that merely wobble around the
        // identity.
        Assert.Contains(all, e => Angles.AngleBetween(Quaternion.Identity, e.Transform.Rotation) > 90f);
    }

    /// <summary>The pause is spawnDelay times the frame time: below one frame's worth it is one a frame, 2.5 is one every third frame, whatever the frame time.</summary>
    [Theory]
    [InlineData(0.5f, 1f / 60f, 5, 5)]
    [InlineData(2.5f, 1f / 60f, 10, 4)]
    [InlineData(2.5f, 0.1f, 10, 4)]
    public void GeneratorWaitsSpawnDelayTimesTheFrameTime(float spawnDelay, float frameTime, int frames, int expected)
    {
        var t = new TestGame();
        // The count of 100 is out of reach, so only the pause limits the result. At 2.5 the
        // entities come in frames 1, 4, 7 and 10, which makes 4 in 10 frames.
        Scatter3D(t, 100, spawnDelay, Red);
        t.Step(frames, frameTime);
        Assert.Equal(expected, Spawned(t).Count);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    [InlineData(3, false)]
    public void GeneratorWithNoCountOrNoTemplatesCreatesNothing(int count, bool withTemplates)
    {
        var t = new TestGame();
        Scatter3D(t, count, 0.5f, withTemplates ? new[] { Red } : Array.Empty<Template>());
        t.Step(1);
        // A positive count starts attempts even with no templates: the routine is alive after the
        // first frame and gone after three more. With a count of 0 or -1 it has already ended
        // here.
        Assert.Equal(count > 0 ? 1 : 0, t.Game.Routines.Count);
        t.Step(count);
        Assert.Equal(0, t.Game.Routines.Count);
        Assert.Empty(Spawned(t));
        Assert.Empty(t.Errors);
    }
}
