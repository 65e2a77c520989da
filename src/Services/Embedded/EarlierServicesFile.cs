using Brickshot.Services.Storage;
using Microsoft.Data.Sqlite;

namespace Brickshot.Services.Embedded;

/// <summary>What became of a data folder's services.db at a start, in one line for the game's log.</summary>
public sealed record EarlierServicesNotice(string Line, bool IsWarning);

/// <summary>
/// Builds before the services folder kept "services.db" in the game's data folder. The first
/// start over a services folder without one copies such a file over (its accounts, scores,
/// achievements and saves, and so its players' device keys), and the schema upgrade takes it
/// from there like any older file. The old file stays where it was, for a downgrade or another
/// data folder's window; a services folder that already has its file is never replaced, so a
/// second data folder's old file is left and said so rather than merged.
/// </summary>
public static class EarlierServicesFile
{
    /// <summary>The file in the services folder naming the data folder its services.db was copied from.</summary>
    public const string OriginFileName = SqliteDialect.FileName + ".from";

    /// <summary>Copies the services.db of <paramref name="dataFolder"/> into <paramref name="servicesFolder"/>
    /// when the latter has none; none when there was nothing to copy or say. <paramref name="copying"/>
    /// hears a line for the log before the copy begins.</summary>
    public static EarlierServicesNotice? BringOver(string dataFolder, string servicesFolder, Action<string>? copying = null)
    {
        // One spelling of each folder, so the note and the comparison do not hang on a trailing separator.
        dataFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        servicesFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(servicesFolder));
        string earlier = Path.Combine(dataFolder, SqliteDialect.FileName);
        string target = Path.Combine(servicesFolder, SqliteDialect.FileName);
        if (dataFolder == servicesFolder || !File.Exists(earlier)) return null;
        if (File.Exists(target)) return Left(dataFolder, servicesFolder);

        // Copied beside the target and renamed into place whole: a copy cut short by a crash or
        // an error is never taken for the services' data.
        string copy = Path.Combine(servicesFolder, $"{SqliteDialect.FileName}.{Environment.ProcessId}.copying");
        try
        {
            DeleteCopy(copy);
            copying?.Invoke($"services: bringing the accounts of {dataFolder} ({new FileInfo(earlier).Length / (1024.0 * 1024):0.0} MB) over to {servicesFolder}; signing in waits for it");
            Copy(earlier, copy);
            File.Move(copy, target, overwrite: false);
        }
        catch (IOException) when (File.Exists(target))
        {
            // Another window's server made its file in the meantime: that one stays.
            return Left(dataFolder, servicesFolder);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return new EarlierServicesNotice($"services: the accounts in {earlier} could not be brought over ({e.Message}); the file is left as it is and the services start without them", IsWarning: true);
        }
        finally
        {
            DeleteCopy(copy);
        }
        WriteOrigin(servicesFolder, dataFolder);
        return new EarlierServicesNotice($"services: brought the accounts of {dataFolder} over to {servicesFolder} (the old file stays where it was)", IsWarning: false);
    }

    private static EarlierServicesNotice? Left(string dataFolder, string servicesFolder)
    {
        string origin = Path.Combine(servicesFolder, OriginFileName);
        if (ReadOrigin(origin) == dataFolder) return null;
        return new EarlierServicesNotice($"services: the accounts in {Path.Combine(dataFolder, SqliteDialect.FileName)} were left as they are: {servicesFolder} already holds the services' data, and the two are not merged", IsWarning: true);
    }

    // The note only keeps a folder's later starts quiet: one that cannot be written or read (or
    // that is not a small file at all) costs a warning at most, never the services or the copy.
    private static void WriteOrigin(string servicesFolder, string dataFolder)
    {
        try
        {
            File.WriteAllText(Path.Combine(servicesFolder, OriginFileName), dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string? ReadOrigin(string origin)
    {
        const int longestPath = 4096;
        try
        {
            using var reader = new StreamReader(origin);
            var text = new char[longestPath + 1];
            int read = reader.ReadBlock(text);
            return read <= longestPath ? new string(text, 0, read) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // The logs SQLite may still need beside the file: rows a killed game left only in its
    // write-ahead log, or the journal that undoes a write it was cut off in.
    private static readonly string[] Logs = { "-wal", "-journal" };

    /// <summary>Copies the database with its logs byte for byte and lets SQLite fold the logs into
    /// the copy, then checks it. Opening the old file itself, even read-only, would make SQLite
    /// create its shared-memory file in the data folder (and fail in a read-only one).</summary>
    private static void Copy(string source, string destination)
    {
        CopyAsOurs(source, destination);
        foreach (var log in Logs)
        {
            if (File.Exists(source + log)) CopyAsOurs(source + log, destination + log);
        }
        using var copy = Open(destination, SqliteOpenMode.ReadWrite);
        using var check = copy.CreateCommand();
        check.CommandText = "PRAGMA quick_check;";
        if (check.ExecuteScalar() is not "ok") throw new SqliteException("the file is damaged (its check failed)", 11);
        check.CommandText = "PRAGMA journal_mode = DELETE;";
        check.ExecuteNonQuery();
    }

    // A copy takes the old file's rights along; a read-only or widely readable old file must not
    // make the services' own file unwritable or readable by others.
    private static void CopyAsOurs(string source, string destination)
    {
        File.Copy(source, destination);
        if (OperatingSystem.IsWindows()) File.SetAttributes(destination, FileAttributes.Normal);
        else File.SetUnixFileMode(destination, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    private static void DeleteCopy(string copy)
    {
        File.Delete(copy);
        foreach (var leftover in Logs.Append("-shm")) File.Delete(copy + leftover);
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }
}
