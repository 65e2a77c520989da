namespace Brickshot.Services.Rooms.Cluster;

/// <summary>The cluster's quick-match queue. Nodes enter their waiting players again on every
/// heartbeat, so a queue lost with its node fills up again; the players matched lately are
/// remembered so that a repeated entry never puts a matched player back in the queue.</summary>
internal sealed class MatchmakerGrain : Grain, IMatchmakerGrain
{
    private const int RememberedMatches = 4096;

    private readonly ILogger<MatchmakerGrain> log;
    private readonly HashSet<string> matched = new();
    private readonly Queue<string> matchedOrder = new();
    private readonly WaitingLine<Waiting> waiting = new(entry => entry.Ticket.PlayerId);

    public MatchmakerGrain(ILogger<MatchmakerGrain> log) => this.log = log;

    public Task<MatchMade?> Enter(SeatTicket ticket, ISeatObserver seat)
    {
        if (matched.Contains(ticket.ParticipantId)) return Task.FromResult<MatchMade?>(null);
        var entry = new Waiting(ticket, seat);
        if (waiting.Replace(other => other.Ticket.ParticipantId == ticket.ParticipantId, entry)) return Task.FromResult<MatchMade?>(null);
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

    private void Remember(string participantId)
    {
        matched.Add(participantId);
        matchedOrder.Enqueue(participantId);
        if (matchedOrder.Count > RememberedMatches) matched.Remove(matchedOrder.Dequeue());
    }

    private sealed record Waiting(SeatTicket Ticket, ISeatObserver Seat);
}
