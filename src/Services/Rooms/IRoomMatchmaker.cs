using System.Net.WebSockets;

namespace Brickshot.Services.Rooms;

/// <summary>Quick match for one player's room socket, from arrival to end: in this process, or
/// through the cluster when the server is one node of many.</summary>
public interface IRoomMatchmaker
{
    /// <summary>Plays one connection from its arrival to its end.</summary>
    Task RunAsync(WebSocket socket, long playerId, string displayName);
}
