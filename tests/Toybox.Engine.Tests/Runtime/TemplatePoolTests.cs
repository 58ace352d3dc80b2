using System.Numerics;
using Toybox.Engine.Runtime;
using Toybox.Testing;

namespace Toybox.Engine.Tests.Runtime;

/// <summary>Pools of template instances: when an instance goes back and comes out again, what its moments see, and warming at load.</summary>
public class TemplatePoolTests
{
    /// <summary>Notes its moments through a call (a shared list would be put back with the rest of its state).</summary>
    private sealed class Moments : Behaviour
    {
        public Action<string>? note;
        public int count;

        private void Note(string moment) => note?.Invoke($"{Entity.Name}.{moment}");

        protected internal override void OnCreate() => Note(nameof(OnCreate));

        protected internal override void OnEnable() => Note(nameof(OnEnable));

        protected internal override void OnStart() => Note(nameof(OnStart));

        protected internal override void OnFrame() => count++;

        protected internal override void OnDisable() => Note(nameof(OnDisable));

        protected internal override void OnDestroy() => Note(nameof(OnDestroy));
    }

    /// <summary>A spark with a child, both noting their moments.</summary>
    private static Template Spark(Action<string> note) => Template.FromCode("Spark", g =>
    {
        var root = g.CreateEntity("Spark");
        root.AddComponent<Moments>().note = note;
        var glow = g.CreateEntity("Glow", root);
        glow.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        glow.AddComponent<Moments>().note = note;
        return root;
    });

    [Fact]
    public void AReusedInstanceRunsItsCreationMomentsAsAFreshOneDoes()
    {
        var journal = new List<string>();
        var t = new TestGame();
        var spark = Spark(journal.Add);

        var first = t.Game.Instantiate(spark, new Vector3(1, 0, 0));
        t.Step(3);
        var freshLife = journal.ToArray();
        first.GetComponent<Moments>()!.count = 99;
        first.ChildrenList[0].SetActive(false);
        t.Game.Destroy(first);
        t.Step(1);
        journal.Clear();

        var second = t.Game.Instantiate(spark, new Vector3(1, 0, 0));
        t.Step(3);
        Assert.Same(first, second);
        Assert.Equal(new[] { "Spark.OnCreate", "Glow.OnCreate", "Spark.OnEnable", "Glow.OnEnable", "Spark.OnStart", "Glow.OnStart" }, freshLife);
        Assert.Equal(freshLife, journal);
        Assert.Equal(3, second.GetComponent<Moments>()!.count);
        Assert.True(second.ChildrenList[0].ActiveSelf);
        Assert.Equal(new Vector3(1.5f, 0, 0), second.ChildrenList[0].Transform.Position);
        Assert.Equal(2, t.Game.Entities.Count(e => e.Name is "Spark" or "Glow"));
    }

