/*
 * Judges sprite and sound files by walking their bytes, and returns the first problem as one line
 * of text or null when none is found. The file entries load the bytes through Read, which enforces
 * a size limit, then hand them to the PNG, WAV or Ogg parser. Each parser moves an offset from
 * chunk to chunk or page to page, proving that a stated length fits in what is left before slicing
 * with it. PNG picture data is gathered on the way and inflated only after the end chunk. The
 * shared state is two checksum tables, filled once and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Toybox.Engine.Content;

/// <summary>
/// Decodes the sprites (PNG) and sounds (WAV, Ogg Vorbis) that level data names far enough to know
/// the game can use them: every PNG chunk and its checksum, the image header, and the whole
/// compressed picture inflated to exactly the size its header promises; every WAV chunk, its
/// format and the sample data's size; every Ogg page and its checksum, and the Vorbis
/// identification header. What fails is refused by the loader and by `check` alike, naming the
/// file. The limits keep what the window would have to hold in memory sensible.
/// </summary>
public static class MediaCheck
{
    /// <summary>Widest and tallest sprite image, pixels (a texture every graphics driver takes).</summary>
    public const int MaxImageSide = 4096;

    /// <summary>Largest sprite file, bytes.</summary>
    public const long MaxImageFileBytes = 16L << 20;

    /// <summary>Largest sound file, bytes (about six minutes of CD-quality stereo WAV).</summary>
    public const long MaxSoundFileBytes = 64L << 20;

    /// <summary>Most sound channels.</summary>
    public const int MaxChannels = 8;

    /// <summary>Lowest and highest sample rate, hertz.</summary>
    public const int MinSampleRate = 8000, MaxSampleRate = 192000;

    /// <summary>What is wrong with the sprite file at <paramref name="path"/> as a PNG, or null when the game can use it.</summary>
    public static string? SpriteProblem(string path) => Read(path, MaxImageFileBytes, out var bytes) ?? PngProblem(bytes);

    /// <summary>What is wrong with the sound file at <paramref name="path"/> (WAV or Ogg Vorbis by its extension), or null.</summary>
    public static string? SoundProblem(string path)
    {
        // A problem from Read must be returned before parsing, because the bytes are then empty
        // and a parser would report the wrong cause.
        var problem = Read(path, MaxSoundFileBytes, out var bytes);
        if (problem is not null) return problem;
        // Only the extension picks the parser, ignoring case: "a.OGG" is read as Ogg and any other
        // name as WAV, whatever the contents are.
        return string.Equals(Path.GetExtension(path), ".ogg", StringComparison.OrdinalIgnoreCase) ? OggProblem(bytes) : WavProblem(bytes);
    }

    /// <summary>
    /// Loads the whole file and returns null, or returns the problem and leaves the bytes empty.
    /// </summary>
    private static string? Read(string path, long limit, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return "the file does not exist";
            if ((info.Attributes & FileAttributes.Directory) != 0) return "it is a folder";
            if (info.Length == 0) return "the file is empty";
            // The length is tested before reading, so an oversized file is never brought into
            // memory. A file of exactly the limit passes.
            if (info.Length > limit) return $"the file is {info.Length} bytes, more than the {limit} a file of its kind may be";
            bytes = File.ReadAllBytes(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access failures become text; any other exception reaches the caller.
            return $"the file cannot be read ({e.Message})";
        }
    }

    // ----- PNG -----

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>What is wrong with <paramref name="data"/> as a PNG image, or null.</summary>
    public static string? PngProblem(ReadOnlySpan<byte> data)
    {
        if (!data.StartsWith(PngSignature)) return "not a PNG image (it does not start with the PNG signature)";
        int at = PngSignature.Length;
        int width = 0, height = 0, bitDepth = 0, colourType = 0, interlace = 0;
        bool header = false, palette = false, ended = false, idatDone = false;
        using var compressed = new MemoryStream();
        while (at < data.Length)
        {
            // Four bytes each of length, type and checksum make 12, the size of a chunk with an
            // empty body.
            if (data.Length - at < 12) return $"PNG cut off at byte {at} (a chunk needs at least 12 bytes)";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            // With 20 bytes left, a body may hold at most 8. The int casts and slices below rely
            // on this test.
            if (length > int.MaxValue || length > data.Length - at - 12) return $"PNG cut off: the chunk at byte {at} says it holds {length} bytes, more than the file has left";
            var type = data.Slice(at + 4, 4);
            var body = data.Slice(at + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 8 + (int)length)..]);
            var name = System.Text.Encoding.ASCII.GetString(type);
            // The checksum covers the type and the body but not the length field, so 17 bytes for
            // a 13-byte image header.
            if (Crc32.Of(data.Slice(at + 4, 4 + (int)length)) != crc) return $"PNG chunk '{name}' at byte {at} is damaged (its checksum does not match)";
            // The offset already points at the next chunk while this one is judged below.
            at += 12 + (int)length;
            if (!header && name != "IHDR") return "PNG does not begin with its image header (IHDR)";
            switch (name)
            {
                case "IHDR":
                    if (header) return "PNG has two image headers";
                    if (length != 13) return "PNG image header has the wrong size";
                    header = true;
                    // Clamped so that a value above int.MaxValue does not turn negative in the
                    // cast; the side limit below then refuses it.
                    width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
                    height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
                    bitDepth = body[8];
                    colourType = body[9];
                    interlace = body[12];
                    if (width == 0 || height == 0) return $"PNG image is {width}x{height} pixels: it holds no picture";
                    if (width > MaxImageSide || height > MaxImageSide) return $"PNG image is {width}x{height} pixels, more than {MaxImageSide} on a side";
                    if (!ValidDepth(colourType, bitDepth)) return $"PNG image header has colour type {colourType} with bit depth {bitDepth}, which PNG does not have";
                    if (body[10] != 0 || body[11] != 0 || interlace > 1) return "PNG image header names an unknown compression, filter or interlace method";
                    break;
                case "PLTE":
                    palette = true;
                    break;
                case "IDAT":
                    // Picture data may span several IDAT chunks, but they must follow one another
                    // directly.
                    if (idatDone) return "PNG picture data is split by other chunks";
                    compressed.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
                // Bit 0x20 is the ASCII case bit: 'I' (0x49) has it clear and is critical, 't'
                // (0x74) has it set and is skipped.
                default:
                    // Ancillary chunks (lower-case first letter) may be skipped; a critical one we do not know may not.
                    if ((type[0] & 0x20) == 0) return $"PNG has a critical chunk '{name}' that no reader knows";
                    break;
            }
            // Chunks before the first picture bytes do not count; the first other chunk after them
            // closes the run.
            if (name != "IDAT" && compressed.Length > 0) idatDone = true;
            // The end chunk stops the walk, so bytes after it are not examined.
            if (ended) break;
        }
        if (!ended) return "PNG cut off: it has no end chunk (IEND)";
        if (colourType == 3 && !palette) return "PNG palette image has no palette (PLTE)";
        if (compressed.Length == 0) return "PNG has no picture data (IDAT)";
        return PictureProblem(compressed, width, height, bitDepth, colourType, interlace);
    }

    /// <summary>
    /// Depths below 8 bits exist only for greyscale (0) and palette (3) images. PictureProblem
    /// relies on unknown colour types being refused here.
    /// </summary>
    private static bool ValidDepth(int colourType, int depth) => colourType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>Inflates the picture data, checking each row's filter byte and that it holds exactly the rows of the header.</summary>
    private static string? PictureProblem(MemoryStream compressed, int width, int height, int bitDepth, int colourType, int interlace)
    {
        // The last case can only be colour type 6, with four channels, since ValidDepth has
        // refused all others.
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        long bitsPerPixel = (long)channels * bitDepth;
        // The rows of each pass (one pass when not interlaced): (row count, bytes per row without the filter byte).
        var passes = new List<(long Rows, long RowBytes)>();
        // Rows are padded to whole bytes: 10 pixels of 1 bit give (10 + 7) / 8 = 2 bytes.
        if (interlace == 0) passes.Add((height, (width * bitsPerPixel + 7) / 8));
        else
        {
            // The first column and row of each of the seven Adam7 passes, and the distance between
            // the pixels it takes.
            int[] x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
            for (int p = 0; p < 7; p++)
            {
                // Rounds up the number of columns and rows a pass touches. For the second pass
                // (start 4, step 8), width 5 gives (5 - 4 + 7) / 8 = 1 and width 4 gives 0.
                long w = (width - x0[p] + dx[p] - 1) / dx[p], h = (height - y0[p] + dy[p] - 1) / dy[p];
                // A pass without pixels has no bytes in the stream, not even filter bytes, so
                // listing it would misalign all that follows.
                if (w > 0 && h > 0) passes.Add((h, (w * bitsPerPixel + 7) / 8));
            }
        }
        // Writing left the position at the end; without the rewind there would be nothing to
        // inflate.
        compressed.Position = 0;
        // Inflated bytes are only counted and then overwritten, so memory use does not grow with
        // the picture.
        var buffer = new byte[64 * 1024];
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            int pass = 0;
            // These counters live outside the read loop because a row can begin in one buffer and
            // end in the next.
            long row = 0, inRow = -1; // -1: the next byte is a row's filter byte
            while (true)
            {
                int n = z.Read(buffer, 0, buffer.Length);
                if (n == 0) break;
                for (int i = 0; i < n;)
                {
                    // Tested before each byte is used, so inflating stops soon after the promised
                    // rows are full instead of running to the end of the stream.
                    if (pass >= passes.Count) return "PNG picture data holds more than its image header's rows";
                    if (inRow < 0)
                    {
                        if (buffer[i] > 4) return $"PNG picture data is damaged (row {row} has filter {buffer[i]}, which PNG does not have)";
                        inRow = 0;
                        i++;
                        continue;
                    }
                    // Takes what the buffer still has or the row still needs, whichever is less.
                    // With 100 bytes buffered and 2 missing from the row, it takes 2 and the next
                    // byte is a filter byte.
                    long take = Math.Min(n - i, passes[pass].RowBytes - inRow);
                    inRow += take;
                    i += (int)take;
                    if (inRow == passes[pass].RowBytes)
                    {
                        inRow = -1;
                        if (++row == passes[pass].Rows)
                        {
                            row = 0;
                            pass++;
                        }
                    }
                }
            }
            // Also catches a last row that is only partly filled, since a pass advances only on
            // complete rows.
            if (pass < passes.Count) return "PNG picture data is cut off (it holds fewer rows than its image header says)";
        }
        catch (InvalidDataException)
        {
            return "PNG picture data is damaged (it does not inflate)";
        }
        return null;
    }

    // ----- WAV -----

    /// <summary>What is wrong with <paramref name="data"/> as a WAV sound, or null.</summary>
    public static string? WavProblem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data.StartsWith("RIFF"u8) || !data[8..].StartsWith("WAVE"u8)) return "not a WAV sound (it does not start with RIFF ... WAVE)";
        int at = 12, channels = 0, bits = 0, blockAlign = 0;
        bool format = false;
        // A chunk header is 8 bytes, an id and a size; fewer bytes than that at the end are
        // ignored.
        while (at <= data.Length - 8)
        {
            var id = System.Text.Encoding.ASCII.GetString(data.Slice(at, 4));
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            at += 8;
            if (size > data.Length - at) return $"WAV cut off: its '{id.Trim()}' chunk says it holds {size} bytes, but the file has {data.Length - at} left";
            var body = data.Slice(at, (int)size);
            if (id == "fmt ")
            {
                // The fields read below reach up to byte 15 of the body.
                if (size < 16) return "WAV format chunk is too short";
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                uint rate = BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // 1 is integer PCM, 3 is floating point and 0xFFFE is the extensible format.
                if (tag is not (1 or 3 or 0xFFFE)) return $"WAV sound is compressed (format {tag}); save it as plain PCM";
                if (channels < 1 || channels > MaxChannels) return $"WAV sound has {channels} channels (1 to {MaxChannels} play)";
                if (rate < MinSampleRate || rate > MaxSampleRate) return $"WAV sample rate is {rate} Hz ({MinSampleRate} to {MaxSampleRate} play)";
                if (bits is not (8 or 16 or 24 or 32) || (tag == 3 && bits != 32)) return $"WAV samples are {bits} bits (8, 16, 24 or 32 play)";
                // Stereo at 16 bits must say 2 * 16 / 8 = 4. Passing this also makes the block
                // size at least 1, so the remainder taken below cannot divide by zero.
                if (blockAlign != channels * bits / 8) return "WAV format chunk is inconsistent (its block size does not match its channels and bits)";
                format = true;
            }
            else if (id == "data")
            {
                // The format has to come first because its block size is needed to check the
                // samples.
                if (!format) return "WAV sample data comes before its format chunk";
                if (size == 0) return "WAV sound holds no samples";
                if (size % blockAlign != 0) return "WAV sample data is cut off in the middle of a sample";
                // The first data chunk settles the answer; chunks after it are not examined.
                return null;
            }
            // Chunks are padded to an even length, so a size of 5 moves the offset by 6.
            at += (int)size + (int)(size & 1);
        }
        return format ? "WAV sound has no sample data (no 'data' chunk)" : "WAV sound has no format chunk";
    }

    // ----- Ogg Vorbis -----

    /// <summary>What is wrong with <paramref name="data"/> as an Ogg Vorbis sound, or null.</summary>
    public static string? OggProblem(ReadOnlySpan<byte> data)
    {
        int at = 0, pages = 0;
        bool identified = false;
        while (at < data.Length)
        {
            // The fixed part of a page header is 27 bytes, its last byte being the number of
            // segments.
            if (data.Length - at < 27 || !data[at..].StartsWith("OggS"u8)) return pages == 0 ? "not an Ogg sound (it does not start with OggS)" : $"Ogg page {pages} is damaged or cut off (at byte {at})";
            if (data[at + 4] != 0) return $"Ogg page {pages} has an unknown version";
            int segments = data[at + 26];
            if (data.Length - at < 27 + segments) return $"Ogg page {pages} is cut off";
            int bodyLength = 0;
            // The segment table follows the fixed header, one length byte per segment: 255 and 45
            // make a body of 300 bytes. The sum is at most 255 * 255 = 65025.
            for (int i = 0; i < segments; i++) bodyLength += data[at + 27 + i];
            int pageLength = 27 + segments + bodyLength;
            if (data.Length - at < pageLength) return $"Ogg page {pages} is cut off";
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 22)..]);
            if (OggCrc(data.Slice(at, pageLength)) != crc) return $"Ogg page {pages} is damaged (its checksum does not match)";
            if (pages == 0)
            {
                // The first page's body is taken as the identification packet: type byte 1,
                // "vorbis", a 4-byte version, then channels at byte 11 and the rate at byte 12.
                var packet = data.Slice(at + 27 + segments, bodyLength);
                if (packet.Length < 30 || packet[0] != 1 || !packet[1..].StartsWith("vorbis"u8)) return "Ogg sound is not Vorbis (its first packet is no Vorbis identification header)";
                int channels = packet[11];
                uint rate = BinaryPrimitives.ReadUInt32LittleEndian(packet[12..]);
                if (channels < 1 || channels > MaxChannels) return $"Ogg Vorbis sound has {channels} channels (1 to {MaxChannels} play)";
                if (rate < MinSampleRate || rate > MaxSampleRate) return $"Ogg Vorbis sample rate is {rate} Hz ({MinSampleRate} to {MaxSampleRate} play)";
                identified = true;
            }
            at += pageLength;
            pages++;
        }
        // Reached only with no data at all, since a first page either identifies the sound or
        // returns a problem.
        if (!identified) return "the file is empty";
        return pages < 2 ? "Ogg Vorbis sound holds no audio (it has only its header page)" : null;
    }

    /// <summary>
    /// Runs from the highest bit down, starting at zero and with no final inversion, so it is not
    /// interchangeable with Crc32.
    /// </summary>
    internal static uint OggCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            // The checksum field itself counts as zeros.
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ OggTable[(int)(((crc >> 24) & 0xFF) ^ b)];
        }
        return crc;
    }

    private static readonly uint[] OggTable = MakeOggTable();

    /// <summary>
    /// Each entry is the effect of eight shifts on one byte at the top. Entry 1 reaches the top bit
    /// after seven shifts, and the eighth leaves 0x04C11DB7.
    /// </summary>
    private static uint[] MakeOggTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    /// <summary>The CRC-32 of PNG chunks (the zlib one).</summary>
    internal static class Crc32
    {
        private static readonly uint[] Table = Make();

        /// <summary>
        /// Works from the lowest bit up, the mirror of the Ogg table: entry 128 shifts down to 1 in
        /// seven steps, and the eighth gives 0xEDB88320.
        /// </summary>
        private static uint[] Make()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        /// <summary>
        /// Starts from all ones and inverts at the end, as PNG requires; empty input gives 0.
        /// </summary>
        public static uint Of(ReadOnlySpan<byte> data)
        {
            uint c = 0xFFFFFFFF;
            foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
            return c ^ 0xFFFFFFFF;
        }
    }
}
