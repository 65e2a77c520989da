/*
 * Keeps players, devices, sessions, scores, achievements and saved games in one SQLite file. Open
 * builds the connection string and runs Migrate before it returns a store; after that each public
 * method takes a connection from Connect and runs its SQL through Command, Execute or Scalar. The
 * work is synchronous and the returned tasks are already complete, so a database error is thrown
 * by the call itself, not by awaiting its task. Methods that read and then write rely on
 * BeginTransaction taking the write lock at once. Rows are read by column position, and times are
 * stored as Unix milliseconds.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Brickshot.Services.Storage;

/// <summary>The services' store in one SQLite file, "services.db" in the data folder. Every
/// call takes a pooled connection of its own; writes run in immediate transactions, so two
/// requests never interleave inside one.</summary>
public sealed class SqliteServicesStore : IServicesStore
{
    /// <summary>
    /// Changing the name makes a server start with a new, empty file and leaves the players'
    /// existing data behind in the old one.
    /// </summary>
    public const string FileName = "services.db";

    /// <summary>
    /// Must equal the number of entries in Steps. To change the schema, append a step and raise
    /// this by one; an existing step must stay as it is, because files already past it never run it
    /// again.
    /// </summary>
    private const int SchemaVersion = 2;

    /// <summary>
    /// The provider keeps its pools by connection string, so Connect and Dispose have to use this
    /// same text.
    /// </summary>
    private readonly string connectionString;

    /// <summary>
    /// Private, so that a store can be had only through Open, after Migrate has succeeded.
    /// </summary>
    private SqliteServicesStore(string connectionString) => this.connectionString = connectionString;

    /// <summary>Opens (and if need be creates) the store in <paramref name="dataFolder"/>.</summary>
    public static SqliteServicesStore Open(string dataFolder)
    {
        // SQLite creates a missing file but not a missing folder. An existing folder is left as it
        // is.
        Directory.CreateDirectory(dataFolder);
        // DefaultTimeout is in seconds, so it is the same wait as the 30000 milliseconds of
        // busy_timeout in Connect.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataFolder, FileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        };
        var store = new SqliteServicesStore(builder.ToString());
        // If this throws, for example on a newer schema, the caller gets the exception and no
        // store.
        store.Migrate();
        return store;
    }

    /// <summary>
    /// The caller disposes the connection, which puts it back in the pool.
    /// </summary>
    private SqliteConnection Connect()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // These settings belong to a connection, not to the file, so they are made on each
        // connect, before any transaction starts. With foreign keys off, deleting a session would
        // leave its spent refresh tokens behind, since the cascade would not run.
        pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// Brings the file from its own version up to SchemaVersion in one transaction: after a
    /// failure, both the tables and the version are as they were.
    /// </summary>
    private void Migrate()
    {
        using var connection = Connect();
        using (var wal = connection.CreateCommand())
        {
            // Runs before the transaction because SQLite cannot change to WAL inside one. In this
            // mode readers go on while a writer is at work.
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }
        // The version is read inside the write lock, so two servers opening one file at once
        // (a window taking over while the old host shuts down) never upgrade it twice.
        using var tx = connection.BeginTransaction();
        // A new file reports 0, so it runs through all the steps.
        long version = Scalar<long>(connection, tx, "PRAGMA user_version;");
        // Thrown before anything is changed, so a newer server can still use the file.
        if (version > SchemaVersion)
            throw new InvalidDataException($"{FileName} was written by a newer server (schema {version}, this one knows {SchemaVersion})");
        // Nothing has been written, so leaving without a commit loses nothing; disposing the
        // transaction releases the lock.
        if (version == SchemaVersion) return;
        // Steps[n] leads from version n to n + 1. A file at version 1 runs only Steps[1], which
        // adds spent_refresh_tokens; a new file runs both steps.
        for (int step = (int)version; step < SchemaVersion; step++) Execute(connection, tx, Steps[step]);
        Execute(connection, tx, $"PRAGMA user_version = {SchemaVersion.ToString(CultureInfo.InvariantCulture)};");
        tx.Commit();
    }

    /// <summary>The schema, one step per version.</summary>
    private static readonly string[] Steps =
    {
        """
        CREATE TABLE players (
            id INTEGER PRIMARY KEY,
            display_name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            created_at INTEGER NOT NULL);
        CREATE TABLE devices (
            key_hash TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            bound_at INTEGER NOT NULL);
        CREATE TABLE sessions (
            id INTEGER PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            access_hash TEXT NOT NULL UNIQUE,
            access_expires INTEGER NOT NULL,
            refresh_hash TEXT NOT NULL UNIQUE,
            refresh_expires INTEGER NOT NULL);
        CREATE TABLE scores (
            board TEXT NOT NULL,
            player_id INTEGER NOT NULL REFERENCES players(id),
            value INTEGER NOT NULL,
            reached INTEGER NOT NULL,
            reached_at INTEGER NOT NULL,
            PRIMARY KEY (board, player_id));
        CREATE INDEX scores_order ON scores (board, value DESC, reached ASC);
        CREATE TABLE achievements (
            player_id INTEGER NOT NULL REFERENCES players(id),
            achievement TEXT NOT NULL,
            unlocked_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, achievement));
        CREATE TABLE saves (
            player_id INTEGER NOT NULL REFERENCES players(id),
            slot TEXT NOT NULL,
            version INTEGER NOT NULL,
            description TEXT NOT NULL,
            played_ms INTEGER NOT NULL,
            modified_at INTEGER NOT NULL,
            cover BLOB,
            data BLOB NOT NULL,
            PRIMARY KEY (player_id, slot));
        """,
        // Refresh tokens a rotation replaced, until they would have expired: one shown again
        // means two holders of the session, so the session ends.
        """
        CREATE TABLE spent_refresh_tokens (
            refresh_hash TEXT PRIMARY KEY,
            session_id INTEGER NOT NULL REFERENCES sessions(id) ON DELETE CASCADE,
            expires INTEGER NOT NULL);
        CREATE INDEX spent_refresh_tokens_session ON spent_refresh_tokens (session_id);
        """,
    };

    // ---- players and sessions ----

    public Task<PlayerRecord?> FindPlayerByNameAsync(string nameKey) =>
        Task.FromResult(QueryPlayer("SELECT id, display_name, name_key, password_hash FROM players WHERE name_key = $key", ("$key", nameKey)));

    public Task<PlayerRecord?> FindPlayerAsync(long playerId) =>
        Task.FromResult(QueryPlayer("SELECT id, display_name, name_key, password_hash FROM players WHERE id = $id", ("$id", playerId)));

    /// <summary>
    /// The inner join finds a player only through an existing binding, so an unbound device gives
    /// null.
    /// </summary>
    public Task<PlayerRecord?> FindPlayerByDeviceAsync(string deviceKeyHash) =>
        Task.FromResult(QueryPlayer(
            "SELECT p.id, p.display_name, p.name_key, p.password_hash FROM devices d JOIN players p ON p.id = d.player_id WHERE d.key_hash = $key",
            ("$key", deviceKeyHash)));

    /// <summary>
    /// The result holds null when the name key is taken: the UNIQUE constraint on name_key makes
    /// the insert do nothing, and RETURNING then yields no row.
    /// </summary>
    public Task<PlayerRecord?> CreatePlayerAsync(string displayName, string nameKey, string passwordHash, DateTimeOffset now)
    {
        using var connection = Connect();
        using var tx = connection.BeginTransaction();
        using var insert = Command(connection, tx,
            "INSERT INTO players (display_name, name_key, password_hash, created_at) VALUES ($name, $key, $hash, $now) ON CONFLICT (name_key) DO NOTHING RETURNING id",
            ("$name", displayName), ("$key", nameKey), ("$hash", passwordHash), ("$now", now.ToUnixTimeMilliseconds()));
        var id = insert.ExecuteScalar();
        tx.Commit();
        // A new row's id arrives as a boxed long and fills the record; on a conflict the scalar is
        // null and the pattern does not match.
        return Task.FromResult(id is long playerId ? new PlayerRecord(playerId, displayName, nameKey, passwordHash) : null);
    }

    /// <summary>
    /// Binding a known device again moves it to the new player instead of adding a second row. An
    /// unknown playerId breaks the foreign key and throws.
    /// </summary>
    public Task BindDeviceAsync(string deviceKeyHash, long playerId, DateTimeOffset now)
    {
        using var connection = Connect();
        Execute(connection, null,
            "INSERT INTO devices (key_hash, player_id, bound_at) VALUES ($key, $player, $now) ON CONFLICT (key_hash) DO UPDATE SET player_id = excluded.player_id, bound_at = excluded.bound_at",
            ("$key", deviceKeyHash), ("$player", playerId), ("$now", now.ToUnixTimeMilliseconds()));
        return Task.CompletedTask;
    }

    /// <summary>
    /// Removes the player's expired leftovers and adds a session in one transaction. An expiry
    /// equal to now already counts as passed.
    /// </summary>
    public Task<SessionRecord> CreateSessionAsync(long playerId, string accessHash, DateTimeOffset accessExpiresAt, string refreshHash, DateTimeOffset refreshExpiresAt, DateTimeOffset now)
    {
        using var connection = Connect();
        using var tx = connection.BeginTransaction();
        // Every start signs in anew, so a player's ended sessions go when the next one begins.
        Execute(connection, tx, "DELETE FROM sessions WHERE player_id = $player AND refresh_expires <= $now",
            ("$player", playerId), ("$now", now.ToUnixTimeMilliseconds()));
        // The delete above took the spent tokens of ended sessions with it through the cascade.
        // This one trims those of sessions still alive, whose earlier tokens have run out in the
        // meantime.
        Execute(connection, tx, "DELETE FROM spent_refresh_tokens WHERE expires <= $now AND session_id IN (SELECT id FROM sessions WHERE player_id = $player)",
            ("$player", playerId), ("$now", now.ToUnixTimeMilliseconds()));
        using var insert = Command(connection, tx,
            "INSERT INTO sessions (player_id, access_hash, access_expires, refresh_hash, refresh_expires) VALUES ($player, $access, $accessExp, $refresh, $refreshExp) RETURNING id",
            ("$player", playerId), ("$access", accessHash), ("$accessExp", accessExpiresAt.ToUnixTimeMilliseconds()),
            ("$refresh", refreshHash), ("$refreshExp", refreshExpiresAt.ToUnixTimeMilliseconds()));
        // Both hashes are UNIQUE, so a duplicate throws here instead of returning null, and the
        // deletes are rolled back with the insert.
        long id = (long)insert.ExecuteScalar()!;
        tx.Commit();
        return Task.FromResult(new SessionRecord(id, playerId, accessHash, accessExpiresAt, refreshHash, refreshExpiresAt));
    }

    /// <summary>
    /// Expiry is left to the caller: the session is returned even when its access time has passed.
    /// </summary>
    public Task<SessionRecord?> FindSessionByAccessAsync(string accessHash) => Task.FromResult(QuerySession("access_hash", accessHash));

    /// <summary>
    /// Knows only the token in force now; replaced ones live in spent_refresh_tokens.
    /// </summary>
    public Task<SessionRecord?> FindSessionByRefreshAsync(string refreshHash) => Task.FromResult(QuerySession("refresh_hash", refreshHash));

    /// <summary>
    /// Replaces both tokens if the old refresh hash is still current, and remembers the old one as
    /// spent. Going from hash A to B, a second call that still brings A matches no row and gets
    /// false.
    /// </summary>
    public Task<bool> RotateSessionAsync(long sessionId, string oldRefreshHash, string accessHash, DateTimeOffset accessExpiresAt, string refreshHash, DateTimeOffset refreshExpiresAt)
    {
        using var connection = Connect();
        using var tx = connection.BeginTransaction();
        // Must come before the update, which overwrites the hash and expiry copied here. The spent
        // entry keeps the old token's own expiry, not that of the new one.
        Execute(connection, tx,
            "INSERT INTO spent_refresh_tokens (refresh_hash, session_id, expires) SELECT refresh_hash, id, refresh_expires FROM sessions WHERE id = $id AND refresh_hash = $old ON CONFLICT DO NOTHING",
            ("$id", sessionId), ("$old", oldRefreshHash));
        int changed = Execute(connection, tx,
            "UPDATE sessions SET access_hash = $access, access_expires = $accessExp, refresh_hash = $refresh, refresh_expires = $refreshExp WHERE id = $id AND refresh_hash = $old",
            ("$access", accessHash), ("$accessExp", accessExpiresAt.ToUnixTimeMilliseconds()), ("$refresh", refreshHash),
            ("$refreshExp", refreshExpiresAt.ToUnixTimeMilliseconds()), ("$id", sessionId), ("$old", oldRefreshHash));
        tx.Commit();
        return Task.FromResult(changed == 1);
    }

    /// <summary>
    /// Ends the session that a replaced refresh token once belonged to and returns it as last
    /// stored. The result holds null if the hash is unknown or its time is up, and then nothing is
    /// deleted.
    /// </summary>
    public Task<SessionRecord?> EndSessionBySpentRefreshAsync(string spentRefreshHash, DateTimeOffset now)
    {
        using var connection = Connect();
        using var tx = connection.BeginTransaction();
        using var find = Command(connection, tx,
            "SELECT s.id, s.player_id, s.access_hash, s.access_expires, s.refresh_hash, s.refresh_expires FROM spent_refresh_tokens t " +
            "JOIN sessions s ON s.id = t.session_id WHERE t.refresh_hash = $hash AND t.expires > $now",
            ("$hash", spentRefreshHash), ("$now", now.ToUnixTimeMilliseconds()));
        SessionRecord? session;
        // The row is copied into a record and the reader closed before the delete touches the same
        // session.
        using (var reader = find.ExecuteReader()) session = reader.Read() ? ReadSession(reader) : null;
        // The cascade also removes the session's spent tokens, the one just shown included, so
        // showing it again finds nothing.
        if (session != null) Execute(connection, tx, "DELETE FROM sessions WHERE id = $id", ("$id", session.Id));
        tx.Commit();
        return Task.FromResult(session);
    }

    /// <summary>
    /// Takes the session's spent tokens along through the cascade. A missing id is not an error.
    /// </summary>
    public Task DeleteSessionAsync(long sessionId)
    {
        using var connection = Connect();
        Execute(connection, null, "DELETE FROM sessions WHERE id = $id", ("$id", sessionId));
        return Task.CompletedTask;
    }

    // ---- leaderboards ----

    public Task<ScoreOutcome> SubmitScoreAsync(string board, long playerId, long value, DateTimeOffset now)
    {
        using var connection = Connect();
        // The write lock is held from here on, so the stored best and the next arrival number
        // cannot change before the write, and two submissions never get the same number.
        using var tx = connection.BeginTransaction();
        using var read = Command(connection, tx, "SELECT value FROM scores WHERE board = $board AND player_id = $player", ("$board", board), ("$player", playerId));
        // Null when the player has no score on this board. Any first score then counts as an
        // improvement, even 0 or a negative one.
        var stored = read.ExecuteScalar() as long?;
        // An equal score is no improvement: repeating 500 keeps the old arrival number and with it
        // the place among ties.
        if (stored is long best && best >= value)
        {
            tx.Commit();
            return Task.FromResult(new ScoreOutcome(best, false));
        }
        // The order of arrival is a counter rather than a clock, so two scores in one millisecond still have an order.
        long reached = Scalar<long>(connection, tx, "SELECT COALESCE(MAX(reached), 0) + 1 FROM scores");
        // The arrival number is one above the highest in the whole table, not just on this board.
        // A better score takes a new number, so a player who rises to 700 ranks behind those who
        // already had 700.
        Execute(connection, tx,
            "INSERT INTO scores (board, player_id, value, reached, reached_at) VALUES ($board, $player, $value, $reached, $now) " +
            "ON CONFLICT (board, player_id) DO UPDATE SET value = excluded.value, reached = excluded.reached, reached_at = excluded.reached_at",
            ("$board", board), ("$player", playerId), ("$value", value), ("$reached", reached), ("$now", now.ToUnixTimeMilliseconds()));
        tx.Commit();
        return Task.FromResult(new ScoreOutcome(value, true));
    }

    /// <summary>
    /// Sorts by value and then by arrival, so ties have a fixed order and each row gets a rank of
    /// its own. An offset past the end gives an empty list.
    /// </summary>
    public Task<IReadOnlyList<RankedScore>> TopAsync(string board, int offset, int count)
    {
        using var connection = Connect();
        using var query = Command(connection, null,
            "SELECT s.player_id, p.display_name, s.value FROM scores s JOIN players p ON p.id = s.player_id " +
            "WHERE s.board = $board ORDER BY s.value DESC, s.reached ASC LIMIT $count OFFSET $offset",
            ("$board", board), ("$count", count), ("$offset", offset));
        using var reader = query.ExecuteReader();
        var rows = new List<RankedScore>();
        // Raised before each row is added: offset 10 starts at rank 11.
        long rank = offset;
        while (reader.Read()) rows.Add(new RankedScore(++rank, reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)));
        return Task.FromResult<IReadOnlyList<RankedScore>>(rows);
    }

    /// <summary>
    /// The rank is one more than the number of scores ahead, either higher or equal and reached
    /// earlier. If two others have 900 and this player 700, the rank is 3. Keep the comparison in
    /// step with the ORDER BY in TopAsync.
    /// </summary>
    public Task<RankedScore?> RankOfAsync(string board, long playerId)
    {
        using var connection = Connect();
        using var query = Command(connection, null,
            "SELECT p.display_name, s.value, " +
            "(SELECT COUNT(*) FROM scores o WHERE o.board = s.board AND (o.value > s.value OR (o.value = s.value AND o.reached < s.reached))) + 1 " +
            "FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = $board AND s.player_id = $player",
            ("$board", board), ("$player", playerId));
        using var reader = query.ExecuteReader();
        // Column 2 is the computed rank and column 1 the score; swapping them would still compile,
        // as both are longs. No row means the player has no score on this board.
        RankedScore? row = reader.Read() ? new RankedScore(reader.GetInt64(2), playerId, reader.GetString(0), reader.GetInt64(1)) : null;
        return Task.FromResult(row);
    }

    public Task<long> CountAsync(string board)
    {
        using var connection = Connect();
        return Task.FromResult(Scalar<long>(connection, null, "SELECT COUNT(*) FROM scores WHERE board = $board", ("$board", board)));
    }

    // ---- achievements ----

    public Task<bool> UnlockAsync(long playerId, string achievement, DateTimeOffset now)
    {
        using var connection = Connect();
        // The primary key on player and achievement blocks a second row, so a repeat counts 0 and
        // the first unlock time stays.
        int added = Execute(connection, null,
            "INSERT INTO achievements (player_id, achievement, unlocked_at) VALUES ($player, $id, $now) ON CONFLICT DO NOTHING",
            ("$player", playerId), ("$id", achievement), ("$now", now.ToUnixTimeMilliseconds()));
        return Task.FromResult(added == 1);
    }

    /// <summary>
    /// No order is asked for, so the sequence of the rows is not something to rely on.
    /// </summary>
    public Task<IReadOnlyList<UnlockedAchievement>> AchievementsAsync(long playerId)
    {
        using var connection = Connect();
        using var query = Command(connection, null, "SELECT achievement, unlocked_at FROM achievements WHERE player_id = $player", ("$player", playerId));
        using var reader = query.ExecuteReader();
        var rows = new List<UnlockedAchievement>();
        while (reader.Read()) rows.Add(new UnlockedAchievement(reader.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1))));
        return Task.FromResult<IReadOnlyList<UnlockedAchievement>>(rows);
    }

    // ---- saved games ----

    public Task<SavedGameRecord?> FindSaveAsync(long playerId, string slot, bool withContent)
    {
        using var connection = Connect();
        // Player and slot are the primary key, so at most one row matches. Without content the
        // cover and data are not selected at all.
        using var query = Command(connection, null, SaveColumns(withContent) + " WHERE player_id = $player AND slot = $slot", ("$player", playerId), ("$slot", slot));
        using var reader = query.ExecuteReader();
        return Task.FromResult(reader.Read() ? ReadSave(reader, withContent) : null);
    }

    /// <summary>
    /// Lists the last modified save first. Cover and data are left out, so Data is empty in these
    /// records even though the save has some.
    /// </summary>
    public Task<IReadOnlyList<SavedGameRecord>> ListSavesAsync(long playerId)
    {
        using var connection = Connect();
        using var query = Command(connection, null, SaveColumns(false) + " WHERE player_id = $player ORDER BY modified_at DESC", ("$player", playerId));
        using var reader = query.ExecuteReader();
        var rows = new List<SavedGameRecord>();
        while (reader.Read()) rows.Add(ReadSave(reader, false)!);
        return Task.FromResult<IReadOnlyList<SavedGameRecord>>(rows);
    }

    /// <summary>
    /// Stores the save only if the slot is still at the version the caller knows. With version 5
    /// stored, expecting 5 writes and gives true, while expecting 4 gives false and changes
    /// nothing. The version written is save.Version, taken as given.
    /// </summary>
    public Task<bool> TryReplaceSaveAsync(long playerId, long expectedVersion, SavedGameRecord save)
    {
        using var connection = Connect();
        using var tx = connection.BeginTransaction();
        // The nullable type lets a missing row come back as null, which becomes 0. Expecting 0
        // therefore means the slot must be empty.
        var current = Scalar<long?>(connection, tx, "SELECT version FROM saves WHERE player_id = $player AND slot = $slot", ("$player", playerId), ("$slot", save.Slot)) ?? 0;
        if (current != expectedVersion)
        {
            tx.Commit();
            return Task.FromResult(false);
        }
        // One statement covers both a new slot and a replacement. It needs no version condition of
        // its own, because the check above ran under the same write lock.
        Execute(connection, tx,
            "INSERT INTO saves (player_id, slot, version, description, played_ms, modified_at, cover, data) VALUES ($player, $slot, $version, $description, $played, $modified, $cover, $data) " +
            "ON CONFLICT (player_id, slot) DO UPDATE SET version = excluded.version, description = excluded.description, played_ms = excluded.played_ms, " +
            "modified_at = excluded.modified_at, cover = excluded.cover, data = excluded.data",
            ("$player", playerId), ("$slot", save.Slot), ("$version", save.Version), ("$description", save.Description),
            ("$played", save.PlayedTimeMs), ("$modified", save.ModifiedAt.ToUnixTimeMilliseconds()),
            ("$cover", (object?)save.Cover ?? DBNull.Value), ("$data", save.Data));
        tx.Commit();
        return Task.FromResult(true);
    }

    /// <summary>
    /// The order of these columns is fixed for ReadSave: positions 6 and 7 exist in both forms, as
    /// blobs or as plain NULLs.
    /// </summary>
    private static string SaveColumns(bool withContent) =>
        "SELECT slot, version, description, played_ms, modified_at, cover IS NOT NULL, " +
        (withContent ? "cover, data" : "NULL, NULL") + " FROM saves";

    /// <summary>
    /// Pass the same withContent as to SaveColumns. Column 5 is SQLite's 0 or 1 for whether a cover
    /// is stored, so it is right even when the cover itself was not selected.
    /// </summary>
    private static SavedGameRecord? ReadSave(SqliteDataReader reader, bool withContent) =>
        new(reader.GetString(0), reader.GetInt64(1), reader.GetString(2), reader.GetInt64(3),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4)),
            withContent && !reader.IsDBNull(6) ? (byte[])reader[6] : null,
            withContent ? (byte[])reader[7] : Array.Empty<byte>(),
            reader.GetInt64(5) != 0);

    // ---- plumbing ----

    private PlayerRecord? QueryPlayer(string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = Connect();
        using var query = Command(connection, null, sql, parameters);
        using var reader = query.ExecuteReader();
        return reader.Read() ? new PlayerRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)) : null;
    }

    /// <summary>
    /// Shared by the two session lookups. A column name cannot be a parameter, so it goes into the
    /// text, while the hash is bound.
    /// </summary>
    private SessionRecord? QuerySession(string column, string hash)
    {
        using var connection = Connect();
        // The column is one of two fixed names chosen by this class, never outside input.
        using var query = Command(connection, null,
            $"SELECT id, player_id, access_hash, access_expires, refresh_hash, refresh_expires FROM sessions WHERE {column} = $hash", ("$hash", hash));
        using var reader = query.ExecuteReader();
        return reader.Read() ? ReadSession(reader) : null;
    }

    /// <summary>
    /// Expects the six session columns in the order that QuerySession and
    /// EndSessionBySpentRefreshAsync select them.
    /// </summary>
    private static SessionRecord ReadSession(SqliteDataReader reader) =>
        new(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)),
            reader.GetString(4), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5)));

    /// <summary>
    /// Names carry their $ and must match the SQL exactly. Values may not be null; a caller with
    /// nothing to store passes DBNull, as TryReplaceSaveAsync does for a missing cover. The caller
    /// disposes the command.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    /// <summary>
    /// Returns the affected row count, from which rotation and unlocking get their answers. One
    /// text may hold several statements, as the migration steps do.
    /// </summary>
    private static int Execute(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, tx, sql, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// T must be the type SQLite returns: integers come as long, so asking for int would fail in
    /// the cast. No row or a NULL gives T's default, which is 0 for long and null for long?.
    /// </summary>
    private static T Scalar<T>(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, tx, sql, parameters);
        var value = command.ExecuteScalar();
        return value is null or DBNull ? default! : (T)value;
    }

    public void Dispose()
    {
        // This connection is never opened; it only tells the provider which pool to clear.
        // Clearing closes the idle connections, which would otherwise keep the file open after the
        // store is gone.
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
