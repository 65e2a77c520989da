using Brickshot.Engine;

namespace Brickshot.Game.App;

/// <summary>What the host tells the game about the application itself.</summary>
public static class AppEvents
{
    /// <summary>The application went to the background (the window lost focus or was minimised).</summary>
    public static void ApplicationPaused(World world) { }
}
