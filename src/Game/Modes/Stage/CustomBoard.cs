using Brickshot.Game.App;
using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Modes.Stage;

/// <summary>A board given on the command line, played as a one-screen level with nothing held
/// back; it obeys the rules of a level file.</summary>
public static class CustomBoard
{
    /// <summary>The board as a level: its cells, the balls per launch (50 when not given) and
    /// thresholds that scale with it.</summary>
    public static LevelData Build(IReadOnlyList<BoardCell> cells, int? balls)
    {
        int rows = cells.Count == 0 ? 1 : cells.Max(c => c.Y) + 1;
        var cubes = new int[Grid.gridX, rows];
        foreach (var cell in cells) cubes[cell.X, cell.Y] = cell.Code;
        // Thresholds that scale with the board: every counted cell broken, then in long combos.
        int n = Math.Max(1, cells.Count(c => CellCode.IsCounted(CellCode.Kind(c.Code))));
        int star1 = 10 * n;
        int star2 = Math.Max(5 * n * (n + 1) / 2, star1 + 10);
        int star3 = Math.Max(5 * n * (n + 1), star2 + 10);
        return new LevelData(Grid.gridX, rows, rows, balls ?? LevelParser.DefaultStartBall, star1, star2, star3, cubes);
    }

    /// <summary>What keeps the board and ball count from being played, as a level file with them
    /// would be refused; none for a board the game can play.</summary>
    public static string? Problem(IReadOnlyList<BoardCell> cells, int? balls) =>
        balls is < 1 or > LevelParser.MaxStartBall
            ? $"--balls {balls}: a launch holds 1 to {LevelParser.MaxStartBall} balls"
            : CellProblem(cells);

    /// <summary>What in the cells would keep a turn from ending; none for cells the game can play.</summary>
    public static string? CellProblem(IReadOnlyList<BoardCell> cells)
    {
        var problems = LevelCheck.PlayProblems(Build(cells, null), (x, y) => $"--cell {x},{y}");
        return problems.Count > 0 ? problems[0] : null;
    }
}
