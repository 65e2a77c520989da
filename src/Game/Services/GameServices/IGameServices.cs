namespace Brickshot.Game.Services.GameServices;

/// <summary>The game-services platform as the facade sees it. The desktop's real back end
/// comes with the services server; until then one that is never signed in.</summary>
public interface IGameServices
{
    /// <summary>The platform reports the local player as signed in.</summary>
    bool IsAuthenticated { get; }

    /// <summary>There is a platform to sign in to at all; the screens dim what needs one when not.</summary>
    bool IsAvailable => true;

    /// <summary>Starts the platform's sign-in; the callback gets success, on the main thread.</summary>
    void Authenticate(Action<bool> completed);

    void ReportScore(string leaderboard, long score);

    void ReportAchievement(string achievement, double progress);

    void ShowLeaderboards();

    void ShowAchievements();

    /// <summary>Writes the cloud copy of the profile.</summary>
    void SaveGame();

    /// <summary>Offers the saved-game picker.</summary>
    void LoadGame();
}

/// <summary>A platform nobody can sign in to: every call ends quietly.</summary>
public sealed class OfflineGameServices : IGameServices
{
    public bool IsAuthenticated => false;

    public bool IsAvailable => false;

    public void Authenticate(Action<bool> completed) => completed(false);

    public void ReportScore(string leaderboard, long score) { }

    public void ReportAchievement(string achievement, double progress) { }

    public void ShowLeaderboards() { }

    public void ShowAchievements() { }

    public void SaveGame() { }

    public void LoadGame() { }
}
