/*
 * Runs the game in a child process on a private Xvfb display, takes that display away once the
 * child reports that it is running, and checks what the child leaves behind. The loss comes either
 * from killing the server or from having the server drop the game's connection, which
 * KillWindowClients does through direct Xlib calls. The test then checks the saved recording, the
 * exit code and the text on both output streams.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Toybox.Desktop.Tests;

/// <summary>A display that goes away while the window is open ends the run with its own exit code and one line, not Xlib's text.</summary>
[Collection(WindowCollection.Name)]
public sealed class DisplayLossTests
{
    [Theory]
    [InlineData("window destroyed from outside")]
    [InlineData("X server killed")]
    public async Task ADisplayLostMidRunEndsWithItsExitCodeAndOneLine(string how)
    {
        if (!XvfbServer.Installed) return; // the window tests say what is missing
        using var xvfb = XvfbServer.Start(80, "-screen 0 640x480x24 -nolisten tcp -noreset");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var recording = Path.Combine(Path.GetTempPath(), $"toybox-lost-{Guid.NewGuid():N}.json");
        // The scenario needs its own process: its exit code is under test, and Xlib by default
        // ends the whole process when its connection breaks, which would take the test runner
        // along.
        foreach (var a in new[] { "exec", typeof(Scenarios).Assembly.Location, "--scenario", "displaylost", recording }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = xvfb.Name;
        // With this variable inherited, the window could open on the developer's Wayland session
        // instead of the Xvfb display.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var child = Process.Start(psi)!;
        // Stderr is drained in the background while stdout is read below; otherwise a full stderr
        // pipe could block the child and leave both sides waiting.
        var stderr = child.StandardError.ReadToEndAsync();
        var output = new System.Text.StringBuilder();
        try
        {
            // Stops at the line that says the window is up, so the display is not taken away too
            // early. A null line means the child closed its output first, which the check below
            // turns into a failure with both streams shown.
            for (string? line; (line = child.StandardOutput.ReadLine()) is not null;)
            {
                output.AppendLine(line);
                if (line == "running=1") break;
            }
            if (!output.ToString().Contains("running=1", StringComparison.Ordinal)) Assert.Fail("the window never ran:\n" + output + await stderr);
            if (how == "X server killed") xvfb.Kill();
            else KillWindowClients(xvfb.Name);
            output.Append(child.StandardOutput.ReadToEnd());
            Assert.True(child.WaitForExit(30_000), $"{how}: the game did not end");
        }
        finally
        {
            // Reached with the child still alive only when a step above threw, so a failed test
            // leaves no game running.
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }
        try
        {
            // The session played so far is kept: it replays as a script of at least the frames seen.
            Assert.True(File.Exists(recording), $"{how}: the recording was not saved");
            Assert.True(Toybox.Engine.Input.InputScript.Load(recording).Frames >= 10, $"{how}: the recording lost its frames");
        }
        finally
        {
            File.Delete(recording);
        }
        var errors = await stderr;
        var all = output + "\n--- stderr ---\n" + errors;
        Assert.True(child.ExitCode == DesktopHost.DisplayLost, $"{how}: exit {child.ExitCode}, not {DesktopHost.DisplayLost}\n{all}");
        // Removing empty entries drops the piece after the final newline, so a single terminated
        // line counts as one.
        var line1 = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("toybox: the display was lost while the window was open", line1);
        // Xlib's own message for a broken connection begins with XIO.
        Assert.DoesNotContain("XIO", all, StringComparison.Ordinal);
        Assert.Single(all.Split('\n'), l => l.Contains("log: ", StringComparison.Ordinal) && l.Contains("error: The display was lost after", StringComparison.Ordinal));
    }

    /// <summary>What <c>xkill</c> and <c>xdotool windowkill</c> do to the game's window: the server closes the connection of the client that made it.</summary>
    private static void KillWindowClients(string display)
    {
        var d = XOpenDisplay(display);
        Assert.True(d != IntPtr.Zero, $"cannot open {display}");
        try
        {
            // Lists only the root's direct children, so the game's window is found as long as no
            // window manager has put it inside a frame. A zero result means the query failed.
            Assert.NotEqual(0, XQueryTree(d, XDefaultRootWindow(d), out _, out _, out var children, out uint count));
            try
            {
                bool killed = false;
                for (int i = 0; i < count && !killed; i++)
                {
                    // Window ids are C unsigned longs, pointer-sized on 64-bit Linux, hence the
                    // stride of IntPtr.Size.
                    var window = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                    // Unnamed windows are skipped; a name that was returned is Xlib's memory and
                    // is freed below, match or not.
                    if (XFetchName(d, window, out var name) == 0 || name == IntPtr.Zero) continue;
                    killed = Marshal.PtrToStringUTF8(name) == "Toybox";
                    _ = XFree(name);
                    if (killed) _ = XKillClient(d, window);
                }
                Assert.True(killed, "the window is not on the display");
            }
            finally
            {
                _ = XFree(children);
            }
            // Xlib buffers requests, so this sends the kill and waits until the server has
            // processed it.
            _ = XSync(d, false);
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
    }

    /// <summary>
    /// Windows and resources are numeric ids carried in an IntPtr and must not be dereferenced;
    /// displays, the children array and names are real pointers.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")] private static extern int XKillClient(IntPtr display, IntPtr resource);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, bool discard);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);
}
