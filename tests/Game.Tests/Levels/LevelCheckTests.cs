using Brickshot.Game.Modes.Levels;

namespace Brickshot.Game.Tests.Levels;

public class LevelCheckTests
{
    private static IReadOnlyList<string> Problems(string header, string stars, params string[] rows) =>
        LevelCheck.Problems(LevelParser.Parse(string.Join("\n", [header, stars, .. rows])).Level!);

    private const string Header = "{\"w\":11,\"h\":2,\"show\":1}";
    private const string Rising = "{\"star_1\":10,\"star_2\":20,\"star_3\":30}";

    [Fact]
    public void A_good_level_has_no_problems()
    {
        Assert.Empty(Problems(Header, Rising, "11000,1003,", "2001,24005,"));
    }

    [Theory]
    [InlineData("{\"star_1\":10,\"star_2\":10,\"star_3\":30}", "1001,", "0,0,", "thresholds 10, 10, 30 do not rise")]
    [InlineData("{\"star_1\":0,\"star_2\":10,\"star_3\":30}", "1001,", "0,0,", "star_1 is 0, it must be above 0")]
    [InlineData(Rising, "1001,", "22000,", "line 4 code 1: counted cell 22000 has no hit points")]
    [InlineData(Rising, "11000,25000,", "0,0,", "no counted cell: the level can never be cleared")]
    [InlineData(Rising, "24005,1001,", "0,0,", "line 3 code 1: fixed cell 24005 in a held-back row")]
    [InlineData(Rising, "1001,25000,", "0,0,", "line 3 code 2: fixed cell 25000 in a held-back row")]
    [InlineData(Rising, "27004,1001,", "0,0,", "line 3 code 1: fixed cell 27004 in a held-back row")]
    public void A_level_unfit_to_ship_is_told_why(string stars, string heldRow, string shownRow, string problem)
    {
        Assert.Contains(problem, Problems(Header, stars, heldRow, shownRow));
    }
}
