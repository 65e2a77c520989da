using Orleans.Placement;

namespace Brickshot.Services.Rooms.Cluster;

/// <summary>
/// A <see cref="VersusRoom"/> hosted by the cluster. Orleans hands the grain one call at a time,
/// so the rules see one message at a time, in the order each node sent them. Each seat's node
/// beats once a heartbeat; a seat not heard from for the silence timeout (its node is gone)
/// counts as gone. A room lost with its node comes back empty, and says so. It lives on the
/// node that opened it (the second player's), so only a node of its own players takes it down.
/// </summary>
[PreferLocalPlacement]
internal sealed class RoomGrain : Grain, IRoomGrain
{
    private readonly RoomLimits limits;
    private readonly TimeProvider clock;
    private VersusRoom? rules;
    private DateTimeOffset openedAt;
    private Seat[] seats = Array.Empty<Seat>();

    private readonly ILogger<RoomGrain> log;

    private Guid Id => this.GetPrimaryKey();

    public RoomGrain(RoomLimits limits, TimeProvider clock, ILogger<RoomGrain> log)
    {
        this.log = log;
        this.limits = limits;
        this.clock = clock;
    }

    public Task Open(SeatTicket first, ISeatObserver firstSeat, SeatTicket second, ISeatObserver secondSeat)
    {
        var now = clock.GetUtcNow();
        openedAt = now;
        rules = new VersusRoom(first.ToPlayer(), second.ToPlayer(), new PeerRules(limits, now), new PeerRules(limits, now));
        seats = new[] { new Seat(first, firstSeat, now), new Seat(second, secondSeat, now) };
        seats[0].Observer.Matched(Id, ++seats[0].Pushed, 0, second.ParticipantId);
        seats[1].Observer.Matched(Id, ++seats[1].Pushed, 1, first.ParticipantId);
        this.RegisterGrainTimer(DropSilentSeats, limits.HeartbeatInterval, limits.HeartbeatInterval);
        return Task.CompletedTask;
    }

    public Task<RoomAnswer> Send(int seat, SentMessage[] messages)
    {
        if (rules == null) return Task.FromResult(Lost());
        var me = seats[seat];
        me.HeardAt = clock.GetUtcNow();
        var other = seats[1 - seat];
        var relayed = new List<byte[]>(messages.Length);
        var answer = RoomAnswer.Relayed;
        foreach (var message in messages)
        {
            if (me.Gone) break;
            // Each seat's messages on its own node's clock, from when the room opened: messages
            // that waited behind a slow call are judged as far apart as they came.
            var verdict = rules.Judge(seat, message.Bytes, openedAt + message.SinceSeated);
            if (verdict.Relay is { } relay) relayed.Add(relay);
            // The sender's node drops the socket (the rest of its messages count no more), and
            // its end comes back here as Gone.
            if (verdict.DropReason is { } reason)
            {
                answer = new RoomAnswer(reason, false);
                break;
            }
        }
        // A burst crosses to the other node in one push, not one a message.
        if (relayed.Count > 0 && !other.Gone) other.Observer.Deliver(Id, ++other.Pushed, relayed.ToArray());
        return Task.FromResult(answer);
    }

    public Task<RoomBeat> Beat(int seat)
    {
        if (rules == null)
        {
            Lost();
            return Task.FromResult(RoomBeat.Gone);
        }
        seats[seat].HeardAt = clock.GetUtcNow();
        return Task.FromResult(new RoomBeat(true, seats[seat].Pushed));
    }

    public Task Gone(int seat, bool left)
    {
        if (rules == null)
        {
            Lost();
            return Task.CompletedTask;
        }
        var me = seats[seat];
        if (me.Gone) return Task.CompletedTask;
        me.Gone = true;
        var other = seats[1 - seat];
        if (!other.Gone) other.Observer.OpponentGone(Id, ++other.Pushed, me.Ticket.ParticipantId, left);
        else DeactivateOnIdle();
        return Task.CompletedTask;
    }

    private async Task DropSilentSeats()
    {
        var now = clock.GetUtcNow();
        for (int seat = 0; seat < seats.Length; seat++)
            if (!seats[seat].Gone && now - seats[seat].HeardAt > limits.SilenceTimeout) await Gone(seat, left: false);
    }

    /// <summary>This activation never saw the room open: the room it stands for was lost with
    /// its node. It answers so and goes.</summary>
    private RoomAnswer Lost()
    {
        log.LogDebug("room {Room} on {Silo} is lost", Id, this.RuntimeIdentity);
        DeactivateOnIdle();
        return RoomAnswer.Gone;
    }

    private sealed class Seat
    {
        public Seat(SeatTicket ticket, ISeatObserver observer, DateTimeOffset now)
        {
            Ticket = ticket;
            Observer = observer;
            HeardAt = now;
        }

        public SeatTicket Ticket { get; }
        public ISeatObserver Observer { get; }
        public DateTimeOffset HeardAt { get; set; }
        public bool Gone { get; set; }

        /// <summary>How many messages and events were pushed to this seat.</summary>
        public long Pushed { get; set; }
    }
}
