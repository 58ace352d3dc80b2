namespace Toybox.Engine.Content;

/// <summary>
/// Finds the game's content folder: a folder named "content" that holds the scene list
/// (<see cref="MarkerFile"/>). The program, its tests, the benchmarks and the tools all look for
/// it here, so an installed game, a build in the repository and a test run find the same folder.
/// </summary>
public static class ContentLocator
{
    /// <summary>The file that marks a content folder: the scene list.</summary>
    public const string MarkerFile = "scenes.json";

    /// <summary>
    /// The content folder: <paramref name="given"/> as a full path when one is given (whether or
    /// not it exists: the caller reports a missing one), else the first one found from the
    /// program's folder, then from the working directory (see <see cref="Search"/>); null when
    /// there is none.
    /// </summary>
    public static string? Find(string? given = null) =>
        given is not null ? Path.GetFullPath(given) : Search(AppContext.BaseDirectory, Directory.GetCurrentDirectory());

    /// <summary>The content folder found from the program's folder, or an exception that says where it was looked for.</summary>
    /// <exception cref="DirectoryNotFoundException">No content folder beside or above the program's folder or the working directory.</exception>
    public static string FindShipped() =>
        Find() ?? throw new DirectoryNotFoundException(
            $"no content folder (a \"content\" folder holding {MarkerFile}) beside or above {AppContext.BaseDirectory} or {Directory.GetCurrentDirectory()}");

    /// <summary>
    /// The first content folder found from each start folder in turn, walking up from it: at each
    /// level "content" beside it (an installed game, a repository checkout), then
    /// "Resources/content" (inside a macOS application bundle, whose program lives in
    /// Contents/MacOS); null when no start folder leads to one.
    /// </summary>
    public static string? Search(params string[] startFolders)
    {
        ArgumentNullException.ThrowIfNull(startFolders);
        foreach (var start in startFolders)
        {
            if (string.IsNullOrEmpty(start)) continue;
            for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
            {
                foreach (var candidate in new[] { Path.Combine(dir.FullName, "content"), Path.Combine(dir.FullName, "Resources", "content") })
                    if (File.Exists(Path.Combine(candidate, MarkerFile))) return candidate;
            }
        }
        return null;
    }
}
