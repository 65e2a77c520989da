/*
 * Keeps players, devices, sessions, scores, achievements and saved games through ADO.NET's
 * abstract Db classes, so one set of SQL serves each dialect. A store comes from OpenAsync, which
 * prepares the database and applies the migrations before a query method can run. Public methods
 * either pass SQL and a row reader to QueryOneAsync or QueryAllAsync, or open a connection and
 * call ExecuteAsync or ScalarAsync; both ways build their commands in Command. Row readers take
 * columns by position, so a SELECT list and its reader must change together. Times are stored as
 * Unix milliseconds.
 */
using System.Data.Common;

namespace Brickshot.Services.Storage;

/// <summary>The services' store over a SQL database. SQLite and PostgreSQL agree on every
/// statement here (named parameters, <c>INSERT ... ON CONFLICT DO UPDATE ... WHERE</c>,
/// <c>RETURNING</c>); what they do not share (connections, column types, the schema version,
/// the arrival counter) is the <see cref="SqlDialect"/>'s. Every call takes a pooled
/// connection of its own, and every write is one statement or one transaction, so two
/// requests (or two nodes) never interleave inside one.</summary>
public sealed class SqlServicesStore : IServicesStore
{
    /// <summary>
    /// The only instance state. The store owns it and disposes it in Dispose, so whoever passed it
    /// to OpenAsync must not dispose it separately.
    /// </summary>
    private readonly SqlDialect dialect;

    /// <summary>
    /// Private, so that no store exists whose schema has not gone through OpenAsync.
    /// </summary>
    private SqlServicesStore(SqlDialect dialect) => this.dialect = dialect;

    /// <summary>The store on <paramref name="dialect"/>'s database, its schema brought up to date.</summary>
    public static async Task<SqlServicesStore> OpenAsync(SqlDialect dialect)
    {
        // The dialect belongs to this method from the first line: either a store takes it over or
        // the catch releases it.
        try
        {
            // The inner block gives the setup connection back before the store is handed out.
            await using (var connection = await dialect.ConnectAsync())
            {
                // Preparation comes before the migrations and outside a transaction. The SQLite
                // dialect switches to WAL here, which SQLite refuses to do inside a transaction.
                await dialect.PrepareAsync(connection);
                await SchemaMigrations.ApplyAsync(connection, dialect);
            }
            return new SqlServicesStore(dialect);
        }
        catch
        {
            // On failure there is no store for the caller to dispose, so the dialect would
            // otherwise stay open. The bare throw keeps the first error and its stack trace.
            dialect.Dispose();
            throw;
        }
    }

    /// <inheritdoc cref="SqlDialect.Describe"/>
    public string Describe => dialect.Describe;

    // ---- players and sessions ----

    private const string PlayerColumns = "SELECT id, display_name, name_key, password_hash FROM players";

    /// <summary>
    /// Compares the key exactly as given; no folding of case or spaces happens here, so callers
    /// must build it the same way as for CreatePlayerAsync.
    /// </summary>
    public Task<PlayerRecord?> FindPlayerByNameAsync(string nameKey) =>
        QueryOneAsync(PlayerColumns + " WHERE name_key = @key", ReadPlayer, ("key", nameKey));

    public Task<PlayerRecord?> FindPlayerAsync(long playerId) =>
        QueryOneAsync(PlayerColumns + " WHERE id = @id", ReadPlayer, ("id", playerId));

    /// <summary>
    /// Goes from the device's key hash through its binding to the player. A device that was never
    /// bound gives null, just as an unknown player does.
    /// </summary>
    public Task<PlayerRecord?> FindPlayerByDeviceAsync(string deviceKeyHash) =>
        QueryOneAsync(
            "SELECT p.id, p.display_name, p.name_key, p.password_hash FROM devices d JOIN players p ON p.id = d.player_id WHERE d.key_hash = @key",
            ReadPlayer, ("key", deviceKeyHash));

    /// <summary>
    /// Returns null when the name key is already taken. The database decides this inside the
    /// insert, so no lookup beforehand is needed and two players racing for one name cannot both
    /// get it.
    /// </summary>
    public async Task<PlayerRecord?> CreatePlayerAsync(string displayName, string nameKey, string passwordHash, DateTimeOffset now)
    {
        await using var connection = await dialect.ConnectAsync();
        var id = await ScalarAsync(connection, null,
            "INSERT INTO players (display_name, name_key, password_hash, created_at) VALUES (@name, @key, @hash, @now) ON CONFLICT (name_key) DO NOTHING RETURNING id",
            ("name", displayName), ("key", nameKey), ("hash", passwordHash), ("now", now.ToUnixTimeMilliseconds()));
        // A conflict inserts nothing, so RETURNING gives no row, the scalar is null and the
        // pattern fails. A new row gives its id as a long.
        return id is long playerId ? new PlayerRecord(playerId, displayName, nameKey, passwordHash) : null;
    }

