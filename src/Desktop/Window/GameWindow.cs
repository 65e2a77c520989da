using System.Diagnostics;
using Raylib_cs;

namespace Brickshot.Desktop.Window;

/// <summary>Opens and closes the one raylib window, and switches it to fullscreen and back.</summary>
public static class GameWindow
{
    public const string Title = "Brickshot";

    /// <summary>Opens a resizable window: the size given, centred; else where the player last left
    /// it (moved onto a monitor that exists); else 9:16 fitted to the monitor, centred.
    /// Returns the placement it opened with, none when no window could be opened.</summary>
    public static WindowPlacement? Open((int Width, int Height)? size, WindowPlacement? remembered) =>
        Create(size) ? Show(size, remembered) : null;

    /// <summary>Makes the window, hidden until <see cref="Show"/> places it, so that what decides
    /// its place can be read meanwhile. False when no window could be made.</summary>
    public static bool Create((int Width, int Height)? size)
    {
        // Warnings would be noise in the terminal; failures are reported by us in one line.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        var (width, height) = size ?? (540, 960);
        Raylib.InitWindow(width, height, Title);
        return Raylib.IsWindowReady();
    }

    /// <summary>Places the window <see cref="Create"/> made (see <see cref="Open"/>) and shows it.</summary>
    public static WindowPlacement Show((int Width, int Height)? size, WindowPlacement? remembered)
    {
        var placement = size == null && remembered is { } r ? r.FitTo(Monitors()) : Centred(size);
        Raylib.SetWindowSize(placement.Bounds.Width, placement.Bounds.Height);
        AwaitSize(placement.Bounds.Width, placement.Bounds.Height);
        // Only now: the events the wait takes in still carry the place the window was made at,
        // and raylib would keep that one as where to come back to from fullscreen.
        Raylib.SetWindowPosition(placement.Bounds.X, placement.Bounds.Y);
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (placement.Fullscreen)
        {
            ToggleFullscreen();
            int monitor = Raylib.GetCurrentMonitor();
            AwaitSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        return placement;
    }

    /// <summary>Waits, a little at most, until the window library has heard from the display that
    /// the window has the size asked for, then swaps the window once so that the GL driver takes
    /// that size too: until both have, the first frame is drawn at the size the window had
    /// before, in a corner of the new one. A window going fullscreen is already on screen, so
    /// what it swaps is cleared first.</summary>
    private static void AwaitSize(int width, int height)
    {
        if (Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height) return;
        long since = Stopwatch.GetTimestamp();
        while ((Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height) && Stopwatch.GetElapsedTime(since) < SizeWait)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
        }
        Raylib.ClearBackground(Color.Black);
        Raylib.SwapScreenBuffer();
    }

    private static readonly TimeSpan SizeWait = TimeSpan.FromMilliseconds(250);

    /// <summary>The size asked for, or 9:16 fitted to the current monitor, centred on it.</summary>
    private static WindowPlacement Centred((int Width, int Height)? size)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (width, height) = size ?? WindowSize.ForMonitor(mw, mh);
        var origin = Raylib.GetMonitorPosition(monitor);
        int x = (int)origin.X + Math.Max(0, (mw - width) / 2), y = (int)origin.Y + Math.Max(0, (mh - height) / 2);
        return new WindowPlacement(new ScreenRect(x, y, width, height), false);
    }

    /// <summary>Every monitor on the desktop now.</summary>
    private static List<ScreenRect> Monitors()
    {
        var monitors = new List<ScreenRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var origin = Raylib.GetMonitorPosition(i);
            monitors.Add(new ScreenRect((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return monitors;
    }

    /// <summary>Whether the window covers its monitor.</summary>
    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Covers the monitor with the window, or gives it back its windowed size and place.
    /// A borderless window rather than a change of video mode: switching is quick and the desktop
    /// keeps its resolution.</summary>
    public static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>The window's position and client size now.</summary>
    public static ScreenRect Bounds
    {
        get
        {
            var at = Raylib.GetWindowPosition();
            return new ScreenRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    public static void Close() => Raylib.CloseWindow();
}
