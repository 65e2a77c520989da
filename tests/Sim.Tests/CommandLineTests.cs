/*
 * Checks how the simulator's command line fails: exit code 2, nothing on standard output, and one
 * line on standard error for each error. The tests run commands through SimRun and compare the
 * captured output. xUnit makes a new instance for each case, so each has a temporary folder of its
 * own, which Dispose deletes afterwards.
 */
using Brickshot.Engine;
using Brickshot.Game.Profile;

namespace Brickshot.Sim.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("brickshot-sim-test-");

    public void Dispose() => folder.Delete(recursive: true);

    /// <summary>
    /// Inside this class the name File means this method, which is why the framework's class is
    /// written out as System.IO.File.
    /// </summary>
    private string File(string name, string text)
    {
        string path = Path.Combine(folder.FullName, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Each case gives the expected text first, then the arguments; {file} and {folder} stand for
    /// paths known only at run time. Several sit just outside a limit: 0 balls where 1 is the
    /// least, 180 degrees where the aim must stay below it, row 12 where 11 is the last. The
    /// unreachable-service cases count on nothing answering at the loopback address they name. In
    /// the last case row 3 is filled across: bounce-ups in columns 0 to 4 and 6 to 10, and 24005 in
    /// column 5, leaving no gap in the eleven columns.
    /// </summary>
    [Theory]
    [InlineData("Required argument missing for option: '--shot'", "play", "--shot")]
    [InlineData("FOLDER \"\" names no folder", "check", "")]
    [InlineData("--out {file} is a file, not a folder", "generate", "--out", "{file}")]
    [InlineData("--play must be at least 1, not 0", "generate", "--play", "0")]
    [InlineData("--balls must be from 1 to 500, not 0", "play", "--shot", "90", "--balls", "0")]
    [InlineData("--balls must be from 1 to 500, not -5", "play", "--shot", "90", "--balls", "-5")]
    [InlineData("--seed \"abc\" is not a whole number", "play", "--shot", "90", "--seed", "abc")]
    [InlineData("--shot 180: aim between 0 and 180 degrees", "play", "--shot", "180")]
    [InlineData("--item \"foo\": use powerUp, hpDown or add30", "play", "--shot", "90", "--item", "foo")]
    [InlineData("--level {file} line 1: the header line is not a JSON object", "play", "--shot", "90", "--level", "{file}")]
    [InlineData("--level {folder}/none.txt: cannot be read", "play", "--shot", "90", "--level", "{folder}/none.txt")]
    [InlineData("--level \"\" names no file", "play", "--shot", "90", "--level", "")]
    [InlineData("--level {folder} is a folder, not a file", "play", "--shot", "90", "--level", "{folder}")]
    [InlineData("--stage 5000: there is no level file map/5000", "play", "--shot", "90", "--stage", "5000")]
    [InlineData("--data-dir \"\" names no folder", "play", "--shot", "90", "--data-dir", "")]
    [InlineData("--data-dir {file} is a file, not a folder", "play", "--shot", "90", "--data-dir", "{file}")]
    [InlineData("a board starts in rows 0..11; row 12 is the game-over row", "play", "--shot", "90", "--cell", "3,12,1005")]
    [InlineData("--player needs --services URL", "play", "--shot", "90", "--player", "ann")]
    [InlineData("--services needs --player NAME", "play", "--shot", "90", "--services", "http://127.0.0.1:9")]
    [InlineData("--services ftp://x: not an http:// or https:// address", "play", "--shot", "90", "--services", "ftp://x", "--player", "ann")]
    [InlineData("--player a$b: a display name cannot hold \"$\" or \"^\"", "play", "--shot", "90", "--services", "http://127.0.0.1:9", "--player", "a$b")]
    [InlineData("--services http://127.0.0.1:9: sign-in failed (the services cannot be reached)", "play", "--shot", "90", "--services", "http://127.0.0.1:9", "--player", "ann", "--password", "long enough")]
    [InlineData("Option '--player' is required", "versus", "--shot", "90", "--services", "http://127.0.0.1:9")]
    [InlineData("--services ftp://x: not an http:// or https:// address", "versus", "--shot", "90", "--services", "ftp://x", "--player", "ann")]
    [InlineData("--services http://127.0.0.1:9: sign-in failed (the services cannot be reached)", "versus", "--shot", "90", "--services", "http://127.0.0.1:9", "--player", "ann", "--password", "long enough")]
    [InlineData("--cell 0,0: bounce-up in a row that stands at the top", "play", "--shot", "90", "--cell", "0,0,14000")]
    [InlineData("--cell 0,3: bounce-ups (with fixed bricks) wall the board off", "play", "--shot", "90", "--cell", "5,0,1005",
        "--cell", "0,3,14000", "--cell", "1,3,14000", "--cell", "2,3,14000", "--cell", "3,3,14000", "--cell", "4,3,14000", "--cell", "5,3,24005",
        "--cell", "6,3,14000", "--cell", "7,3,14000", "--cell", "8,3,14000", "--cell", "9,3,14000", "--cell", "10,3,14000")]
    public void A_bad_command_line_is_one_line_on_standard_error_and_exit_2(string expected, params string[] args)
    {
        // It exists for every case, so {file} can serve both as a file that holds no level and as
        // a file given where a folder is wanted.
        string file = File("garbage.txt", "this is no level\n");
        // Applied to the arguments and to the expected text alike, so messages that quote a path
        // can be matched in full.
        string Fill(string s) => s.Replace("{file}", file).Replace("{folder}", folder.FullName);

        var (exit, output, errors) = SimRun.Run(args.Select(Fill).ToArray());

        Assert.Equal(2, exit);
        Assert.Equal("", output);
        var line = Assert.Single(errors);
        // No colon here, because some messages put the command's name after the program's, as in
        // "brickshot-sim generate:".
        Assert.StartsWith("brickshot-sim", line);
        Assert.Contains(Fill(expected), line);
    }

    [Fact]
    public void Every_error_of_a_command_line_gets_its_own_line()
    {
        // The errors must be gathered and not cut off at the first: this command line has to give
        // three lines.
        var (exit, output, errors) = SimRun.Run("play", "--bogus", "--balls", "x");

        Assert.Equal(2, exit);
        Assert.Equal("", output);
        Assert.Equal(3, errors.Length);
        Assert.All(errors, line => Assert.StartsWith("brickshot-sim: ", line));
        // A framework type name in the text would mean a raw exception or parser message got
        // through to the user.
        Assert.DoesNotContain(errors, line => line.Contains("System.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_file_generate_cannot_write_or_a_folder_check_cannot_list_is_one_line_and_exit_2()
    {
        string output = Path.Combine(folder.FullName, "out");
        // A folder already holds the name of the level file to be written, so the write fails
        // whatever the user's rights, root included.
        Directory.CreateDirectory(Path.Combine(output, "1.txt"));

        var (exit, stdout, errors) = SimRun.Run("generate", "--out", output);

        Assert.Equal((2, ""), (exit, stdout));
        Assert.StartsWith($"brickshot-sim generate: {Path.Combine(output, "1.txt")} cannot be written (", Assert.Single(errors));

        // Root lists every folder; elsewhere one without read permission shows the refusal.
        if (!OperatingSystem.IsLinux() || Environment.UserName == "root") return;
        string unreadable = Path.Combine(folder.FullName, "unreadable");
        Directory.CreateDirectory(unreadable);
        System.IO.File.SetUnixFileMode(unreadable, UnixFileMode.None);
        try
        {
            (exit, stdout, errors) = SimRun.Run("check", unreadable);
            Assert.Equal((2, ""), (exit, stdout));
            Assert.StartsWith($"brickshot-sim check: {unreadable} cannot be read (", Assert.Single(errors));
        }
        finally
        {
            // Without its permissions back, the folder could not be listed, and the recursive
            // delete in Dispose would fail for this user.
            System.IO.File.SetUnixFileMode(unreadable, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void A_profile_another_game_has_open_is_refused()
    {
        // Held until the test method returns, so the profile is still open during the run and
        // released before Dispose deletes the folder.
        using var held = (IDisposable)ProfileStore.Open(folder.FullName, new Log { Sink = null });

        var (exit, output, errors) = SimRun.Run("play", "--shot", "90", "--data-dir", folder.FullName);

        Assert.Equal((2, ""), (exit, output));
        Assert.Contains("is in use by another Brickshot game", Assert.Single(errors));
    }
}
