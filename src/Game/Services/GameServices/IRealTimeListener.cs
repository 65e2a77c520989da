namespace Brickshot.Game.Services.GameServices;

/// <summary>What a real-time room tells the game. Every call runs on the game's main thread,
/// between frames.</summary>
public interface IRealTimeListener
{
    void OnRoomSetupProgress(float percent);

    /// <summary>The room is ready with every participant, or could not be made.</summary>
    void OnRoomConnected(bool success);

    /// <summary>This player is out of the room.</summary>
    void OnLeftRoom();

    void OnParticipantLeft(string participantId);

    void OnPeersConnected(string[] participantIds);

    /// <summary>These participants can no longer be reached: they left, were dropped or the connection was lost.</summary>
    void OnPeersDisconnected(string[] participantIds);

    void OnRealTimeMessageReceived(bool isReliable, string senderId, byte[] data);
}
