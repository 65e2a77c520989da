using System.Runtime.InteropServices;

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

    /// <summary>On Linux, whether the X server the window library will use answers. raylib's
    /// GLFW crashes the process instead of failing when it cannot reach one, so we ask first.</summary>
    public static unsafe bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return false;
            var display = ((delegate* unmanaged<nint, nint>)open)(0);
            if (display == 0) return false;
            ((delegate* unmanaged<nint, int>)close)(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
