using Brickshot.Game.Turn;

namespace Brickshot.Game.Modes.Levels;

/// <summary>
/// What a level must be beyond readable. <see cref="PlayProblems"/> are the rules every board the
/// game plays obeys, so that every turn can end: no bounce-up next to the top wall, no wall of
/// bounce-ups a falling ball cannot get through. <see cref="Problems"/> adds what a shipped level
/// must also be: something to clear, bricks that can break, stars in rising order, fixed cells
/// where they cannot jam the entry row.
/// </summary>
public static class LevelCheck
{
    /// <summary>The level's problems, the first ones first; empty for a good level.</summary>
    public static IReadOnlyList<string> Problems(LevelData level)
    {
        var problems = new List<string>(PlayProblems(level));
        if (level.Star1 <= 0) problems.Add($"star_1 is {level.Star1}, it must be above 0");
        if (!(level.Star1 < level.Star2 && level.Star2 < level.Star3))
            problems.Add($"thresholds {level.Star1}, {level.Star2}, {level.Star3} do not rise");
        int counted = 0;
        for (int row = 0; row < level.H; row++)
        {
            for (int column = 0; column < LevelParser.Columns; column++)
            {
                int code = level.Cubes[column, row];
                if (code == 0 || !CellCode.IsCounted(CellCode.Kind(code))) continue;
                if (CellCode.Hp(code) >= 1) counted++;
                else problems.Add($"{Where(column, row)}: counted cell {code} has no hit points");
            }
        }
        if (counted == 0) problems.Add("no counted cell: the level can never be cleared");
        var kinds = new int[LevelParser.Columns, level.H];
        for (int row = 0; row < level.H; row++)
            for (int column = 0; column < LevelParser.Columns; column++)
                kinds[column, row] = CellCode.Kind(level.Cubes[column, row]);
        if (JammingFixedCell(kinds, level.StartLine) is var (x, y))
        {
            int boardRow = y - level.StartLine;
            string why = boardRow < 0 ? "in a held-back row"
                : boardRow == 0 ? "in row 0, where held-back rows come in"
                : "holds up so many cells that they would reach row 0";
            problems.Add($"line {y + 3} code {x + 1}: fixed cell {level.Cubes[x, y]} {why}");
        }
        return problems;
    }

    /// <summary>The problems that would let a turn on this level run for ever; the loader refuses a
    /// level that has any. <paramref name="where"/> names a cell by file column and row (the
    /// file's line and code by default).</summary>
    public static IReadOnlyList<string> PlayProblems(LevelData level, Func<int, int, string>? where = null)
    {
        where ??= Where;
        var problems = new List<string>();
        for (int row = 0; row < level.H; row++)
            for (int column = 0; column < LevelParser.Columns; column++)
                // A bounce-up next to the top wall can throw a ball out through it; every row
                // passes row 0 that enters from above or starts at the top.
                if (CellCode.Kind(level.Cubes[column, row]) == CellCode.BounceUp && row <= level.StartLine)
                    problems.Add($"{where(column, row)}: bounce-up in a row that stands at the top");
        if (BounceUpWall(level.Cubes) is var (x, y))
            problems.Add($"{where(x, y)}: bounce-ups (with fixed bricks) wall the board off from side to side; a ball above them can never come down");
        return problems;
    }