    /// <summary>
    /// A device key points at one player at a time. Binding a key held by player 3 to player 8
    /// leaves a single row, now naming 8 with the new time.
    /// </summary>
    public async Task BindDeviceAsync(string deviceKeyHash, long playerId, DateTimeOffset now)
    {
        await using var connection = await dialect.ConnectAsync();
        await ExecuteAsync(connection, null,
            "INSERT INTO devices (key_hash, player_id, bound_at) VALUES (@key, @player, @now) ON CONFLICT (key_hash) DO UPDATE SET player_id = excluded.player_id, bound_at = excluded.bound_at",
            ("key", deviceKeyHash), ("player", playerId), ("now", now.ToUnixTimeMilliseconds()));
    }

    /// <summary>
    /// Clears out what has expired for this player, then adds the new session. Other sessions of
    /// the player that can still be refreshed stay, so several may exist side by side.
    /// </summary>
    public async Task<SessionRecord> CreateSessionAsync(long playerId, string accessHash, DateTimeOffset accessExpiresAt, string refreshHash, DateTimeOffset refreshExpiresAt, DateTimeOffset now)
    {
        await using var connection = await dialect.ConnectAsync();
        // Disposing the transaction without a commit rolls it back, so if the insert fails the two
        // deletes are undone as well.
        await using var tx = await connection.BeginTransactionAsync();
        // Every start signs in anew, so a player's ended sessions go when the next one begins.
        await ExecuteAsync(connection, tx, "DELETE FROM sessions WHERE player_id = @player AND refresh_expires <= @now",
            ("player", playerId), ("now", now.ToUnixTimeMilliseconds()));
        // Meant for the sessions that outlived the delete above: one kept going by refreshes
        // collects replaced tokens, and those whose own expiry has passed no longer need
        // remembering.
        await ExecuteAsync(connection, tx,
            "DELETE FROM spent_refresh_tokens WHERE expires <= @now AND session_id IN (SELECT id FROM sessions WHERE player_id = @player)",
            ("player", playerId), ("now", now.ToUnixTimeMilliseconds()));
        // The insert has no conflict clause, so it either returns an id or throws; that is why the
        // result is taken as non-null.
        long id = (long)(await ScalarAsync(connection, tx,
            "INSERT INTO sessions (player_id, access_hash, access_expires, refresh_hash, refresh_expires) VALUES (@player, @access, @accessExp, @refresh, @refreshExp) RETURNING id",
            ("player", playerId), ("access", accessHash), ("accessExp", accessExpiresAt.ToUnixTimeMilliseconds()),
            ("refresh", refreshHash), ("refreshExp", refreshExpiresAt.ToUnixTimeMilliseconds())))!;
        await tx.CommitAsync();
        return new SessionRecord(id, playerId, accessHash, accessExpiresAt, refreshHash, refreshExpiresAt);
    }

    /// <summary>
    /// ReadSession reads these six columns by position, and EndSessionBySpentRefreshAsync lists
    /// them in the same order under an alias. Change all three together.
    /// </summary>
    private const string SessionColumns = "SELECT id, player_id, access_hash, access_expires, refresh_hash, refresh_expires FROM sessions";

    /// <summary>
    /// Does not look at the expiry: a session whose access time has passed is still returned, and
    /// the caller has to compare the times in the record.
    /// </summary>
    public Task<SessionRecord?> FindSessionByAccessAsync(string accessHash) =>
        QueryOneAsync(SessionColumns + " WHERE access_hash = @hash", ReadSession, ("hash", accessHash));

    /// <summary>
    /// Matches the current refresh hash only. One that a rotation replaced is found through
    /// EndSessionBySpentRefreshAsync instead.
    /// </summary>
    public Task<SessionRecord?> FindSessionByRefreshAsync(string refreshHash) =>
        QueryOneAsync(SessionColumns + " WHERE refresh_hash = @hash", ReadSession, ("hash", refreshHash));

