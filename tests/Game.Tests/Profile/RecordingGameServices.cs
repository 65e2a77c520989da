using Brickshot.Game.Services.GameServices;

namespace Brickshot.Game.Tests.Profile;

/// <summary>A game-services platform on which the player is signed in; it records what the game sends.</summary>
public sealed class RecordingGameServices : IGameServices
{
    public List<(string Leaderboard, long Score)> Scores { get; } = new();

    public int Saves { get; private set; }

    public bool IsAuthenticated => true;

    public void Authenticate(Action<bool> completed) => completed(true);

    public void ReportScore(string leaderboard, long score) => Scores.Add((leaderboard, score));

    public void ReportAchievement(string achievement, double progress) { }

    public void ShowLeaderboards() { }

    public void ShowAchievements() { }

    public void SaveGame() => Saves++;

    public void LoadGame() { }

    public void Clear()
    {
        Scores.Clear();
        Saves = 0;
    }
}
