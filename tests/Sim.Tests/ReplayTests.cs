/*
 * Records a game with "play --record" and runs the file through "replay", expecting the same
 * turns, then checks that a file of another kind is refused. Files live in a temporary folder that
 * xUnit's disposal of the test instance removes.
 */
using System.Text.Json;

namespace Brickshot.Sim.Tests;

public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the tests do not share this folder.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("brickshot-sim-replay-");

    public void Dispose() => folder.Delete(recursive: true);

    /// <summary>
    /// Reduces the output to shot, score and landed balls per turn; a difference in other members
    /// does not fail the comparison.
    /// </summary>
    private static List<(double Shot, int Score, int Landed)> Turns(string json) =>
        JsonDocument.Parse(json).RootElement.GetProperty("turns").EnumerateArray()
            .Select(t => (t.GetProperty("shot").GetDouble(), t.GetProperty("score").GetInt32(), t.GetProperty("landed").GetInt32())).ToList();

    [Fact]
    public void A_recorded_play_replays_to_the_same_turns()
    {
        string file = Path.Combine(folder.FullName, "game.replay");
        // The game includes an item and an undo between the shots, so the recording has to carry
        // those steps as well.
        var played = SimRun.Run("play", "--cell", "5,0,1006", "--cell", "3,2,2004", "--cell", "7,1,13000", "--balls", "12",
            "--shot", "80", "--item", "hpDown", "--shot", "100", "--undo", "--shot", "64", "--shot", "118", "--record", file);
        Assert.Equal(0, played.Exit);

        var replayed = SimRun.Run("replay", file);

        Assert.Equal(0, replayed.Exit);
        Assert.Equal(Turns(played.Out), Turns(replayed.Out));
    }

    [Fact]
    public void A_file_that_is_no_replay_is_refused_with_its_reason()
    {
        string file = Path.Combine(folder.FullName, "notes.replay");
        File.WriteAllText(file, "shopping: milk, eggs");

        var (exit, output, errors) = SimRun.Run("replay", file);

        Assert.Equal(2, exit);
        Assert.Empty(output);
        // Compares only the start of the message, leaving the JSON parser's own wording after it
        // free.
        Assert.StartsWith($"brickshot-sim replay: {file}: it is not a replay file or it is damaged (not valid JSON", Assert.Single(errors));
    }
}
