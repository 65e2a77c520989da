using Brickshot.Engine;

namespace Brickshot.Game.App;

/// <summary>What the host tells the game about the application itself.</summary>
public static class AppEvents
{
    // The versus match runs against a live opponent, so going to the background does not pause it.
    private static readonly string[] PausedInBackground = { "GameManager", "OneShotManager", "ClassicManager" };

    /// <summary>The application went to the background (the window lost focus or was minimised):
    /// the stage, one-shot and classic controllers on screen are told to pause.</summary>
    public static void ApplicationPaused(World world)
    {
        // A replay plays what the player did; a pause it was not recorded with would change it.
        if (Replays.ReplayHub.Playing != null) return;
        foreach (var name in PausedInBackground) world.Find(name)?.SendMessage("pause");
    }
}
