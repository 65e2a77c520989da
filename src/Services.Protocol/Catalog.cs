namespace Brickshot.Services.Protocol;

/// <summary>The game's leaderboards and achievements, as identified to the services.</summary>
public static class Catalog
{
    public const string StarBoard = "leaderboard_star_ranking";
    public const string ClassicBoard = "leaderboard_arcade_ranking";

    /// <summary>Stars: three for each of the 1800 stages. Classic: whatever a 32-bit best holds.</summary>
    public static readonly IReadOnlyDictionary<string, long> BoardMaximum = new Dictionary<string, long>
    {
        [StarBoard] = 3 * 1800,
        [ClassicBoard] = int.MaxValue,
    };

    public const string ClearStage10 = "achievement_clear_level_10";
    public const string ClearStage30 = "achievement_clear_level_30";
    public const string ClearStage100 = "achievement_clear_level_100";
    public const string ClearStage150 = "achievement_clear_level_150";
    public const string ClearStage200 = "achievement_clear_level_200";

    /// <summary>The five stage milestones in the game's order, each with the stage that unlocks it.</summary>
    public static readonly IReadOnlyList<(string Id, int Stage)> Achievements = new[]
    {
        (ClearStage10, 10), (ClearStage30, 30), (ClearStage100, 100), (ClearStage150, 150), (ClearStage200, 200),
    };

    public static bool IsAchievement(string id) => Achievements.Any(a => a.Id == id);
}
