using Raylib_cs;

namespace Brickshot.Desktop.Window;

/// <summary>Opens and closes the one raylib window.</summary>
public static class GameWindow
{
    public const string Title = "Brickshot";

    /// <summary>Opens a resizable window: the size given, or 9:16 fitted to the monitor.
    /// False when no window could be opened.</summary>
    public static bool Open((int Width, int Height)? size)
    {
        // Warnings would be noise in the terminal; failures are reported by us in one line.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        var (width, height) = size ?? (540, 960);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady()) return false;

        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (size == null)
        {
            (width, height) = WindowSize.ForMonitor(mw, mh);
            Raylib.SetWindowSize(width, height);
        }
        if (mw > 0 && mh > 0)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (mw - width) / 2), (int)origin.Y + Math.Max(0, (mh - height) / 2));
        }
        Raylib.SetWindowMinSize(Viewport.AspectWidth * 10, Viewport.AspectHeight * 10);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    public static void Close() => Raylib.CloseWindow();
}
