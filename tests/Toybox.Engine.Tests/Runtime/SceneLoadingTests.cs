using Toybox.Engine;
using Toybox.Testing;

namespace Toybox.Engine.Tests.Runtime;

public class SceneLoadingTests
{
    private static SceneDefinition Scene(string name, Action<Game>? build = null) =>
        SceneDefinition.FromCode(name, g => { g.CreateEntity(name + "Root"); build?.Invoke(g); });

    private static TestGame ThreeScenes()
    {
        var scenes = new MemorySceneSource(
            Scene("Boot"),
            Scene("Menu"),
            SceneDefinition.FromCode("Broken", g => { g.CreateEntity("Half"); throw new InvalidOperationException("bad level data"); }));
        var t = new TestGame(scenes: scenes);
        t.Game.LoadScene(0);
        return t;
    }

    [Fact]
    public void ScenesLoadByNameOrIndexAtTheEndOfTheFrameAndLogTheirIndex()
    {
        var t = ThreeScenes();
        var requester = t.Create("Requester").AddComponent<Probe>();
        requester.OnFrameAction = p =>
        {
            p.Game.LoadScene("Menu");
            Assert.Equal("Boot", p.Game.ActiveScene!.Name);
        };
        t.Step();
        Assert.Equal("Menu", t.Game.ActiveScene!.Name);
        Assert.Equal(1, t.Game.ActiveScene.Index);
        Assert.True(requester.IsDestroyed);
        Assert.NotNull(t.Game.Find("MenuRoot"));
        Assert.Null(t.Game.Find("BootRoot"));
        Assert.Contains("Loaded scene 'Menu' (index 1)", t.LogSink.Texts);

        t.Game.LoadScene(0);
        Assert.Equal("Boot", t.Game.ActiveScene.Name);
    }

    [Fact]
    public void ABadSceneIsNotHalfLoadedAndTheRunningSceneStays()
    {
        var t = ThreeScenes();
        var boot = t.Game.ActiveScene;
        t.Game.LoadScene("Broken");
        Assert.Same(boot, t.Game.ActiveScene);
        Assert.NotNull(t.Game.Find("BootRoot"));
        Assert.Null(t.Game.Find("Half"));
        Assert.Contains(t.Errors, e => e.Contains("Broken") && e.Contains("bad level data"));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void AnIndexOutsideTheSceneListIsAnErrorAndChangesNothing(int index)
    {
        var t = ThreeScenes();
        t.Game.LoadScene(index);
        t.Game.LoadScene("Nowhere");
        Assert.Equal("Boot", t.Game.ActiveScene!.Name);
        Assert.Equal(2, t.Errors.Count);
    }

    [Fact]
    public void TargetFrameRateOutlivesSceneLoads()
    {
        var t = ThreeScenes();
        t.Game.TargetFrameRate = 30;
        t.Game.LoadScene(1);
        Assert.Equal(30, t.Game.TargetFrameRate);
    }
}
