using Raylib_cs;

namespace Brickshot.Desktop.Window;

/// <summary>Follows where the window stands while it is windowed, so that the place it had
/// before going fullscreen is the one remembered.</summary>
public sealed class PlacementWatch
{
    private ScreenRect windowed;

    public PlacementWatch(WindowPlacement opened) => windowed = opened.Bounds;

    /// <summary>Looks at the window once a frame.</summary>
    public void Observe()
    {
        if (GameWindow.IsFullscreen || Raylib.IsWindowMinimized()) return;
        windowed = GameWindow.Bounds;
    }

    /// <summary>The windowed place and size last seen, and whether the window is fullscreen now.</summary>
    public WindowPlacement Current => new(windowed, GameWindow.IsFullscreen);
}
