using Brickshot.Engine;

namespace Brickshot.Desktop.Window;

/// <summary>
/// The game's log file, brickshot.log in the data folder: every line, debug ones included, with
/// its time and level. The terminal keeps what a player may need to read (no debug lines). The
/// file starts afresh each run; where it cannot be written the game goes on with the terminal.
/// Lines written before the file opens (the start-up work runs beside the window opening) reach
/// the terminal at once and are kept for the file, which begins with them.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "brickshot.log";

    private readonly object gate = new();
    private readonly Log log;
    private List<(DateTime Time, LogLevel Level, string Text)>? held = new();
    private StreamWriter? writer;

    private LogFile(Log log) => this.log = log;

    /// <summary>Sends <paramref name="log"/>'s lines to the terminal, and keeps them for the file
    /// until <see cref="OpenIn"/> opens it.</summary>
    public static LogFile Begin(Log log)
    {
        var file = new LogFile(log);
        log.Sink = file.Write;
        return file;
    }

    /// <summary>Opens the file in <paramref name="folder"/>, beginning with the lines kept so far
    /// in the order they were written; later lines follow as they come. Where the file cannot be
    /// written, the kept lines are on the terminal already.</summary>
    public void OpenIn(string folder)
    {
        StreamWriter? opened = null;
        try
        {
            Directory.CreateDirectory(folder);
            opened = new StreamWriter(Path.Combine(folder, FileName), append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the log file cannot be written in {folder} ({e.Message}); the log goes to the terminal only");
        }
        lock (gate)
        {
            writer = opened;
            foreach (var line in held ?? []) WriteToFile(line);
            held = null;
        }
    }

    private void Write(LogLevel level, string text)
    {
        Log.ToStandardError(level, text);
        lock (gate)
        {
            if (held != null) held.Add((DateTime.Now, level, text));
            else WriteToFile((DateTime.Now, level, text));
        }
    }

    private void WriteToFile((DateTime Time, LogLevel Level, string Text) line)
    {
        try
        {
            writer?.WriteLine($"{line.Time:HH:mm:ss.fff} {line.Level.ToString().ToUpperInvariant(),-7} {line.Text}");
        }
        catch (IOException e)
        {
            GiveUpFile(e);
        }
    }

    /// <summary>A file that stops taking lines (a full disk) must not stop the thread that
    /// logged: the terminal goes on alone. Said there only, as the log's own line would come
    /// back here.</summary>
    private void GiveUpFile(IOException e)
    {
        var broken = writer;
        writer = null;
        try { broken?.Dispose(); }
        catch (IOException) { }
        Log.ToStandardError(LogLevel.Warning, $"the log file cannot be written any more ({e.Message}); the log goes to the terminal only");
    }

    /// <summary>Closes the file, or gives up the lines kept for one that never opened (another
    /// game holds the profile); later lines go to the terminal only.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            held = null;
            try
            {
                writer?.Dispose();
                writer = null;
            }
            catch (IOException e)
            {
                GiveUpFile(e);
            }
        }
    }
}
