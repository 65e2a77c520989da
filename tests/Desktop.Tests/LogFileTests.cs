/*
 * Checks how Log and LogFile share lines between a log file and the terminal, using a real folder
 * under the temp path. The constructor swaps the process-wide Console.Error for a StringWriter,
 * and Dispose puts the first writer back and clears the path. Each test makes a Log, hands it to
 * LogFile.Begin, calls OpenIn at a chosen moment, then compares the captured terminal text with
 * the file. The later tests make the path or the disk refuse the file, so the terminal has to
 * carry the lines alone.
 */
using Brickshot.Desktop.Window;
using Brickshot.Engine;

namespace Brickshot.Desktop.Tests;

public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// This is a name only; nothing is created here. xUnit builds a new instance for each test, so
    /// the GUID gives each test its own path.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"brickshot-log-{Guid.NewGuid():N}");
    private readonly StringWriter terminal = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the writer that was in
    /// place before the swap.
    /// </summary>
    private readonly TextWriter before = Console.Error;

    public LogFileTests() => Console.SetError(terminal);

    public void Dispose()
    {
        Console.SetError(before);
        // The path may hold a folder, a plain file or nothing by now. File.Delete does nothing
        // when the file is absent.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        else File.Delete(folder);
    }

    private string FileText => File.ReadAllText(Path.Combine(folder, LogFile.FileName));

    [Fact]
    public void Debug_lines_go_to_the_log_file_only_and_the_rest_to_the_terminal_as_well()
    {
        var log = new Log();
        using (var file = LogFile.Begin(log))
        {
            file.OpenIn(folder);
            log.Debug("0,False");
            log.Warning("no audio device");
        }
        // The using block has closed the file by now, so this line can reach just the terminal.
        log.Info("after the file closed");

        Assert.Contains("DEBUG   0,False", FileText);
        Assert.Contains("WARNING no audio device", FileText);
        Assert.DoesNotContain("after the file closed", FileText);
        Assert.DoesNotContain("0,False", terminal.ToString());
        Assert.Contains("WARNING: no audio device", terminal.ToString());
        Assert.Contains("after the file closed", terminal.ToString());
    }

    [Fact]
    public void Lines_written_before_the_file_opens_reach_the_terminal_at_once_and_begin_the_file_in_order()
    {
        var log = new Log();
        using var file = LogFile.Begin(log);
        log.Warning("the font atlases cannot be kept");
        log.Debug("a debug line");
        log.Info("services: using http://127.0.0.1:1");
        // Compared before OpenIn, which shows that these lines were not held back until the file
        // opened.
        Assert.Equal(["WARNING: the font atlases cannot be kept", "services: using http://127.0.0.1:1"], TerminalLines());

        file.OpenIn(folder);
        log.Info("after the file opened");

        // Cuts the first 13 characters, so the comparison starts at the level, which is padded to
        // eight: "INFO" is followed by four spaces.
        var lines = File.ReadAllLines(Path.Combine(folder, LogFile.FileName)).Select(line => line[13..]);
        Assert.Equal(["WARNING the font atlases cannot be kept", "DEBUG   a debug line", "INFO    services: using http://127.0.0.1:1", "INFO    after the file opened"], lines);
        // Two early lines plus the last one make three, so opening the file must not print the
        // early ones again.
        Assert.Equal(3, TerminalLines().Length);
    }

    [Fact]
    public void Where_the_file_cannot_be_written_every_line_is_still_on_the_terminal()
    {
        // A plain file at this path means no folder can be made there and no log file opened
        // beneath it.
        File.WriteAllText(folder, "a file where the folder would be");
        var log = new Log();
        using var file = LogFile.Begin(log);
        log.Warning("before");

        file.OpenIn(folder);
        log.Warning("after");

        var lines = TerminalLines();
        Assert.Equal("WARNING: before", lines[0]);
        Assert.StartsWith($"WARNING: the log file cannot be written in {folder}", lines[1]);
        Assert.Equal("WARNING: after", lines[2]);
    }

    // A full disk: the file opens, then its writes fail (/dev/full stands in for it).
    [Fact]
    public void A_file_that_stops_taking_lines_leaves_the_game_running_with_the_terminal()
    {
        // Where the system has no such device the test passes without checking anything.
        if (!File.Exists("/dev/full")) return;
        Directory.CreateDirectory(folder);
        File.CreateSymbolicLink(Path.Combine(folder, LogFile.FileName), "/dev/full");
        var log = new Log();
        var file = LogFile.Begin(log);
        log.Warning("before");
        file.OpenIn(folder);
        // More than the file's buffer holds, so writes fail before it closes.
        for (int n = 0; n < 200; n++) log.Info($"line {n} of the start-up work, long enough to fill the buffer");
        file.Dispose();
        log.Warning("after");

        var lines = TerminalLines();
        Assert.Equal("WARNING: before", lines[0]);
        Assert.Single(lines, line => line.StartsWith("WARNING: the log file cannot be written any more"));
        Assert.Equal("WARNING: after", lines[^1]);
        // The count is 1 line before, 200 in the loop, 1 warning about the file and 1 after, so no
        // line is lost or printed twice.
        Assert.Equal(203, lines.Length);
    }

    private string[] TerminalLines() => terminal.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
}