    /// <summary>
    /// A cell (file column and row) of a chain of bounce-ups and fixed bricks that reaches from the
    /// left wall to the right one, with at least one bounce-up in it; none when there is no such
    /// chain. Cells that touch at a corner leave no gap a ball fits through, and neither does a
    /// cell beside a wall, so a ball sent up through such a chain can never get below it again.
    /// </summary>
    public static (int X, int Y)? BounceUpWall(int[,] cubes)
    {
        int columns = cubes.GetLength(0), rows = cubes.GetLength(1);
        bool Blocks(int x, int y) => CellCode.Kind(cubes[x, y]) is CellCode.BounceUp or CellCode.FixedBrick;
        var seen = new bool[columns, rows];
        for (int start = 0; start < rows; start++)
        {
            if (seen[0, start] || !Blocks(0, start)) continue;
            // One chain at a time, from a cell against the left wall.
            var chain = new List<(int X, int Y)> { (0, start) };
            seen[0, start] = true;
            bool reachesRight = false, hasBounceUp = false;
            for (int i = 0; i < chain.Count; i++)
            {
                var (x, y) = chain[i];
                reachesRight |= x == columns - 1;
                hasBounceUp |= CellCode.Kind(cubes[x, y]) == CellCode.BounceUp;
                for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || nx >= columns || ny < 0 || ny >= rows || seen[nx, ny] || !Blocks(nx, ny)) continue;
                        seen[nx, ny] = true;
                        chain.Add((nx, ny));
                    }
            }
            if (reachesRight && hasBounceUp) return chain.First(c => CellCode.Kind(cubes[c.X, c.Y]) == CellCode.BounceUp);
        }
        return null;
    }

    private static string Where(int column, int row) => $"line {row + 3} code {column + 1}";

    /// <summary>
    /// The check for the game's own files, which must play the same under either stage-clear
    /// rule: beyond <see cref="Problems"/>, the held-back row that comes in last must hold a
    /// counted cell. Otherwise the board can be emptied while only rows with nothing to break are
    /// held back; the rule that clears once nothing counted is left anywhere ends the stage
    /// there, the rule that waits for every row to come in never would.
    /// </summary>
    public static IReadOnlyList<string> ShippingProblems(LevelData level)
    {
        var problems = Problems(level).ToList();
        if (problems.Count == 0 && level.StartLine > 0 && LevelData.FirstCountedRowOf(level.Cubes) > 0)
            problems.Add("line 3: the held-back row that comes in last holds no counted cell, so the board can be cleared while it is still held back");
        return problems;
    }

    /// <summary>What a level can ship with but had better not: held-back rows that come in only
    /// after every counted cell, and that hold nothing but pickups and locks. The stage is cleared
    /// when the last counted cell goes, so such a row may never be seen.</summary>
    public static IReadOnlyList<string> Warnings(LevelData level)
    {
        var warnings = new List<string>();
        int lastUnseen = Math.Min(LevelData.FirstCountedRowOf(level.Cubes), level.StartLine);
        for (int row = 0; row < lastUnseen; row++)
        {
            bool holdsCell = false;
            for (int column = 0; column < LevelParser.Columns; column++) holdsCell |= level.Cubes[column, row] != 0;
            if (holdsCell)
                warnings.Add($"line {row + 3}: held back with only pickups and locks, and comes in after every counted cell, so the stage can be cleared before it is seen");
        }
        return warnings;
    }

    /// <summary>
    /// The first fixed cell (file column and row) that could jam row 0, where held-back rows come
    /// in: one in a held-back row or in row 0 would stay there for good, and the cells above a
    /// fixed cell pile up on it, so there must be room for all of them below row 0 (down to the
    /// fixed cell, or between it and the next fixed cell above). Without held-back rows nothing
    /// comes in and nothing can jam. <paramref name="kinds"/> is [column, file row].
    /// </summary>
    public static (int X, int Y)? JammingFixedCell(int[,] kinds, int startLine)
    {
        if (startLine == 0) return null;
        for (int x = 0; x < kinds.GetLength(0); x++)
        {
            int lastBoardRow = -1, lastFileRow = -1;
            for (int y = 0; y < kinds.GetLength(1); y++)
            {
                if (!StaysPut(kinds[x, y])) continue;
                int boardRow = y - startLine;
                int above = 0;
                for (int row = lastFileRow + 1; row < y; row++)
                    if (kinds[x, row] != 0) above++;
                if (boardRow < 0 || above > boardRow - Math.Max(lastBoardRow, 0) - 1) return (x, y);
                (lastBoardRow, lastFileRow) = (boardRow, y);
            }
        }
        return null;
    }

    /// <summary>Fixed bricks, locks and fixed doors, whether placed closed or open, never step down.</summary>
    public static bool StaysPut(int kind) => CellCode.IsFixed(kind) || kind == CellCode.OpenFixedDoor;
}