    /// <summary>
    /// Swaps both tokens, but only while oldRefreshHash is still the session's current one. If two
    /// requests bring the same old token, the first changes the row and gets true; the second no
    /// longer matches and gets false.
    /// </summary>
    public async Task<bool> RotateSessionAsync(long sessionId, string oldRefreshHash, string accessHash, DateTimeOffset accessExpiresAt, string refreshHash, DateTimeOffset refreshExpiresAt)
    {
        await using var connection = await dialect.ConnectAsync();
        await using var tx = await connection.BeginTransactionAsync();
        // Has to run before the update, because it copies the old hash and its expiry out of the
        // session row. Afterwards the row holds the new hash, and the old token could not be
        // recognised when shown again.
        await ExecuteAsync(connection, tx,
            "INSERT INTO spent_refresh_tokens (refresh_hash, session_id, expires) SELECT refresh_hash, id, refresh_expires FROM sessions WHERE id = @id AND refresh_hash = @old ON CONFLICT DO NOTHING",
            ("id", sessionId), ("old", oldRefreshHash));
        // The old hash is in the condition again, so the count is 1 for a rotation and 0 when the
        // session is gone or has already moved on.
        int changed = await ExecuteAsync(connection, tx,
            "UPDATE sessions SET access_hash = @access, access_expires = @accessExp, refresh_hash = @refresh, refresh_expires = @refreshExp WHERE id = @id AND refresh_hash = @old",
            ("access", accessHash), ("accessExp", accessExpiresAt.ToUnixTimeMilliseconds()), ("refresh", refreshHash),
            ("refreshExp", refreshExpiresAt.ToUnixTimeMilliseconds()), ("id", sessionId), ("old", oldRefreshHash));
        await tx.CommitAsync();
        return changed == 1;
    }

    /// <summary>
    /// Returns the session it ended, as it was before the delete, or null when the hash is unknown,
    /// its expiry has been reached, or its session no longer exists.
    /// </summary>
    public async Task<SessionRecord?> EndSessionBySpentRefreshAsync(string spentRefreshHash, DateTimeOffset now)
    {
        await using var connection = await dialect.ConnectAsync();
        await using var tx = await connection.BeginTransactionAsync();
        SessionRecord? session;
        // Reader and command are disposed before the delete below, since a provider may refuse a
        // second command on a connection whose reader is still open.
        await using (var find = Command(connection, tx,
            "SELECT s.id, s.player_id, s.access_hash, s.access_expires, s.refresh_hash, s.refresh_expires FROM spent_refresh_tokens t " +
            "JOIN sessions s ON s.id = t.session_id WHERE t.refresh_hash = @hash AND t.expires > @now",
            ("hash", spentRefreshHash), ("now", now.ToUnixTimeMilliseconds())))
        await using (var reader = await find.ExecuteReaderAsync())
            session = await reader.ReadAsync() ? ReadSession(reader) : null;
        if (session != null) await ExecuteAsync(connection, tx, "DELETE FROM sessions WHERE id = @id", ("id", session.Id));
        await tx.CommitAsync();
        return session;
    }

    /// <summary>
    /// An id that no longer exists deletes nothing and raises no error, so ending a session twice
    /// is harmless.
    /// </summary>
    public async Task DeleteSessionAsync(long sessionId)
    {
        await using var connection = await dialect.ConnectAsync();
        await ExecuteAsync(connection, null, "DELETE FROM sessions WHERE id = @id", ("id", sessionId));
    }

    // ---- leaderboards ----

    public async Task<ScoreOutcome> SubmitScoreAsync(string board, long playerId, long value, DateTimeOffset now)
    {
        // RETURNING gives a row only when something was written. With 500 stored, 700 updates the
        // row and returns 700; 500 or 400 fails the WHERE and returns nothing. An equal score
        // therefore keeps its earlier arrival and its place among ties.
        await using var connection = await dialect.ConnectAsync();
        // One statement keeps the better score even when two submissions of one player race;
        // the order of arrival is a counter rather than a clock, so two scores in one
        // millisecond still have an order.
        var improved = await ScalarAsync(connection, null,
            "INSERT INTO scores (board, player_id, value, reached, reached_at) VALUES (@board, @player, @value, " + dialect.NextArrival + ", @now) " +
            "ON CONFLICT (board, player_id) DO UPDATE SET value = excluded.value, reached = excluded.reached, reached_at = excluded.reached_at " +
            "WHERE excluded.value > scores.value RETURNING value",
            ("board", board), ("player", playerId), ("value", value), ("now", now.ToUnixTimeMilliseconds()));
        if (improved is long) return new ScoreOutcome(value, true);
        // Reached only when an existing row refused the write, and no method here deletes scores,
        // so a value is there to read. It is the best at the moment of this read, which a
        // concurrent submission may just have raised.
        long best = (long)(await ScalarAsync(connection, null, "SELECT value FROM scores WHERE board = @board AND player_id = @player", ("board", board), ("player", playerId)))!;
        return new ScoreOutcome(best, false);
    }

