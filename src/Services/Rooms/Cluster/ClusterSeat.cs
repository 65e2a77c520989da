using System.Threading.Channels;
using Brickshot.Services.Protocol.Rooms;
using Brickshot.Services.Rooms.Sockets;

namespace Brickshot.Services.Rooms.Cluster;

/// <summary>
/// One player's place in the cluster, on the node that holds their socket: what the room
/// grain pushes goes out on the socket, and what the player sends goes to the room in the order
/// sent (one call at a time). Every heartbeat it tells the cluster it is still there: the queue
/// while waiting, the room once seated; a room that is gone means the opponent is gone.
/// </summary>
internal sealed class ClusterSeat : ISeatObserver, IAsyncDisposable
{
    private const int SendAttempts = 3;
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(200);

    /// <summary>How long a push from the room may be missing while later ones wait. One-way
    /// calls overtake each other by moments; one missing this long was lost, and the match
    /// cannot go on without it.</summary>
    private static readonly TimeSpan GapPatience = TimeSpan.FromSeconds(3);

    private readonly object gate = new();
    private readonly SeatTicket ticket;
    private readonly IGrainFactory grains;
    private readonly RoomLimits limits;
    private readonly TimeProvider clock;
    private readonly ILogger log;
    private readonly ISeatObserver reference;
    private readonly Channel<SentMessage> toRoom;
    private readonly CancellationTokenSource stop = new();
    private RoomConnection connection = null!;
    private Task sending = Task.CompletedTask;
    private Task beating = Task.CompletedTask;
    private IRoomGrain? room;
    private Guid roomId;
    private int seat;
    private string opponentId = "";
    private bool ended;
    private bool left;
    private bool opponentGone;
    private long seatedAt;
    private long nextPush = 1;
    // The latest push known to have been made: one held back early, or the room's count at a heartbeat.
    private long latestPush;
    // Held by room as well: before the seat is seated, any room that matched it may be its room.
    private readonly Dictionary<(Guid Room, long Sequence), Action> early = new();
    private bool watchingGap;
    // A heartbeat put this seat in the queue again while its news of a match may have been on the way.
    private bool queuedAgain;

