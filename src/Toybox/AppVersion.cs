using System.Reflection;

namespace Toybox;

/// <summary>The game's version, as the build gives it (one place: the Version of Directory.Build.props).</summary>
internal static class AppVersion
{
    /// <summary>The version, such as "1.0.0".</summary>
    public static string Text { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(AppVersion).Assembly.GetName().Version?.ToString(3)
        ?? "0.0.0";

    /// <summary>The window's title: "Toybox 1.0.0".</summary>
    public static string Title => $"Toybox {Text}";
}