    /// <summary>
    /// Ranks are places in the sorted list, so tied values still get different ranks, the earlier
    /// arrival first.
    /// </summary>
    public Task<IReadOnlyList<RankedScore>> TopAsync(string board, int offset, int count)
    {
        // Captured by the lambda below, which QueryAllAsync calls once per row in order. An offset
        // of 20 makes the first row rank 21.
        long rank = offset;
        return QueryAllAsync(
            "SELECT s.player_id, p.display_name, s.value FROM scores s JOIN players p ON p.id = s.player_id " +
            "WHERE s.board = @board ORDER BY s.value DESC, s.reached ASC LIMIT @count OFFSET @offset",
            r => new RankedScore(++rank, r.GetInt64(0), r.GetString(1), r.GetInt64(2)),
            ("board", board), ("count", count), ("offset", offset));
    }

    /// <summary>
    /// Counts the scores ahead of the player's and adds one; null means no score on the board. With
    /// 900, 700 (reached 4) and 700 (reached 9), the last has two ahead and ranks 3. The condition
    /// must mirror the ORDER BY in TopAsync, or the two would disagree.
    /// </summary>
    public Task<RankedScore?> RankOfAsync(string board, long playerId) =>
        QueryOneAsync(
            "SELECT p.display_name, s.value, " +
            "(SELECT COUNT(*) FROM scores o WHERE o.board = s.board AND (o.value > s.value OR (o.value = s.value AND o.reached < s.reached))) + 1 " +
            "FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @board AND s.player_id = @player",
            r => new RankedScore(r.GetInt64(2), playerId, r.GetString(0), r.GetInt64(1)),
            ("board", board), ("player", playerId));

    /// <summary>
    /// COUNT gives a row even for a board nobody has played, so the cast always has a value and the
    /// answer is then 0.
    /// </summary>
    public async Task<long> CountAsync(string board)
    {
        await using var connection = await dialect.ConnectAsync();
        return (long)(await ScalarAsync(connection, null, "SELECT COUNT(*) FROM scores WHERE board = @board", ("board", board)))!;
    }

    // ---- achievements ----

    public async Task<bool> UnlockAsync(long playerId, string achievement, DateTimeOffset now)
    {
        // True only for the call that adds the row. A repeat hits the conflict, changes nothing
        // and leaves the first unlock time in place.
        await using var connection = await dialect.ConnectAsync();
        int added = await ExecuteAsync(connection, null,
            "INSERT INTO achievements (player_id, achievement, unlocked_at) VALUES (@player, @id, @now) ON CONFLICT DO NOTHING",
            ("player", playerId), ("id", achievement), ("now", now.ToUnixTimeMilliseconds()));
        return added == 1;
    }

