using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Turn;

namespace Brickshot.Sim.LevelDesign;

/// <summary>
/// The seven one-shot boards, drawn by hand: a hundred balls and one launch, so each hides one
/// shot that gets the balls behind the bricks, where they break long combos.
///
/// Legend: '.' empty, '#' light brick, 'H' heavy brick, 'B' bomb, '-' row laser, '|' column
/// laser, '+' extra ball, '^' bounce-up, 'O' hole, 'L' lock, 'D' open door, 'F' fixed brick,
/// '2' '3' '4' '5' triangles solid at the top right, bottom right, bottom left, top left.
/// </summary>
public static class OneShotBoards
{
    public const int FirstNumber = 10001;
    public const int Balls = 100;

    private sealed record Board(string Name, int Light, int Heavy, string[] Rows);

    private static readonly Board[] Boards =
    [
        new("keyhole: a heavy shield with one gap off the middle, a chamber of bombs behind it", 2, 60,
        [
            "###########",
            "#B##B#B##B#",
            "###########",
            "#B##B#B##B#",
            "###########",
            "...........",
            "HH.HHHHHHHH",
            "HH.HHHHHHHH",
        ]),
        new("laser ladder: stripes between lanes, a laser at each end of every stripe", 7, 0,
        [
            "-#########-",
            "...........",
            "-#########-",
            "...........",
            "-#########-",
            "...........",
            "-#########-",
        ]),
        new("bomb garden: clusters around bombs, paths between them", 3, 0,
        [
            "###.###.###",
            "#B#.#B#.#B#",
            "###.###.###",
            "...........",
            ".###.#.###.",
            ".#B#...#B#.",
            ".###.#.###.",
        ]),
        new("bank shot: a wall of locks with open lanes at both sides", 4, 0,
        [
            "###########",
            "#####B#####",
            "###########",
            "#+#######+#",
            "###########",
            "...........",
            ".LLLLLLLLL.",
        ]),
        new("pinball: slopes and bounce-ups under a laser-lined roof", 5, 0,
        [
            "###########",
            "#-#######-#",
            "###########",
            "...........",
            "^..3#.#4..^",
            ".....^.....",
        ]),
        new("vault: a heavy ring with one open door", 2, 30,
        [
            "HHHHHHHHHHH",
            "H###B#B###H",
            "H#########H",
            "H##B###B##H",
            "H#########H",
            "HHHHHDHHHHH",
        ]),
        new("cascade: a diamond with column lasers on its crown", 4, 0,
        [
            "..|.|.|.|..",
            "...#####...",
            "..3#####4..",
            ".3#######4.",
            "###########",
            ".2#######5.",
            "..2#####5..",
            "...2###5...",
        ]),
    ];

    public static IEnumerable<(int Number, LevelData Level)> All() =>
        Boards.Select((board, i) => (FirstNumber + i, Build(board)));

    private static LevelData Build(Board board)
    {
        int rows = board.Rows.Length;
        var cubes = new int[Shape.Columns, rows];
        int bricks = 0;
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < Shape.Columns; x++)
            {
                char c = board.Rows[y][x];
                int code = Code(c, board);
                cubes[x, y] = code;
                if (code != 0 && CellCode.IsCounted(CellCode.Kind(code))) bricks++;
            }
        }
        // The mode scores one launch; the thresholds stand for a third, two thirds and nearly all
        // of the board broken in it.
        int star1 = ScoringModel.Combo(bricks / 3), star2 = ScoringModel.Combo(2 * bricks / 3), star3 = ScoringModel.Combo(9 * bricks / 10);
        return new LevelData(Shape.Columns, rows, rows, Balls, star1, star2, star3, cubes);
    }

    private static int Code(char c, Board board) => c switch
    {
        '.' => 0,
        '#' => CellCode.Make(CellCode.Square, board.Light),
        'H' => CellCode.Make(CellCode.Square, board.Heavy),
        'B' => CellCode.Make(CellCode.Bomb, 0),
        '-' => CellCode.Make(CellCode.RowLaser, 0),
        '|' => CellCode.Make(CellCode.ColumnLaser, 0),
        '+' => CellCode.Make(CellCode.ExtraBall, 0),
        '^' => CellCode.Make(CellCode.BounceUp, 0),
        'O' => CellCode.Make(CellCode.Hole, 0),
        'L' => CellCode.Make(CellCode.Lock, 0),
        'D' => CellCode.Make(CellCode.OpenDoor, board.Light * 4),
        'F' => CellCode.Make(CellCode.FixedBrick, board.Heavy),
        >= '2' and <= '5' => CellCode.Make(c - '0', board.Light),
        _ => throw new ArgumentException($"'{c}' is not in the legend"),
    };
}
