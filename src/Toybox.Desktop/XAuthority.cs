using System.Buffers.Binary;
using System.Text;

namespace Toybox.Desktop;

/// <summary>
/// Finds the authorisation cookie a client shows an X server, in the X authority file
/// (XAUTHORITY, else ~/.Xauthority): the first MIT-MAGIC-COOKIE-1 entry for the display's number
/// (or for any number) whose address is the connection's (this host for a local socket) or any.
/// </summary>
internal static class XAuthority
{
    public const string CookieName = "MIT-MAGIC-COOKIE-1";

    /// <summary>Address families of the authority file's entries.</summary>
    public const ushort FamilyInternet = 0, FamilyInternet6 = 6, FamilyLocal = 256, FamilyWild = 65535;

    /// <summary>The path of the authority file, or null when there is none to read.</summary>
    public static string? FilePath()
    {
        var path = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (!string.IsNullOrEmpty(path)) return path;
        var home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".Xauthority");
    }

    /// <summary>
    /// The cookie for display <paramref name="number"/> reached at (<paramref name="family"/>,
    /// <paramref name="address"/>), or null (an unreadable or damaged file has none).
    /// </summary>
    public static byte[]? Find(string? path, ushort family, ReadOnlySpan<byte> address, int number)
    {
        if (path is null) return null;
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var wanted = Encoding.ASCII.GetBytes(number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        int at = 0;
        while (at + 2 <= file.Length)
        {
            ushort entryFamily = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at));
            at += 2;
            if (!Next(file, ref at, out var entryAddress) || !Next(file, ref at, out var entryNumber)
                || !Next(file, ref at, out var name) || !Next(file, ref at, out var data))
                return null;
            bool addressMatches = entryFamily == FamilyWild || (entryFamily == family && entryAddress.SequenceEqual(address));
            bool numberMatches = entryNumber.Length == 0 || entryNumber.SequenceEqual(wanted);
            if (addressMatches && numberMatches && Encoding.ASCII.GetString(name) == CookieName) return data.ToArray();
        }
        return null;
    }

    // One counted field of an entry: a big-endian length and that many bytes.
    private static bool Next(byte[] file, ref int at, out ReadOnlySpan<byte> field)
    {
        field = default;
        if (at + 2 > file.Length) return false;
        int length = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at));
        at += 2;
        if (at + length > file.Length) return false;
        field = file.AsSpan(at, length);
        at += length;
        return true;
    }
}
