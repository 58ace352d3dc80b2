/*
 * Runs ContentChecker over small content folders in a temporary directory and compares the error
 * texts it returns. The first class mostly starts from a folder that passes and then adds or
 * replaces files, so a reported error comes from that change. The second plants invalid UTF-8 in
 * otherwise valid files, and also tries the two input file loaders. xUnit creates and disposes a
 * class instance for each test case, so cases share no files. Messages are matched as text, so
 * rewording one in the engine means changing it here.
 */
using Toybox.Engine.Content;
using Toybox.Engine.Input;

namespace Toybox.Engine.Tests.Content;

public sealed class ContentCheckerTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Writes a baseline that passes: both listed scenes exist, and the names crate and pop lead to
    /// files. Writing the same path again replaces the file, so a test calls this first and then
    /// breaks one piece.
    /// </summary>
    private ContentFolder WriteSound() =>
        _content.Scenes("Start", "Level")
            .Write("scenes/Start.json", """{ "name": "Start", "entities": [ { "name": "A", "components": [ { "type": "Gadget", "spawn": "crate", "sound": "pop" } ] } ] }""")
            .Write("scenes/Level.json", """{ "name": "Level", "entities": [ { "template": "crate", "name": "C" } ] }""")
            .Write("templates/crate.json", """{ "name": "Crate", "components": [ { "type": "Part" } ] }""")
            .Write("sounds/pop.wav", Media.Wav())
            .Write("Resources/Initialize/one.json", """{ "class": "Knob", "level": 2 }""");

    [Fact]
    public void SoundContentFolderHasNoErrors()
    {
        WriteSound();

        Assert.Empty(ContentChecker.Check(_content.Directory, ContentFolder.Registry));
    }

    [Fact]
    public void EveryBadFileIsReportedOnceWithFileAndLocation()
    {
        // Scenes replaces the whole list, so the two good names are repeated beside Gone.
        // Unlisted.json is in no list and unused.json is used by no scene, yet both must still be
        // checked.
        WriteSound()
            .Scenes("Start", "Level", "Gone")
            .Write("scenes/Unlisted.json", """{ "name": "Unlisted", "entities": [ { "name": "U", "components": [ { "type": "Nope" } ] } ] }""")
            .Write("templates/crate.json", """{ "name": "Crate", "components": [ { "type": "Part", "weight": "heavy" } ] }""")
            .Write("templates/unused.json", """{ "name": "Unused", "children": [ { "template": "unused" } ] }""")
            .Write("Resources/Ads/bad.json", """{ "class": "Knob", "level": 1.5 }""")
            .Write("Resources/Ads/broken.json", """{ "class": """);

        var errors = ContentChecker.Check(_content.Directory, ContentFolder.Registry);

        // Order matters in this comparison: the scene list comes first, then scenes, templates and
        // resources.
        Assert.Equal(new[]
        {
            "scenes.json: scene \"Gone\" is listed but scenes/Gone.json does not exist",
            "scenes/Unlisted.json: $.entities[0].components[0].type (line 1): unknown component type 'Nope'",
            "templates/crate.json: $.components[0].weight (line 1): expected a finite number, found the string \"heavy\"",
            "templates/unused.json: $.children[0].template (line 1): template cycle: templates/unused.json -> templates/unused.json",
            "Resources/Ads/bad.json: $.level (line 1): expected a whole number from -2147483648 to 2147483647, found the number 1.5",
        }, errors.Take(5));
        // The exact column and the rest of the message are left open here, so only the start and
        // one phrase are matched.
        Assert.StartsWith("Resources/Ads/broken.json: line 1, column ", errors[5]);
        Assert.Contains("malformed JSON", errors[5]);
        // Both Start and Level refer to crate.json, so a total of six also proves that its bad
        // weight is not reported once per use.
        Assert.Equal(6, errors.Count);
    }

    /// <summary>
    /// Each row gives a file to write over the baseline, its text, and the start of the error
    /// expected for it. A row may stop early, as the one for the title "2048" does, and then the
    /// rest of the message is not tested.
    /// </summary>
    [Theory]
    [InlineData("scenes.json", """{ "scenes": [] }""", "scenes.json: $.scenes (line 1): the scene list is empty")]
    [InlineData("Resources/Initialize/lock.json", """{ "class": "Lock" }""", "Resources/Initialize/lock.json: $ (line 1): Lock needs \"_code\"")]
    [InlineData("Resources/Initialize/lock.json", """{ "class": "Lock", "_code": "" }""", "Resources/Initialize/lock.json: $ (line 1): Lock needs \"_code\" to be set to a value (it is empty)")]
    [InlineData("input.json", """{ "buttons": { "Fire1": "Space" } }""", "input.json: $.buttons.Fire1: expected a list of input names")]
    [InlineData("input.json", """{ "buttons": { "Fire1": ["Spacebar"] } }""", "input.json: button 'Fire1': unknown input 'Spacebar'")]
    [InlineData("input.json", """{ "buttons": """, "input.json: not valid JSON")]
    [InlineData("scenes/Level.json", """{ "name": "Level", "level": { "title": "3. Monster Jam" }, "entities": [] }""",
        "scenes/Level.json: $.level.title (line 1): the title \"3. Monster Jam\" starts with a number; a level's number comes from its place in the scene list (the card and the title bar show it), so write the title without it: \"Monster Jam\"")]
    [InlineData("scenes/Level.json", """{ "name": "Level", "level": { "title": "2048" }, "entities": [] }""", "scenes/Level.json: $.level.title (line 1): the title \"2048\" starts with a number")]
    [InlineData("plays/Level.win.json", """{ "events": [ { "frame": 10, "drag": { "from": [0, 0] } } ] }""", "plays/Level.win.json: $.events[0].drag: \"to\" is missing")]
    public void CheckRefusesWhatTheGameWouldTripOver(string file, string text, string expected)
    {
        WriteSound().Write(file, text);

        // The callback supplies the check of input names, and here it accepts only "Space". The
        // expected "unknown input" row shows that a FormatException thrown from it must end up in
        // the returned list, with input.json as the source name.
        var errors = ContentChecker.Check(_content.Directory, ContentFolder.Registry, (map, source) =>
        {
            foreach (var (button, inputs) in map.Buttons)
                foreach (var input in inputs)
                    if (input != "Space") throw new FormatException($"{source}: button '{button}': unknown input '{input}'");
        });

        // Other errors may stand beside the expected one, since a single change can upset more
        // than one check.
        Assert.Contains(errors, e => e.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void MissingFolderOrSceneListIsAnError()
    {
        // This folder does not exist, while the one on the next line exists but is empty because
        // WriteSound was not called. Assert.Single also demands that no follow-on errors are
        // added.
        Assert.Contains("content folder not found", Assert.Single(ContentChecker.Check(Path.Combine(_content.Directory, "nope"), ContentFolder.Registry)));
        Assert.StartsWith("scenes.json: file not found (", Assert.Single(ContentChecker.Check(_content.Directory, ContentFolder.Registry)));
    }
}

public sealed class Utf8ContentTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    [Theory]
    [InlineData("scenes.json")]
    [InlineData("scenes/Start.json")]
    [InlineData("templates/crate.json")]
    [InlineData("Resources/Initialize/one.json")]
    public void InvalidUtf8IsRefusedNamingTheFileAndItsByte(string file)
    {
        // All the files are valid at first, so the one error expected below can only come from the
        // planted bytes.
        _content.Scenes("Start")
            .Write("scenes/Start.json", """{ "name": "Start", "entities": [ { "template": "crate", "name": "C" } ] }""")
            .Write("templates/crate.json", """{ "name": "Crate", "components": [ { "type": "Part" } ] }""")
            .Write("Resources/Initialize/one.json", """{ "class": "Knob", "level": 2 }""");
        var full = Path.Combine(_content.Directory, file);
        var bytes = File.ReadAllBytes(full).ToList();
        int at = bytes.IndexOf((byte)'{') + 1;
        // 0xC3 opens a two-byte sequence whose second byte must lie in 0x80 to 0xBF; 0x28 does
        // not, so 0xC3 is the byte to report. The bytes around the pair shape it as a property
        // with the value 1, leaving the encoding as the only thing wrong.
        bytes.InsertRange(at, new byte[] { (byte)'\n', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)',' });
        File.WriteAllBytes(full, bytes.ToArray());

        var errors = ContentChecker.Check(_content.Directory, ContentFolder.Registry);

        var error = Assert.Single(errors);
        Assert.StartsWith(file + ": line 2", error);
        Assert.Contains($"not valid UTF-8 (bad byte 0xc3 at byte offset {at + 2})", error);
    }

    [Fact]
    public void InputFilesWithInvalidUtf8AreRefusedByName()
    {
        var path = Path.Combine(_content.Directory, "input.json");
        byte[] head = [.. "{ \"buttons\": { \"Fire1\": [\"Sp"u8];
        File.WriteAllBytes(path, [.. head, 0xFF, .. "\"] } }"u8]);

        // Both loaders get the same file. It is shaped like an input map, so InputScript has to
        // report the encoding rather than complain about the shape.
        var map = Assert.Throws<FormatException>(() => InputMap.Load(path));
        var script = Assert.Throws<FormatException>(() => InputScript.Load(path));

        Assert.All(new[] { map.Message, script.Message }, m => Assert.Contains($"{path}: line 1: the file is not valid UTF-8 (bad byte 0xff at byte offset {head.Length})", m));
    }
}
