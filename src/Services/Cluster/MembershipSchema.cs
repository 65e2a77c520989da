using Brickshot.Services.Storage;
using Npgsql;

namespace Brickshot.Services.Cluster;

/// <summary>
/// The tables Orleans' ADO.NET clustering keeps the cluster's members in, and the statements
/// it runs on them. The provider reads its statements by key from <c>OrleansQuery</c> and
/// binds parameters and reads columns by name, so those names are fixed; the statements are
/// ours. Every conditional write bumps the table's version first, which locks the version row,
/// so two silos writing with the same version cannot both succeed.
/// </summary>
internal static class MembershipSchema
{
    private const string Tables = """
        CREATE TABLE IF NOT EXISTS OrleansQuery (
            QueryKey varchar(64) PRIMARY KEY,
            QueryText varchar(8000) NOT NULL);
        CREATE TABLE IF NOT EXISTS OrleansMembershipVersionTable (
            DeploymentId varchar(150) PRIMARY KEY,
            Timestamp timestamptz NOT NULL DEFAULT now(),
            Version integer NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS OrleansMembershipTable (
            DeploymentId varchar(150) NOT NULL REFERENCES OrleansMembershipVersionTable (DeploymentId),
            Address varchar(45) NOT NULL,
            Port integer NOT NULL,
            Generation integer NOT NULL,
            SiloName varchar(150) NOT NULL,
            HostName varchar(150) NOT NULL,
            Status integer NOT NULL,
            ProxyPort integer NULL,
            SuspectTimes varchar(8000) NULL,
            StartTime timestamptz NOT NULL,
            IAmAliveTime timestamptz NOT NULL,
            PRIMARY KEY (DeploymentId, Address, Port, Generation));
        """;

    private const string Row = "DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation";

    private const string BumpVersion =
        "bumped AS (UPDATE OrleansMembershipVersionTable SET Version = Version + 1, Timestamp = now() " +
        "WHERE DeploymentId = @DeploymentId AND Version = @Version RETURNING 1)";

    private const string Members =
        "SELECT v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort, " +
        "m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version FROM OrleansMembershipVersionTable v ";

    private static readonly (string Key, string Text)[] Queries =
    {
        ("InsertMembershipVersionKey",
            "WITH added AS (INSERT INTO OrleansMembershipVersionTable (DeploymentId) VALUES (@DeploymentId) ON CONFLICT DO NOTHING RETURNING 1) " +
            "SELECT COUNT(*)::integer FROM added"),
        ("InsertMembershipKey",
            $"WITH {BumpVersion}, added AS (INSERT INTO OrleansMembershipTable " +
            "(DeploymentId, Address, Port, Generation, SiloName, HostName, Status, ProxyPort, StartTime, IAmAliveTime) " +
            "SELECT @DeploymentId, @Address, @Port, @Generation, @SiloName, @HostName, @Status, @ProxyPort, @StartTime, @IAmAliveTime " +
            "FROM bumped ON CONFLICT DO NOTHING RETURNING 1) SELECT COUNT(*)::integer FROM added"),
        ("UpdateMembershipKey",
            $"WITH {BumpVersion}, changed AS (UPDATE OrleansMembershipTable SET Status = @Status, SuspectTimes = @SuspectTimes, IAmAliveTime = @IAmAliveTime " +
            $"WHERE {Row} AND EXISTS (SELECT 1 FROM bumped) RETURNING 1) SELECT COUNT(*)::integer FROM changed"),
        ("UpdateIAmAlivetimeKey",
            $"UPDATE OrleansMembershipTable SET IAmAliveTime = @IAmAliveTime WHERE {Row}"),
        ("MembershipReadRowKey",
            Members + "LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId " +
            "AND m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation WHERE v.DeploymentId = @DeploymentId"),
        ("MembershipReadAllKey",
            Members + "LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId WHERE v.DeploymentId = @DeploymentId"),
        ("DeleteMembershipTableEntriesKey",
            "DELETE FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId; " +
            "DELETE FROM OrleansMembershipVersionTable WHERE DeploymentId = @DeploymentId"),
        ("GatewaysQueryKey",
            "SELECT Address, ProxyPort, Generation FROM OrleansMembershipTable " +
            "WHERE DeploymentId = @DeploymentId AND Status = @Status AND ProxyPort > 0"),
        // Only silos that are dead (status 6) and have not been heard from since the cut-off go.
        ("CleanupDefunctSiloEntriesKey",
            "DELETE FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId " +
            "AND IAmAliveTime < @IAmAliveTime AND StartTime < @IAmAliveTime AND Status = 6"),
    };

    /// <summary>Creates the tables if they are missing and installs this version's statements,
    /// under the same lock as the services' own schema.</summary>
    public static async Task EnsureAsync(string connectionString)
    {
        using var dialect = new PostgresDialect(connectionString);
        await using var connection = await dialect.ConnectAsync();
        await using var tx = await connection.BeginTransactionAsync();
        await dialect.LockSchemaAsync(connection, tx);
        await SqlServicesStore.ExecuteAsync(connection, tx, Tables);
        foreach (var (key, text) in Queries)
            await SqlServicesStore.ExecuteAsync(connection, tx,
                "INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES (@key, @text) ON CONFLICT (QueryKey) DO UPDATE SET QueryText = excluded.QueryText WHERE OrleansQuery.QueryText <> excluded.QueryText",
                ("key", key), ("text", text));
        await tx.CommitAsync();
    }
}
