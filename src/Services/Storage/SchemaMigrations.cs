/*
 * Brings a database from its stored schema version to the newest one by running the missing steps
 * in order. Each step yields SQL for the given dialect, which supplies column types, extra
 * statements, the lock and the place where the version is kept. The whole upgrade, version number
 * included, is one transaction, so a failed step leaves the stored version as it was.
 */
using System.Data.Common;

namespace Brickshot.Services.Storage;

/// <summary>The schema, one step per version; a server brings the database up to the newest
/// step it knows at start, and refuses a database a newer server has written.</summary>
internal static class SchemaMigrations
{
    /// <summary>The newest schema version.</summary>
    public static int Current => Steps.Count;

    /// <summary>
    /// Position is meaning: the step at index i takes version i to i + 1. New steps go at the end,
    /// since databases already past a step do not run it again, and inserting or removing one would
    /// shift the meaning of the version numbers already stored.
    /// </summary>
    private static readonly IReadOnlyList<Func<SqlDialect, string>> Steps = new Func<SqlDialect, string>[]
    {
        d => $"""
            CREATE TABLE players (
                id {d.IdentityColumn},
                display_name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                created_at BIGINT NOT NULL);
            CREATE TABLE devices (
                key_hash TEXT PRIMARY KEY,
                player_id BIGINT NOT NULL REFERENCES players(id),
                bound_at BIGINT NOT NULL);
            CREATE TABLE sessions (
                id {d.IdentityColumn},
                player_id BIGINT NOT NULL REFERENCES players(id),
                access_hash TEXT NOT NULL UNIQUE,
                access_expires BIGINT NOT NULL,
                refresh_hash TEXT NOT NULL UNIQUE,
                refresh_expires BIGINT NOT NULL);
            CREATE TABLE scores (
                board TEXT NOT NULL,
                player_id BIGINT NOT NULL REFERENCES players(id),
                value BIGINT NOT NULL,
                reached BIGINT NOT NULL,
                reached_at BIGINT NOT NULL,
                PRIMARY KEY (board, player_id));
            CREATE INDEX scores_order ON scores (board, value DESC, reached ASC);
            CREATE TABLE achievements (
                player_id BIGINT NOT NULL REFERENCES players(id),
                achievement TEXT NOT NULL,
                unlocked_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, achievement));
            CREATE TABLE saves (
                player_id BIGINT NOT NULL REFERENCES players(id),
                slot TEXT NOT NULL,
                version BIGINT NOT NULL,
                description TEXT NOT NULL,
                played_ms BIGINT NOT NULL,
                modified_at BIGINT NOT NULL,
                cover {d.BytesType},
                data {d.BytesType} NOT NULL,
                PRIMARY KEY (player_id, slot));
            """,
        // Refresh tokens a rotation replaced, until they would have expired: one shown again
        // means two holders of the session, so the session ends.
        _ => """
            CREATE TABLE spent_refresh_tokens (
                refresh_hash TEXT PRIMARY KEY,
                session_id BIGINT NOT NULL REFERENCES sessions(id) ON DELETE CASCADE,
                expires BIGINT NOT NULL);
            CREATE INDEX spent_refresh_tokens_session ON spent_refresh_tokens (session_id);
            """,
    };

    /// <summary>
    /// Expects an open connection with no transaction in progress, as it begins its own.
    /// </summary>
    public static async Task ApplyAsync(DbConnection connection, SqlDialect dialect)
    {
        await using var tx = await connection.BeginTransactionAsync();
        // The lock comes before the version is read; the other way round, two servers starting
        // together could both see the old version and run the same steps.
        await dialect.LockSchemaAsync(connection, tx);
        int version = await dialect.ReadVersionAsync(connection, tx);
        // Stops before any change, because this server has no steps describing what a higher
        // version contains.
        if (version > Current)
            throw new InvalidDataException($"{dialect.Describe} was written by a newer server (schema {version}, this one knows {Current})");
        // Nothing was changed, so the transaction is simply disposed without a commit.
        if (version == Current) return;
        // For example, version 1 with two steps known runs only Steps[1] and then the extras for
        // version 2; an empty database reads as 0 and runs both.
        for (int step = version; step < Current; step++)
        {
            await SqlServicesStore.ExecuteAsync(connection, tx, Steps[step](dialect));
            // Extras are asked for by the version just reached, hence step + 1, and run after the
            // shared tables so that they can refer to them.
            foreach (var extra in dialect.ExtraSchema(step + 1)) await SqlServicesStore.ExecuteAsync(connection, tx, extra);
        }
        // Written once after the last step, in the same transaction, so the stored number does not
        // run ahead of the tables.
        await dialect.WriteVersionAsync(connection, tx, Current);
        await tx.CommitAsync();
    }
}
