using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brickshot.Desktop.Tests;

/// <summary>
/// The X display the window tests open their window on: the session's own when there is one,
/// otherwise a private virtual display started for this test run when Xvfb is installed, and
/// stopped when the run ends. None when neither is there.
/// </summary>
internal static class TestDisplay
{
    private static readonly Lazy<string?> display = new(Find);
    private static Process? virtualServer;

    /// <summary>The value for DISPLAY, or null when no display can be had.</summary>
    public static string? Name => display.Value;

    /// <summary>Points this process at the display, for a window opened here rather than in a
    /// game started for the test: the window library reads it from the process's own environment.</summary>
    public static void UseInThisProcess()
    {
        if (SetEnvironment("DISPLAY", Name!, 1) != 0) throw new InvalidOperationException("DISPLAY could not be set");
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnvironment(string name, string value, int overwrite);

    private static string? Find()
    {
        if (!OperatingSystem.IsLinux()) return ""; // the desktop itself
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        return string.IsNullOrEmpty(current) ? StartVirtual() : current;
    }

    /// <summary>Starts Xvfb on a free display number, which it picks and writes to its output.</summary>
    private static string? StartVirtual()
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        try
        {
            virtualServer = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no Xvfb on this machine
        }
        if (virtualServer == null) return null;
        _ = virtualServer.StandardError.ReadToEndAsync();
        var number = virtualServer.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Stop();
            return null;
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        return ":" + number.Result.Trim();
    }

    private static void Stop()
    {
        try
        {
            if (virtualServer is { HasExited: false }) virtualServer.Kill();
        }
        catch (InvalidOperationException)
        {
            // it ended on its own
        }
    }
}
