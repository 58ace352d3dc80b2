/*
 * Checks that saved edits under the content folder reach a running game, and that unusable ones
 * leave it alone. Each test starts a game on a one-crate scene, rewrites files in a temporary
 * content folder, and then either reports the change with NotifyChanged and calls Poll, or calls
 * Reload directly. A fake clock shared with the reloader stands in for waiting, so Poll answers
 * depend on Advance and not on real time. The crate's weight shows which data is live, and the
 * identity of ActiveScene shows whether the scene was rebuilt.
 */
using Microsoft.Extensions.Time.Testing;
using Toybox.Testing;
using Toybox.Engine.Content;

namespace Toybox.Engine.Tests.Content;

/// <summary>Live reload: edits under the content folder reload the running scene; bad edits keep it and say why.</summary>
public sealed class LiveReloadTests : IDisposable
{
    private readonly ContentFolder _content = new();
    private readonly FakeTimeProvider _clock = new();

    public void Dispose() => _content.Dispose();

    private static string Scene(string weight) =>
        "{\n  \"name\": \"Edit\",\n  \"entities\": [\n    { \"name\": \"Crate\", \"components\": [ { \"type\": \"Part\", \"weight\": " + weight + " } ] }\n  ]\n}\n";

    /// <summary>
    /// The scene list and the file must be on disk before LoadScene, and the scene must be running
    /// before the reloader is made around the game. The returned game starts with a crate of weight
    /// 1.
    /// </summary>
    private (TestGame Test, LiveReload Reload) Start()
    {
        _content.Scenes("Edit").Write("scenes/Edit.json", Scene("1"));
        var test = new TestGame(scenes: new ContentSceneSource(_content.Loader));
        test.Game.LoadScene("Edit");
        return (test, new LiveReload(test.Game, _clock));
    }

    private static float Weight(TestGame test) => test.Game.Find("Crate")!.GetComponent<Part>()!.weight;

    [Fact]
    public void AGoodEditReloadsTheSceneOnceTheChangesHaveSettled()
    {
        var (test, reload) = Start();
        var before = test.Game.ActiveScene;

        _content.Write("scenes/Edit.json", Scene("2"));
        reload.NotifyChanged(Path.Combine(_content.Directory, "scenes/Edit.json"));
        _clock.Advance(TimeSpan.FromMilliseconds(200));
        // The second notice restarts the wait: at the first Poll 400 ms have gone since the first
        // change but only 200 ms since the last, which is too soon. Another 150 ms makes it 350
        // ms, which is enough.
        reload.NotifyChanged(Path.Combine(_content.Directory, "scenes/Edit.json"));
        _clock.Advance(TimeSpan.FromMilliseconds(200));
        Assert.False(reload.Poll(), "reloaded before the last change had settled");
        Assert.Equal(1f, Weight(test));

        _clock.Advance(TimeSpan.FromMilliseconds(150));
        Assert.True(reload.Poll());
        Assert.NotSame(before, test.Game.ActiveScene);
        Assert.Equal(2f, Weight(test));
        Assert.Empty(reload.Errors);
        Assert.False(reload.Poll(), "one change reloads once");
    }

    [Fact]
    public void ABadEditKeepsTheRunningSceneAndShowsWhereAndWhatUntilItIsFixed()
    {
        var (test, reload) = Start();
        var before = test.Game.ActiveScene;
        var crate = test.Game.Find("Crate")!;
        // 7 exists only in memory, never in a file, so finding it later proves that the running
        // entity was neither rebuilt nor written over.
        crate.GetComponent<Part>()!.weight = 7f;

        _content.Write("scenes/Edit.json", Scene("\"heavy\""));
        reload.NotifyChanged(Path.Combine(_content.Directory, "scenes/Edit.json"));
        _clock.Advance(TimeSpan.FromSeconds(1));
        // Poll answers true because it acted on the change, even though the new data is refused.
        // Reload, further down, answers false for the same bad file, so the two results do not
        // mean the same thing.
        Assert.True(reload.Poll());

        Assert.Same(before, test.Game.ActiveScene);
        Assert.Same(crate, test.Game.Find("Crate"));
        Assert.Equal(7f, crate.GetComponent<Part>()!.weight);
        var error = Assert.Single(reload.Errors);
        Assert.StartsWith("scenes/Edit.json: ", error);
        Assert.Contains("(line 4)", error);
        Assert.Contains("expected a finite number", error);
        // A refused edit is reported through the reloader's own Errors and must not also count as
        // an error of the game.
        Assert.Empty(test.Errors);

        // Still bad on a second look (F5): the errors stay.
        Assert.False(reload.Reload());
        Assert.Single(reload.Errors);

        _content.Write("scenes/Edit.json", Scene("3"));
        Assert.True(reload.Reload());
        Assert.Empty(reload.Errors);
        Assert.Equal(3f, Weight(test));
    }

