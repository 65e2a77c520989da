using Brickshot.Game.Modes.Levels;

namespace Brickshot.Game.Tests.Levels;

public class LevelCheckTests
{
    /// <summary>
    /// The text must parse: a null Level would break the test before any check is made.
    /// </summary>
    private static IReadOnlyList<string> Problems(string header, string stars, params string[] rows) =>
        LevelCheck.Problems(LevelParser.Parse(string.Join("\n", [header, stars, .. rows])).Level!);

    private const string Header = "{\"w\":11,\"h\":2,\"show\":1}";
    private const string Rising = "{\"star_1\":10,\"star_2\":20,\"star_3\":30}";

    [Theory]
    [InlineData(1, "0,0,", "1001,", "0,0,", "24005,", null)]        // one cell above a fixed cell that starts in row 2: row 1 holds it
    [InlineData(1, "1001,", "1001,", "0,0,", "24005,", "line 6 code 1: fixed cell 24005 holds up so many cells that they would reach row 0")]
    [InlineData(1, "0,0,", "25000,", "1001,", "1001,", "line 4 code 1: fixed cell 25000 in row 0, where held-back rows come in")]
    [InlineData(1, "0,0,", "1001,", "25000,", "24005,", "line 5 code 1: fixed cell 25000 holds up so many cells that they would reach row 0")]
    [InlineData(0, "1001,", "1001,", "1001,", "24005,", null)]      // nothing comes in, so nothing can jam
    public void Cells_piled_on_a_fixed_cell_must_stay_below_row_0(int held, string a, string b, string c, string d, string? problem)
    {
        // With held = 1 the header says show 3: a is held back, and b, c, d stand in rows 0, 1, 2.
        // A fixed cell in row 2 has room for one cell, in row 1. Two cells above it would need row
        // 0 as well, and a fixed cell in row 1 has no room at all.
        string header = $"{{\"w\":11,\"h\":4,\"show\":{4 - held}}}";
        var problems = Problems(header, Rising, a, b, c, d);
        if (problem == null) Assert.Empty(problems);
        else Assert.Contains(problem, problems);
    }

    /// <summary>
    /// Eleven cells, the full width of the board.
    /// </summary>
    private const string BounceUps = "14000,14000,14000,14000,14000,14000,14000,14000,14000,14000,14000,";

    [Theory]
    [InlineData(BounceUps, true)]
    [InlineData("14000,14000,14000,14000,14000,24005,24005,14000,14000,14000,14000,", true)]
    [InlineData("14000,14000,14000,14000,14000,0,14000,14000,14000,14000,14000,", false)]   // a gap a ball gets through
    [InlineData("24005,24005,24005,24005,24005,24005,24005,24005,24005,24005,24005,", false)] // nothing throws a ball above it
    public void A_wall_of_bounce_ups_from_side_to_side_would_keep_balls_up_for_ever(string wallRow, bool walled)
    {
        // show equals h, so no row is held back and the wall row stands on the board from the
        // start.
        var level = LevelParser.Parse(string.Join("\n", "{\"w\":11,\"h\":3,\"show\":3}", Rising, "1001,1001,", "0,0,", wallRow)).Level!;

        var problems = LevelCheck.PlayProblems(level);

        Assert.Equal(walled, problems.Any(p => p.Contains("wall the board off from side to side")));
        // Problems must begin with the play problems, in the same order.
        Assert.Equal(problems, LevelCheck.Problems(level).Take(problems.Count));
    }

    [Fact]
    public void Bounce_ups_that_touch_at_corners_wall_the_board_off_too()
    {
        var cubes = new int[LevelParser.Columns, 3];
        // Columns alternate between rows 1 and 2, so neighbouring cells meet only at their
        // corners.
        for (int x = 0; x < LevelParser.Columns; x++) cubes[x, x % 2 + 1] = 14000;
        Assert.Equal((0, 1), LevelCheck.BounceUpWall(cubes));
        // Column 5 is odd, so its cell is in row 2; removing it breaks the chain and no wall is
        // found.
        cubes[5, 2] = 0;
        Assert.Null(LevelCheck.BounceUpWall(cubes));
    }

