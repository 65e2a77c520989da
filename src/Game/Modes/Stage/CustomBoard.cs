using Brickshot.Game.App;
using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Modes.Stage;

/// <summary>A board given on the command line, played as a one-screen level with nothing held back.</summary>
public static class CustomBoard
{
    public static LevelData ToLevel(IReadOnlyList<BoardCell> cells, int? balls)
    {
        int rows = cells.Count == 0 ? 1 : cells.Max(c => c.Y) + 1;
        var cubes = new int[Grid.gridX, rows];
        foreach (var cell in cells) cubes[cell.X, cell.Y] = cell.Code;
        // Thresholds that scale with the board: every counted cell broken, then in long combos.
        int n = Math.Max(1, cells.Count(c => CellCode.IsCounted(CellCode.Kind(c.Code))));
        int star1 = 10 * n;
        int star2 = 5 * n * (n + 1) / 2;
        int star3 = 5 * n * (n + 1);
        if (star2 <= star1) star2 = star1 + 10;
        if (star3 <= star2) star3 = star2 + 10;
        return new LevelData(Grid.gridX, rows, rows, balls ?? LevelData.DefaultStartBall, star1, star2, star3, cubes);
    }
}
