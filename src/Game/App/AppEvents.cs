using Brickshot.Engine;
using Brickshot.Game.Turn;

namespace Brickshot.Game.App;

/// <summary>What the host tells the game about the application itself.</summary>
public static class AppEvents
{
    /// <summary>The application went to the background (the window lost focus or was minimised):
    /// the stage, one-shot or classic controller on screen pauses. The versus match runs against a
    /// live opponent, so it does not.</summary>
    public static void ApplicationPaused(World world)
    {
        // A replay plays what the player did; a pause it was not recorded with would change it.
        if (Replays.ReplayHub.Playing != null) return;
        if (Vars.Live is { Mode: not GameMode.Versus } live && live.World == world) live.pause();
    }
}
