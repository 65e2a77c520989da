using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Turn;

namespace Brickshot.Sim.LevelDesign;

/// <summary>
/// The seven one-shot boards, drawn by hand (<see cref="Art"/>): a hundred balls and one launch,
/// so each hides one shot that gets the balls behind the bricks, where they break long combos.
/// A plain brick gets the board's light hit points, a heavy one its heavy hit points.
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
        new("laser ladder: stripes between lanes, a laser at each end of every stripe", 30, 0,
        [
            "-#########-",
            "...........",
            "-#########-",
            "...........",
            "-#########-",
            "...........",
            "-#########-",
        ]),
        new("bomb garden: clusters around bombs, paths between them", 14, 0,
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
        new("pinball: slopes and bounce-ups under a laser-lined roof", 14, 0,
        [
            "###########",
            "#-#######-#",
            "###########",
            "...........",
            "^..3#.#4..^",
            ".....^.....",
        ]),
        new("vault: a heavy ring with one open door, which stays open: a launch has no turn end", 4, 60,
        [
            "HHHHHHHHHHH",
            "H###B#B###H",
            "H#########H",
            "H##B###B##H",
            "H#########H",
            "HHHHHDHHHHH",
        ]),
        new("cascade: a diamond with column lasers on its crown", 12, 0,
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

    /// <summary>The number of the last board.</summary>
    public static int LastNumber => FirstNumber + Boards.Length - 1;

    public static IEnumerable<(int Number, LevelData Level)> All() =>
        Boards.Select((board, i) => (FirstNumber + i, Build(board)));

    private static LevelData Build(Board board)
    {
        var shape = Art.Read(board.Rows);
        var cubes = new int[Shape.Columns, shape.Rows];
        int bricks = 0;
        foreach (var (x, y) in shape.Cells())
        {
            int kind = shape.Kinds[x, y];
            if (kind == 0) continue;
            double weight = shape.Weights[x, y];
            int hp = weight == 0 ? 0 : weight >= Art.Heavy && board.Heavy > 0 ? board.Heavy : board.Light;
            cubes[x, y] = CellCode.Make(kind, hp);
            if (CellCode.IsCounted(kind)) bricks++;
        }
        // The mode scores one launch; the thresholds stand for a third, two thirds and nearly all
        // of the board broken in it.
        int star1 = ScoringModel.Combo(bricks / 3), star2 = ScoringModel.Combo(2 * bricks / 3), star3 = ScoringModel.Combo(9 * bricks / 10);
        return new LevelData(Shape.Columns, shape.Rows, shape.Rows, Balls, star1, star2, star3, cubes);
    }
}
