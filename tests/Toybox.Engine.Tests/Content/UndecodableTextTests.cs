using Microsoft.Extensions.Time.Testing;
using Toybox.Testing;
using Toybox.Engine.Content;
using Toybox.Engine.Input;
using Toybox.Engine.Services;

namespace Toybox.Engine.Tests.Content;

/// <summary>Half a surrogate pair in any JSON the game reads is refused where it stands, never thrown out of a reader.</summary>
public sealed class UndecodableTextTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no row sees files written by
    /// another.
    /// </summary>
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Content without errors of its own, covering the files that the rows overwrite, so that an
    /// error reported afterwards comes from the row's text alone.
    /// </summary>
    private ContentFolder WriteSound() =>
        _content.Scenes("Start")
            .Write("scenes/Start.json", """{ "name": "Start", "entities": [ { "template": "crate", "name": "C" } ] }""")
            .Write("templates/crate.json", """{ "name": "Crate", "components": [ { "type": "Part" } ] }""")
            .Write("Resources/Initialize/one.json", """{ "class": "Knob", "level": 2 }""")
            .Write("input.json", """{ "buttons": { "Fire1": ["Space"] } }""");

    /// <summary>
    /// A bad key is reported at the object that holds it, not at a path of its own: $ for a key at
    /// the top of crate.json, $.buttons for one inside buttons. The \n in each text puts the bad
    /// string on the line that the row expects.
    /// </summary>
    [Theory]
    // A lone high half, a lone low half, a high half followed by something else, in values and in keys.
    [InlineData("scenes.json", "{ \"scenes\": [\"Start\",\n \"\\ud800\"] }", "scenes.json: $.scenes[1] (line 2)")]
    [InlineData("scenes/Start.json", "{ \"name\": \"Start\",\n \"entities\": [ { \"name\": \"\\udc00\" } ] }", "scenes/Start.json: $.entities[0].name (line 2)")]
    [InlineData("scenes/Start.json", "{ \"name\": \"Start\", \"entities\": [\n { \"name\": \"C\", \"tag\": \"a\\ud800b\" } ] }", "scenes/Start.json: $.entities[0].tag (line 2)")]
    [InlineData("templates/crate.json", "{ \"name\": \"Crate\",\n\n \"\\ud800\\u0041\": 1 }", "templates/crate.json: $ (line 3)")]
    [InlineData("Resources/Initialize/one.json", "{ \"class\": \"Knob\",\n \"level\": 2, \"note\": [\"\\udfff\"] }", "Resources/Initialize/one.json: $.note[0] (line 2)")]
    [InlineData("input.json", "{ \"buttons\": {\n \"Fire1\": [\"Space\", \"\\ud800\"] } }", "input.json: $.buttons.Fire1[1] (line 2)")]
    [InlineData("input.json", "{ \"buttons\": {\n \"\\udc00\": [\"Space\"] } }", "input.json: $.buttons (line 2)")]
    public void CheckRefusesHalfASurrogatePairWithFilePathAndLine(string file, string text, string where)
    {
        WriteSound().Write(file, text);

        // Exactly one error, so a refused file must not bring a second complaint about its missing
        // or unknown content.
        var error = Assert.Single(ContentChecker.Check(_content.Directory, ContentFolder.Registry));

        Assert.Equal($"{where}: {JsonStrings.Problem}", error);
    }

    [Fact]
    public void AWholePairAndOtherEscapesStillRead()
    {
        WriteSound().Write("scenes/Start.json", """{ "name": "Start", "entities": [ { "name": "\ud83d\ude00 \u00e9\n\u0000", "tag": "\"" } ] }""");

        Assert.Empty(ContentChecker.Check(_content.Directory, ContentFolder.Registry));
        Assert.Null(JsonStrings.FindUndecodable("""{ "a": ["\ud83d\ude00", "\\ud800"] }"""u8));
    }

    [Theory]
    [InlineData("{ \"events\": [ { \"frame\": 1,\n \"click\": \"\\ud800\" } ] }", "$.events[0].click (line 2)")]
    [InlineData("{ \"scene\": \"\\udc00\", \"events\": [] }", "$.scene (line 1)")]
    [InlineData("[ { \"frame\": 1, \"\\ud800\": 2 } ]", "$[0] (line 1)")]
    public void InputScriptsRefuseHalfASurrogatePairWithPathAndLine(string text, string where)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "plays/x.json"));

        Assert.Equal($"plays/x.json: {where}: {JsonStrings.Problem}", e.Message);
    }

    /// <summary>
    /// Elements of every kind count towards an index: in the first row 1 and {} come before the bad
    /// string, which gives b[2]. Keys that are empty or hold a space are written in brackets and
    /// quotes, and two high halves in a row do not make a pair.
    /// </summary>
    [Theory]
    [InlineData("{ \"a\": [ { \"b\": [1, {}, \"\\ud800\"] } ] }", "$.a[0].b[2]", 1)]
    [InlineData("[[], [[0]], // note\n \"x\", \"\\udc00y\"]", "$[3]", 2)]
    [InlineData("{ \"x y\": { \"\": \"\\ud800\\ud800\" } }", "$['x y']['']", 1)]
    [InlineData("{ \"k\": 1,\n\n \"\\udbff\": 2 }", "$", 3)]
    public void TheFirstUndecodableStringIsFoundWithItsPathAndLine(string json, string path, int line)
    {
        Assert.Equal((path, line), JsonStrings.FindUndecodable(System.Text.Encoding.UTF8.GetBytes(json)));
    }

    [Fact]
    public void ASettingsFileWithHalfAPairIsSetAsideNotThrown()
    {
        var dir = Path.Combine(_content.Directory, "data");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, "{ \"\\ud800\": 1 }");
        var sink = new MemoryLogSink();

        var store = SettingsStore.Open(path, new Log().AddSink(sink));

        Assert.False(store.HasKey("priv_accept"));
        Assert.Equal(LogLevel.Warning, Assert.Single(sink.Entries).Level);
    }

    [Theory]
    [InlineData("scenes/Edit.json")]
    [InlineData("templates/crate.json")]
    [InlineData("scenes.json")]
    public void ALiveReloadOfHalfAPairKeepsTheRunningScene(string file)
    {
        _content.Scenes("Edit")
            .Write("scenes/Edit.json", """{ "name": "Edit", "entities": [ { "template": "crate", "name": "Crate" } ] }""")
            .Write("templates/crate.json", """{ "name": "Crate", "components": [ { "type": "Part" } ] }""");
        // The scene has to load from sound files first, so that there is a running scene for the
        // failed reload to keep.
        var test = new TestGame(scenes: new ContentSceneSource(_content.Loader));
        test.Game.LoadScene("Edit");
        var running = test.Game.ActiveScene;
        var reload = new LiveReload(test.Game, new FakeTimeProvider());
        var text = File.ReadAllText(Path.Combine(_content.Directory, file));
        // The match is case-sensitive and includes the quotes, so "Crate" is spoilt as a name
        // while the template reference "crate" stays whole. The second replacement acts on
        // scenes.json and needs the list to read exactly ["Edit"].
        _content.Write(file, text.Replace("\"Crate\"", "\"Cr\\ud800ate\"").Replace("[\"Edit\"]", "[\"Edit\", \"\\udc00\"]"));

        Assert.False(reload.Reload());

        // Same instance, not an equal one: the scene must not have been rebuilt from the old data.
        Assert.Same(running, test.Game.ActiveScene);
        Assert.EndsWith(JsonStrings.Problem, Assert.Single(reload.Errors));
        Assert.StartsWith(file + ": $.", reload.Errors[0]);
    }
}