    [Fact]
    public void ARestartOfTheRunningSceneWhileItsFilesAreBadStartsItAgainAsItWasLoaded()
    {
        var (test, reload) = Start();
        _content.Write("scenes/Edit.json", Scene("\"heavy\""));
        Assert.False(reload.Reload());
        var before = test.Game.ActiveScene;
        test.Game.Find("Crate")!.GetComponent<Part>()!.weight = 7f;

        // The level's Retry under the error banner: the level starts again, from its last good data.
        test.Game.LoadScene("Edit");
        Assert.NotSame(before, test.Game.ActiveScene);
        // A weight of 1 rules out both other outcomes: 7 would mean the old entity was kept, and a
        // failed load would have left the old scene active.
        Assert.Equal(1f, Weight(test));
        Assert.Contains(test.LogSink.Texts, t => t.Contains("cannot be read again", StringComparison.Ordinal));
        Assert.Empty(test.Errors);
        Assert.Single(reload.Errors);
    }

    [Fact]
    public void AReloadWhileSomethingHoldsItWaitsAndHappensOnceTheHoldGoes()
    {
        var (test, reload) = Start();
        var before = test.Game.ActiveScene;
        _content.Write("scenes/Edit.json", Scene("2"));
        // The text given to the hold is the end of the log line "waits until ...", and the hold
        // lasts until it is disposed.
        var hold = test.Game.HoldLiveReload("the dialog is answered");

        Assert.False(reload.Reload(), "F5 reloaded under a hold");
        reload.NotifyChanged(Path.Combine(_content.Directory, "scenes/Edit.json"));
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(reload.Poll(), "a saved file reloaded under a hold");
        Assert.Same(before, test.Game.ActiveScene);
        // Reload and Poll were both turned away, yet the wait is logged a single time.
        Assert.Single(test.LogSink.Texts, t => t == "Live reload: waits until the dialog is answered");
        Assert.Empty(test.Errors);

        hold.Dispose();
        // The change noticed under the hold is still pending, so Poll reloads at once, with no new
        // notice and no more time on the clock.
        Assert.True(reload.Poll());
        Assert.Equal(2f, Weight(test));
    }

    [Fact]
    public void TheSceneListIsReadAgainAndABrokenOneKeepsTheSceneAndTheOldList()
    {
        var (test, reload) = Start();
        _content.Write("scenes.json", "{ \"scenes\": [\"Edit\", ] , }x");
        Assert.False(reload.Reload());
        Assert.StartsWith("scenes.json: ", Assert.Single(reload.Errors));
        Assert.Equal(new[] { "Edit" }, test.Game.Scenes.SceneNames);

        _content.Scenes("Intro", "Edit").Write("scenes/Intro.json", "{ \"name\": \"Intro\" }");
        Assert.True(reload.Reload());
        Assert.Equal(new[] { "Intro", "Edit" }, test.Game.Scenes.SceneNames);
        // Putting Intro first moves Edit from index 0 to 1. The running scene must follow its name
        // in the new list and not keep its old index.
        Assert.Equal(("Edit", 1), (test.Game.ActiveScene!.Name, test.Game.ActiveScene.Index));

        // The list is valid JSON this time but drops the running scene, so the reload is refused
        // and Edit stays active.
        _content.Scenes("Intro");
        Assert.False(reload.Reload());
        Assert.Contains("not in the scene list", Assert.Single(reload.Errors));
        Assert.Equal("Edit", test.Game.ActiveScene!.Name);
    }

    [Fact]
    public void TheLevelListIsReadOnceAndAgainAfterAReload()
    {
        var (test, reload) = Start();
        _content.Write("scenes/Edit.json", Scene("1").Replace("\"name\": \"Edit\",", "\"name\": \"Edit\", \"level\": { \"title\": \"Edit it\" },"));
        Assert.True(reload.Reload());
        Assert.Equal(new[] { "Edit it" }, test.Game.Levels.Select(l => l.Title));

        // Read once: a later look parses nothing, and a level added on disk is not seen yet.
        var levels = test.Game.Levels;
        // Zero bytes allocated shows that the second look hands back the kept list without parsing
        // or building anything.
        Assert.Equal(0, Allocations.Least(() => levels = test.Game.Levels));
        _content.Scenes("Edit", "Next").Write("scenes/Next.json", "{ \"name\": \"Next\", \"level\": { \"title\": \"Next one\" } }");
        Assert.Same(levels, test.Game.Levels);
        Assert.Equal(new[] { "Edit" }, test.Game.Scenes.SceneNames);

        Assert.True(reload.Reload());
        Assert.Equal(new[] { ("Edit", "Edit it", 1), ("Next", "Next one", 2) }, test.Game.Levels.Select(l => (l.Name, l.Title, l.Number)));

        // A refused reload (a broken scene list) keeps the levels it had.
        _content.Write("scenes.json", "{ \"scenes\": [");
        Assert.False(reload.Reload());
        Assert.Equal(2, test.Game.Levels.Count);
    }

    [Theory]
    [InlineData("scenes/.Edit.json.swp", false)]
    [InlineData("scenes/Edit.json~", false)]
    [InlineData("templates/crate.json", true)]
    [InlineData("sprites/box.png", true)]
    public void EditorScratchFilesAskForNoReload(string file, bool reloads)
    {
        var (_, reload) = Start();
        // The test writes none of these files, so the answer has to come from the path: a leading
        // dot or a trailing tilde asks for nothing, and ordinary template and sprite names do.
        reload.NotifyChanged(Path.Combine(_content.Directory, file));
        Assert.Equal(reloads, reload.IsPending);
    }
}
