using System.Runtime.InteropServices;

namespace Brickshot.Desktop.Window;

/// <summary>
/// A connection of the game's own to the X server the window library will use, held open for
/// as long as the window is. An X server resets itself when its last client leaves and drops
/// the connections that arrive meanwhile; a connection that only checked the server and closed
/// at once would leave the window library to connect into that reset and fail, and raylib
/// crashes the process when it does. While this one is open the server cannot reset.
/// </summary>
public sealed unsafe class DisplayConnection : IDisposable
{
    /// <summary>Tries made before the server counts as not answering: one that was just
    /// left by its last client (a game that ended a moment ago) answers again soon after.</summary>
    private const int Attempts = 4;

    private static readonly TimeSpan BetweenAttempts = TimeSpan.FromMilliseconds(50);

    private readonly nint library;
    private readonly delegate* unmanaged<nint, int> close;
    private nint display;

    private DisplayConnection(nint library, delegate* unmanaged<nint, int> close, nint display)
    {
        this.library = library;
        this.close = close;
        this.display = display;
    }

    /// <summary>Connects to the display named, or to DISPLAY's when none is, as the window
    /// library will. Null when it does not answer. Off Linux there is nothing to hold.</summary>
    public static DisplayConnection? Open(string? name = null) => Open(name, Attempts);

    internal static DisplayConnection? Open(string? name, int attempts)
    {
        if (!OperatingSystem.IsLinux()) return new DisplayConnection(0, null, 0);
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openExport) && NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeExport))
        {
            var open = (delegate* unmanaged<byte*, nint>)openExport;
            nint display = Connect(open, name, attempts);
            if (display != 0) return new DisplayConnection(x11, (delegate* unmanaged<nint, int>)closeExport, display);
        }
        NativeLibrary.Free(x11);
        return null;
    }

    private static nint Connect(delegate* unmanaged<byte*, nint> open, string? name, int attempts)
    {
        byte[]? bytes = name == null ? null : [.. System.Text.Encoding.UTF8.GetBytes(name), 0];
        fixed (byte* text = bytes)
        {
            for (int attempt = 1; ; attempt++)
            {
                nint display = open(text);
                if (display != 0 || attempt >= attempts) return display;
                Thread.Sleep(BetweenAttempts);
            }
        }
    }

    public void Dispose()
    {
        if (display == 0) return;
        close(display);
        display = 0;
        NativeLibrary.Free(library);
    }
}
