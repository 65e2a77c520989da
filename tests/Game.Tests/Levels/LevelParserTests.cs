/*
 * Pins down how LevelParser turns a level text into LevelData, or into a LevelError with a line
 * number and a reason. A text holds a JSON header line, a JSON thresholds line and then up to h
 * rows of comma-ended cell codes. Tests of accepted texts go through Parsed, which fails with the
 * parser's own error, and may compare boards with one built by Grid. The table of malformed texts
 * calls Parse itself and compares the whole error.
 */
using Brickshot.Game.Modes.Levels;

namespace Brickshot.Game.Tests.Levels;

public class LevelParserTests
{
    private const string WorkedExample =
        "{\"w\":11,\"h\":3,\"show\":2,\"startBall\":5}\n" +
        "{\"star_1\":100,\"star_2\":300,\"star_3\":600}\n" +
        "0,0,0,0,0,1001,0,0,0,0,0,\n" +
        "2003,0,0,11000,0,0,0,15000,0,0,5003,\n" +
        "1002,1002,0,0,25000,0,0,0,1002,1002,1002,\n";

    private const string Thresholds = "{\"star_1\":10,\"star_2\":20,\"star_3\":30}";

    private static LevelData Parsed(string text)
    {
        var result = LevelParser.Parse(text);
        // Passes the parser's error as the failure message, and must come before Level is read,
        // which is only there when the parse succeeded.
        Assert.True(result.Ok, result.Error?.ToString());
        return result.Level!;
    }

    /// <summary>
    /// Builds an expected board indexed column first, then row. Cells not listed stay 0, the code
    /// of an empty cell, so a test names only the filled ones.
    /// </summary>
    private static int[,] Grid(int h, params (int Column, int Row, int Code)[] cells)
    {
        var grid = new int[11, h];
        foreach (var (column, row, code) in cells) grid[column, row] = code;
        return grid;
    }

    [Fact]
    public void The_worked_example_reads_rows_shown_held_back_balls_thresholds_and_every_cube()
    {
        var level = Parsed(WorkedExample);

        // The fourth number is derived: 3 rows less the 2 shown leaves 1 held back.
        Assert.Equal((11, 3, 2, 1, 5), (level.W, level.H, level.ShowLine, level.StartLine, level.StartBall));
        Assert.Equal((100, 300, 600), (level.Star1, level.Star2, level.Star3));
        var expected = Grid(3,
            (5, 0, 1001),
            (0, 1, 2003), (3, 1, 11000), (7, 1, 15000), (10, 1, 5003),
            (0, 2, 1002), (1, 2, 1002), (4, 2, 25000), (8, 2, 1002), (9, 2, 1002), (10, 2, 1002));
        Assert.Equal(expected, level.Cubes);
    }

    [Fact]
    public void A_header_without_startBall_gives_fifty_and_show_above_h_shows_every_row()
    {
        // The header asks for 9 rows of a 5-row level, so the shown count is cut to 5 and none are
        // held back. With no row lines in the text, the board is all zeros.
        var level = Parsed("{\"w\":11,\"h\":5,\"show\":9}\n" + Thresholds + "\n");

        Assert.Equal(50, level.StartBall);
        Assert.Equal((5, 0), (level.ShowLine, level.StartLine));
        Assert.Equal(new int[11, 5], level.Cubes);
    }

