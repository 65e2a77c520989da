using Brickshot.Services.Storage;
using Brickshot.Services.Tests.Support;

namespace Brickshot.Services.Tests;

public sealed class StoreSchemaTests
{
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

        SqlDialect Again() => database != null ? new PostgresDialect(database) : new SqliteDialect(folder);
        using (var second = await SqlServicesStore.OpenAsync(Again()))
            Assert.Equal("Ann", (await second.FindPlayerByNameAsync("ann"))!.DisplayName);

        using (var newer = Again())
        await using (var connection = await newer.ConnectAsync())
        await using (var tx = await connection.BeginTransactionAsync())
        {
            await newer.WriteVersionAsync(connection, tx, SchemaMigrations.Current + 1);
            await tx.CommitAsync();
        }
        var refused = await Assert.ThrowsAsync<InvalidDataException>(() => SqlServicesStore.OpenAsync(Again()));
        Assert.Contains("newer server", refused.Message);
        if (database == null) Directory.Delete(folder, recursive: true);
    }

    [PostgresFact]
    public async Task Servers_starting_together_on_one_empty_database_all_come_up()
    {
        var database = await TestPostgres.NewDatabaseAsync();
        var stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => SqlServicesStore.OpenAsync(new PostgresDialect(database))));
        await stores[0].CreatePlayerAsync("Ann", "ann", "hash", DateTimeOffset.UnixEpoch);
        Assert.NotNull(await stores[3].FindPlayerByNameAsync("ann"));
        foreach (var s in stores) s.Dispose();
    }

    private static string ConnectionOf(SqlDialect dialect) => ((PostgresDialect)dialect).ConnectionString;
}
