/*
 * Runs the classic and one-shot modes through the command line and checks the printed JSON:
 * repeatable from a seed, with the members that belong to the mode. A second test checks that
 * stage-only options are refused outside the stage mode.
 */
using System.Text.Json;

namespace Brickshot.Sim.Tests;

public sealed class ModeTests
{
    /// <summary>The classic and one-shot modes play headless, print their own members, and the
    /// same seed prints the same bytes while another seed draws another game.</summary>
    [Theory]
    [InlineData("classic")]
    [InlineData("oneshot")]
    public void A_mode_plays_repeatably_from_its_seed(string mode)
    {
        // Two shots are asked for in both modes, so the turn count tells them apart: classic plays
        // 2 turns, one-shot stops after 1.
        string[] Args(int seed) => ["play", "--mode", mode, "--seed", seed.ToString(), "--shot", "70", "--shot", "100"];
        var (exit, first, errors) = SimRun.Run(Args(3));
        Assert.Equal(0, exit);
        Assert.Empty(errors);
        Assert.Equal(first, SimRun.Run(Args(3)).Out);
        // Without this, a mode that ignored its seed would pass the repeat check above.
        Assert.NotEqual(first, SimRun.Run(Args(4)).Out);

        var root = JsonDocument.Parse(first).RootElement;
        Assert.Equal(mode, root.GetProperty("mode").GetString());
        var turns = root.GetProperty("turns");
        Assert.True(turns[0].TryGetProperty("best", out _));
        if (mode == "classic")
        {
            Assert.Equal(2, turns.GetArrayLength());
            Assert.Equal(3, turns[1].GetProperty("startLine").GetInt32());
        }
        else
        {
            // One launch, whatever else is asked for.
            Assert.Equal(1, turns.GetArrayLength());
            // Both bounds are included, so seven boards are possible.
            Assert.InRange(root.GetProperty("board").GetInt32(), 10001, 10007);
            Assert.Equal(100, turns[0].GetProperty("fired").GetInt32());
            Assert.Equal("over", turns[0].GetProperty("result").GetString());
        }
    }

    [Theory]
    [InlineData("--cell", "1,1,1001")]
    [InlineData("--balls", "5")]
    [InlineData("--stage", "3")]
    public void The_stage_options_are_refused_in_another_mode(string option, string value)
    {
        var (exit, output, errors) = SimRun.Run("play", "--mode", "classic", option, value, "--shot", "80");
        // A refused command exits with 2, writes nothing to standard output and gives its reason
        // in a single error line.
        Assert.Equal(2, exit);
        Assert.Empty(output);
        Assert.Contains("belong to the stage mode", Assert.Single(errors));
    }
}
