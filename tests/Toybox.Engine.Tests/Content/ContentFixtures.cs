/*
 * Supplies what the content tests load: a temporary content folder, component types with many
 * kinds of settable field, and tiny media files built in memory. A test chains the folder's write
 * calls, passes its path and the shared registry to a loader or checker, and disposes the folder
 * to delete it. The registry is given the engine's assembly and this one, so scene JSON can name
 * types such as Gadget. Gadget's methods record their calls as text, which tests read back.
 */
using System.Numerics;
using Toybox.Engine.Content;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Tests.Content;

/// <summary>A content folder in a temporary directory, written file by file by a test.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        // The random name keeps tests that run at the same time out of each other's folders.
        Directory = Path.Combine(Path.GetTempPath(), "toybox-content-" + Guid.NewGuid().ToString("N"));
        // The Directory property hides the class of that name here, so the class needs its full
        // name.
        System.IO.Directory.CreateDirectory(Directory);
    }

    public string Directory { get; }

    public ContentFolder Write(string relativePath, string text)
    {
        var full = Path.Combine(Directory, relativePath);
        // Creates subfolders such as templates when first needed; for a file at the root the
        // folder already exists and nothing changes.
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public ContentFolder Write(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(Directory, relativePath);
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>
    /// Writes the complete list each time, replacing an earlier one. Names are not escaped, so they
    /// must not contain quotes or backslashes.
    /// </summary>
    public ContentFolder Scenes(params string[] names) =>
        Write("scenes.json", "{ \"scenes\": [" + string.Join(", ", names.Select(n => $"\"{n}\"")) + "] }");

    public static ComponentRegistry Registry { get; } = new(typeof(Component).Assembly, typeof(ContentFolder).Assembly);

    public SceneLoader Loader => new(Directory, Registry);

    public void Dispose()
    {
        // A folder that is locked or already gone raises an IOException, which must not fail a
        // finished test. Other exceptions still surface.
        try { System.IO.Directory.Delete(Directory, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// The gap makes value and position differ: Angry is the second name but has the value 5.
/// </summary>
public enum Mood { Calm, Angry = 5 }

public struct Spring
{
    public float stiffness;
    public Vector2 axis;
}

public sealed class Drop
{
    public Template? template;
    public float xPos;
    public float secondsUntilNext;
}

/// <summary>A plain component that references can point at.</summary>
public class Part : Component
{
    public float weight = 1f;
}

/// <summary>
/// Being a Part, a Wheel can also be assigned to fields typed Part, such as Gadget.part.
/// </summary>
public sealed class Wheel : Part;

/// <summary>A component with its own check of designer data.</summary>
public sealed class Dial : Component
{
    public float radius = 1f;

    /// <summary>
    /// Adds to the caller's list instead of throwing, so one pass can gather several problems. Zero
    /// is refused as well as negatives.
    /// </summary>
    internal override void Validate(List<string> problems)
    {
        if (radius <= 0f) problems.Add($"radius must be positive, was {radius}");
    }
}

/// <summary>A behaviour with a field of every kind level data can set.</summary>
public sealed class Gadget : Behaviour
{
    public float speed = 1f;
    public int count;
    public double ratio;
    public bool flag;
    public string label = "";
    public Vector2 offset;
    public Vector3 point;
    public Color tint = Color.White;
    public Mood mood;
    public int[] numbers = Array.Empty<int>();
    public List<string> names = new();
    public Spring spring;
    public List<Drop> drops = new();
    public Entity? target;
    public Part? part;
    public Part[] parts = Array.Empty<Part>();
    public List<Entity?> watched = new();
    public Template? spawn;
    public Sprite? look;
    public AudioClip? sound;
    public ButtonOperation? onTap;
    public List<ButtonOperation> ops = new();
    public int? maybe;

    /// <summary>
    /// Private, so tests read the loaded value through Secret; Hidden is paired with HiddenValue in
    /// the same way.
    /// </summary>
    [DesignerField] private string _secret = "";

    [DesignerField] private int Hidden { get; set; }

    public string Secret => _secret;

    public int HiddenValue => Hidden;

    public readonly List<string> Calls = new();

    public void Ping(int n, string s) => Calls.Add($"Ping {n} {s}");

    public void Go(Mood m) => Calls.Add($"Go {m}");

    public void Scale(float f, bool b) => Calls.Add($"Scale {f} {b}");

    /// <summary>
    /// The two Load overloads differ only in parameter type, and the recorded word, index or name,
    /// tells which one ran.
    /// </summary>
    public void Load(int index) => Calls.Add($"Load index {index}");

    public void Load(string name) => Calls.Add($"Load name {name}");

    public void Travel([SceneReference] string sceneName) => Calls.Add($"Travel {sceneName}");

    public void Travel([SceneReference] int sceneIndex) => Calls.Add($"Travel {sceneIndex}");

    internal void Internal() => Calls.Add("Internal");

    private void Private() => Calls.Add("Private");

    public void UsesPrivate() => Private();
}

/// <summary>Small sprite and sound files the game can use, made byte by byte.</summary>
public static class Media
{
    /// <summary>A grey RGBA PNG of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static byte[] Png(int width = 2, int height = 2)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // A PNG row starts with a filter byte, and 0 means unfiltered. With four bytes per
            // pixel, a 2 x 2 image has 2 * (1 + 8) = 18 raw bytes.
            raw.WriteByte(0);
            for (int x = 0; x < width * 4; x++) raw.WriteByte(128);
        }
        var z = new MemoryStream();
        // Disposing the stream writes the last compressed data and the checksum, so it must happen
        // before z is read below.
        using (var deflate = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(raw.ToArray());
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        // Bit depth 8 with colour type 6 means RGBA at one byte per channel, matching the rows
        // above. The last three header bytes stay 0: standard compression and filtering, no
        // interlacing.
        header[8] = 8;
        header[9] = 6;
        return [0x89, .. "PNG\r\n\u001a\n"u8, .. PngChunk("IHDR", header), .. PngChunk("IDAT", z.ToArray()), .. PngChunk("IEND", [])];
    }

    public static byte[] PngChunk(string type, byte[] body)
    {
        // The 12 extra bytes are length, type and CRC, four each. The length counts only the body,
        // while the CRC covers type and body, so an empty IEND chunk is 12 bytes long with length
        // 0.
        var chunk = new byte[12 + body.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)body.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        body.CopyTo(chunk, 8);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + body.Length), MediaCheck.Crc32.Of(chunk.AsSpan(4, 4 + body.Length)));
        return chunk;
    }

    /// <summary>A mono 16-bit PCM WAV of <paramref name="samples"/> samples at 22,050 Hz.</summary>
    public static byte[] Wav(int samples = 4)
    {
        var w = new BinaryWriter(new MemoryStream());
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes of the file. Four samples give 36 + 8 = 44
        // here, in a file of 52 bytes.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(22050);
        // Bytes per second: 22050 samples of 2 bytes. It must change together with the sample
        // rate, the block size and the bit depth around it.
        w.Write(44100);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(i * 100));
        return ((MemoryStream)w.BaseStream).ToArray();
    }

    /// <summary>An Ogg stream of a Vorbis identification header page and one page of (unchecked) audio.</summary>
    public static byte[] Ogg()
    {
        // The Vorbis identification header is 30 bytes: packet type 1, the word vorbis, the
        // channel count at 11, the sample rate at 12 and the framing bit in the last byte.
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = 2;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(id.AsSpan(12), 44100);
        id[29] = 1;
        return [.. OggPage(0, id), .. OggPage(1, new byte[40])];
    }

    public static byte[] OggPage(int sequence, byte[] body)
    {
        // A page here is the 27-byte header, a segment table with one entry, and the body.
        var page = new byte[27 + 1 + body.Length];
        "OggS"u8.CopyTo(page);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(18), sequence);
        page[26] = 1;
        // One entry can describe a complete packet of at most 254 bytes, because 255 means the
        // packet continues. The bodies used above are 30 and 40 bytes.
        page[27] = (byte)body.Length;
        body.CopyTo(page, 28);
        // The CRC covers the whole page with its own four bytes still zero, so it has to be
        // computed and written last.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), MediaCheck.OggCrc(page));
        return page;
    }
}

