using Brickshot.Engine;
using Brickshot.Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Brickshot.Game.Profile;

/// <summary>Opens the player's profile store in a data folder.</summary>
public static class ProfileStore
{
    // Files SQLite keeps beside a database; they belong to it and move with it.
    private static readonly string[] Companions = { "-wal", "-shm", "-journal" };

    /// <summary>The data folder: the one given, else the user's local application-data folder plus "brickshot".</summary>
    public static string ResolveDataFolder(string? dataDir) =>
        string.IsNullOrWhiteSpace(dataDir)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "brickshot")
            : Path.GetFullPath(dataDir);

    /// <summary>The store in <paramref name="dataFolder"/>, which is created if need be. A damaged
    /// or unreadable profile file is moved aside under a dated name and a fresh profile starts; a
    /// folder that cannot hold the file gives a store in memory. Either way one warning is logged
    /// and the game goes on. Throws <see cref="ProfileInUseException"/> when another game has the
    /// folder open: one profile serves one game at a time.</summary>
    public static IPreferenceStore Open(string dataFolder, Log log) => Open(dataFolder, log, DateTime.Now);

    internal static IPreferenceStore Open(string dataFolder, Log log, DateTime now)
    {
        string path;
        ProfileLock? folderLock;
        try
        {
            CreateOwnFolder(dataFolder);
            path = Path.Combine(dataFolder, SqlitePreferenceStore.FileName);
            folderLock = ProfileLock.Take(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
                                  && e is not ProfileInUseException)
        {
            return InMemory(log, $"the data folder {dataFolder} cannot be used ({e.Message})");
        }
        try
        {
            var store = OpenFile(path, log, now, folderLock);
            if (store is MemoryPreferenceStore) folderLock?.Dispose();
            return store;
        }
        catch
        {
            folderLock?.Dispose();
            throw;
        }
    }

    /// <summary>Makes the data folder if it is not there, for its user alone where the system has
    /// such modes: the profile holds the services' device key, which signs the player in by itself.
    /// A folder that exists keeps the modes it has.</summary>
    private static void CreateOwnFolder(string dataFolder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dataFolder);
        else Directory.CreateDirectory(dataFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static IPreferenceStore OpenFile(string path, Log log, DateTime now, ProfileLock? folderLock)
    {
        Exception damage;
        try
        {
            return SqlitePreferenceStore.Open(path, log, folderLock);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED)
        {
            // Another program holds the file; it is not damaged, so it is left alone.
            return InMemory(log, $"{path} is held by another program ({e.Message})");
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            damage = e;
        }

        if (!File.Exists(path)) return InMemory(log, $"{path} cannot be created ({damage.Message})");
        string aside;
        try
        {
            aside = MoveAside(path, now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return InMemory(log, $"{path} cannot be read ({damage.Message}) nor moved aside ({e.Message})");
        }
        try
        {
            var fresh = SqlitePreferenceStore.Open(path, log, folderLock);
            ProfileLog.Warning(log, $"{path} was damaged or unreadable ({damage.Message}); it was moved to {aside} and a fresh profile starts");
            return fresh;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return InMemory(log, $"{path} was damaged and moved to {aside}, and a fresh one cannot be made ({e.Message})");
        }
    }

    /// <summary>Renames the file (and the journal files that belong to it) to
    /// "profile.db.damaged-yyyyMMdd-HHmmss"; returns the new path.</summary>
    private static string MoveAside(string path, DateTime now)
    {
        string stem = $"{path}.damaged-{now:yyyyMMdd-HHmmss}";
        string target = stem;
        for (int n = 2; File.Exists(target) || Companions.Any(c => File.Exists(target + c)); n++) target = $"{stem}-{n}";
        // The journals go first: one left behind would be replayed into the fresh file.
        foreach (var companion in Companions)
            if (File.Exists(path + companion)) File.Move(path + companion, target + companion);
        File.Move(path, target);
        return target;
    }

    private static MemoryPreferenceStore InMemory(Log log, string reason)
    {
        ProfileLog.Warning(log, $"{reason}; this run keeps the profile in memory only");
        return new MemoryPreferenceStore();
    }
}
