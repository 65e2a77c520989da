/*
 * Plays stage-mode games through the command line and reads the first turn of the printed JSON.
 * The cases are a turn long enough to be recalled, a clear that coincides with the entry of a new
 * row, and a level loaded from a file. The level files are temporary and are deleted even when a
 * check fails.
 */
using System.Text.Json;

namespace Brickshot.Sim.Tests;

public sealed class PlayTests
{
    [Fact]
    public void A_turn_that_drags_on_is_recalled_as_a_player_would_and_ends()
    {
        // Bounce-ups across the board but for one gap: most balls take long to find their way down.
        var args = new List<string> { "play", "--shot", "70", "--balls", "500", "--cell", "5,1,1999" };
        // Fills columns 0 to 10 of row 6 except column 5, which makes ten cells and leaves the one
        // gap above the brick's column.
        foreach (int x in Enumerable.Range(0, 11).Where(x => x != 5)) args.AddRange(["--cell", $"{x},6,14000"]);

        var (exit, output, _) = SimRun.Run([.. args]);

        Assert.Equal(0, exit);
        var turn = JsonDocument.Parse(output).RootElement.GetProperty("turns")[0];
        Assert.True(turn.GetProperty("recalled").GetBoolean());
        Assert.False(turn.TryGetProperty("timedOut", out _));
        // A recall must bring the balls home, not drop them: as many land as were fired.
        Assert.Equal(turn.GetProperty("fired").GetInt32(), turn.GetProperty("landed").GetInt32());
        // The lower bound shows that the recall waited for its time; the upper one gives the balls
        // 30 game seconds to return.
        Assert.InRange(turn.GetProperty("gameSeconds").GetDouble(), SimSession.RecallAfterSeconds, SimSession.RecallAfterSeconds + 30);
    }

    [Fact]
    public void A_clear_that_starts_as_the_new_row_comes_in_ends_its_turn()
    {
        // The lock holds column 5 up to row 0, so the held-back brick above it cannot come in:
        // once the brick below breaks, nothing is left to clear.
        var path = Path.Combine(Path.GetTempPath(), $"brickshot-level-{Guid.NewGuid():N}.txt");
        // Rows are listed top first and "show" is 2, so the lower two start on the board and the
        // first is held back.
        File.WriteAllText(path, "{\"w\":11,\"h\":3,\"show\":2,\"startBall\":1}\n{\"star_1\":5,\"star_2\":10,\"star_3\":20}\n" +
            "0,0,0,0,0,1001,\n0,0,0,0,0,25000,\n0,0,0,0,0,1001,\n");
        try
        {
            var (exit, output, _) = SimRun.Run("play", "--shot", "90", "--level", path);

            Assert.Equal(0, exit);
            var turn = JsonDocument.Parse(output).RootElement.GetProperty("turns")[0];
            Assert.Equal("cleared", turn.GetProperty("result").GetString());
            Assert.False(turn.TryGetProperty("timedOut", out _));
            // The turn must end by the clear itself, within 5 game seconds, and not by running
            // into a time limit.
            Assert.InRange(turn.GetProperty("gameSeconds").GetDouble(), 0, 5);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_level_file_is_played_through_the_loader()
    {
        // The random name keeps tests that run at the same time from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"brickshot-level-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "{\"w\":11,\"h\":1,\"show\":1,\"startBall\":3}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}\n0,0,0,0,0,1001,\n");
        try
        {
            var (exit, output, errors) = SimRun.Run("play", "--shot", "90", "--level", path);

            Assert.Equal(0, exit);
            Assert.Empty(errors);
            // The command names no ball count, so the 3 fired can be traced to "startBall" in the
            // file.
            Assert.Equal(3, JsonDocument.Parse(output).RootElement.GetProperty("turns")[0].GetProperty("fired").GetInt32());
        }
        finally
        {
            File.Delete(path);
        }
    }
}
