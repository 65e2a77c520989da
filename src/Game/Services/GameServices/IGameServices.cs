namespace Brickshot.Game.Services.GameServices;

/// <summary>How a saved-game operation of the platform ended.</summary>
public enum SavedGameStatus { Success, NotAuthorized, NetworkError, InternalError }

/// <summary>How the saved-game picker closed.</summary>
public enum SelectStatus { Selected, Cancelled, NetworkError }

/// <summary>A saved game as the platform hands it out: its name, the version that was opened
/// (0 for one that does not exist yet) and its metadata.</summary>
public sealed record SavedGame(string Filename, long Version, string Description, TimeSpan TotalTimePlayed, DateTimeOffset? LastModified, bool HasCover);

/// <summary>The metadata a commit writes: a description and a PNG cover picture when one could be made.</summary>
public sealed record SavedGameUpdate(string Description, byte[]? CoverPng);

/// <summary>The game-services platform as the facade sees it. Every callback runs on the
/// game's main thread, between frames.</summary>
public interface IGameServices
{
    /// <summary>The platform reports the local player as signed in.</summary>
    bool IsAuthenticated { get; }

    /// <summary>There is a platform to sign in to at all; the screens dim what needs one when not.</summary>
    bool IsAvailable => true;

    /// <summary>The signed-in player's display name; empty when signed out.</summary>
    string PlayerName { get; }

    /// <summary>Starts the platform's sign-in flow; the callback gets success.</summary>
    void Authenticate(Action<bool> completed);

    void ReportScore(string leaderboard, long score);

    void ReportAchievement(string achievement, double progress);

    void ShowLeaderboards();

    void ShowAchievements();

    /// <summary>Opens a saved game by name (a new one when nothing is saved under it).</summary>
    void OpenSavedGame(string filename, Action<SavedGameStatus, SavedGame?> opened);

    /// <summary>Writes a saved game opened before; a conflict keeps the longest played time.</summary>
    void CommitSavedGame(SavedGame game, SavedGameUpdate update, byte[] data, Action<SavedGameStatus, SavedGame?> written);

    /// <summary>Shows the platform's saved-game picker.</summary>
    void ShowSelectSavedGameUI(string title, int maxDisplayed, bool showCreate, bool showDelete, Action<SelectStatus, SavedGame?> selected);

    void ReadBinaryData(SavedGame game, Action<SavedGameStatus, byte[]?> read);

    /// <summary>The address of the signed-in player's picture; empty when there is none.</summary>
    string PlayerAvatarUrl { get; }

    /// <summary>Looks for a room with <paramref name="minOpponents"/>..<paramref name="maxOpponents"/>
    /// other players; <paramref name="listener"/> hears everything about it.</summary>
    void CreateQuickGame(int minOpponents, int maxOpponents, int variant, IRealTimeListener listener);

    /// <summary>Sends a message to every other participant of the room.</summary>
    void SendMessageToAll(bool reliable, byte[] data);

    void LeaveRoom();
}

/// <summary>A platform nobody can sign in to: every call ends quietly.</summary>
public class OfflineGameServices : IGameServices
{
    public virtual bool IsAuthenticated => false;

    public virtual bool IsAvailable => false;

    public virtual string PlayerName => "";

    public virtual void Authenticate(Action<bool> completed) => completed(false);

    public virtual void ReportScore(string leaderboard, long score) { }

    public virtual void ReportAchievement(string achievement, double progress) { }

    public virtual void ShowLeaderboards() { }

    public virtual void ShowAchievements() { }

    public virtual void OpenSavedGame(string filename, Action<SavedGameStatus, SavedGame?> opened) => opened(SavedGameStatus.NotAuthorized, null);

    public virtual void CommitSavedGame(SavedGame game, SavedGameUpdate update, byte[] data, Action<SavedGameStatus, SavedGame?> written) =>
        written(SavedGameStatus.NotAuthorized, null);

    public virtual void ShowSelectSavedGameUI(string title, int maxDisplayed, bool showCreate, bool showDelete, Action<SelectStatus, SavedGame?> selected) =>
        selected(SelectStatus.Cancelled, null);

    public virtual void ReadBinaryData(SavedGame game, Action<SavedGameStatus, byte[]?> read) => read(SavedGameStatus.NotAuthorized, null);

    public virtual string PlayerAvatarUrl => "";

    public virtual void CreateQuickGame(int minOpponents, int maxOpponents, int variant, IRealTimeListener listener) => listener.OnRoomConnected(false);

    public virtual void SendMessageToAll(bool reliable, byte[] data) { }

    public virtual void LeaveRoom() { }
}
