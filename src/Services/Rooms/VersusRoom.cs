using System.Globalization;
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

        int dollar = text.IndexOf('$');
        if (dollar < 0 || text.IndexOf('$', dollar + 1) >= 0) return RoomVerdict.Drop("a message is a keyword, one \"$\" and its payload");
        string payload = text[(dollar + 1)..];
        return text[..dollar] switch
        {
            VersusText.User => User(seat, payload),
            VersusText.Remove => Remove(me, payload),
            VersusText.End => End(me, payload, text),
            VersusText.Replay => Replay(me, payload, text),
            _ => RoomVerdict.Drop("unknown message kind"),
        };
    }

    private RoomVerdict User(int seat, string payload)
    {
        var me = seats[seat];
        var fields = payload.Split('^');
        if (fields.Length != 4) return RoomVerdict.Drop("a player's information has four fields");
        string country = fields[1];
        if (!VersusText.Countries.Contains(country)) return RoomVerdict.Drop("unknown country");
        if (!TryDecimal(fields[2], out int number) || number < VersusText.NumberMin || number > VersusText.NumberMax)
            return RoomVerdict.Drop($"the number is {VersusText.NumberMin} to {VersusText.NumberMax}");

        // The first information after both asked for a replay opens the sender's new match.
        if (me.Round != round) me.StartRound(round);
        if (me.Number != 0 && me.Number != number) return RoomVerdict.Drop("the number was drawn already");
        me.Number = number;
        var other = seats[1 - seat];
        if (other.Round == round && other.Number != 0 && me.Total == 0)
            me.Total = other.Total = VersusText.CountedCells(me.Number + other.Number);

        // Name and picture are the server's: the account's name, and accounts have no picture.
        return RoomVerdict.Pass($"{VersusText.User}${me.Player.DisplayName}^{country}^{number}^");
    }

    private static RoomVerdict Remove(Seat me, string payload)
    {
        if (!TryDecimal(payload, out int count)) return RoomVerdict.Drop("a count is a decimal number");
        if (me.Total == 0) return RoomVerdict.Drop("a count before the map was agreed");
        if (count <= me.Count) return RoomVerdict.Drop("a count only rises");
        if (count > me.Total) return RoomVerdict.Drop("a count past the map's total");
        me.Count = count;
        return RoomVerdict.Pass($"{VersusText.Remove}${count}");
    }

    private static RoomVerdict End(Seat me, string payload, string text) => payload switch
    {
        VersusText.Lose => RoomVerdict.Pass(text),
        VersusText.Win when me.Total > 0 && me.Count == me.Total => RoomVerdict.Pass(text),
        VersusText.Win => RoomVerdict.Drop("a win before every cell was removed"),
        _ => RoomVerdict.Drop("a match ends in WIN or LOSE"),
    };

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

    /// <summary>Digits only: no sign, no spaces, nothing a lenient parse would let through.</summary>
    private static bool TryDecimal(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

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
        public int Count { get; set; }

        /// <summary>The counted cells of this seat's map; 0 until both numbers of its match are known.</summary>
        public int Total { get; set; }
        public bool AskedReplay { get; set; }

        public void StartRound(int next)
        {
            Round = next;
            Number = Count = Total = 0;
        }
    }
}
