/*
 * Fills a temporary folder with level files that are malformed, too large, unreadable or oddly
 * named, and runs the check command over it once. Each must be reported with its reason, and
 * nothing from a file's name or text may reach the output as a raw control character.
 */
using System.Diagnostics;
using Brickshot.Game.Modes.Levels;

namespace Brickshot.Sim.Tests;

public sealed class CheckTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("brickshot-check-test-");

    public void Dispose() => folder.Delete(recursive: true);

    private string PathOf(string name) => Path.Combine(folder.FullName, name);

    [Fact]
    public void Pipes_huge_files_and_hostile_text_are_refused_with_their_reason_and_reach_the_terminal_escaped()
    {
        File.WriteAllText(PathOf("1.txt"), "{\"w\":11,\"h\":1,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}\n1001,\u0000\u007f\u202eabc,\n");
        // Setting the length makes the file one byte too large without writing its content.
        using (var huge = File.Create(PathOf("2.txt"))) huge.SetLength(LevelParser.MaxFileBytes + 1);
        File.WriteAllText(PathOf("x\u202e\u001b[2J.txt"), "");
        // A link to itself cannot be asked what it is; that must not stop the pipe after it from being recognised.
        File.CreateSymbolicLink(PathOf("3.txt"), PathOf("3.txt"));
        if (OperatingSystem.IsLinux()) Process.Start("mkfifo", PathOf("4.txt")).WaitForExit();

        var (exit, output, _) = SimRun.Run("check", folder.FullName);

        Assert.Equal(1, exit);
        Assert.Contains("map/1 line 3: code 2 \"\\u0000\\u007F\\u202Eabc\" is not a whole number", output);
        Assert.Contains("map/2: cannot be read (", output);
        Assert.Contains("bytes allowed", output);
        Assert.Contains("map/3: cannot be read (", output);
        Assert.Contains("x\\u202E\\u001B[2J.txt: not named after a level number", output);
        if (OperatingSystem.IsLinux()) Assert.Contains("map/4: cannot be read (" + PathOf("4.txt") + " is not a regular file (it is a named pipe))", output);
        // IsControl does not cover U+202E, which is a format character, so the next assertion
        // looks for it separately.
        Assert.DoesNotContain(output, c => char.IsControl(c) && c is not ('\n' or '\r'));
        Assert.DoesNotContain('\u202e', output);
    }
}