    public ClusterSeat(SeatTicket ticket, IGrainFactory grains, RoomLimits limits, TimeProvider clock, ILogger log)
    {
        this.ticket = ticket;
        this.grains = grains;
        this.limits = limits;
        this.clock = clock;
        this.log = log;
        toRoom = Channel.CreateBounded<SentMessage>(new BoundedChannelOptions(MaxWaitingMessages(limits)) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        reference = grains.CreateObjectReference<ISeatObserver>(this);
    }

    /// <summary>Messages that may wait on this node behind the call under way: a full burst and
    /// what the sustained rate allows over the silence timeout, after which a room that does not
    /// answer counts as gone anyway. Past that the client is flooding, and is cut off here rather
    /// than held in memory; the room's rules still judge everything that came before.</summary>
    internal static int MaxWaitingMessages(RoomLimits limits) =>
        limits.BurstMessages + (int)Math.Ceiling(limits.MessagesPerSecond * limits.SilenceTimeout.TotalSeconds);

    private IMatchmakerGrain Queue => grains.GetGrain<IMatchmakerGrain>(0);

    public void Attach(RoomConnection socket) => connection = socket;

    public async Task EnterAsync()
    {
        await OpenIfMatchedAsync(await Queue.Enter(ticket, reference));
        sending = SendLoopAsync();
        beating = BeatLoopAsync();
    }

    private Task OpenIfMatchedAsync(MatchMade? match) =>
        match == null ? Task.CompletedTask : grains.GetGrain<IRoomGrain>(match.Room).Open(match.First, match.FirstSeat, ticket, reference);

    // ---- from the cluster ----

    /// <summary>A room's first push: the seat sits in the first room that says so. Any other
    /// room (the queue was lost while it matched this player, and matched them again) hears
    /// that this seat is not coming, so its player is not left waiting.</summary>
    public Task Matched(Guid from, long sequence, int mySeat, string opponent)
    {
        var matched = grains.GetGrain<IRoomGrain>(from);
        lock (gate)
        {
            if (room != null || ended)
            {
                // Too late (the socket ended while the match was made) or twice: this seat is not coming.
                if (room != null) log.LogWarning("room: {Participant} was matched into room {Room} as well; that room hears the seat is not coming", ticket.ParticipantId, from);
                bool byLeaving = room == null && left;
                _ = CallAsync(() => matched.Gone(mySeat, byLeaving));
                return Task.CompletedTask;
            }
            room = matched;
            roomId = from;
            seat = mySeat;
            seatedAt = clock.GetTimestamp();
            opponentId = opponent;
            connection.Send(new RoomEvent(RoomEventKinds.PeersConnected, Participants: new[] { opponent }));
            connection.Send(new RoomEvent(RoomEventKinds.Connected, ticket.ParticipantId));

            // What other rooms pushed early is for a room this seat will never sit in.
            foreach (var other in early.Keys.Where(key => key.Room != from).ToList()) early.Remove(other);
            nextPush = sequence + 1;
            latestPush = early.Keys.Select(key => key.Sequence).Append(sequence).Max();
            RunHeldPushes();
            if (queuedAgain) LeaveQueue();
        }
        return Task.CompletedTask;
    }

    /// <summary>A queue that forgot this seat's match may still hold it as waiting: the next
    /// player would be matched with a seat that never comes.</summary>
    private void LeaveQueue() => _ = CallAsync(() => Queue.Leave(ticket.ParticipantId));

    /// <summary>A heartbeat's entry left this seat waiting in the queue; seated or ended
    /// meanwhile (its leaving may have reached the queue first), it leaves again.</summary>
    private void WaitingAgain()
    {
        lock (gate)
        {
            queuedAgain = true;
            if (room != null || ended) LeaveQueue();
        }
    }

    public Task Deliver(Guid from, long sequence, byte[][] messages)
    {
        InOrder(from, sequence, () =>
        {
            foreach (var message in messages) connection.Send(message);
        });
        return Task.CompletedTask;
    }

    public Task OpponentGone(Guid from, long sequence, string participant, bool opponentLeft)
    {
        InOrder(from, sequence, () => TellOpponentGone(participant, opponentLeft));
        return Task.CompletedTask;
    }

    /// <summary>Runs the room's pushes in the order it numbered them, holding back any that
    /// arrive early (all of them until the seat is seated); another room's are ignored.</summary>
    private void InOrder(Guid from, long sequence, Action push)
    {
        lock (gate)
        {
            if (room != null && from != roomId)
            {
                log.LogWarning("room: push {Sequence} from room {Room}, which {Participant} does not sit in, is ignored", sequence, from, ticket.ParticipantId);
                return;
            }
            if (room == null || sequence != nextPush)
            {
                early[(from, sequence)] = push;
                ExpectPushesUpTo(sequence);
                return;
            }
            push();
            nextPush++;
            RunHeldPushes();
        }
    }

    private void RunHeldPushes()
    {
        while (early.Remove((roomId, nextPush), out var next))
        {
            next();
            nextPush++;
        }
    }

    /// <summary>Pushes up to <paramref name="sequence"/> were made; any not run yet are watched for.</summary>
    private void ExpectPushesUpTo(long sequence)
    {
        latestPush = Math.Max(latestPush, sequence);
        if (latestPush < nextPush || watchingGap) return;
        watchingGap = true;
        _ = WatchGapAsync(nextPush);
    }

    /// <summary>Waits for a missing push (later ones are held, or the room's heartbeat says it
    /// was made). If it never comes, the connection ends: the room hears the player is gone,
    /// the opponent wins, and this player sees the line drop instead of a match that froze.</summary>
    private async Task WatchGapAsync(long missing)
    {
        while (true)
        {
            await Task.Delay(GapPatience, clock);
            lock (gate)
            {
                if (latestPush < nextPush || ended)
                {
                    watchingGap = false;
                    return;
                }
                if (nextPush != missing)
                {
                    // That gap was filled, and another one is open behind it.
                    missing = nextPush;
                    continue;
                }
            }
            log.LogWarning("room: push {Sequence} from {Participant}'s room never came; ending the connection", missing, ticket.ParticipantId);
            connection.Drop("lost a message from the room");
            return;
        }
    }

    private void TellOpponentGone(string participant, bool opponentLeft)
    {
        lock (gate)
        {
            if (opponentGone) return;
            opponentGone = true;
            if (opponentLeft) connection.Send(new RoomEvent(RoomEventKinds.ParticipantLeft, participant));
            connection.Send(new RoomEvent(RoomEventKinds.PeersDisconnected, Participants: new[] { participant }));
        }
    }

    // ---- from the socket ----

    public void Received(RoomConnection from, byte[] bytes)
    {
        bool seated;
        long since;
        lock (gate)
        {
            seated = room != null;
            since = seatedAt;
        }
        if (!seated) from.Drop("a message before the room was ready");
        else if (!toRoom.Writer.TryWrite(new SentMessage(bytes, clock.GetElapsedTime(since)))) from.Drop("too many messages waiting for the room");
    }

    /// <summary>The socket ended (dropped, left or lost): the room or the queue hears of it.</summary>
    public void Ended(RoomConnection from, bool byLeaving)
    {
        IRoomGrain? seatedIn;
        lock (gate)
        {
            ended = true;
            left = byLeaving;
            seatedIn = room;
        }
        toRoom.Writer.TryComplete();
        _ = seatedIn != null ? GoneAfterSendsAsync(seatedIn, seat, byLeaving) : CallAsync(() => Queue.Leave(ticket.ParticipantId));
    }

    /// <summary>What the player sent before leaving reaches the room before the leaving does.</summary>
    private async Task GoneAfterSendsAsync(IRoomGrain seatedIn, int mySeat, bool byLeaving)
    {
        await sending;
        await CallAsync(() => seatedIn.Gone(mySeat, byLeaving));
    }

    /// <summary>One call at a time keeps the messages in order; whatever queued up meanwhile
    /// (a shot's burst) goes in the next call together, so a burst waits for one call, not one
    /// each.</summary>
    private async Task SendLoopAsync()
    {
        var batch = new List<SentMessage>();
        while (await toRoom.Reader.WaitToReadAsync())
        {
            while (toRoom.Reader.TryRead(out var message)) batch.Add(message);
            IRoomGrain target;
            lock (gate) target = room!;
            var answer = await SendAsync(target, batch.ToArray());
            batch.Clear();
            if (answer.DropReason is { } reason)
            {
                // As on one machine, nothing sent after the message that broke a rule counts,
                // even what was already waiting here.
                connection.Drop(reason);
                return;
            }
            if (answer.RoomGone) await RoomLostAsync();
        }
    }

    /// <summary>A call can fail for a moment while the cluster changes (a node leaving hands its
    /// share of the grain directory on), so messages get a few tries before its room counts
    /// as gone.</summary>
    private async Task<RoomAnswer> SendAsync(IRoomGrain target, SentMessage[] messages)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return await target.Send(seat, messages); }
            catch (Exception e) when (e is not OutOfMemoryException && attempt < SendAttempts)
            {
                log.LogDebug("room: {Participant}'s message did not reach its room, trying again ({Reason})", ticket.ParticipantId, e.Message);
                await Task.Delay(RetryPause);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.LogWarning("room: {Participant}'s message did not reach its room ({Reason})", ticket.ParticipantId, e.Message);
                return RoomAnswer.Gone;
            }
        }
    }

    private async Task BeatLoopAsync()
    {
        var heardFromRoom = DateTime.UtcNow;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(limits.HeartbeatInterval, stop.Token);
                IRoomGrain? seatedIn;
                lock (gate) seatedIn = room;
                if (seatedIn == null)
                {
                    await CallAsync(async () =>
                    {
                        var match = await Queue.Enter(ticket, reference);
                        if (match == null) WaitingAgain();
                        await OpenIfMatchedAsync(match);
                    });
                    continue;
                }
                // A room that says it is not there is gone; failed calls count as gone only
                // when they go on for as long as a silent player would be given.
                var beat = await CallAsync<RoomBeat?>(async () => await seatedIn.Beat(seat), fallback: null);
                if (beat?.There == true)
                {
                    heardFromRoom = DateTime.UtcNow;
                    lock (gate) ExpectPushesUpTo(beat.Pushed);
                }
                if (beat?.There == false || DateTime.UtcNow - heardFromRoom > limits.SilenceTimeout) await RoomLostAsync();
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>The room went with its node: for this player the opponent is gone.</summary>
    private Task RoomLostAsync()
    {
        TellOpponentGone(opponentId, opponentLeft: false);
        return Task.CompletedTask;
    }

    private async Task CallAsync(Func<Task> call)
    {
        try { await call(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogDebug("room: a call for {Participant} failed ({Reason})", ticket.ParticipantId, e.Message);
        }
    }

    private async Task<T> CallAsync<T>(Func<Task<T>> call, T fallback)
    {
        try { return await call(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogDebug("room: a call for {Participant} failed ({Reason})", ticket.ParticipantId, e.Message);
            return fallback;
        }
    }

    public async ValueTask DisposeAsync()
    {
        toRoom.Writer.TryComplete();
        stop.Cancel();
        await Task.WhenAll(sending, beating);
        grains.DeleteObjectReference<ISeatObserver>(reference);
        stop.Dispose();
    }
}
