using System.Runtime.InteropServices;

namespace Toybox.Engine.Services;

/// <summary>The kinds of desktop whose per-user data folders differ.</summary>
public enum DesktopPlatform
{
    /// <summary>Linux and other Unix desktops (the XDG base directories).</summary>
    Linux,

    /// <summary>Windows (the roaming application data folder).</summary>
    Windows,

    /// <summary>macOS (Application Support in the user's library).</summary>
    MacOS,
}

/// <summary>
/// Where the game keeps what it stores for a player (settings, progress, screenshots): the
/// per-user folder each platform expects, "Toybox" inside it. Never beside the program, which an
/// installed game may not be able to write, and which a new version replaces.
/// </summary>
public static class DataFolder
{
    /// <summary>The name of the game's own folder inside the platform's data folder.</summary>
    public const string Name = "Toybox";

    /// <summary>The platform this process runs on.</summary>
    public static DesktopPlatform Current =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? DesktopPlatform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? DesktopPlatform.MacOS
        : DesktopPlatform.Linux;

    /// <summary>The current user's data folder of the game on this platform (see <see cref="For"/>).</summary>
    public static string ForUser() =>
        For(Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>
    /// The game's data folder on <paramref name="platform"/> for the user whose home folder is
    /// <paramref name="home"/>: on Linux $XDG_DATA_HOME/Toybox (when that is an absolute path, as
    /// the XDG rules ask) or ~/.local/share/Toybox; on Windows %APPDATA%\Toybox (or
    /// ~\AppData\Roaming\Toybox without it); on macOS ~/Library/Application Support/Toybox.
    /// </summary>
    public static string For(DesktopPlatform platform, Func<string, string?> environment, string home)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(home);
        string? Absolute(string variable) => environment(variable) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : null;
        var root = platform switch
        {
            DesktopPlatform.Windows => Absolute("APPDATA") ?? Path.Combine(home, "AppData", "Roaming"),
            DesktopPlatform.MacOS => Path.Combine(home, "Library", "Application Support"),
            _ => Absolute("XDG_DATA_HOME") ?? Path.Combine(home, ".local", "share"),
        };
        return Path.Combine(root, Name);
    }

    /// <summary>
    /// Where earlier versions kept the data: "Toybox" in .NET's local application data folder.
    /// That is the same folder as <see cref="ForUser"/> on Linux and macOS; on Windows it is
    /// %LOCALAPPDATA%\Toybox.
    /// </summary>
    public static string Earlier() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), Name);

    /// <summary>
    /// Makes sure a player keeps what an earlier version stored elsewhere: when
    /// <paramref name="folder"/> does not exist yet and <paramref name="earlier"/> (another
    /// folder) does, every file of it is copied over once, keeping its place below the folder, and
    /// one info line says so. The earlier folder is left as it was. A copy that fails is logged as
    /// a warning and the game starts with what was copied.
    /// </summary>
    /// <returns><paramref name="folder"/>, as a full path.</returns>
    public static string Adopt(string folder, string earlier, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(earlier);
        ArgumentNullException.ThrowIfNull(log);
        folder = Path.GetFullPath(folder);
        earlier = Path.GetFullPath(earlier);
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (string.Equals(Path.TrimEndingDirectorySeparator(folder), Path.TrimEndingDirectorySeparator(earlier), comparison)
            || Directory.Exists(folder) || !Directory.Exists(earlier))
            return folder;
        try
        {
            foreach (var file in Directory.EnumerateFiles(earlier, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(folder, Path.GetRelativePath(earlier, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: false);
            }
            Directory.CreateDirectory(folder);
            log.Info($"Copied the saved data of {earlier} to {folder}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not copy the saved data of {earlier} to {folder}: {e.Message}");
        }
        return folder;
    }
}
