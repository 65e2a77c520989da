using System.Text;
using Brickshot.Services.Protocol.Rooms;

namespace Brickshot.Services.Rooms;

/// <summary>How the room answers one message: relay these bytes to the other participant, or
/// drop the sender for the reason given.</summary>
public readonly record struct RoomVerdict(byte[]? Relay, string? DropReason)
{
    public static RoomVerdict Pass(string text) => new(Encoding.UTF8.GetBytes(text), null);

    public static RoomVerdict Drop(string reason) => new(null, reason);
}

/// <summary>
/// The rules of a versus room between two seated participants, whatever hosts it. A pure relay
/// would let a client forge anything, so every message is checked before it goes on: one of the
/// five kinds, the name from the sender's account, a number of 1..24, removal counts that only
/// rise and never pass the map's total, a win only at that total. Not thread-safe: its host
/// hands it one message at a time.
/// </summary>
public sealed class VersusRoom
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Seat[] seats;
    private int round;

    public VersusRoom(RoomPlayer first, RoomPlayer second, PeerRules firstRules, PeerRules secondRules)
    {
        seats = new[] { new Seat(first, firstRules), new Seat(second, secondRules) };
    }

    public RoomPlayer Player(int seat) => seats[seat].Player;

    public PeerRules Rules(int seat) => seats[seat].Rules;

    /// <summary>Judges a message <paramref name="seat"/> sent for the other participant.</summary>
    public RoomVerdict Judge(int seat, ReadOnlySpan<byte> bytes, DateTimeOffset now)
    {
        var me = seats[seat];
        if (me.Rules.Admit(bytes.Length, now) is { } refused) return RoomVerdict.Drop(refused);
        string text;
        try { text = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { return RoomVerdict.Drop("a message is UTF-8 text"); }

        if (!VersusText.TrySplit(text, out string keyword, out string payload)) return RoomVerdict.Drop(VersusText.NotOneDollar);
        return keyword switch
        {
            VersusText.User => User(seat, payload),
            VersusText.Remove => Remove(me, payload),
            VersusText.End => End(me, payload, text),
            VersusText.Replay => Replay(me, payload, text),
            _ => RoomVerdict.Drop(VersusText.UnknownKind),
        };
    }

    private RoomVerdict User(int seat, string payload)
    {
        var me = seats[seat];
        var fields = payload.Split('^');
        if (fields.Length != 4) return RoomVerdict.Drop("a player's information has four fields");
        string country = fields[1];
        if (!VersusText.Countries.Contains(country)) return RoomVerdict.Drop("unknown country");
        if (!VersusText.TryDecimal(fields[2], out int number) || number < VersusText.NumberMin || number > VersusText.NumberMax)
            return RoomVerdict.Drop($"the number is {VersusText.NumberMin} to {VersusText.NumberMax}");

        // The first information after both asked for a replay opens the sender's new match.
        if (me.Round != round) me.StartRound(round);
        if (me.Number != 0 && me.Number != number) return RoomVerdict.Drop("the number was drawn already");
        me.Number = number;
        var other = seats[1 - seat];
        if (other.Round == round && other.Number != 0 && me.Progress.Total == 0)
            me.Progress.Total = other.Progress.Total = VersusText.CountedCells(me.Number + other.Number);

        // Name and picture are the server's: the account's name, and accounts have no picture.
        return RoomVerdict.Pass($"{VersusText.User}${me.Player.DisplayName}^{country}^{number}^");
    }

    private static RoomVerdict Remove(Seat me, string payload) =>
        me.Progress.Remove(payload) is { } refused ? RoomVerdict.Drop(refused) : RoomVerdict.Pass($"{VersusText.Remove}${me.Progress.Count}");

    private static RoomVerdict End(Seat me, string payload, string text) =>
        me.Progress.End(payload) is { } refused ? RoomVerdict.Drop(refused) : RoomVerdict.Pass(text);

    private RoomVerdict Replay(Seat me, string payload, string text)
    {
        if (payload != "1") return RoomVerdict.Drop("a replay request is \"REPLAY$1\"");
        me.AskedReplay = true;
        if (seats.All(s => s.AskedReplay))
        {
            round++;
            foreach (var s in seats) s.AskedReplay = false;
        }
        return RoomVerdict.Pass(text);
    }

    private sealed class Seat
    {
        public Seat(RoomPlayer player, PeerRules rules)
        {
            Player = player;
            Rules = rules;
        }

        public RoomPlayer Player { get; }
        public PeerRules Rules { get; }

        /// <summary>The match this seat is in; it moves on with its first information after a replay.</summary>
        public int Round { get; private set; }
        public int Number { get; set; }

        /// <summary>What this seat has removed of its map, whose total is set once both numbers of its match are known.</summary>
        public VersusProgress Progress { get; } = new();
        public bool AskedReplay { get; set; }

        public void StartRound(int next)
        {
            Round = next;
            Number = 0;
            Progress.Reset();
        }
    }
}