    [Fact]
    public void A_good_level_has_no_problems()
    {
        // The fixed cell stands in row 1, which has no room above it, but the third column is
        // empty in both rows over it.
        Assert.Empty(Problems("{\"w\":11,\"h\":3,\"show\":2}", Rising, "11000,1003,", "0,0,", "2001,0,24005,"));
    }

    [Theory]
    [InlineData("{\"star_1\":10,\"star_2\":10,\"star_3\":30}", "1001,", "0,0,", "thresholds 10, 10, 30 do not rise")]
    [InlineData("{\"star_1\":0,\"star_2\":10,\"star_3\":30}", "1001,", "0,0,", "star_1 is 0, it must be above 0")]
    [InlineData(Rising, "1001,", "22000,", "line 4 code 1: counted cell 22000 has no hit points")]
    [InlineData(Rising, "11000,25000,", "0,0,", "no counted cell: the level can never be cleared")]
    [InlineData(Rising, "24005,1001,", "0,0,", "line 3 code 1: fixed cell 24005 in a held-back row")]
    [InlineData(Rising, "1001,25000,", "0,0,", "line 3 code 2: fixed cell 25000 in a held-back row")]
    [InlineData(Rising, "27004,1001,", "0,0,", "line 3 code 1: fixed cell 27004 in a held-back row")]
    [InlineData(Rising, "0,0,", "14000,1001,", "line 4 code 1: bounce-up in a row that stands at the top")]
    public void A_level_unfit_to_ship_is_told_why(string stars, string heldRow, string shownRow, string problem)
    {
        // Contains is used because a level may have more problems than the one named. "code"
        // counts the cells of a line from 1.
        Assert.Contains(problem, Problems(Header, stars, heldRow, shownRow));
    }

    [Theory]
    [InlineData(1, "11000,0,15000,", "0,0,", "1001,", false)]  // only pickups come in last
    [InlineData(2, "0,0,", "1001,", "1001,", false)]           // an empty row comes in last
    [InlineData(2, "1001,", "11000,", "1001,", true)]          // a counted cell comes in last
    [InlineData(0, "11000,", "0,0,", "1001,", true)]           // nothing is held back
    public void Shipped_files_keep_a_counted_cell_in_the_row_that_comes_in_last(int held, string a, string b, string c, bool ships)
    {
        string header = $"{{\"w\":11,\"h\":3,\"show\":{3 - held}}}";
        var level = LevelParser.Parse(string.Join("\n", header, Rising, a, b, c)).Level!;
        // The level is sound in itself; only the stricter shipping check turns it down.
        Assert.Empty(LevelCheck.Problems(level));
        Assert.Equal(ships ? [] : ["line 3: the held-back row that comes in last holds no counted cell, so the board can be cleared while it is still held back"], LevelCheck.ShippingProblems(level));
    }

    [Theory]
    [InlineData(2, "11000,", "0,0,", "1001,", new[] { 3 })]     // pickups held back above every counted cell
    [InlineData(2, "13000,", "0,12000,", "1001,", new[] { 3, 4 })]
    [InlineData(2, "1001,", "11000,", "1001,", new int[0])]     // a counted cell comes in last
    [InlineData(1, "0,0,", "11000,", "1001,", new int[0])]      // the pickups are on the board from the start
    public void Rows_that_can_come_in_after_the_clear_are_warned_about(int held, string a, string b, string c, int[] lines)
    {
        string header = $"{{\"w\":11,\"h\":3,\"show\":{3 - held}}}";
        var level = LevelParser.Parse(string.Join("\n", header, Rising, a, b, c)).Level!;
        Assert.Empty(LevelCheck.Problems(level));
        Assert.Equal(lines.Select(l => $"line {l}: held back with only pickups and locks, and comes in after every counted cell, so the stage can be cleared before it is seen"), LevelCheck.Warnings(level));
    }
}
