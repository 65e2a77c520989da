using Brickshot.Services.Protocol.Rooms;

namespace Brickshot.Services.Rooms.Sockets;

/// <summary>Hosts one <see cref="VersusRoom"/> in this process: hands it one message at a time
/// and carries out its verdicts on the two connections.</summary>
internal sealed class RoomHost
{
    private readonly object gate = new();
    private readonly RoomConnection[] seats;
    private readonly VersusRoom rules;
    private readonly TimeProvider clock;
    private readonly bool[] gone = new bool[2];

    public RoomHost(RoomConnection first, RoomConnection second, TimeProvider clock)
    {
        this.clock = clock;
        seats = new[] { first, second };
        rules = new VersusRoom(first.Player, second.Player, first.Rules, second.Rules);
        for (int seat = 0; seat < 2; seat++)
        {
            seats[seat].Seat = seat;
            seats[seat].Room = this;
        }
    }

    public string Participant(int seat) => seats[seat].Player.ParticipantId;

    /// <summary>Tells both that the room is ready: who the other is, then their own id.</summary>
    public void Open()
    {
        for (int seat = 0; seat < 2; seat++)
        {
            seats[seat].Send(new RoomEvent(RoomEventKinds.PeersConnected, Participants: new[] { seats[1 - seat].Player.ParticipantId }));
            seats[seat].Send(new RoomEvent(RoomEventKinds.Connected, seats[seat].Player.ParticipantId));
        }
    }

    public void Received(RoomConnection from, byte[] bytes)
    {
        RoomVerdict verdict;
        bool otherThere;
        // One message at a time, and relayed in the order judged.
        lock (gate)
        {
            verdict = rules.Judge(from.Seat, bytes, clock.GetUtcNow());
            otherThere = !gone[1 - from.Seat];
            if (verdict.Relay is { } relay && otherThere) seats[1 - from.Seat].Send(relay);
        }
        if (verdict.DropReason is { } reason) from.Drop(reason);
    }

    /// <summary>A participant is out: dropped, left or lost. The other one hears of it once.</summary>
    public void Gone(RoomConnection who, bool left)
    {
        lock (gate)
        {
            if (gone[who.Seat]) return;
            gone[who.Seat] = true;
            var other = seats[1 - who.Seat];
            if (gone[other.Seat]) return;
            if (left) other.Send(new RoomEvent(RoomEventKinds.ParticipantLeft, who.Player.ParticipantId));
            other.Send(new RoomEvent(RoomEventKinds.PeersDisconnected, Participants: new[] { who.Player.ParticipantId }));
        }
    }
}
