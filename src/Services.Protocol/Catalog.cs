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

    /// <summary>The five stage milestones, in the game's order, with their titles.</summary>
    public static readonly IReadOnlyList<(string Id, int Stage)> Achievements = new[]
    {
        ("achievement_clear_level_10", 10),
        ("achievement_clear_level_30", 30),
        ("achievement_clear_level_100", 100),
        ("achievement_clear_level_150", 150),
        ("achievement_clear_level_200", 200),
    };

    public static bool IsAchievement(string id) => Achievements.Any(a => a.Id == id);
}
