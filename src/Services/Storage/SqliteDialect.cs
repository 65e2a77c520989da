using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Brickshot.Services.Storage;

/// <summary>SQLite: one file, "services.db" in the data folder, in WAL mode; writes take the
/// file's lock at their start (immediate transactions), so the arrival counter can read the
/// highest one so far.</summary>
public sealed class SqliteDialect : SqlDialect
{
    public const string FileName = "services.db";

    private readonly string connectionString;

    public SqliteDialect(string dataFolder)
    {
        Describe = Path.Combine(dataFolder, FileName);
        Directory.CreateDirectory(dataFolder);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataFolder, FileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override string Describe { get; }

    // Exactly this spelling makes the column the table's row id.
    public override string IdentityColumn => "INTEGER PRIMARY KEY";

    public override string BytesType => "BLOB";

    public override string NextArrival => "(SELECT COALESCE(MAX(reached), 0) + 1 FROM scores)";

    public override async Task<DbConnection> ConnectAsync()
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync();
        await SqlServicesStore.ExecuteAsync(connection, null, "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;");
        return connection;
    }

    public override Task PrepareAsync(DbConnection connection) => SqlServicesStore.ExecuteAsync(connection, null, "PRAGMA journal_mode = WAL;");

    public override async Task<int> ReadVersionAsync(DbConnection connection, DbTransaction tx) =>
        (int)(long)(await SqlServicesStore.ScalarAsync(connection, tx, "PRAGMA user_version;"))!;

    public override Task WriteVersionAsync(DbConnection connection, DbTransaction tx, int version) =>
        SqlServicesStore.ExecuteAsync(connection, tx, $"PRAGMA user_version = {version.ToString(CultureInfo.InvariantCulture)};");

    public override void Dispose()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
