using System.Data.Common;

namespace Brickshot.Services.Storage;

/// <summary>What one SQL database does its own way: how a connection opens, the few column
/// types the two spell differently, where the schema version is kept, and the counter that
/// orders scores by arrival.</summary>
public abstract class SqlDialect : IDisposable
{
    /// <summary>Where the store is, for messages; never the connection string, which may hold a password.</summary>
    public abstract string Describe { get; }

    /// <summary>A column type for a row id the database hands out.</summary>
    public abstract string IdentityColumn { get; }

    public abstract string BytesType { get; }

    /// <summary>The SQL expression that gives the next score its place in the order of arrival.</summary>
    public abstract string NextArrival { get; }

    /// <summary>Statements a schema version needs besides the shared tables.</summary>
    public virtual IEnumerable<string> ExtraSchema(int version) => Array.Empty<string>();

    public abstract Task<DbConnection> ConnectAsync();

    /// <summary>Settings the database keeps for good, set once at start outside any transaction.</summary>
    public virtual Task PrepareAsync(DbConnection connection) => Task.CompletedTask;

    /// <summary>Makes sure no other server upgrades the schema at the same time, within <paramref name="tx"/>.</summary>
    public virtual Task LockSchemaAsync(DbConnection connection, DbTransaction tx) => Task.CompletedTask;

    /// <summary>The schema version stored in the database; 0 when it is empty.</summary>
    public abstract Task<int> ReadVersionAsync(DbConnection connection, DbTransaction tx);

    public abstract Task WriteVersionAsync(DbConnection connection, DbTransaction tx, int version);

    public abstract void Dispose();
}
