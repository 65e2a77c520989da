using Brickshot.Desktop.Window;
using Brickshot.Engine;

namespace Brickshot.Desktop.Tests;

public class LogFileTests
{
    [Fact]
    public void Debug_lines_go_to_the_log_file_only_and_the_rest_to_the_terminal_as_well()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"brickshot-log-{Guid.NewGuid():N}");
        var terminal = new StringWriter();
        var before = Console.Error;
        Console.SetError(terminal);
        try
        {
            var log = new Log();
            using (LogFile.Open(folder, log))
            {
                log.Debug("0,False");
                log.Warning("no audio device");
            }
            log.Info("after the file closed");

            var file = File.ReadAllText(Path.Combine(folder, LogFile.FileName));
            Assert.Contains("DEBUG   0,False", file);
            Assert.Contains("WARNING no audio device", file);
            Assert.DoesNotContain("after the file closed", file);
            Assert.DoesNotContain("0,False", terminal.ToString());
            Assert.Contains("WARNING: no audio device", terminal.ToString());
            Assert.Contains("after the file closed", terminal.ToString());
        }
        finally
        {
            Console.SetError(before);
            Directory.Delete(folder, recursive: true);
        }
    }
}
