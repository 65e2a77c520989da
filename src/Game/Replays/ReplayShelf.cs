using System.Globalization;
using System.Text;
using Brickshot.Engine;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Replays;

/// <summary>
/// The replays kept in the data folder, one file a game under "replays/", named by when the game
/// was played so the oldest sort first. Past the limit the settings give, the oldest go.
/// </summary>
public sealed class ReplayShelf
{
    public const string FolderName = "replays";
    public const string Extension = ".replay";

    /// <summary>Replays kept when the settings name no limit.</summary>
    public const int DefaultLimit = 50;

    private readonly Log log;

    public ReplayShelf(string dataFolder, int limit, Log log)
    {
        Folder = Path.Combine(dataFolder, FolderName);
        Limit = Math.Max(1, limit);
        this.log = log;
    }

    public string Folder { get; }

    /// <summary>How many replays are kept at most.</summary>
    public int Limit { get; }

    /// <summary>Writes the replay, then prunes the oldest past the limit. Returns the file's path,
    /// none when it could not be written (logged; the game goes on).</summary>
    public string? Keep(Replay replay)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            string stem = $"{replay.Played.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{ReplayFormat.ModeName(replay.Mode)}-{Describe(replay)}";
            string path = Path.Combine(Folder, stem + Extension);
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(Folder, $"{stem}-{n}{Extension}");
            string temp = path + ".part";
            // Written aside and moved into place, so a crash mid-write leaves no half replay.
            File.WriteAllText(temp, ReplayFormat.Write(replay));
            File.Move(temp, path);
            Prune();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"replays: the game could not be kept in {Folder} ({e.Message})");
            return null;
        }
    }

    private static string Describe(Replay replay) => replay.Board != null ? "board" : replay.Mode == GameMode.Stage ? replay.Stage.ToString(CultureInfo.InvariantCulture) : "game";

    /// <summary>The kept replays, oldest first.</summary>
    public IReadOnlyList<string> List()
    {
        if (!Directory.Exists(Folder)) return Array.Empty<string>();
        return Directory.GetFiles(Folder, "*" + Extension).OrderBy(Path.GetFileName, StringComparer.Ordinal).ToList();
    }

    /// <summary>Deletes the oldest replays past the limit.</summary>
    public void Prune()
    {
        var kept = List();
        foreach (var old in kept.Take(Math.Max(0, kept.Count - Limit)))
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"replays: the old replay {old} could not be deleted ({e.Message})");
            }
        }
    }

    /// <summary>Reads a replay file; false with the reason when it is missing, unreadable or refused.</summary>
    public static bool TryLoad(string path, out Replay? replay, out string reason)
    {
        replay = null;
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                reason = "there is no such file";
                return false;
            }
            if (info.Length > ReplayFormat.MaxBytes)
            {
                reason = "it is larger than a replay can be";
                return false;
            }
            // A pipe or a device shows no length: opening one could wait for ever or read without end.
            if (info.Length == 0)
            {
                reason = "it is empty, or not a plain file";
                return false;
            }
            text = ReadAtMost(path, ReplayFormat.MaxBytes + 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = $"it cannot be read ({e.Message})";
            return false;
        }
        return ReplayFormat.TryRead(text, out replay, out reason);
    }

    // A file that grows while it is read still stops past the limit, which the reader then refuses.
    private static string ReadAtMost(string path, int chars)
    {
        using var reader = new StreamReader(path);
        var text = new StringBuilder();
        var chunk = new char[64 * 1024];
        for (int read; text.Length < chars && (read = reader.Read(chunk, 0, Math.Min(chunk.Length, chars - text.Length))) > 0;)
            text.Append(chunk, 0, read);
        return text.ToString();
    }
}
