namespace Toybox.Engine.Content;

/// <summary>
/// A content folder. Every path that level data names resolves inside it: empty names, absolute
/// paths, drive or backslash forms, "." and ".." segments, and files whose link target lies
/// outside the folder are refused.
/// </summary>
public sealed class ContentRoot
{
    private readonly string _prefix;

    /// <summary>The content folder at <paramref name="directory"/> (it need not exist yet; loads then fail clearly).</summary>
    public ContentRoot(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory));
        _prefix = Directory + Path.DirectorySeparatorChar;
    }

    /// <summary>Full path of the content folder.</summary>
    public string Directory { get; }

    /// <summary>
    /// Full path of <paramref name="relativePath"/> ('/'-separated, relative to the root), or a
    /// <see cref="ContentException"/> charged to <paramref name="file"/> at <paramref name="location"/>
    /// when the path would leave the root.
    /// </summary>
    public string Resolve(string relativePath, string file = "", string location = "")
    {
        if (!TryResolve(relativePath, out var full, out var why))
            throw new ContentException(file.Length > 0 ? file : relativePath, location, why);
        return full;
    }

    /// <summary>Like <see cref="Resolve"/>, with the reason instead of an exception.</summary>
    public bool TryResolve(string relativePath, out string fullPath, out string problem)
    {
        fullPath = "";
        problem = CheckName(relativePath) ?? "";
        if (problem.Length > 0) return false;
        var full = Path.GetFullPath(Path.Combine(Directory, relativePath));
        if (!full.StartsWith(_prefix, StringComparison.Ordinal))
        {
            problem = $"path '{relativePath}' leaves the content folder";
            return false;
        }
        // A link anywhere along the path (a linked folder or file) must also land inside the root.
        var current = Directory;
        foreach (var part in relativePath.Split('/'))
        {
            current = Path.Combine(current, part);
            if (LinkLeavesRoot(current))
            {
                problem = $"path '{relativePath}' links outside the content folder";
                return false;
            }
        }
        fullPath = full;
        return true;
    }

    private bool LinkLeavesRoot(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is null) return false;
            var target = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
            return target is not null && !Path.GetFullPath(target).StartsWith(_prefix, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            // An unreadable or looping link is reported as a missing file by whoever opens it.
            return false;
        }
    }

    /// <summary>The path of <paramref name="fullPath"/> relative to the root, '/'-separated (for messages).</summary>
    public string Relative(string fullPath) =>
        Path.GetRelativePath(Directory, fullPath).Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>Why <paramref name="path"/> is not a plain relative path inside a folder, or null when it is.</summary>
    public static string? CheckName(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "an empty path was given";
        if (path.StartsWith('/') || Path.IsPathRooted(path)) return $"absolute path '{path}' is not allowed; paths are relative to the content folder";
        foreach (var ch in path)
        {
            if (ch == '\\' || ch == ':' || char.IsControl(ch))
                return $"path '{path}' contains '{(char.IsControl(ch) ? "control character" : ch.ToString())}'; use '/'-separated names";
        }
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) return $"path '{path}' has an empty segment";
            if (part == "." || part == "..") return $"path '{path}' contains '{part}'; paths stay inside the content folder";
        }
        return null;
    }
}
