namespace Brickshot.Services.Rooms;

/// <summary>A participant as the room knows it: the connection's id and the account's name.</summary>
public sealed record RoomPlayer(string ParticipantId, long PlayerId, string DisplayName);
