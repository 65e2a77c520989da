namespace Brickshot.Services.Storage;

/// <summary>
/// Everything the services keep. The endpoints know only this interface, so another database
/// can stand behind it. Every method that takes a player id reads or writes that player's rows
/// only. Implementations are safe to call from many requests at once.
/// </summary>
public interface IServicesStore : IDisposable
{
    Task<PlayerRecord?> FindPlayerByNameAsync(string nameKey);

    Task<PlayerRecord?> FindPlayerAsync(long playerId);

    /// <summary>Makes a player; none when the name was taken meanwhile.</summary>
    Task<PlayerRecord?> CreatePlayerAsync(string displayName, string nameKey, string passwordHash, DateTimeOffset now);

    /// <summary>Binds a device key (by its hash) to a player, replacing an earlier binding of that key.</summary>
    Task BindDeviceAsync(string deviceKeyHash, long playerId, DateTimeOffset now);

    Task<PlayerRecord?> FindPlayerByDeviceAsync(string deviceKeyHash);

    /// <summary>Stores a new session; the player's sessions and spent refresh tokens that expired
    /// before <paramref name="now"/> may go.</summary>
    Task<SessionRecord> CreateSessionAsync(long playerId, string accessHash, DateTimeOffset accessExpiresAt, string refreshHash, DateTimeOffset refreshExpiresAt, DateTimeOffset now);

    Task<SessionRecord?> FindSessionByAccessAsync(string accessHash);

    Task<SessionRecord?> FindSessionByRefreshAsync(string refreshHash);

    /// <summary>Replaces a session's tokens, unless its refresh token was already used (false
    /// then). The refresh token replaced is kept as spent, by its hash and with its expiry, for
    /// <see cref="EndSessionBySpentRefreshAsync"/>.</summary>
    Task<bool> RotateSessionAsync(long sessionId, string oldRefreshHash, string accessHash, DateTimeOffset accessExpiresAt, string refreshHash, DateTimeOffset refreshExpiresAt);

    /// <summary>Ends (deletes, with all its tokens) the session whose spent refresh token, not yet
    /// past its expiry, has this hash; the session ended, or none.</summary>
    Task<SessionRecord?> EndSessionBySpentRefreshAsync(string spentRefreshHash, DateTimeOffset now);

    /// <summary>Ends a session: its tokens, spent ones included, are gone.</summary>
    Task DeleteSessionAsync(long sessionId);

    /// <summary>Keeps the better of the stored best and <paramref name="value"/>; an improvement
    /// takes its place among equal scores after those who reached them earlier.</summary>
    Task<ScoreOutcome> SubmitScoreAsync(string board, long playerId, long value, DateTimeOffset now);

    /// <summary>Rows of the board from rank <paramref name="offset"/> + 1, highest first.</summary>
    Task<IReadOnlyList<RankedScore>> TopAsync(string board, int offset, int count);

    Task<RankedScore?> RankOfAsync(string board, long playerId);

    Task<long> CountAsync(string board);

    /// <summary>Unlocks an achievement; true only the first time.</summary>
    Task<bool> UnlockAsync(long playerId, string achievement, DateTimeOffset now);

    Task<IReadOnlyList<UnlockedAchievement>> AchievementsAsync(long playerId);

    Task<SavedGameRecord?> FindSaveAsync(long playerId, string slot, bool withContent);

    Task<IReadOnlyList<SavedGameRecord>> ListSavesAsync(long playerId);

    /// <summary>Stores <paramref name="save"/> (whose version is the new one) if the slot's
    /// version is still <paramref name="expectedVersion"/> (0: the slot does not exist yet);
    /// false when another write came first.</summary>
    Task<bool> TryReplaceSaveAsync(long playerId, long expectedVersion, SavedGameRecord save);
}
