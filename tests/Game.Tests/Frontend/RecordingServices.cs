/*
 * Stands in for the platform's game services, adding one to a counter per request so that a test
 * can compare the counts after its presses.
 */
using Brickshot.Game.Services.GameServices;

namespace Brickshot.Game.Tests.Frontend;

/// <summary>A game-services platform that counts what the title screen asks of it.</summary>
public sealed class RecordingServices : OfflineGameServices
{
    public bool SignedIn { get; set; }

    public override bool IsAvailable => true;

    public override bool IsAuthenticated => SignedIn;
    public int SignIns, Leaderboards, Achievements, Saves, Loads, QuickMatches;

    public override void Authenticate(Action<bool> completed)
    {
        SignIns++;
        // The caller is told at once that sign-in failed, and SignedIn is left alone; only the
        // test changes it.
        completed(false);
    }

    public override void ShowLeaderboards() => Leaderboards++;

    public override void CreateQuickGame(int minOpponents, int maxOpponents, int variant, IRealTimeListener listener) => QuickMatches++;

    public override void ShowAchievements() => Achievements++;

    /// <summary>
    /// The request is only counted: the callback is not called, so no saved game arrives.
    /// </summary>
    public override void OpenSavedGame(string filename, Action<SavedGameStatus, SavedGame?> opened) => Saves++;

    public override void ShowSelectSavedGameUI(string title, int maxDisplayed, bool showCreate, bool showDelete, Action<SelectStatus, SavedGame?> selected) => Loads++;
}
