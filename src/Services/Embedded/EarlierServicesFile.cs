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
    /// when the latter has none; none when there was nothing to copy or say.</summary>
    public static EarlierServicesNotice? BringOver(string dataFolder, string servicesFolder)
    {
        dataFolder = Path.GetFullPath(dataFolder);
        servicesFolder = Path.GetFullPath(servicesFolder);
        string earlier = Path.Combine(dataFolder, SqliteDialect.FileName);
        string target = Path.Combine(servicesFolder, SqliteDialect.FileName);
        if (dataFolder == servicesFolder || !File.Exists(earlier)) return null;
        if (File.Exists(target)) return Left(dataFolder, servicesFolder);

        // Copied beside the target and renamed into place whole: a copy cut short by a crash or
        // an error is never taken for the services' data.
        string copy = Path.Combine(servicesFolder, $"{SqliteDialect.FileName}.{Environment.ProcessId}.copying");
        try
        {
            File.Delete(copy);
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
            File.Delete(copy);
        }
        File.WriteAllText(Path.Combine(servicesFolder, OriginFileName), dataFolder);
        return new EarlierServicesNotice($"services: brought the accounts of {dataFolder} over to {servicesFolder} (the old file stays where it was)", IsWarning: false);
    }

    private static EarlierServicesNotice? Left(string dataFolder, string servicesFolder)
    {
        string origin = Path.Combine(servicesFolder, OriginFileName);
        if (File.Exists(origin) && File.ReadAllText(origin) == dataFolder) return null;
        return new EarlierServicesNotice($"services: the accounts in {Path.Combine(dataFolder, SqliteDialect.FileName)} were left as they are: {servicesFolder} already holds the services' data, and the two are not merged", IsWarning: true);
    }

    /// <summary>Copies the database, its write-ahead log included, through SQLite's backup, and
    /// checks the copy; the source is opened read-only and stays as it was.</summary>
    private static void Copy(string source, string destination)
    {
        using (var from = Open(source, SqliteOpenMode.ReadOnly))
        using (var to = Open(destination, SqliteOpenMode.ReadWriteCreate))
        {
            from.BackupDatabase(to);
            using var check = to.CreateCommand();
            check.CommandText = "PRAGMA quick_check;";
            if (check.ExecuteScalar() is not "ok") throw new SqliteException("the file is damaged (its check failed)", 11);
        }
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }
}