    /// <summary>
    /// Only text that a comma follows counts as a code, and whatever stands after the last comma is
    /// dropped unread. That is why "1001,1002,1003" yields two codes and a line without commas
    /// yields an empty row, neither of them an error.
    /// </summary>
    [Theory]
    [InlineData("1001,1002,1003", new[] { 1001, 1002 })]          // no trailing comma: the last code is lost
    [InlineData("1001,1002,1003,", new[] { 1001, 1002, 1003 })]    // fewer than 11 codes: the rest stay empty
    [InlineData("1001,2002,words after the last comma", new[] { 1001, 2002 })]
    [InlineData(" 1001 , 24005 ,", new[] { 1001, 24005 })]
    [InlineData("1001,1002,1003,1004,1005,1006,1007,1008,1009,1010,1011,", new[] { 1001, 1002, 1003, 1004, 1005, 1006, 1007, 1008, 1009, 1010, 1011 })]
    [InlineData("no commas here", new int[0])]
    public void A_row_line_holds_the_codes_before_its_last_comma(string row, int[] codes)
    {
        var level = Parsed("{\"w\":11,\"h\":1,\"show\":1}\n" + Thresholds + "\n" + row + "\n");

        // Starts as eleven zeros, so the columns past the given codes are checked to be empty too.
        var expected = new int[11];
        codes.CopyTo(expected, 0);
        Assert.Equal(expected, Enumerable.Range(0, 11).Select(c => level.Cubes[c, 0]));
    }

    [Theory]
    [InlineData("")]        // a blank line
    [InlineData("1,")]      // any line shorter than 3 characters
    public void A_short_line_ends_the_reading_and_the_rows_after_it_stay_empty(string stopper)
    {
        // The 1002 after the stopper is the proof: had reading gone on, it would show up as a
        // filled cell in the board.
        var level = Parsed("{\"w\":11,\"h\":3,\"show\":3}\n" + Thresholds + "\n1001,\n" + stopper + "\n1002,\nthis is not a row at all\n");

        Assert.Equal(Grid(3, (0, 0, 1001)), level.Cubes);
    }

