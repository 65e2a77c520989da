namespace Brickshot.Services.Protocol;

// The request and answer bodies of the services API. Both sides serialise them with WireJson.

/// <summary>Sign in with a display name and password; an unknown name makes a new player.
/// A device key, when given, is bound to the player for automatic sign-in later.</summary>
public sealed record SignInRequest(string? DisplayName, string? Password, string? DeviceKey);

/// <summary>Sign in again with the device key bound at an earlier sign-in.</summary>
public sealed record DeviceSignInRequest(string? DeviceKey);

/// <summary>Trade a refresh token for a new session.</summary>
public sealed record RefreshRequest(string? RefreshToken);

/// <summary>A session: two bearer tokens and when they stop being accepted.</summary>
public sealed record SessionAnswer(
    PlayerInfo Player,
    string AccessToken,
    DateTimeOffset AccessExpiresAt,
    string RefreshToken,
    DateTimeOffset RefreshExpiresAt,
    bool Created);

public sealed record PlayerInfo(long Id, string DisplayName);

/// <summary>A score for a leaderboard; the board keeps the player's best.</summary>
public sealed record ScoreRequest(long? Value);

public sealed record ScoreAnswer(long Best, bool Improved, long Rank);

/// <summary>One row of a leaderboard; ranks start at 1, ties go to who got there first.</summary>
public sealed record LeaderboardEntry(long Rank, long PlayerId, string DisplayName, long Value);

public sealed record LeaderboardPage(string Board, long Total, IReadOnlyList<LeaderboardEntry> Entries);

public sealed record AchievementState(string Id, bool Unlocked, DateTimeOffset? UnlockedAt);

public sealed record AchievementList(IReadOnlyList<AchievementState> Achievements);

public sealed record UnlockAnswer(string Id, bool NewlyUnlocked);

/// <summary>What is known about a saved game without its data.</summary>
public sealed record SavedGameInfo(
    string Slot,
    long Version,
    string Description,
    long PlayedTimeMs,
    DateTimeOffset ModifiedAt,
    bool HasCover);

/// <summary>A write of a saved game. <see cref="ExpectedVersion"/> is the version the writer
/// opened (0 for a slot that did not exist); cover and data are base64.</summary>
public sealed record SaveWriteRequest(
    long? ExpectedVersion,
    string? Description,
    long? PlayedTimeMs,
    string? Cover,
    string? Data);

/// <summary>How a write ended: "written" when it became the slot's content, "kept" when a
/// newer version with a longer played time stayed.</summary>
public sealed record SaveWriteAnswer(string Outcome, SavedGameInfo Saved);

public sealed record SavedGameData(SavedGameInfo Info, string Data);

public sealed record SavedGameList(IReadOnlyList<SavedGameInfo> Games);

/// <summary>What the server says about itself; a game that finds this on its port joins it.</summary>
public sealed record HealthAnswer(string Service, int ProtocolVersion);

/// <summary>The names of <see cref="SaveWriteAnswer.Outcome"/>.</summary>
public static class SaveOutcomes
{
    public const string Written = "written";
    public const string Kept = "kept";
}
