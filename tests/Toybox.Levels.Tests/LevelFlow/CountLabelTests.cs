/*
 * Checks that LevelTimer and CountTagged bring their labels up to date without allocating managed
 * memory during play. Each try builds a new level, lets it run for two steps, and then counts the
 * bytes allocated on this thread over six rounds, handing the result to Allocations.Least. The
 * texts are collected as well, so a label that stopped changing could not pass as free of
 * allocations.
 */
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Testing;

namespace Toybox.Levels.Tests.LevelFlow;

/// <summary>Count labels (a level's clock, the sandbox's tag count) show each new count without making a text in play.</summary>
public class CountLabelTests
{
    [Theory]
    [InlineData("timer")]
    [InlineData("tagged")]
    public void ACountShownOnItsLabelMakesNoTextInPlay(string kind)
    {
        // A fresh level each try, shown the same counts.
        var shown = new List<string>(6);
        TestGame t = null!;
        long allocated = Allocations.Least(() =>
        {
            TextLabel? label = null;
            var coins = new List<Entity>();
            void Build(Game g)
            {
                label = g.CreateEntity("Label").AddComponent<TextLabel>();
                if (kind == "timer")
                {
                    var timer = g.CreateEntity("Clock").AddComponent<LevelTimer>();
                    (timer.seconds, timer.label, timer.prefix) = (5f, label, "Time ");
                    return;
                }
                var count = g.CreateEntity("Counter").AddComponent<CountTagged>();
                (count.tagToCount, count.interval, count.label) = ("Coin", 0.1f, label);
                // Coins are made ahead and inactive; the measured rounds only switch them on,
                // which keeps the cost of creating entities out of the count.
                for (int i = 0; i < 6; i++)
                {
                    var coin = g.CreateEntity($"Coin{i}");
                    coin.Tag = "Coin";
                    coin.SetActive(false);
                    coins.Add(coin);
                }
            }
            t = new TestGame(scenes: new MemorySceneSource(SceneDefinition.FromCode("Count", Build)));
            t.Game.LoadScene("Count");
            // Lets the components start and write their first text before measuring begins.
            t.Step(2);
            shown.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 6; i++)
            {
                if (i < coins.Count) coins[i].SetActive(true);
                // The clock rounds up: after 0.7 seconds 4.3 are left, shown as 5, and after
                // rounds three and four 2.9 and 2.2 both show 3. For coins, 0.15 is longer than
                // the 0.1 interval, so each round includes a recount.
                t.RunFor(kind == "timer" ? 0.7f : 0.15f);
                shown.Add(label!.text);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, allocated);
        Assert.Equal(kind == "timer" ? new[] { "Time 5", "Time 4", "Time 3", "Time 3", "Time 2", "Time 1" } : new[] { "Coin: 1", "Coin: 2", "Coin: 3", "Coin: 4", "Coin: 5", "Coin: 6" }, shown);
        Assert.Empty(t.Errors);
    }
}
