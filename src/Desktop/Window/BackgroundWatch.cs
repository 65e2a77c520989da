namespace Brickshot.Desktop.Window;

/// <summary>Tells when the window goes to the background (loses focus or is minimised): once
/// per change, never for the state the window starts in.</summary>
public sealed class BackgroundWatch
{
    private bool? wasInBackground;

    /// <summary>Feeds this frame's window state; true when the window has just gone to the background.</summary>
    public bool WentToBackground(bool focused, bool minimised)
    {
        bool inBackground = !focused || minimised;
        bool edge = wasInBackground == false && inBackground;
        wasInBackground = inBackground;
        return edge;
    }
}