    /// <summary>
    /// The query sets no order, so callers that need one must sort.
    /// </summary>
    public Task<IReadOnlyList<UnlockedAchievement>> AchievementsAsync(long playerId) =>
        QueryAllAsync("SELECT achievement, unlocked_at FROM achievements WHERE player_id = @player",
            r => new UnlockedAchievement(r.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1))), ("player", playerId));

    // ---- saved games ----

    public Task<SavedGameRecord?> FindSaveAsync(long playerId, string slot, bool withContent) =>
        QueryOneAsync(SaveColumns(withContent) + " WHERE player_id = @player AND slot = @slot", r => ReadSave(r, withContent), ("player", playerId), ("slot", slot));

    /// <summary>
    /// Newest first and without contents, so a list does not load each save's data; the records
    /// still tell whether a cover exists.
    /// </summary>
    public Task<IReadOnlyList<SavedGameRecord>> ListSavesAsync(long playerId) =>
        QueryAllAsync(SaveColumns(false) + " WHERE player_id = @player ORDER BY modified_at DESC", r => ReadSave(r, false), ("player", playerId));

    /// <summary>
    /// Writes only if the stored version is the one the caller last saw, with 0 standing for no
    /// save yet. Expecting 3 while the row is at 4 gives false and leaves the row alone. The new
    /// version is save.Version as given; it is not checked against the expected one.
    /// </summary>
    public async Task<bool> TryReplaceSaveAsync(long playerId, long expectedVersion, SavedGameRecord save)
    {
        await using var connection = await dialect.ConnectAsync();
        // Each form is one statement, so the version check and the write cannot be split by another writer.
        string sql = expectedVersion == 0
            ? "INSERT INTO saves (player_id, slot, version, description, played_ms, modified_at, cover, data) " +
              "VALUES (@player, @slot, @version, @description, @played, @modified, @cover, @data) ON CONFLICT (player_id, slot) DO NOTHING"
            : "UPDATE saves SET version = @version, description = @description, played_ms = @played, modified_at = @modified, cover = @cover, data = @data " +
              "WHERE player_id = @player AND slot = @slot AND version = @expected";
        // One row means the write went through. None means that the slot was already filled
        // (insert) or that its version differs or the row is missing (update).
        int written = await ExecuteAsync(connection, null, sql,
            ("player", playerId), ("slot", save.Slot), ("version", save.Version), ("description", save.Description),
            ("played", save.PlayedTimeMs), ("modified", save.ModifiedAt.ToUnixTimeMilliseconds()),
            ("cover", save.Cover), ("data", save.Data), ("expected", expectedVersion));
        return written == 1;
    }

    /// <summary>
    /// Both forms yield eight columns in the same places. The NULL pair stands in for cover and
    /// data, so ReadSave's positions hold while the blobs stay unread.
    /// </summary>
    private static string SaveColumns(bool withContent) =>
        "SELECT slot, version, description, played_ms, modified_at, cover IS NOT NULL, " +
        (withContent ? "cover, data" : "NULL, NULL") + " FROM saves";

    /// <summary>
    /// withContent must be the value given to SaveColumns: true on a row selected without content
    /// would try to cast a NULL to bytes. When it is false, Data is empty and the cover null
    /// whatever is stored, and column 5 alone tells whether a cover exists.
    /// </summary>
    private static SavedGameRecord ReadSave(DbDataReader reader, bool withContent) =>
        new(reader.GetString(0), reader.GetInt64(1), reader.GetString(2), reader.GetInt64(3),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4)),
            withContent && !reader.IsDBNull(6) ? (byte[])reader[6] : null,
            withContent ? (byte[])reader[7] : Array.Empty<byte>(),
            reader.GetBoolean(5));

    // ---- plumbing ----

    private static PlayerRecord ReadPlayer(DbDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3));

    private static SessionRecord ReadSession(DbDataReader r) =>
        new(r.GetInt64(0), r.GetInt64(1), r.GetString(2), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)),
            r.GetString(4), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5)));

    /// <summary>
    /// Reads the first row only, so the SQL should match at most one. The read function runs while
    /// the reader is open and must take all it needs there; reader, command and connection are then
    /// disposed in that order.
    /// </summary>
    private async Task<T?> QueryOneAsync<T>(string sql, Func<DbDataReader, T> read, params (string Name, object? Value)[] parameters) where T : class
    {
        await using var connection = await dialect.ConnectAsync();
        await using var query = Command(connection, null, sql, parameters);
        await using var reader = await query.ExecuteReaderAsync();
        return await reader.ReadAsync() ? read(reader) : null;
    }

    /// <summary>
    /// Loads all rows before the connection goes back, so the list outlives it. No match gives an
    /// empty list, not null.
    /// </summary>
    private async Task<IReadOnlyList<T>> QueryAllAsync<T>(string sql, Func<DbDataReader, T> read, params (string Name, object? Value)[] parameters)
    {
        await using var connection = await dialect.ConnectAsync();
        await using var query = Command(connection, null, sql, parameters);
        await using var reader = await query.ExecuteReaderAsync();
        var rows = new List<T>();
        while (await reader.ReadAsync()) rows.Add(read(reader));
        return rows;
    }

    /// <summary>
    /// Parameter names are passed without the @, which is added here. The caller disposes the
    /// command, and a transaction, if given, must belong to the same connection.
    /// </summary>
    internal static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@" + name;
            // ADO.NET expects DBNull for an SQL NULL; a save without a cover arrives here as a
            // plain null.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// Returns the number of affected rows, which RotateSessionAsync, UnlockAsync and
    /// TryReplaceSaveAsync turn into their answers.
    /// </summary>
    internal static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, tx, sql, parameters);
        return await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Gives the first column of the first row. No row and an SQL NULL both come back as null, so
    /// callers cannot tell them apart.
    /// </summary>
    internal static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, tx, sql, parameters);
        var value = await command.ExecuteScalarAsync();
        return value is DBNull ? null : value;
    }

    public void Dispose() => dialect.Dispose();
}
