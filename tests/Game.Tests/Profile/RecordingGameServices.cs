using Brickshot.Game.Services.GameServices;

namespace Brickshot.Game.Tests.Profile;

/// <summary>A game-services platform on which the player is signed in; it records what the game sends.</summary>
public sealed class RecordingGameServices : OfflineGameServices
{
    public List<(string Leaderboard, long Score)> Scores { get; } = new();

    public int Saves { get; private set; }

    public override bool IsAvailable => true;

    public override bool IsAuthenticated => true;

    public override void Authenticate(Action<bool> completed) => completed(true);

    public override void ReportScore(string leaderboard, long score) => Scores.Add((leaderboard, score));

    public override void OpenSavedGame(string filename, Action<SavedGameStatus, SavedGame?> opened) => Saves++;

    public void Clear()
    {
        Scores.Clear();
        Saves = 0;
    }
}
