using Brickshot.Engine.Platform;

namespace Brickshot.Desktop.Window;

/// <summary>A rectangle of the desktop in screen pixels: a monitor, or where a window stands.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    /// <summary>The area two rectangles share, 0 when they do not meet.</summary>
    public long Overlap(ScreenRect other)
    {
        long w = Math.Min(X + Width, other.X + other.Width) - Math.Max(X, other.X);
        long h = Math.Min(Y + Height, other.Y + other.Height) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>Where the window stood when the player last left it: its windowed position and
/// client size, and whether it was fullscreen. Kept in the profile under the "window" keys.</summary>
public readonly record struct WindowPlacement(ScreenRect Bounds, bool Fullscreen)
{
    public const string XKey = "windowX", YKey = "windowY", WidthKey = "windowWidth", HeightKey = "windowHeight", FullscreenKey = "fullscreen";

    /// <summary>The smallest client size the window may have (the window library's limit too).</summary>
    public const int MinWidth = Viewport.AspectWidth * 10, MinHeight = Viewport.AspectHeight * 10;

    /// <summary>The placement the profile remembers; none when it holds none, or only part of one,
    /// or a size too small to be a window.</summary>
    public static WindowPlacement? Load(IPreferenceStore prefs)
    {
        string[] keys = { XKey, YKey, WidthKey, HeightKey, FullscreenKey };
        if (!keys.All(prefs.HasKey)) return null;
        var bounds = new ScreenRect(prefs.GetInt(XKey), prefs.GetInt(YKey), prefs.GetInt(WidthKey), prefs.GetInt(HeightKey));
        if (bounds.Width < MinWidth || bounds.Height < MinHeight) return null;
        return new WindowPlacement(bounds, prefs.GetInt(FullscreenKey) == 1);
    }

    public void Save(IPreferenceStore prefs)
    {
        prefs.SetInt(XKey, Bounds.X);
        prefs.SetInt(YKey, Bounds.Y);
        prefs.SetInt(WidthKey, Bounds.Width);
        prefs.SetInt(HeightKey, Bounds.Height);
        prefs.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// The placement moved onto a monitor that exists now: the monitor it overlaps most, or the
    /// first one when it overlaps none (a monitor that was unplugged, a smaller desk). It shrinks
    /// to fit that monitor and slides inside it, so no part of the window is out of reach.
    /// Unchanged when no monitor is known.
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<ScreenRect> monitors)
    {
        var usable = monitors.Where(m => m.Width > 0 && m.Height > 0).ToList();
        if (usable.Count == 0) return this;
        var bounds = Bounds;
        var monitor = usable.MaxBy(bounds.Overlap);
        bool onNone = bounds.Overlap(monitor) == 0;
        if (onNone) monitor = usable[0];

        int width = Math.Clamp(bounds.Width, Math.Min(MinWidth, monitor.Width), monitor.Width);
        int height = Math.Clamp(bounds.Height, Math.Min(MinHeight, monitor.Height), monitor.Height);
        int x = onNone ? monitor.X + (monitor.Width - width) / 2 : Math.Clamp(bounds.X, monitor.X, monitor.X + monitor.Width - width);
        int y = onNone ? monitor.Y + (monitor.Height - height) / 2 : Math.Clamp(bounds.Y, monitor.Y, monitor.Y + monitor.Height - height);
        return this with { Bounds = new ScreenRect(x, y, width, height) };
    }
}
