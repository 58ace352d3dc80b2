using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Toybox.Engine.Services;

/// <summary>
/// The file discipline of everything the game keeps between launches (settings, progress,
/// preferences). A write goes to a temporary file beside the target (".&lt;name&gt;.&lt;pid&gt;.&lt;guid&gt;.tmp"),
/// is flushed to disk, and then moved over the target, so a crash or a kill leaves either the old
/// file or the new one, never half of one. A read takes regular files only: a FIFO, a device or a
/// folder at the path is refused before it is opened (opening a FIFO would wait for a writer for
/// ever). Temporary files that a killed process left behind are removed by <see cref="CleanStale"/>.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="content"/> to <paramref name="path"/> by atomic replace; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> on failure, leaving no temporary file.</summary>
    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception de) when (de is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The indented UTF-8 JSON that <paramref name="write"/> writes, as bytes ready for <see cref="Write"/>.</summary>
    public static byte[] Json(Action<Utf8JsonWriter> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            write(writer);
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Writes the JSON that <paramref name="write"/> writes to <paramref name="path"/> by atomic replace (see <see cref="Write"/>).</summary>
    public static void WriteJson(string path, Action<Utf8JsonWriter> write) => Write(path, Json(write));

    /// <summary>
    /// Reads the whole of <paramref name="path"/>: true with its bytes; false with <paramref name="content"/>
    /// null when there is nothing there (<paramref name="problem"/> empty) or when it is not a
    /// regular file or cannot be read (<paramref name="problem"/> says what, as "it is a FIFO").
    /// </summary>
    public static bool TryRead(string path, out byte[]? content, out string problem)
    {
        content = null;
        problem = "";
        if (KindOf(path) is not { } kind) return false;
        if (kind != "file")
        {
            problem = $"it is a {kind}, not a regular file";
            return false;
        }
        try
        {
            content = File.ReadAllBytes(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read ({e.Message})";
            return false;
        }
    }

    /// <summary>
    /// Moves <paramref name="path"/> aside to "&lt;path&gt;.corrupt-&lt;UTC time&gt;" (with a number when
    /// that is taken) and returns the new name; throws when it cannot be moved.
    /// </summary>
    public static string SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; Path.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }

    /// <summary>
    /// Deletes the temporary files of <paramref name="path"/> that a process which is no longer
    /// running left behind (a kill during a write); those of a running process (another copy of
    /// the game writing now) stay. Returns the names deleted; a file that cannot be deleted is
    /// passed over.
    /// </summary>
    public static IReadOnlyList<string> CleanStale(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var prefix = $".{Path.GetFileName(full)}.";
        var deleted = new List<string>();
        if (!Directory.Exists(dir)) return deleted;
        IEnumerable<string> candidates;
        try
        {
            candidates = Directory.EnumerateFiles(dir, prefix + "*.tmp").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return deleted;
        }
        foreach (var temp in candidates)
        {
            var middle = Path.GetFileName(temp)[prefix.Length..^".tmp".Length];
            var dot = middle.IndexOf('.', StringComparison.Ordinal);
            if (dot <= 0 || !int.TryParse(middle.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            if (pid == Environment.ProcessId || IsRunning(pid)) continue;
            try
            {
                File.Delete(temp);
                deleted.Add(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return deleted;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>What is at <paramref name="path"/>: null for nothing, "file" for a regular file, else "folder", "FIFO", "device", "socket" or "special file".</summary>
    internal static string? KindOf(string path)
    {
        if (Directory.Exists(path)) return "folder";
        if (!File.Exists(path)) return null;
        if (OperatingSystem.IsWindows())
            return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? "device" : "file";
        return UnixKind(path);
    }

    // The runtime's own portable stat (the one FileStatus is filled from): its mode sits at byte
    // 4 on every Unix and uses the same type bits everywhere, unlike libc's struct stat.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int SystemNativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);

    private static string UnixKind(string path)
    {
        var status = new byte[256];
        try
        {
            if (SystemNativeStat(path, status) != 0) return "file";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the runtime's stat the file is taken as it is, as it was before this check.
            return "file";
        }
        int mode = BitConverter.ToInt32(status, 4);
        return (mode & 0xF000) switch
        {
            0x8000 => "file",
            0x4000 => "folder",
            0x1000 => "FIFO",
            0x2000 or 0x6000 => "device",
            0xC000 => "socket",
            _ => "special file",
        };
    }
}
