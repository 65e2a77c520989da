using Brickshot.Game.Turn;

namespace Brickshot.Game.Modes.Classic;

/// <summary>
/// The rows of the endless mode: eleven cell codes (kind × 1000000 + hit points) that grow
/// stronger with the turn number. The draws are made in a fixed order from the game's random
/// source, so one seed gives one game.
/// </summary>
public static class ClassicRows
{
    public const int Factor = CellCode.ClassicFactor;

    /// <summary>The row for turn <paramref name="t"/>; <paramref name="range"/> draws a uniform
    /// integer in [min, max).</summary>
    public static List<int> Make(int t, Func<int, int, int> range)
    {
        var row = new List<int>(Grid.gridX);
        // Base row: bricks of t hit points; past turn 30 some of them have twice as many.
        for (int x = 0; x < Grid.gridX; x++)
        {
            if (t <= 30)
            {
                row.Add(Code(CellCode.Square, t));
                continue;
            }
            int n = t <= 60 ? 5 : t <= 100 ? 3 : 2;
            row.Add(Code(CellCode.Square, range(0, n) == 0 ? t * 20 / 10 : t));
        }

        // The first draw is always made; past turn 30 a draw of its own replaces it.
        int k = range(4, 7);
        if (t >= 101) k = range(2, 4);
        else if (t >= 61) k = range(2, 5);
        else if (t >= 31) k = range(3, 6);

        row[range(0, Grid.gridX)] = Code(CellCode.ExtraBall, 0);
        for (int i = 1; i < k; i++)
        {
            int d = range(0, 10);
            int c = range(0, Grid.gridX);
            // A special that falls on a pickup already there (a code above 9999999) is lost.
            if (row[c] > 9999999) continue;
            row[c] = d switch
            {
                0 => Code(CellCode.RowLaser, 0),
                1 => Code(CellCode.ColumnLaser, 0),
                2 => Code(CellCode.BounceUp, 0),
                3 => Code(CellCode.Bomb, 0),
                _ => 0,
            };
        }
        return row;
    }

    public static int Code(int kind, int hp) => CellCode.Make(kind, hp, Factor);
}
