namespace Brickshot.Desktop.Window;

/// <summary>Whether there is a display to open a window on.</summary>
public static class DisplayCheck
{
    public const string NoDisplay = "brickshot: no display to open a window on (set DISPLAY, or run under xvfb-run)";

    /// <summary>False on Linux when neither DISPLAY nor WAYLAND_DISPLAY is set.</summary>
    public static bool HasDisplay(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux()) return true;
        environment ??= Environment.GetEnvironmentVariable;
        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    }
}
