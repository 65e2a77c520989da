using Brickshot.Engine;

namespace Brickshot.Game.Modes.Stage;

/// <summary>Builds the screen "GAME": its panels, widgets and its controller.</summary>
public static class StageScreen
{
    public static void Build(World world) => _ = new GameManager();
}