    [Fact]
    public void Values_given_as_strings_read_as_numbers()
    {
        // Both texts end after the thresholds line, so this also relies on a level without any row
        // lines being accepted.
        var asStrings = Parsed("{\"w\":\"11\",\"h\":\"3\",\"show\":\"2\",\"startBall\":\"7\"}\n{\"star_1\":\"1\",\"star_2\":\"2\",\"star_3\":\"3\"}\n");
        var asNumbers = Parsed("{\"w\":11,\"h\":3,\"show\":2,\"startBall\":7}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}\n");

        Assert.Equal(
            (asNumbers.W, asNumbers.H, asNumbers.ShowLine, asNumbers.StartBall, asNumbers.Star1, asNumbers.Star2, asNumbers.Star3),
            (asStrings.W, asStrings.H, asStrings.ShowLine, asStrings.StartBall, asStrings.Star1, asStrings.Star2, asStrings.Star3));
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r")]
    [InlineData("\r\n")]
    public void Lines_may_end_in_a_line_feed_a_carriage_return_or_both(string lineBreak)
    {
        // A \r\n pair has to count as one break. Counted as two, it would put a blank line after
        // the header, where the thresholds are expected.
        var level = Parsed(WorkedExample.Replace("\n", lineBreak));

        Assert.Equal(Parsed(WorkedExample).Cubes, level.Cubes);
        Assert.Equal(600, level.Star3);
    }

    [Fact]
    public void Written_levels_read_back_the_same()
    {
        var level = Parsed(WorkedExample);

        // Compares the parsed values rather than the text, so Write is free to lay out its output
        // differently from the example.
        var again = Parsed(LevelText.Write(level));

        Assert.Equal(level.Cubes, again.Cubes);
        Assert.Equal((level.H, level.Show, level.StartBall, level.Star1, level.Star2, level.Star3),
            (again.H, again.Show, again.StartBall, again.Star1, again.Star2, again.Star3));
    }

    private const string Header = "{\"w\":11,\"h\":2,\"show\":2}";

    /// <summary>
    /// Lines count from 1 and codes within a row count from 1 as well. The startBall cases sit on
    /// both sides of the int range: 2147483647 is a number above the limit of 500, while 2147483648
    /// no longer reads as a whole number. The default of 50 applies only when the header does not
    /// mention startBall at all; in the "note" case the word appears as a value, and the level is
    /// refused. Control characters come back escaped in the reason.
    /// </summary>
    [Theory]
    [InlineData("", 1, "the header line is missing")]
    [InlineData("w=11 h=3 show=2", 1, "the header line is not a JSON object")]
    [InlineData("[11,3,2]", 1, "the header line is not a JSON object")]
    [InlineData("{\"w\":11,\"show\":2}", 1, "the header line has no \"h\"")]
    [InlineData("{\"w\":11,\"h\":\"three\",\"show\":2}", 1, "\"h\" is \"three\", not a whole number")]
    [InlineData("{\"w\":11,\"h\":2.5,\"show\":2}", 1, "\"h\" is 2.5, not a whole number")]
    [InlineData("{\"w\":11,\"h\":true,\"show\":2}", 1, "\"h\" is true, not a whole number")]
    [InlineData("{\"w\":11,\"h\":3,\"show\":2,\"note\":\"startBall\"}", 1, "the header line has no \"startBall\"")]
    [InlineData("{\"w\":11,\"h\":3,\"show\":2,\"startBall\":0}", 1, "\"startBall\" is 0, at least 1")]
    [InlineData("{\"w\":11,\"h\":3,\"show\":2,\"startBall\":100000}", 1, "\"startBall\" is 100000, at most 500")]
    [InlineData("{\"w\":11,\"h\":3,\"show\":2,\"startBall\":2147483647}", 1, "\"startBall\" is 2147483647, at most 500")]
    [InlineData("{\"w\":11,\"h\":3,\"show\":2,\"startBall\":2147483648}", 1, "\"startBall\" is 2147483648, not a whole number")]
    [InlineData("{\"w\":11,\"h\":-1,\"show\":2}", 1, "\"h\" is -1, it cannot be negative")]
    [InlineData("{\"w\":11,\"h\":3,\"show\":-2}", 1, "\"show\" is -2, it cannot be negative")]
    [InlineData("{\"w\":11,\"h\":5000000,\"show\":2}", 1, "\"h\" is 5000000, at most 1000")]
    [InlineData("{\"w\":11,\"h\":13,\"show\":13}", 1, "shows 13 rows at the start, at most 12")]
    [InlineData(Header, 2, "the thresholds line is missing")]
    [InlineData(Header + "\n{\"star_1\":1,\"star_2\":2}", 2, "the thresholds line has no \"star_3\"")]
    [InlineData(Header + "\nstars 1 2 3", 2, "the thresholds line is not a JSON object")]
    [InlineData(Header + "\n" + Thresholds + "\n1,2,3,4,5,6,7,8,9,10,11,12,", 3, "row has 12 codes, at most 11")]
    [InlineData(Header + "\n" + Thresholds + "\n0,0,\n1001,abc,", 4, "code 2 \"abc\" is not a whole number")]
    [InlineData(Header + "\n" + Thresholds + "\n1001,,1001,", 3, "code 2 \"\" is not a whole number")]
    [InlineData(Header + "\n" + Thresholds + "\n1001,\u0000\u007f\u202eabc,", 3, "code 2 \"\\u0000\\u007F\\u202Eabc\" is not a whole number")]
    [InlineData(Header + "\n" + Thresholds + "\n1001,-1001,", 3, "code 2 is -1001, it cannot be negative")]
    [InlineData(Header + "\n" + Thresholds + "\n0,0,17001,", 3, "code 3 is 17001: kind 17 is not a cell kind")]
    [InlineData(Header + "\n" + Thresholds + "\n1001,\n1001,\n1001,", 5, "more row lines than \"h\" (2)")]
    public void A_malformed_file_is_rejected_at_its_line_with_its_reason(string text, int line, string reason)
    {
        var result = LevelParser.Parse(text);

        Assert.False(result.Ok);
        // Compares line and reason together, so a right reason at the wrong line fails too.
        Assert.Equal(new LevelError(line, reason), result.Error);
        Assert.Equal($"map/12 line {line}: {reason}", result.Error!.Value.Describe("map/12"));
    }
}
