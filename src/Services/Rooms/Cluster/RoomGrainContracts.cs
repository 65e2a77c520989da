using Orleans.Concurrency;

namespace Brickshot.Services.Rooms.Cluster;

/// <summary>A participant as it travels between nodes.</summary>
[GenerateSerializer, Immutable]
public sealed record SeatTicket([property: Id(0)] string ParticipantId, [property: Id(1)] long PlayerId, [property: Id(2)] string DisplayName)
{
    public RoomPlayer ToPlayer() => new(ParticipantId, PlayerId, DisplayName);
}

/// <summary>What a room said to one message: nothing, drop the sender, or the room is gone
/// (it was lost with the node that hosted it).</summary>
[GenerateSerializer, Immutable]
public sealed record RoomAnswer([property: Id(0)] string? DropReason, [property: Id(1)] bool RoomGone)
{
    public static readonly RoomAnswer Relayed = new(null, false);
    public static readonly RoomAnswer Gone = new(null, true);
}

/// <summary>A room's answer to a seat's heartbeat: whether it is still there, and the number of
/// its latest push to that seat, so a lost last push is noticed even when nothing follows it.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomBeat([property: Id(0)] bool There, [property: Id(1)] long Pushed)
{
    public static readonly RoomBeat Gone = new(false, 0);
}

/// <summary>A message a player sent, with when it reached their node: counted from the moment
/// the player was seated, on that node's steady clock. The room judges the rate by when each
/// message came, not by when the call that carried it arrived.</summary>
[GenerateSerializer, Immutable]
public readonly record struct SentMessage([property: Id(0)] byte[] Bytes, [property: Id(1)] TimeSpan SinceSeated);

/// <summary>A match the queue made for the player who came second: that player's node opens
/// the room, so the room lives on a node of one of its players.</summary>
[GenerateSerializer, Immutable]
public sealed record MatchMade([property: Id(0)] Guid Room, [property: Id(1)] SeatTicket First, [property: Id(2)] ISeatObserver FirstSeat);

/// <summary>One player's socket as the cluster reaches it: the node that holds the socket
/// pushes what it hears to the player. Every call is one-way, so a room never waits on a node;
/// Orleans does not keep one-way calls in order, so the room numbers what it pushes to a seat
/// (from 1, its <see cref="Matched"/>) and the seat puts it back in order. Every push names its
/// room: a queue lost while it made a match can match a player twice, and only the room the
/// seat sits in may reach the player.</summary>
public interface ISeatObserver : IGrainObserver
{
    [OneWay] Task Matched(Guid room, long sequence, int seat, string opponent);

    /// <summary>Messages the rules passed, in their order: what one call to the room relayed goes in one push.</summary>
    [OneWay] Task Deliver(Guid room, long sequence, byte[][] messages);

    [OneWay] Task OpponentGone(Guid room, long sequence, string participant, bool left);
}

/// <summary>Quick match for the whole cluster: the first player to come waits, the next one of
/// another account is matched with them. One grain (key 0) serves every node.</summary>
public interface IMatchmakerGrain : IGrainWithIntegerKey
{
    /// <summary>Enters the queue, or takes the longest-waiting player of another account: then
    /// the caller opens the room. Entering again while waiting changes nothing, and a player
    /// matched a moment ago is not queued again.</summary>
    Task<MatchMade?> Enter(SeatTicket ticket, ISeatObserver seat);

    /// <summary>Takes a waiting player out; false when they were matched already.</summary>
    Task<bool> Leave(string participantId);
}

/// <summary>One versus room, wherever in the cluster it lives: runs the room's rules on every
/// message, one at a time, and relays what they pass to the other seat's node.</summary>
public interface IRoomGrain : IGrainWithGuidKey
{
    Task Open(SeatTicket first, ISeatObserver firstSeat, SeatTicket second, ISeatObserver secondSeat);

    /// <summary>Judges the seat's messages in order, each as of when it came, and relays what
    /// passes; the first refused one ends the call with its reason.</summary>
    Task<RoomAnswer> Send(int seat, SentMessage[] messages);

    /// <summary>The seat's node is still there; says whether the room is (it may have been lost
    /// with its node) and how many pushes it has made to that seat.</summary>
    Task<RoomBeat> Beat(int seat);

    Task Gone(int seat, bool left);
}
