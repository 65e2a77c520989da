namespace Brickshot.Services.Protocol.Rooms;

// A real-time room over one WebSocket. Text frames carry RoomEvent JSON (both ways); binary
// frames carry a game message: from the client, one for the other participant; from the server,
// one the other participant sent.

/// <summary>A control event of the room. <see cref="Participant"/> names the connection the
/// event is about (its own one for "connected"). Why a participant was dropped is the reason of
/// the WebSocket's close.</summary>
public sealed record RoomEvent(string Kind, string? Participant = null, IReadOnlyList<string>? Participants = null);

/// <summary>The kinds of <see cref="RoomEvent"/>.</summary>
public static class RoomEventKinds
{
    /// <summary>Server: the room is full and ready; <see cref="RoomEvent.Participant"/> is the receiver's own id.</summary>
    public const string Connected = "connected";

    /// <summary>Server: these participants joined the receiver's room.</summary>
    public const string PeersConnected = "peersConnected";

    /// <summary>Server: these participants can no longer be reached (they left, broke a rule or went silent).</summary>
    public const string PeersDisconnected = "peersDisconnected";

    /// <summary>Server: this participant left the room.</summary>
    public const string ParticipantLeft = "participantLeft";

    /// <summary>Server: the receiver is out of the room; the socket closes next.</summary>
    public const string Left = "left";

    /// <summary>Client: take me out of the room.</summary>
    public const string Leave = "leave";

    /// <summary>Either side: are you there? The other answers <see cref="Pong"/>.</summary>
    public const string Ping = "ping";

    public const string Pong = "pong";
}

/// <summary>How often each side of a room asks whether the other is there, and how long a
/// silence means it is gone.</summary>
public static class RoomHeartbeat
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(5);

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);
}

/// <summary>The versus messages both sides speak and the sizes the room holds them to.</summary>
public static class VersusText
{
    /// <summary>The largest frame, either kind, in bytes.</summary>
    public const int MaxMessageBytes = 512;

    public const string User = "USER";
    public const string Remove = "REMOVE";
    public const string End = "END";
    public const string Replay = "REPLAY";

    public const string Win = "WIN";
    public const string Lose = "LOSE";

    /// <summary>The lowest and highest number a player draws for the map choice.</summary>
    public const int NumberMin = 1;
    public const int NumberMax = 24;

    /// <summary>The countries a "USER$" message may name.</summary>
    public static readonly IReadOnlyList<string> Countries = new[] { "kr", "jp", "en" };

    /// <summary>The versus maps are the stage files <c>2..48</c>, the sum of two numbers.</summary>
    public const int FirstMap = NumberMin * 2;
    public const int LastMap = NumberMax * 2;

    // Cells that must go to clear map N (every kind but the pickups other than the hole, and
    // the lock), from FirstMap on. The game's tests check this table against the map files.
    private static readonly int[] CountedCellsByMap =
    {
        9, 24, 11, 16, 20, 27, 18, 12, 27, 26, 31, 12, 23, 17, 19, 18, 14, 22, 29, 16, 13, 17, 6, 22,
        7, 13, 14, 17, 33, 6, 7, 9, 18, 18, 10, 18, 15, 16, 42, 7, 6, 9, 17, 16, 13, 19, 24,
    };

    /// <summary>Why a message is refused that is not "keyword$payload", or not of the five kinds.</summary>
    public const string NotOneDollar = "a message is a keyword, one \"$\" and its payload", UnknownKind = "unknown message kind";

    /// <summary>Splits a message into its keyword and payload; false unless it holds exactly one "$".</summary>
    public static bool TrySplit(string text, out string keyword, out string payload)
    {
        int dollar = text.IndexOf('$');
        bool one = dollar >= 0 && text.IndexOf('$', dollar + 1) < 0;
        (keyword, payload) = one ? (text[..dollar], text[(dollar + 1)..]) : ("", "");
        return one;
    }

    /// <summary>Digits only: no sign, no spaces, nothing a lenient parse would let through.</summary>
    public static bool TryDecimal(string text, out int value) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value);

    /// <summary>The counted cells of versus map <paramref name="map"/> (<see cref="FirstMap"/>..<see cref="LastMap"/>).</summary>
    public static int CountedCells(int map) =>
        map is >= FirstMap and <= LastMap ? CountedCellsByMap[map - FirstMap] : throw new ArgumentOutOfRangeException(nameof(map));
}

/// <summary>
/// One player's progress through a match as their messages tell it, and what those messages may
/// say: a removal count only rises and never passes the map's total, and a win is taken only at
/// that total. The room holds every sender to it; a replay holds the messages it kept to it.
/// </summary>
public sealed class VersusProgress
{
    /// <summary>The counted cells of the match's map; 0 until it is agreed.</summary>
    public int Total { get; set; }

    /// <summary>The last count that stood.</summary>
    public int Count { get; private set; }

    /// <summary>Takes a "REMOVE$" payload; the reason when it may not stand.</summary>
    public string? Remove(string payload)
    {
        if (!VersusText.TryDecimal(payload, out int count)) return "a count is a decimal number";
        if (Total == 0) return "a count before the map was agreed";
        if (count <= Count) return "a count only rises";
        if (count > Total) return "a count past the map's total";
        Count = count;
        return null;
    }

    /// <summary>Judges an "END$" payload; the reason when it may not stand.</summary>
    public string? End(string payload) => payload switch
    {
        VersusText.Lose => null,
        VersusText.Win when Total > 0 && Count == Total => null,
        VersusText.Win => "a win before every cell was removed",
        _ => "a match ends in WIN or LOSE",
    };

    /// <summary>A new match: nothing removed, no map agreed.</summary>
    public void Reset() => (Total, Count) = (0, 0);
}
