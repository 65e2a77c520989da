using System.Net.WebSockets;
using Brickshot.Services.Protocol.Rooms;

namespace Brickshot.Services.Rooms.Sockets;

/// <summary>Quick match with exactly one opponent: the first player to come waits, the next one
/// of another account is matched with them.</summary>
internal sealed class Matchmaker : IRoomMatchmaker
{
    private readonly object gate = new();
    private readonly RoomLimits limits;
    private readonly TimeProvider clock;
    private readonly ILogger<Matchmaker> log;
    private readonly WaitingLine<RoomConnection> waiting = new(connection => connection.Player.PlayerId);
    private long nextParticipant;

    public Matchmaker(RoomLimits limits, TimeProvider clock, ILogger<Matchmaker> log)
    {
        this.limits = limits;
        this.clock = clock;
        this.log = log;
    }

    /// <summary>Plays one connection from its arrival to its end.</summary>
    public async Task RunAsync(WebSocket socket, long playerId, string displayName)
    {
        var player = new RoomPlayer("p" + Interlocked.Increment(ref nextParticipant), playerId, displayName);
        var connection = new RoomConnection(socket, player, limits, clock, log, Ended);
        Enter(connection);
        await connection.RunAsync(Control, Message);
    }

    private void Enter(RoomConnection connection)
    {
        RoomHost? room = null;
        lock (gate)
        {
            waiting.Remove(other => other.Ended);
            if (waiting.MatchOrWait(connection) is { } first) room = new RoomHost(first, connection, clock);
        }
        if (room == null) return;
        log.LogInformation("room: {First} and {Second} matched", room.Participant(0), room.Participant(1));
        room.Open();
    }

    private void Ended(RoomConnection connection, bool left)
    {
        RoomHost? room;
        // The room is set under this lock when a match is made, so a connection ends either
        // while waiting or inside its room, never in between.
        lock (gate)
        {
            room = connection.Room;
            if (room == null) waiting.Remove(other => other == connection);
        }
        room?.Gone(connection, left);
    }

    internal static void Control(RoomConnection from, RoomEvent e)
    {
        switch (e.Kind)
        {
            case RoomEventKinds.Ping: from.Send(new RoomEvent(RoomEventKinds.Pong)); break;
            case RoomEventKinds.Pong: break;
            case RoomEventKinds.Leave: from.Leave(); break;
            default: from.Drop("unknown control event"); break;
        }
    }

    private static void Message(RoomConnection from, byte[] bytes)
    {
        if (from.Room is { } room) room.Received(from, bytes);
        else from.Drop("a message before the room was ready");
    }
}
