namespace Toybox.Engine.Content;

/// <summary>
/// Parsed trees of content files, kept per full path with the file's last write time and length
/// when it was read: a file unchanged on disk is not read and parsed again, a changed one is. The
/// trees are never changed once parsed (binding only reads them), so loads may share them; what a
/// load builds from a tree is its own.
/// </summary>
internal sealed class ParsedFiles
{
    private readonly Dictionary<string, Entry> _trees = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    private readonly record struct Entry(DateTime WriteTime, long Length, JNode Tree);

    /// <summary>The file's stamp now, or false when it cannot be looked at (the read then says why).</summary>
    public static bool TryStamp(string fullPath, out DateTime writeTime, out long length)
    {
        writeTime = default;
        length = 0;
        try
        {
            var info = new FileInfo(fullPath);
            if (!info.Exists) return false;
            writeTime = info.LastWriteTimeUtc;
            length = info.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The tree parsed from <paramref name="fullPath"/> when it had this stamp, or null.</summary>
    public JNode? Find(string fullPath, DateTime writeTime, long length)
    {
        lock (_lock)
            return _trees.TryGetValue(fullPath, out var e) && e.WriteTime == writeTime && e.Length == length ? e.Tree : null;
    }

    /// <summary>Keeps <paramref name="tree"/>, parsed from the file as it was at this stamp (taken before the read).</summary>
    public void Keep(string fullPath, DateTime writeTime, long length, JNode tree)
    {
        lock (_lock) _trees[fullPath] = new Entry(writeTime, length, tree);
    }

    /// <summary>Forgets every tree, so the next load reads every file again.</summary>
    public void Clear()
    {
        lock (_lock) _trees.Clear();
    }
}
