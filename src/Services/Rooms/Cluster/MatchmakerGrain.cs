namespace Brickshot.Services.Rooms.Cluster;

/// <summary>The cluster's queue of one. Nodes enter their waiting players again on every
/// heartbeat, so a queue lost with its node fills up again; the players matched lately are
/// remembered so that a repeated entry never puts a matched player back in the queue.</summary>
internal sealed class MatchmakerGrain : Grain, IMatchmakerGrain
{
    private const int RememberedMatches = 4096;

    private readonly ILogger<MatchmakerGrain> log;
    private readonly HashSet<string> matched = new();
    private readonly Queue<string> matchedOrder = new();
    private (SeatTicket Ticket, ISeatObserver Seat)? waiting;

    public MatchmakerGrain(ILogger<MatchmakerGrain> log) => this.log = log;

    public Task<MatchMade?> Enter(SeatTicket ticket, ISeatObserver seat)
    {
        if (matched.Contains(ticket.ParticipantId)) return Task.FromResult<MatchMade?>(null);
        if (waiting is not { } first || first.Ticket.ParticipantId == ticket.ParticipantId)
        {
            waiting = (ticket, seat);
            return Task.FromResult<MatchMade?>(null);
        }
        waiting = null;
        Remember(first.Ticket.ParticipantId);
        Remember(ticket.ParticipantId);
        var room = Guid.NewGuid();
        log.LogInformation("room {Room}: {First} and {Second} matched", room, first.Ticket.ParticipantId, ticket.ParticipantId);
        return Task.FromResult<MatchMade?>(new MatchMade(room, first.Ticket, first.Seat));
    }

    public Task<bool> Leave(string participantId)
    {
        if (waiting is { } w && w.Ticket.ParticipantId == participantId)
        {
            waiting = null;
            return Task.FromResult(true);
        }
        return Task.FromResult(!matched.Contains(participantId));
    }

    private void Remember(string participantId)
    {
        matched.Add(participantId);
        matchedOrder.Enqueue(participantId);
        if (matchedOrder.Count > RememberedMatches) matched.Remove(matchedOrder.Dequeue());
    }
}
