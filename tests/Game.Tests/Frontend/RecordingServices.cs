using Brickshot.Game.Services.GameServices;

namespace Brickshot.Game.Tests.Frontend;

/// <summary>A game-services platform that counts what the title screen asks of it.</summary>
public sealed class RecordingServices : IGameServices
{
    public bool IsAuthenticated { get; set; }
    public int SignIns, Leaderboards, Achievements, Saves, Loads;

    public void Authenticate(Action<bool> completed)
    {
        SignIns++;
        completed(false);
    }

    public void ReportScore(string leaderboard, long score) { }

    public void ReportAchievement(string achievement, double progress) { }

    public void ShowLeaderboards() => Leaderboards++;

    public void ShowAchievements() => Achievements++;

    public void SaveGame() => Saves++;

    public void LoadGame() => Loads++;
}
