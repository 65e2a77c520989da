using Brickshot.Engine;
using Brickshot.Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Brickshot.Game.Profile;

/// <summary>
/// The player's profile in a SQLite file: one row per key, every write committed before the
/// call returns. Reads come from an in-memory copy that always holds the latest value, so a
/// write the disk refuses (full, read-only) leaves the game running on the value in memory; the
/// refusal is logged once and the value is written with the next write that gets through.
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
    private bool clearUnsaved;
    private bool failing;

    private SqlitePreferenceStore(string path, SqliteConnection connection, Log log)
    {
        Path = path;
        this.connection = connection;
        this.log = log;
        // Prepared only when first run: the table may not exist yet.
        upsert = Command("INSERT INTO prefs (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value");
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertValue = upsert.Parameters.Add("$value", SqliteType.Text);
        delete = Command("DELETE FROM prefs WHERE key = $key");
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
    }

    /// <summary>The file behind the store.</summary>
    public string Path { get; }

    /// <summary>Opens the profile file, creating it when there is none. Throws
    /// <see cref="SqliteException"/> when the file is damaged or cannot be opened, and
    /// <see cref="InvalidDataException"/> when it holds tables of something else.</summary>
    public static SqlitePreferenceStore Open(string path, Log log)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The file must be let go of when the store is closed, so it can be moved aside.
            Pooling = false,
            // A second window of the game may be writing the same file for a moment.
            DefaultTimeout = 5,
        }.ToString());
        try
        {
            connection.Open();
            // Everything is read before anything is written, so a file that turns out to be
            // damaged, or not ours, is moved aside exactly as it was found.
            string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check")) ?? "";
            if (check != "ok") throw new InvalidDataException($"the integrity check reports \"{check}\"");
            var store = new SqlitePreferenceStore(path, connection, log);
            if (Scalar(connection, "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'prefs'") != null) store.Load();
            else if (Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master")) > 0)
                throw new InvalidDataException("the file holds tables of something else");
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
            log.Warning($"profile: {string.Join(", ", ignored)} in {Path} hold no 32-bit integer or text and read as empty");
    }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int n ? n : defaultValue;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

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
        try
        {
            if (clearUnsaved || unsaved.Count > 1)
            {
                using var transaction = connection.BeginTransaction();
                if (clearUnsaved) Execute(connection, "DELETE FROM prefs", transaction);
                foreach (var k in unsaved) Write(k, transaction);
                transaction.Commit();
            }
            else if (key != null)
            {
                Write(key, null);
            }
            unsaved.Clear();
            clearUnsaved = false;
            if (failing) log.Info($"profile: {Path} can be written again");
            failing = false;
        }
        catch (SqliteException e)
        {
            if (failing) return;
            failing = true;
            log.Warning($"profile: could not write {Path} ({e.Message}); the game goes on with the values in memory");
        }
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
