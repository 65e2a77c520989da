using Brickshot.Game.Turn;

namespace Brickshot.Sim.LevelDesign;

/// <summary>
/// Boards drawn by hand, one text line per row, top row first. Legend: '.' empty, '#' brick,
/// 'H' heavy brick, 'o' '8' '9' plain obstacle bricks (kinds 21, 28, 29), 'B' bomb, '-' row
/// laser, '|' column laser, '+' extra ball, '^' bounce-up, 'O' hole, 'L' lock, 'd' door (closed),
/// 'D' door (open), 'F' fixed brick, 'f' fixed door (closed), 'g' fixed door (open), and '2' '3'
/// '4' '5' triangles solid at the top right, bottom right, bottom left and top left.
/// </summary>
public static class Art
{
    /// <summary>The hit points of a heavy brick relative to a plain one.</summary>
    public const double Heavy = 1.6;

    /// <summary>The kind a glyph stands for and its hit points relative to a plain brick (0 for cells without any).</summary>
    public static (int Kind, double Weight) Cell(char glyph) => glyph switch
    {
        '.' => (0, 0),
        '#' => (CellCode.Square, 1),
        'H' => (CellCode.Square, Heavy),
        'o' => (21, Heavy),
        '8' => (28, Heavy),
        '9' => (29, Heavy),
        'B' => (CellCode.Bomb, 0),
        '-' => (CellCode.RowLaser, 0),
        '|' => (CellCode.ColumnLaser, 0),
        '+' => (CellCode.ExtraBall, 0),
        '^' => (CellCode.BounceUp, 0),
        'O' => (CellCode.Hole, 0),
        'L' => (CellCode.Lock, 0),
        'd' => (CellCode.Door, 1),
        'D' => (CellCode.OpenDoor, 1),
        'F' => (CellCode.FixedBrick, Heavy),
        'f' => (CellCode.FixedDoor, 1),
        'g' => (CellCode.OpenFixedDoor, 1),
        >= '2' and <= '5' => (glyph - '0', 1),
        _ => throw new ArgumentException($"'{glyph}' is not in the legend"),
    };

    /// <summary>The drawing as a shape with kinds and weights.</summary>
    public static Shape Read(IReadOnlyList<string> rows)
    {
        var shape = new Shape(rows.Count);
        for (int y = 0; y < rows.Count; y++)
        {
            if (rows[y].Length != Shape.Columns) throw new ArgumentException($"row {y + 1} of a drawing is not {Shape.Columns} wide");
            for (int x = 0; x < Shape.Columns; x++)
                (shape.Kinds[x, y], shape.Weights[x, y]) = Cell(rows[y][x]);
        }
        return shape;
    }
}

/// <summary>
/// The introduction stages, drawn by hand so that each new cell is met at once and in the
/// situation it is made for. The first <c>Held</c> rows of a drawing are held back.
/// </summary>
public static class Showcases
{
    public sealed record Drawing(int Held, string[] Rows);

    public static readonly IReadOnlyDictionary<int, Drawing> ByStage = new Dictionary<int, Drawing>
    {
        // Squares: a few weak bricks to learn aiming on.
        [1] = new(0, ["...#####...", "....###...."]),
        // Held-back rows: the tip of the pyramid arrives after the first turn.
        [2] = new(1, [".....#.....", "....###....", "...#####..."]),
        // Triangles: two diamonds whose slopes throw the balls sideways.
        [3] = new(1, ["..34...34..", ".3##4.3##4.", ".2##5.2##5.", "..25...25.."]),
        // Extra balls: a box with balls to pick up, one row held back.
        [5] = new(1, ["...#####...", "..#+#+#+#..", "..#######..", "...+...+..."]),
        // Row lasers: each stripe has a laser at both ends.
        [7] = new(1, ["-#########-", "...........", "-#########-", "...........", "-#########-"]),
        // Column lasers at the feet of four pillars.
        [9] = new(1, [".#..#.#..#.", ".#..#.#..#.", ".#..#.#..#.", ".|..|.|..|."]),
        // Bombs in the hearts of three clusters.
        [11] = new(1, ["..#.....#..", "###.###.###", "#B#.#B#.#B#", "###.###.###"]),
        // Plain obstacle bricks ring a chamber.
        [14] = new(1, ["...o###o...", "..o#####o..", "..8##+##9..", "...ooooo..."]),
        // Doors: the vault's gate, two open and one closed, swapping every turn.
        [17] = new(1, ["..#######..", "..#.....#..", "..#.+.+.#..", "..##DdD##.."]),
        // Fixed bricks never move: the pillars stay up while the row beneath comes down.
        [21] = new(0, [".#..#.#..#.", ".#..#.#..#.", "...........", ".F..F.F..F.", "..#.#.#.#.."]),
        // Locks never break: a ceiling of them with gaps, which balls that got behind the wall
        // rattle against. Nothing stands above a lock, so nothing can come to rest on one.
        [25] = new(0, ["LL.L.L.L.LL", "...........", "###########", "###########"]),
        // Fixed doors in a wall of locks, open and closed by turns; open lanes at the sides.
        [29] = new(0, ["..#######..", "..#######..", "...........", "..LgLfLgL.."]),
        // Bounce-ups on the floor of a hall send the balls up at the roof.
        [49] = new(0, ["###########", "#.........#", "#.........#", "#..^.^.^..#"]),
        // Holes swallow the balls that touch them: aim past them.
        [52] = new(1, ["#.#.#.#.#.#", ".#.#.#.#.#.", "#.#.#O#.#.#", ".#O#.#.#O#."]),
    };
}
