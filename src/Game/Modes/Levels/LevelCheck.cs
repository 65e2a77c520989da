using Brickshot.Game.Turn;

namespace Brickshot.Game.Modes.Levels;

/// <summary>
/// What a shipped level must be beyond readable: something to clear, bricks that can break,
/// stars in rising order, and fixed cells where they cannot jam the entry row.
/// </summary>
public static class LevelCheck
{
    /// <summary>The level's problems, the first ones first; empty for a good level.</summary>
    public static IReadOnlyList<string> Problems(LevelData level)
    {
        var problems = new List<string>();
        if (level.Star1 <= 0) problems.Add($"star_1 is {level.Star1}, it must be above 0");
        if (!(level.Star1 < level.Star2 && level.Star2 < level.Star3))
            problems.Add($"thresholds {level.Star1}, {level.Star2}, {level.Star3} do not rise");
        int counted = 0;
        for (int row = 0; row < level.H; row++)
        {
            for (int column = 0; column < LevelParser.Columns; column++)
            {
                int code = level.Cubes[column, row];
                if (code == 0) continue;
                int kind = CellCode.Kind(code);
                string where = $"line {row + 3} code {column + 1}";
                if (CellCode.IsCounted(kind))
                {
                    if (CellCode.Hp(code) >= 1) counted++;
                    else problems.Add($"{where}: counted cell {code} has no hit points");
                }
                // A fixed cell that enters from above would stay in the entry row for good.
                if (StaysPut(kind) && row < level.StartLine)
                    problems.Add($"{where}: fixed cell {code} in a held-back row");
            }
        }
        if (counted == 0) problems.Add("no counted cell: the level can never be cleared");
        return problems;
    }

    /// <summary>Fixed bricks, locks and fixed doors, whether placed closed or open, never step down.</summary>
    public static bool StaysPut(int kind) => CellCode.IsFixed(kind) || kind == CellCode.OpenFixedDoor;
}
