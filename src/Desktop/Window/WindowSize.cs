namespace Brickshot.Desktop.Window;

/// <summary>The size a new window opens at.</summary>
public static class WindowSize
{
    /// <summary>Share of the monitor's height the window takes by default.</summary>
    public const float MonitorShare = 0.85f;

    /// <summary>A 9:16 window about 85% as tall as the monitor and never wider than it.</summary>
    public static (int Width, int Height) ForMonitor(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (540, 960);
        int unit = (int)(monitorHeight * MonitorShare / Viewport.AspectHeight);
        unit = Math.Min(unit, (int)(monitorWidth * MonitorShare / Viewport.AspectWidth));
        unit = Math.Max(unit, 20);
        return (unit * Viewport.AspectWidth, unit * Viewport.AspectHeight);
    }
}
