namespace Brickshot.Sim;

/// <summary>Progress on standard error: a bar redrawn in place on a terminal, a plain line every
/// tenth of the way when the output goes to a file.</summary>
public sealed class ProgressBar(string verb, int total)
{
    private const int Width = 30;
    private readonly bool plain = Console.IsErrorRedirected;
    private int lastTenth = -1;

    public void Show(int done, string? note = null)
    {
        if (total == 0) return;
        int percent = done * 100 / total;
        if (plain)
        {
            int tenth = percent / 10;
            if (tenth == lastTenth) return;
            lastTenth = tenth;
            Console.Error.WriteLine($"{verb} {done} of {total} ({percent}%){(note == null ? "" : ", " + note)}");
            return;
        }
        int filled = done * Width / total;
        Console.Error.Write($"\r[{new string('#', filled)}{new string('.', Width - filled)}] {percent,3}% {done}/{total}{(note == null ? "" : " " + note)}");
    }

    public void Done()
    {
        if (!plain && total > 0) Console.Error.WriteLine();
    }
}
