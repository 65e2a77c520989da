using Brickshot.Services.Hosting;

namespace Brickshot.Services.Storage;

/// <summary>Picks the store a server's options ask for.</summary>
public static class ServicesStores
{
    /// <summary>PostgreSQL when <see cref="ServicesOptions.Database"/> is set, else SQLite in the data folder.</summary>
    public static Task<SqlServicesStore> OpenAsync(ServicesOptions options) =>
        SqlServicesStore.OpenAsync(string.IsNullOrWhiteSpace(options.Database)
            ? new SqliteDialect(options.DataFolder)
            : new PostgresDialect(options.Database));
}
