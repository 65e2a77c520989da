namespace Brickshot.Services.Storage;

/// <summary>A player as stored. <see cref="NameKey"/> is the name folded for lookups, so
/// "Ann" and "ann" are one player.</summary>
public sealed record PlayerRecord(long Id, string DisplayName, string NameKey, string PasswordHash);

/// <summary>A session as stored: only the hashes of its tokens are kept.</summary>
public sealed record SessionRecord(
    long Id,
    long PlayerId,
    string AccessHash,
    DateTimeOffset AccessExpiresAt,
    string RefreshHash,
    DateTimeOffset RefreshExpiresAt);

/// <summary>A player's best on a board with its place.</summary>
public sealed record RankedScore(long Rank, long PlayerId, string DisplayName, long Value);

/// <summary>What a score submission changed.</summary>
public sealed record ScoreOutcome(long Best, bool Improved);

public sealed record UnlockedAchievement(string Id, DateTimeOffset UnlockedAt);

/// <summary>A saved game; <see cref="Data"/> and <see cref="Cover"/> are left empty when
/// only the metadata was asked for.</summary>
public sealed record SavedGameRecord(
    string Slot,
    long Version,
    string Description,
    long PlayedTimeMs,
    DateTimeOffset ModifiedAt,
    byte[]? Cover,
    byte[] Data,
    bool HasCover);
