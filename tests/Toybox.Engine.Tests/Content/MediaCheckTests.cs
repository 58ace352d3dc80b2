/*
 * Feeds damaged, cut-off and oversized PNG, WAV and Ogg data to the content pipeline and expects a
 * refusal that names the file and the reason. Every broken sample is put behind a component field
 * and goes through both the checker and the loader, which must report the same text. Good samples
 * and the game's own media go straight to MediaCheck, where null means no problem. The last test
 * applies the same idea of a limit to polygon corner counts.
 */
using System.Buffers.Binary;
using Toybox.Engine.Content;

namespace Toybox.Engine.Tests.Content;

/// <summary>Sprites and sounds the content names are decoded by the loader and check; what the game could not use is refused naming the file.</summary>
public sealed class MediaCheckTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The patch works on a clone, so the array handed in keeps its bytes.
    /// </summary>
    private static byte[] Patched(byte[] bytes, Action<byte[]> patch)
    {
        var copy = (byte[])bytes.Clone();
        patch(copy);
        return copy;
    }

    /// <summary>A PNG whose header says 60000 x 60000 with its checksum made right, as a forger would.</summary>
    private static byte[] HugePng()
    {
        // A PNG header chunk carries 13 bytes: width, height, bit depth, colour type and three
        // method bytes left at zero here. Both sizes are big-endian, as the format demands.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, 60000);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), 60000);
        header[8] = 8;
        header[9] = 6;
        var good = Media.Png();
        // The first 8 bytes are the PNG signature, and the header chunk takes the next 25 (4
        // length, 4 type, 13 data, 4 checksum), so the rest of the good file starts at 33. A right
        // checksum matters: with a wrong one the image would be refused as damaged before its size
        // was judged.
        return [.. good[..8], .. Media.PngChunk("IHDR", header), .. good[33..]];
    }

    /// <summary>
    /// Each row spoils one thing. Flipping a bit at PNG byte 20 changes the header data but not its
    /// checksum, and dropping the last 12 bytes removes exactly the empty IEND chunk. In the WAV
    /// rows, byte 22 is the channel count and byte 20 the format code.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "png", [], "the file is empty" },
        { "png", "this is not an image"u8.ToArray(), "not a PNG image" },
        { "png", HugePng(), "PNG image is 60000x60000 pixels, more than 4096 on a side" },
        { "png", Media.Png()[..40], "PNG cut off" },
        { "png", Patched(Media.Png(), b => b[20] ^= 1), "PNG chunk 'IHDR' at byte 8 is damaged" },
        { "png", Media.Png(2, 2)[..^12], "PNG cut off: it has no end chunk (IEND)" },
        { "png", [.. Media.Png()[..33], .. Media.PngChunk("IDAT", [0x78, 0x9C, 0xFF, 0xFF, 0xFF]), .. Media.PngChunk("IEND", [])], "PNG picture data is damaged" },
        { "wav", "RIFF....WAVE"u8.ToArray(), "WAV sound has no format chunk" },
        { "wav", Media.Wav()[..30], "WAV cut off" },
        { "wav", Patched(Media.Wav(), b => b[22] = 0), "WAV sound has 0 channels" },
        { "wav", Patched(Media.Wav(), b => b[20] = 2), "WAV sound is compressed (format 2)" },
        { "wav", Patched(Media.Wav(0), _ => { }), "WAV sound holds no samples" },
        { "ogg", "OggS but not really"u8.ToArray(), "not an Ogg sound" },
        { "ogg", Patched(Media.Ogg(), b => b[40] ^= 1), "Ogg page 0 is damaged (its checksum does not match)" },
        { "ogg", Media.Ogg()[..58], "Ogg Vorbis sound holds no audio" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void AFileTheGameCouldNotUseIsRefusedByCheckAndLoadNamingIt(string kind, byte[] bytes, string problem)
    {
        // WAV and Ogg share the sound field and the clip name and differ only in extension, while
        // a PNG goes through the sprite field.
        var (field, name, file) = kind == "png" ? ("look", "face", "sprites/face.png") : ("sound", "pop", $"sounds/pop.{kind}");
        _content.Scenes("Start")
            .Write("scenes/Start.json", $$"""{ "name": "Start", "entities": [ { "name": "A", "components": [ { "type": "Gadget", "{{field}}": "{{name}}" } ] } ] }""")
            .Write(file, bytes);

        var error = Assert.Single(ContentChecker.Check(_content.Directory, ContentFolder.Registry));
        var load = Assert.Throws<ContentException>(() => _content.Loader.LoadScene("Start"));

        Assert.StartsWith($"scenes/Start.json: $.entities[0].components[0].{field} (line 1): ", error);
        Assert.Contains($"cannot be used: {file}: {problem}", error);
        // Loading must fail with the very text the checker gave, so a clean check and a working
        // load cannot drift apart.
        Assert.Equal(error, Assert.Single(load.Errors));
    }

    [Fact]
    public void TheShippedAndTheSmallestGoodFilesAreTakenAndTheLimitsHold()
    {
        Assert.Null(MediaCheck.PngProblem(Media.Png()));
        // 4096 is the last size taken and 4097 the first refused; a height of 1 keeps the test
        // images small.
        Assert.Null(MediaCheck.PngProblem(Media.Png(4096, 1)));
        Assert.StartsWith("PNG image is 4097x1 pixels", MediaCheck.PngProblem(Media.Png(4097, 1)));
        Assert.Null(MediaCheck.WavProblem(Media.Wav()));
        Assert.Null(MediaCheck.OggProblem(Media.Ogg()));
        // Climbs from the test binaries to the first folder that has content/scenes.json, so the
        // tests must run from somewhere below it.
        var shipped = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(shipped, "content", "scenes.json"))) shipped = Path.GetDirectoryName(shipped)!;
        shipped = Path.Combine(shipped, "content");
        foreach (var f in Directory.GetFiles(Path.Combine(shipped, "sprites"), "*.png")) Assert.Null(MediaCheck.SpriteProblem(f));
        foreach (var f in Directory.GetFiles(Path.Combine(shipped, "sounds"))) Assert.Null(MediaCheck.SoundProblem(f));
    }

    [Theory]
    [InlineData("PolygonCollider", 256, true)]
    [InlineData("PolygonCollider", 257, false)]
    [InlineData("SpriteRenderer", 16000, false)]
    public void APolygonHasAtMostTheVertexLimit(string type, int count, bool taken)
    {
        // A regular polygon (convex) of the given number of corners.
        var points = string.Join(", ", Enumerable.Range(0, count).Select(i => FormattableString.Invariant($"[{MathF.Cos(i * 2 * MathF.PI / count):0.######}, {MathF.Sin(i * 2 * MathF.PI / count):0.######}]")));
        // A sprite renderer has its shape set to Polygon along with the points; a polygon collider
        // has no such field to set.
        var shape = type == "SpriteRenderer" ? "\"shape\": \"Polygon\", " : "";
        _content.Scenes("Start").Write("scenes/Start.json", $$"""{ "name": "Start", "entities": [ { "name": "A", "components": [ { "type": "{{type}}", {{shape}}"points": [{{points}}] } ] } ] }""");

        var errors = ContentChecker.Check(_content.Directory, ContentFolder.Registry);

        // The rows with 256 and 257 corners pin the limit from both sides, and the 16000 row shows
        // that it holds for drawn shapes too. The message is built from the constant, so changing
        // the limit means changing the rows as well.
        if (taken) Assert.Empty(errors);
        else Assert.EndsWith($"expected at most {FieldRanges.MaxPolygonPoints} points, found {count}", Assert.Single(errors));
    }
}
