using Brickshot.Engine;
using Brickshot.Engine.Platform;
using Brickshot.Game.App;
using Microsoft.Data.Sqlite;

namespace Brickshot.Game.Profile;

/// <summary>
/// The player's profile in a SQLite file: one row per key, every write committed before the
/// call returns. Reads come from an in-memory copy that always holds the latest value, so a
/// write the disk refuses (full, or the file held by another program) leaves the game running on
/// the value in memory; the refusal is logged once and the value is written with the next write
/// that gets through. While another program holds the file, writes do not wait for it.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>The file's name inside the data folder.</summary>
    public const string FileName = "profile.db";

    // A column without a declared type keeps what it is given: an integer stays an integer and
    // a text that looks like a number stays a text, so one column tells the two kinds apart.
    private const string Schema = "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value NOT NULL)";

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter upsertKey;
    private readonly SqliteParameter upsertValue;
    private readonly SqliteCommand delete;
    private readonly SqliteParameter deleteKey;
    private readonly Log log;
    private readonly bool readOnly;
    private readonly HashSet<string> wrongTypeWarned = new(StringComparer.Ordinal);
    private ProfileLock? folderLock;
    private bool clearUnsaved;
    private bool failing;
    private bool busy;

    /// <summary>How long a write waits for another program to let go of the file, the first time.</summary>
    private const int BusyWaitSeconds = 2;

    private SqlitePreferenceStore(string path, SqliteConnection connection, Log log, bool readOnly)
    {
        Path = path;
        this.connection = connection;
        this.log = log;
        this.readOnly = readOnly;
        // Prepared only when first run: the table may not exist yet.
        upsert = Command("INSERT INTO prefs (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value");
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertValue = upsert.Parameters.Add("$value", SqliteType.Text);
        delete = Command("DELETE FROM prefs WHERE key = $key");
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
    }

    /// <summary>The file behind the store.</summary>
    public string Path { get; }

    /// <summary>Opens the profile file, creating it when there is none. A file that can be read
    /// but not written (read-only, or in a read-only folder) is opened as it is: its values are
    /// read, one warning says that progress will not be saved, and nothing is written to it. Throws
    /// <see cref="SqliteException"/> when the file is damaged or cannot be opened, and
    /// <see cref="InvalidDataException"/> when it holds tables of something else.</summary>
    public static SqlitePreferenceStore Open(string path, Log log) => Open(path, log, null);

    /// <summary>Opens the file as <see cref="Open(string, Log)"/> does; the store keeps
    /// <paramref name="folderLock"/> and lets go of it when it is closed.</summary>
    internal static SqlitePreferenceStore Open(string path, Log log, ProfileLock? folderLock)
    {
        SqlitePreferenceStore store;
        try
        {
            store = Connect(path, path, SqliteOpenMode.ReadWriteCreate, log);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_READONLY or SQLitePCL.raw.SQLITE_CANTOPEN && File.Exists(path))
        {
            // A folder that cannot be written: the journal cannot be made beside the file.
            store = OpenReadOnly(path, log);
        }
        store.folderLock = folderLock;
        if (store.readOnly)
            ProfileLog.Warning(log, $"{path} can be read but not written; the profile was read, and the progress of this run will not be saved");
        return store;
    }

    private static SqlitePreferenceStore OpenReadOnly(string path, Log log)
    {
        try
        {
            return Connect(path, path, SqliteOpenMode.ReadOnly, log);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_READONLY or SQLitePCL.raw.SQLITE_CANTOPEN)
        {
            // The file cannot get the shared-memory file its journal needs; read as it stands on disk.
            return Connect(new Uri(path).AbsoluteUri + "?immutable=1", path, SqliteOpenMode.ReadOnly, log);
        }
    }

    private static SqlitePreferenceStore Connect(string dataSource, string path, SqliteOpenMode mode, Log log)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            // The file must be let go of when the store is closed, so it can be moved aside.
            Pooling = false,
            // Another program (a database browser) may hold the file for a moment.
            DefaultTimeout = BusyWaitSeconds,
        }.ToString());
        try
        {
            connection.Open();
            // Everything is read before anything is written, so a file that turns out to be
            // damaged, or not ours, is moved aside exactly as it was found.
            string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check")) ?? "";
            if (check != "ok") throw new InvalidDataException($"the integrity check reports \"{check}\"");
            bool readOnly = mode == SqliteOpenMode.ReadOnly || SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1;
            var store = new SqlitePreferenceStore(path, connection, log, readOnly);
            if (Scalar(connection, "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'prefs'") != null)
            {
                CheckSchema(connection);
                store.Load();
            }
            else if (Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master")) > 0)
            {
                throw new InvalidDataException("the file holds tables of something else");
            }
            if (readOnly) return store;
            Execute(connection, "PRAGMA journal_mode = WAL");
            // One sync per commit: a write that returned survives a crash of the game and of the machine.
            Execute(connection, "PRAGMA synchronous = FULL");
            Execute(connection, Schema);
            return store;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>The game has only ever made the table one way; a table of that name made any other
    /// way (keys that may be missing or repeat, other columns) belongs to something else.</summary>
    private static void CheckSchema(SqliteConnection connection)
    {
        using var info = connection.CreateCommand();
        info.CommandText = "SELECT name, \"notnull\", pk FROM pragma_table_info('prefs')";
        using var reader = info.ExecuteReader();
        var columns = new List<string>();
        while (reader.Read())
            columns.Add($"{reader.GetString(0)}:{reader.GetInt64(1)}:{reader.GetInt64(2)}");
        if (!columns.Order(StringComparer.Ordinal).SequenceEqual(new[] { "key:1:1", "value:1:0" }))
            throw new InvalidDataException("its prefs table is not the game's (keys may be missing or repeat, or the columns differ)");
    }

    private void Load()
    {
        using var select = Command("SELECT key, value FROM prefs");
        using var reader = select.ExecuteReader();
        var ignored = new List<string>();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            switch (reader.GetValue(1))
            {
                case long n when n is >= int.MinValue and <= int.MaxValue:
                    values[key] = (int)n;
                    break;
                case string text:
                    values[key] = text;
                    break;
                default:
                    ignored.Add(key);
                    break;
            }
        }
        // Such a row was not written by the game; it stays in the file untouched.
        if (ignored.Count > 0)
            ProfileLog.Warning(log, $"{string.Join(", ", ignored)} in {Path} hold no 32-bit integer or text and read as empty");
    }

    /// <summary>The integer under <paramref name="key"/>; a text there (which the game never writes
    /// under an integer's key) reads as <paramref name="defaultValue"/>, with one warning for that key.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var value)) return defaultValue;
        if (value is int n) return n;
        WarnWrongType(key, $"the text \"{Cut((string)value)}\" where a number belongs; it reads as {defaultValue}");
        return defaultValue;
    }

    /// <summary>The text under <paramref name="key"/>; a number there reads as
    /// <paramref name="defaultValue"/>, with one warning for that key.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var value)) return defaultValue;
        if (value is string s) return s;
        WarnWrongType(key, $"the number {value} where a text belongs; it reads as \"{defaultValue}\"");
        return defaultValue;
    }

    private void WarnWrongType(string key, string what)
    {
        if (wrongTypeWarned.Add(key)) ProfileLog.Warning(log, $"\"{key}\" in {Path} holds {what}");
    }

    private static string Cut(string text) => text.Length <= 24 ? text : text[..24] + "…";

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        values[key] = value;
        Save(key);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        values[key] = value;
        Save(key);
    }

    /// <summary>Sets the integers in memory and writes all of them in one commit.</summary>
    public void SetInts(IReadOnlyList<(string Key, int Value)> ints)
    {
        foreach (var (key, value) in ints)
        {
            values[key] = value;
            unsaved.Add(key);
        }
        Save(null);
    }

    public void DeleteKey(string key)
    {
        values.Remove(key);
        Save(key);
    }

    public void DeleteAll()
    {
        values.Clear();
        unsaved.Clear();
        clearUnsaved = true;
        Save(null);
    }

    /// <summary>Writes the key as memory now holds it, together with whatever earlier writes
    /// did not reach the file, in one commit.</summary>
    private void Save(string? key)
    {
        if (key != null) unsaved.Add(key);
        if (readOnly || (busy && !WriteLockFree())) return;
        try
        {
            if (clearUnsaved || unsaved.Count > 1)
            {
                using var transaction = connection.BeginTransaction();
                if (clearUnsaved) Execute(connection, "DELETE FROM prefs", transaction);
                foreach (var k in unsaved) Write(k, transaction);
                transaction.Commit();
            }
            else
            {
                foreach (var k in unsaved) Write(k, null);
            }
            unsaved.Clear();
            clearUnsaved = false;
            if (failing) ProfileLog.Info(log, $"{Path} can be written again");
            failing = busy = false;
        }
        catch (SqliteException e)
        {
            // Held by another program: later writes do not wait for it again, they keep to
            // memory until the file is free.
            busy = e.SqliteErrorCode is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED;
            if (failing) return;
            failing = true;
            string why = busy ? "it is held by another program" : e.Message;
            ProfileLog.Warning(log, $"could not write {Path} ({why}); the game goes on with the values in memory and writes them once it can");
        }
    }

    /// <summary>Asks, without waiting, whether another program still holds the file for writing.</summary>
    private bool WriteLockFree()
    {
        if (SQLitePCL.raw.sqlite3_exec(connection.Handle, "BEGIN IMMEDIATE") != SQLitePCL.raw.SQLITE_OK) return false;
        SQLitePCL.raw.sqlite3_exec(connection.Handle, "ROLLBACK");
        return true;
    }

    private void Write(string key, SqliteTransaction? transaction)
    {
        if (values.TryGetValue(key, out var value))
        {
            upsert.Transaction = transaction;
            upsertKey.Value = key;
            upsertValue.SqliteType = value is int ? SqliteType.Integer : SqliteType.Text;
            upsertValue.Value = value;
            upsert.ExecuteNonQuery();
        }
        else
        {
            delete.Transaction = transaction;
            deleteKey.Value = key;
            delete.ExecuteNonQuery();
        }
    }

    /// <summary>Closes the file.</summary>
    public void Dispose()
    {
        upsert.Dispose();
        delete.Dispose();
        connection.Dispose();
        folderLock?.Dispose();
    }

    /// <summary>The open connection, for tests that make the disk refuse writes.</summary>
    internal SqliteConnection Connection => connection;

    private SqliteCommand Command(string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
