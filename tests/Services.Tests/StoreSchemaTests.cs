/*
 * Checks how a store behaves when it is opened on a database that already exists, is older or
 * newer than the server's schema, or is being opened by several servers at once. The restart and
 * upgrade tests run for each kind of store and follow one pattern: open and fill a store, close
 * it, alter the database directly through a dialect, then open it again. Reopening needs the same
 * folder or connection string, so both are kept from the start.
 */
using Brickshot.Services.Storage;
using Brickshot.Services.Tests.Support;

namespace Brickshot.Services.Tests;

public sealed class StoreSchemaTests
{
    /// <summary>
    /// Each Postgres call makes a new, empty database, so this can't be used to get back to an
    /// existing one; the tests' local Again does that.
    /// </summary>
    private static async Task<SqlDialect> DialectAsync(string store, string folder) => store == TestStores.Postgres
        ? new PostgresDialect(await TestPostgres.NewDatabaseAsync())
        : new SqliteDialect(folder);

    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "brickshot-schema-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task A_restart_keeps_the_data_and_a_newer_schema_is_refused(string store)
    {
        var folder = NewFolder();
        var dialect = await DialectAsync(store, folder);
        string? database = dialect is PostgresDialect ? ConnectionOf(dialect) : null;
        using (var first = await SqlServicesStore.OpenAsync(dialect))
            await first.CreatePlayerAsync("Ann", "ann", "hash", DateTimeOffset.UnixEpoch);

        // Builds a fresh dialect on the same database each time: by connection string for
        // Postgres, by folder for SQLite.
        SqlDialect Again() => database != null ? new PostgresDialect(database) : new SqliteDialect(folder);
        using (var second = await SqlServicesStore.OpenAsync(Again()))
            Assert.Equal("Ann", (await second.FindPlayerByNameAsync("ann"))!.DisplayName);

        using (var newer = Again())
        await using (var connection = await newer.ConnectAsync())
        await using (var tx = await connection.BeginTransactionAsync())
        {
            // Only the version number changes and the tables stay as they are, so the refusal must
            // come from the number alone.
            await newer.WriteVersionAsync(connection, tx, SchemaMigrations.Current + 1);
            await tx.CommitAsync();
        }
        var refused = await Assert.ThrowsAsync<InvalidDataException>(() => SqlServicesStore.OpenAsync(Again()));
        Assert.Contains("newer server", refused.Message);
        if (database == null) Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task A_store_of_the_first_schema_is_upgraded_at_start_and_keeps_its_rows(string store)
    {
        var folder = NewFolder();
        var dialect = await DialectAsync(store, folder);
        string? database = dialect is PostgresDialect ? ConnectionOf(dialect) : null;
        SqlDialect Again() => database != null ? new PostgresDialect(database) : new SqliteDialect(folder);
        using (var first = await SqlServicesStore.OpenAsync(dialect))
            await first.CreatePlayerAsync("Ann", "ann", "hash", DateTimeOffset.UnixEpoch);
        // Back to how the first schema left a store: no spent refresh tokens, version 1.
        using (var older = Again())
        await using (var connection = await older.ConnectAsync())
        await using (var tx = await connection.BeginTransactionAsync())
        {
            // Dropping the table and lowering the version commit together. A later schema change
            // would have to be undone here too, or the store would claim version 1 while holding
            // newer tables.
            await SqlServicesStore.ExecuteAsync(connection, tx, "DROP TABLE spent_refresh_tokens");
            await older.WriteVersionAsync(connection, tx, 1);
            await tx.CommitAsync();
        }

        using var upgraded = await SqlServicesStore.OpenAsync(Again());
        var ann = (await upgraded.FindPlayerByNameAsync("ann"))!;
        var session = await upgraded.CreateSessionAsync(ann.Id, "a1", DateTimeOffset.UnixEpoch.AddHours(1), "r1", DateTimeOffset.UnixEpoch.AddDays(1), DateTimeOffset.UnixEpoch);
        // Rotating makes "r1" a spent token. Finding the session by it on the next line works only
        // if the upgrade brought the dropped table back.
        Assert.True(await upgraded.RotateSessionAsync(session.Id, "r1", "a2", DateTimeOffset.UnixEpoch.AddHours(2), "r2", DateTimeOffset.UnixEpoch.AddDays(2)));
        Assert.Equal(session.Id, (await upgraded.EndSessionBySpentRefreshAsync("r1", DateTimeOffset.UnixEpoch))!.Id);
        using var reader = Again();
        await using var check = await reader.ConnectAsync();
        await using var read = await check.BeginTransactionAsync();
        Assert.Equal(SchemaMigrations.Current, await reader.ReadVersionAsync(check, read));
        if (database == null) Directory.Delete(folder, recursive: true);
    }

    [PostgresFact]
    public async Task Servers_starting_together_on_one_empty_database_all_come_up()
    {
        var database = await TestPostgres.NewDatabaseAsync();
        // All four find no schema and set it up at the same time; WhenAll throws if any of them
        // fails.
        var stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => SqlServicesStore.OpenAsync(new PostgresDialect(database))));
        await stores[0].CreatePlayerAsync("Ann", "ann", "hash", DateTimeOffset.UnixEpoch);
        // Written through the first store and read through the last, which shows that they share
        // one working database.
        Assert.NotNull(await stores[3].FindPlayerByNameAsync("ann"));
        foreach (var s in stores) s.Dispose();
    }

    /// <summary>
    /// The cast throws for a SQLite dialect, so callers test the type first.
    /// </summary>
    private static string ConnectionOf(SqlDialect dialect) => ((PostgresDialect)dialect).ConnectionString;
}
