namespace Brickshot.Services.Rooms.Cluster;

/// <summary>The cluster's quick-match queue. Nodes enter their waiting players again on every
/// heartbeat, so a queue lost with its node fills up again; the players matched lately are
/// remembered so that a repeated entry never puts a matched player back in the queue. An entry
/// not entered again for the silence timeout (its node is gone) is dropped before anyone is
/// matched with it.</summary>
internal sealed class MatchmakerGrain : Grain, IMatchmakerGrain
{
    private const int RememberedMatches = 4096;

    private readonly RoomLimits limits;
    private readonly TimeProvider clock;
    private readonly ILogger<MatchmakerGrain> log;
    private readonly HashSet<string> matched = new();
    private readonly Queue<string> matchedOrder = new();
    private readonly WaitingLine<Waiting> waiting = new(entry => entry.Ticket.PlayerId);

    public MatchmakerGrain(RoomLimits limits, TimeProvider clock, ILogger<MatchmakerGrain> log)
    {
        this.limits = limits;
        this.clock = clock;
        this.log = log;
    }

    public Task<MatchMade?> Enter(SeatTicket ticket, ISeatObserver seat)
    {
        if (matched.Contains(ticket.ParticipantId)) return Task.FromResult<MatchMade?>(null);
        var now = clock.GetUtcNow();
        var entry = new Waiting(ticket, seat, now);
        // A heartbeat that comes late still proves its player is there: it keeps its place.
        if (waiting.Replace(other => other.Ticket.ParticipantId == ticket.ParticipantId, entry)) return Task.FromResult<MatchMade?>(null);
        DropSilent(now);
        if (waiting.MatchOrWait(entry) is not { } first) return Task.FromResult<MatchMade?>(null);
        Remember(first.Ticket.ParticipantId);
        Remember(ticket.ParticipantId);
        var room = Guid.NewGuid();
        log.LogInformation("room {Room}: {First} and {Second} matched", room, first.Ticket.ParticipantId, ticket.ParticipantId);
        return Task.FromResult<MatchMade?>(new MatchMade(room, first.Ticket, first.Seat));
    }

    public Task<bool> Leave(string participantId)
    {
        if (waiting.Remove(other => other.Ticket.ParticipantId == participantId)) return Task.FromResult(true);
        return Task.FromResult(!matched.Contains(participantId));
    }

    /// <summary>Takes out the entries whose heartbeats stopped. The silence that counts a seated
    /// player as gone (three missed heartbeats by default) counts a waiting one as gone too: a
    /// heartbeat a little late drops nobody, and a player dropped while still there enters
    /// again, at the end of the line, with their next heartbeat.</summary>
    private void DropSilent(DateTimeOffset now) => waiting.Remove(entry =>
    {
        if (now - entry.HeardAt <= limits.SilenceTimeout) return false;
        log.LogInformation("queue: {Participant} was not heard from for {Seconds:0.0} s, so it is taken out of the queue", entry.Ticket.ParticipantId, (now - entry.HeardAt).TotalSeconds);
        return true;
    });

    private void Remember(string participantId)
    {
        matched.Add(participantId);
        matchedOrder.Enqueue(participantId);
        if (matchedOrder.Count > RememberedMatches) matched.Remove(matchedOrder.Dequeue());
    }

    private sealed record Waiting(SeatTicket Ticket, ISeatObserver Seat, DateTimeOffset HeardAt);
}
