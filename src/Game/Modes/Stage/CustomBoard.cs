using Brickshot.Game.App;
using Brickshot.Game.Turn;
using LevelLoader = Brickshot.Game.Modes.Levels.Levels;

namespace Brickshot.Game.Modes.Stage;

/// <summary>A board given on the command line, played as a one-screen level with nothing held back.</summary>
public static class CustomBoard
{
    public static void Apply(LevelLoader level, IReadOnlyList<BoardCell> cells, int? balls)
    {
        int rows = cells.Count == 0 ? 1 : cells.Max(c => c.Y) + 1;
        level.cubes = new int[Grid.gridX, rows];
        foreach (var cell in cells) level.cubes[cell.X, cell.Y] = cell.Code;
        level.w = Grid.gridX;
        level.h = rows;
        level.showLine = rows;
        level.startLine = 0;
        level.startBall = balls ?? 50;
        // Thresholds that scale with the board: every counted cell broken, then in long combos.
        int n = Math.Max(1, cells.Count(c => CellCode.IsCounted(CellCode.Kind(c.Code))));
        level.star_1 = 10 * n;
        level.star_2 = 5 * n * (n + 1) / 2;
        level.star_3 = 5 * n * (n + 1);
        if (level.star_2 <= level.star_1) level.star_2 = level.star_1 + 10;
        if (level.star_3 <= level.star_2) level.star_3 = level.star_2 + 10;
    }
}
