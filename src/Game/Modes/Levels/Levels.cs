using Brickshot.Game.Field;

namespace Brickshot.Game.Modes.Levels;

/// <summary>The level loader: reads one level file into a grid of cell codes and a few numbers,
/// then tells the controller of the current screen to start a game.</summary>
public sealed class Levels : Singleton<Levels>
{
    /// <summary>The level's cell codes, [column 0..10, file row 0..h−1]; file row 0 is the top row.</summary>
    public int[,] cubes = new int[1, 1];
    public int w;
    public int h;
    public int star_1, star_2, star_3;
    /// <summary>Rows placed on the board at the start.</summary>
    public int showLine;
    /// <summary>Rows held back at the start.</summary>
    public int startLine;
    public int startBall = 50;

    /// <summary>Loads level <paramref name="stage"/> and tells the screen's controller to start.</summary>
    public void Load(int stage) => World?.Log.Warning($"map/{stage}: level files are not read yet");
}
