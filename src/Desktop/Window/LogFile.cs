using Brickshot.Engine;

namespace Brickshot.Desktop.Window;

/// <summary>
/// The game's log file, brickshot.log in the data folder: every line, debug ones included, with
/// its time and level. The terminal keeps what a player may need to read (no debug lines). The
/// file starts afresh each run; where it cannot be written the game goes on with the terminal.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "brickshot.log";

    private StreamWriter? writer;

    private LogFile(StreamWriter? writer) => this.writer = writer;

    /// <summary>Sends <paramref name="log"/>'s lines to the file in <paramref name="folder"/> and to the terminal.</summary>
    public static LogFile Open(string folder, Log log)
    {
        StreamWriter? writer = null;
        try
        {
            Directory.CreateDirectory(folder);
            writer = new StreamWriter(Path.Combine(folder, FileName), append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the log file cannot be written in {folder} ({e.Message}); the log goes to the terminal only");
        }
        var file = new LogFile(writer);
        log.Sink = file.Write;
        return file;
    }

    private void Write(LogLevel level, string text)
    {
        Log.ToStandardError(level, text);
        writer?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {level.ToString().ToUpperInvariant(),-7} {text}");
    }

    /// <summary>Closes the file; later lines go to the terminal only.</summary>
    public void Dispose()
    {
        writer?.Dispose();
        writer = null;
    }
}
