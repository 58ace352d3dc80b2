using System.Runtime.InteropServices;

namespace Toybox;

/// <summary>
/// The Windows build is a windowed program (no console window opens beside the game when it is
/// started from the desktop); started from a terminal, it writes its lines to that terminal.
/// </summary>
internal static class WindowsConsole
{
    private const int ParentProcess = -1;
    private const int StandardOutput = -11;

    /// <summary>Attaches to the console of the process that started this one, when standard output goes nowhere else.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // A redirected output (a pipe or a file) is already where the lines should go.
        if (GetStdHandle(StandardOutput) != IntPtr.Zero) return;
        _ = AttachConsole(ParentProcess);
    }

    [DllImport("kernel32.dll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(int processId);

    [DllImport("kernel32.dll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern IntPtr GetStdHandle(int handle);
}
