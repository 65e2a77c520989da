/*
 * Checks the batch command, which runs one simulator command line per line of a file. The tests go
 * through SimRun with a temporary file, except the splitting test, which calls the splitter
 * directly.
 */
namespace Brickshot.Sim.Tests;

public sealed class BatchTests
{
    private static (int Exit, string Out, string[] Errors) Batch(string lines)
    {
        var path = Path.Combine(Path.GetTempPath(), $"brickshot-batch-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, lines);
        // The result is complete before the finally block runs, so the file can go even when the
        // run throws.
        try { return SimRun.Run("batch", "--file", path); }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Each_line_prints_what_it_prints_when_run_alone()
    {
        string[] first = ["play", "--stage", "900", "--shot", "80", "--shot", "100"];
        string[] second = ["play", "--shot", "88", "--balls", "40", "--cell", "5,3,1030", "--cell", "4,3,14000", "--cell", "6,3,15000", "--cell", "5,6,16000"];
        var alone = SimRun.Run(first).Out + SimRun.Run(second).Out;

        // The comment line, the blank line and the indent must add nothing: two games give two
        // output lines, equal to the separate runs joined in order.
        var (exit, output, errors) = Batch($"# two games\n{string.Join(' ', first)}\n\n  {string.Join(' ', second)}\n");

        Assert.Equal(0, exit);
        Assert.Empty(errors);
        Assert.Equal(alone, output);
        Assert.Equal(2, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void A_bad_line_is_reported_by_number_and_the_others_still_run()
    {
        var (exit, output, errors) = Batch("play --shot 200\nplay --shot 90 --balls 3\nbatch\nplay --level \"no such\n");

        Assert.Equal(SimCommandLine.UsageError, exit);
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(errors, e => e.Contains("line 1 ended with exit code 2"));
        Assert.Contains(errors, e => e.Contains("line 3: a batch cannot run another batch"));
        Assert.Contains(errors, e => e.Contains("line 4: a quote is not closed"));
    }

    /// <summary>
    /// Quotes group and are then removed: runs of spaces make no empty arguments, but an empty pair
    /// of quotes does.
    /// </summary>
    [Theory]
    [InlineData("play --shot 90", new[] { "play", "--shot", "90" })]
    [InlineData("  play   --level \"my levels/1.txt\" ", new[] { "play", "--level", "my levels/1.txt" })]
    [InlineData("play --data-dir \"\"", new[] { "play", "--data-dir", "" })]
    public void Lines_split_at_spaces_outside_quotes(string line, string[] expected)
    {
        Assert.True(BatchCommand.TrySplit(line, out var args));
        Assert.Equal(expected, args);
    }
}