    /// <summary>A destroyed instance stays destroyed to whoever still holds it until its pool hands it out again, in a later frame.</summary>
    [Fact]
    public void AnInstanceWaitsInItsPoolDestroyed()
    {
        var t = new TestGame();
        var spark = Spark(_ => { });
        var first = t.Game.Instantiate(spark);
        t.Step(1);
        t.Game.Destroy(first);
        Assert.Equal(0, t.Game.PooledCount(spark));
        t.Step(1);
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, t.Game.PooledCount(spark));
        Assert.DoesNotContain(first, t.Game.Entities);
        Assert.Same(first, t.Game.Instantiate(spark));
        Assert.False(first.IsDestroyed);
        Assert.Equal(0, t.Game.PooledCount(spark));
    }

    /// <summary>An instantiation refused for its pose takes nothing out of the pool.</summary>
    [Fact]
    public void ARefusedPoseLeavesTheInstanceInItsPool()
    {
        var t = new TestGame();
        var spark = Spark(_ => { });
        var first = t.Game.Instantiate(spark);
        t.Game.Destroy(first);
        t.Step(1);
        Assert.Throws<NonFiniteValueException>(() => t.Game.Instantiate(spark, new Vector3(float.NaN, 0, 0)));
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, t.Game.PooledCount(spark));
        Assert.DoesNotContain(first, t.Game.Entities);
        Assert.Same(first, t.Game.Instantiate(spark, new Vector3(2, 0, 0)));
        Assert.Equal(new Vector3(2, 0, 0), first.Transform.Position);
    }

    public static TheoryData<string, Action<Entity>> Broken => new()
    {
        { "a component removed", e => e.Game.Destroy(e.GetComponent<Moments>()!) },
        { "a component added", e => e.AddComponent<Recorder>() },
        { "a child taken out", e => e.ChildrenList[0].SetParent(null) },
        { "a child taken out and destroyed", e => { var child = e.ChildrenList[0]; child.SetParent(null); e.Game.Destroy(child); } },
        { "an entity put under it", e => e.Game.CreateEntity("Stranger", e) },
        { "an entity put under it as it goes", e => e.GetComponent<Moments>()!.note = _ => { if (!e.IsDestroyed && e.ChildrenList.Count == 0) e.Game.CreateEntity("Late", e); } },
    };

    /// <summary>An instance that is no longer what its template built does not go back: the next instantiation builds anew.</summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void AnInstanceChangedInShapeIsNotReused(string what, Action<Entity> change)
    {
        var t = new TestGame();
        var spark = Spark(_ => { });
        var first = t.Game.Instantiate(spark);
        t.Step(1);
        change(first);
        t.Step(1);
        t.Game.Destroy(first);
        t.Step(1);
        var next = t.Game.Instantiate(spark);
        Assert.True(!ReferenceEquals(first, next), what);
        Assert.Equal(2, t.Game.BuiltCount(spark));
    }

    /// <summary>A part that destroyed itself before its root (an effect's finished child) comes back with the rest.</summary>
    [Fact]
    public void AnInstanceWhosePartsWentFirstComesBackWhole()
    {
        var t = new TestGame();
        var spark = Spark(_ => { });
        var first = t.Game.Instantiate(spark);
        var glow = first.ChildrenList[0];
        t.Step(1);
        t.Game.Destroy(glow);
        t.Step(3);
        t.Game.Destroy(first);
        t.Step(1);

        Assert.Same(first, t.Game.Instantiate(spark));
        Assert.Same(glow, Assert.Single(first.ChildrenList));
        Assert.False(glow.IsDestroyed);
        Assert.Contains(glow, t.Game.Entities);
        Assert.True(glow.GetComponent<Moments>()!.IsLive);
    }

    /// <summary>A component holding an object whose state nobody would put back keeps its template out of the pool.</summary>
    [Fact]
    public void ATemplateWhoseStateCannotBePutBackIsBuiltEveryTime()
    {
        var t = new TestGame();
        var odd = Template.FromCode("Odd", g =>
        {
            var e = g.CreateEntity("Odd");
            e.AddComponent<Holder>();
            return e;
        });
        var first = t.Game.Instantiate(odd);
        t.Step(1);
        t.Game.Destroy(first);
        t.Step(1);
        Assert.NotSame(first, t.Game.Instantiate(odd));
        Assert.Equal(0, t.Game.PooledCount(odd));
        Assert.Empty(t.Errors);
    }

    private sealed class Holder : Behaviour
    {
        public System.Text.StringBuilder text = new();
    }

    private sealed class Launcher : Behaviour
    {
        public Template? shot;

        [SpawnCount(nameof(volley))]
        public Template? burst;

        public int volley = 7;

        public List<Template> extras = new();
    }

    /// <summary>
    /// At load, each template the scene's components name gets its instances built, as many as
    /// a count field says or the default: none of them is in the scene or runs a moment, and
    /// the first instantiations take them.
    /// </summary>
    [Fact]
    public void ALevelWarmsTheTemplatesItNamesWithoutRunningAMoment()
    {
        var journal = new List<string>();
        Template shot = Spark(journal.Add), burst = Spark(journal.Add), extra = Spark(journal.Add);
        var t = new TestGame(scenes: new MemorySceneSource(SceneDefinition.FromCode("Range", g =>
        {
            var launcher = g.CreateEntity("Launcher").AddComponent<Launcher>();
            launcher.shot = shot;
            launcher.burst = burst;
            launcher.extras.Add(extra);
        })));
        t.Game.LoadScene(0);
        t.Step(2);

        Assert.Empty(journal);
        Assert.Single(t.Game.Entities);
        Assert.Equal((Game.DefaultWarmCount, 7, Game.DefaultWarmCount), (t.Game.PooledCount(shot), t.Game.PooledCount(burst), t.Game.PooledCount(extra)));

        var made = t.Game.Instantiate(burst);
        Assert.Equal(new[] { "Spark.OnCreate", "Glow.OnCreate", "Spark.OnEnable", "Glow.OnEnable" }, journal);
        Assert.Equal(6, t.Game.PooledCount(burst));
        Assert.Equal(7, t.Game.BuiltCount(burst));
        Assert.False(made.IsDestroyed);
        Assert.Equal(3, t.Game.Entities.Count);
    }

    /// <summary>
    /// A count that a warmed template's field states is for each of its warmed instances (a level
    /// that may throw several showers wants each shower's coins), up to the most a template
    /// warms; a field that states none warms the default, however many hold it.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 15)]
    [InlineData(40, 16, Game.MaxWarmCount)]
    [InlineData(2, 0, 1)]
    public void ACountStatedInAWarmedTemplateIsForEachOfItsInstances(int showers, int coinsEach, int warmedCoins)
    {
        var coin = Spark(_ => { });
        var plain = Spark(_ => { });
        var shower = Template.FromCode("Shower", g =>
        {
            var root = g.CreateEntity("Shower");
            var thrower = root.AddComponent<Launcher>();
            thrower.burst = coin;
            thrower.volley = coinsEach;
            thrower.shot = plain;
            return root;
        });
        var t = new TestGame(scenes: new MemorySceneSource(SceneDefinition.FromCode("Range", g =>
        {
            var launcher = g.CreateEntity("Launcher").AddComponent<Launcher>();
            launcher.burst = shower;
            launcher.volley = showers;
        })));
        t.Game.LoadScene(0);

        Assert.Equal((showers, warmedCoins, Game.DefaultWarmCount), (t.Game.PooledCount(shower), t.Game.PooledCount(coin), t.Game.PooledCount(plain)));
    }

    /// <summary>
    /// Past its warmed instances, a template built in play is kept for its pool only once one of
    /// its instances has come back: what a level makes and keeps (a shower's coins) costs no more than a build.
    /// </summary>
    [Fact]
    public void InstancesBuiltPastTheWarmedOnesAreKeptOnceOneCameBack()
    {
        var shot = Spark(_ => { });
        var t = new TestGame(scenes: new MemorySceneSource(SceneDefinition.FromCode("Range", g => g.CreateEntity("Launcher").AddComponent<Launcher>().shot = shot)));
        t.Game.LoadScene(0);
        var warmed = Enumerable.Range(0, Game.DefaultWarmCount).Select(_ => t.Game.Instantiate(shot)).ToList();
        var extra = t.Game.Instantiate(shot);
        t.Game.Destroy(extra);
        t.Step(1);
        Assert.Equal(0, t.Game.PooledCount(shot));

        t.Game.Destroy(warmed[0]);
        t.Step(1);
        Assert.Equal(1, t.Game.PooledCount(shot));
        Assert.Same(warmed[0], t.Game.Instantiate(shot));
        var kept = t.Game.Instantiate(shot);
        t.Game.Destroy(kept);
        t.Step(1);
        Assert.Same(kept, t.Game.Instantiate(shot));
    }
}
