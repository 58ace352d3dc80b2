using System.Text;
using System.Text.Unicode;

namespace Toybox.Engine.Services;

/// <summary>Reads text files that must be UTF-8, refusing any other bytes instead of replacing them.</summary>
internal static class Utf8File
{
    /// <summary>The text of <paramref name="path"/> (a byte-order mark is dropped).</summary>
    /// <exception cref="FormatException">The file is not valid UTF-8; the message names the file and the byte offset.</exception>
    public static string ReadAllText(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> data = bytes;
        if (data.StartsWith("\uFEFF"u8)) data = data[3..];
        if (!Utf8.IsValid(data))
        {
            int bad = FirstInvalid(data);
            int line = 1;
            foreach (var b in data[..bad]) if (b == (byte)'\n') line++;
            throw new FormatException($"{path}: line {line}: the file is not valid UTF-8 (bad byte 0x{data[bad]:x2} at byte offset {bad + (bytes.Length - data.Length)}); save it as UTF-8");
        }
        return Encoding.UTF8.GetString(data);
    }

    /// <summary>The byte offset of the first byte that is not valid UTF-8 (the data is known to hold one).</summary>
    internal static int FirstInvalid(ReadOnlySpan<byte> data)
    {
        int offset = 0;
        while (offset < data.Length)
        {
            if (System.Buffers.OperationStatus.Done != Rune.DecodeFromUtf8(data[offset..], out _, out int consumed)) return offset;
            offset += consumed;
        }
        return data.Length - 1;
    }
}
