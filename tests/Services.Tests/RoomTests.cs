/*
 * Tests the server's rooms from the outside, with two or more RoomSocket clients signed in to a
 * fresh server. MatchAsync pairs Alice and Bobby, and AgreeOnMapAsync takes them through the
 * exchange of numbers that has to come before counting. Events are read one at a time and in order
 * with NextAsync, so each test must consume what earlier steps caused before it checks its own.
 * Game messages appear with the prefix "msg:", room events by their kind, and the end of the
 * socket as "closed". A player who leaves is announced with two events, one who is dropped with
 * PeersDisconnected alone.
 */
using System.Net.WebSockets;
using System.Text;
using Brickshot.Services.Protocol.Rooms;
using Brickshot.Services.Rooms;
using Brickshot.Services.Tests.Support;

namespace Brickshot.Services.Tests;

/// <summary>Quick match, relaying and the room's rules, against the real server.</summary>
public sealed class RoomTests
{
    /// <summary>
    /// Connects two accounts and waits until both have been told of the match. The comparison
    /// crosses the pairs: what a calls itself must be what b calls its opponent, and the reverse.
    /// The caller owns both sockets and has to dispose them.
    /// </summary>
    private static async Task<(RoomSocket A, RoomSocket B)> MatchAsync(TestServer server)
    {
        var a = await RoomSocket.ConnectAsync(server, await server.SignInAsync("Alice"));
        var b = await RoomSocket.ConnectAsync(server, await server.SignInAsync("Bobby"));
        var (aSelf, aOpponent) = await a.MatchedAsync();
        var (bSelf, bOpponent) = await b.MatchedAsync();
        Assert.Equal((aSelf, aOpponent), (bOpponent, bSelf));
        return (a, b);
    }

    /// <summary>Both send their information; 7 + 7 picks map 14.</summary>
    private static async Task AgreeOnMapAsync(RoomSocket a, RoomSocket b)
    {
        // Each side also reads the other's message, so nothing is left over and the next NextAsync
        // returns what the test itself causes.
        await a.SendAsync("USER$Alice^en^7^");
        await b.SendAsync("USER$Bobby^kr^7^");
        Assert.Equal("msg:USER$Alice^en^7^", await b.NextAsync());
        Assert.Equal("msg:USER$Bobby^kr^7^", await a.NextAsync());
    }

    [Fact]
    public async Task Two_players_are_matched_with_each_other_and_a_third_waits_for_the_next()
    {
        await using var server = await TestServer.StartAsync();
        var (a, b) = await MatchAsync(server);
        await using var third = await RoomSocket.ConnectAsync(server, await server.SignInAsync("Carol"));
        // The read is started once and its task kept. It will receive the match event when it
        // comes, so the same task is handed to AssertMatchedWithAsync instead of starting another
        // read.
        var thirdHears = third.ReadAsync();
        // That nothing happens can only be seen by waiting a while; an unwanted match would
        // complete the read in this time.
        await Task.Delay(300);
        Assert.False(thirdHears.IsCompleted);

        await using var fourth = await RoomSocket.ConnectAsync(server, await server.SignInAsync("Dave"));
        await third.AssertMatchedWithAsync(thirdHears, await fourth.MatchedAsync());
        await a.DisposeAsync();
        await b.DisposeAsync();
    }

    [Fact]
    public async Task Two_windows_of_one_account_are_never_matched_with_each_other_and_each_meets_another_player()
    {
        await using var server = await TestServer.StartAsync();
        await using var first = await RoomSocket.ConnectAsync(server, await server.SignInAsync("Alice"));
        // Lets the first window take its place in the queue before the second connects, since the
        // test expects Bobby to meet the first and Carol the second.
        await Task.Delay(200);
        await using var second = await RoomSocket.ConnectAsync(server, await server.SignInAsync("Alice"));
        var firstHears = first.ReadAsync();
        var secondHears = second.ReadAsync();
        await Task.Delay(300);
        Assert.False(firstHears.IsCompleted || secondHears.IsCompleted);

        await using var bobby = await RoomSocket.ConnectAsync(server, await server.SignInAsync("Bobby"));
        await first.AssertMatchedWithAsync(firstHears, await bobby.MatchedAsync());
        await Task.Delay(300);
        // Bobby is taken by the first window, so the second must go on waiting even though another
        // account has come in.
        Assert.False(secondHears.IsCompleted);

        await using var carol = await RoomSocket.ConnectAsync(server, await server.SignInAsync("Carol"));
        await second.AssertMatchedWithAsync(secondHears, await carol.MatchedAsync());
    }

    [Fact]
    public async Task Messages_arrive_in_order_with_the_name_from_the_account_and_a_win_passes_at_the_total()
    {
        await using var server = await TestServer.StartAsync();
        var (a, b) = await MatchAsync(server);
        // The names only carry the disposal of sockets that came out of a tuple; the second needs
        // another name because both are real variables.
        await using var _ = a;
        await using var __ = b;
        // A forged name and a picture address are replaced by what the server knows.
        await a.SendAsync("USER$Mallory^en^7^http://example.invalid/p.png");
        Assert.Equal("msg:USER$Alice^en^7^", await b.NextAsync());
        await b.SendAsync("USER$Bobby^jp^7^");
        Assert.Equal("msg:USER$Bobby^jp^7^", await a.NextAsync());

        // Both numbers were 7, so map 14 is in play and its counted cells set the total. The
        // counts run from 1 to that total without a gap, and END$WIN is legal only once the total
        // is reached. They are sent without pausing, so the whole run has to fit within the room's
        // message allowance.
        int total = VersusText.CountedCells(14);
        for (int count = 1; count <= total; count++) await a.SendAsync($"REMOVE${count}");
        await a.SendAsync("END$WIN");
        for (int count = 1; count <= total; count++) Assert.Equal($"msg:REMOVE${count}", await b.NextAsync());
        Assert.Equal("msg:END$WIN", await b.NextAsync());
    }

    [Fact]
    public async Task Both_asking_for_a_replay_starts_a_new_match_with_new_numbers_and_counts_from_zero()
    {
        await using var server = await TestServer.StartAsync();
        var (a, b) = await MatchAsync(server);
        await using var _ = a;
        await using var __ = b;
        await AgreeOnMapAsync(a, b);
        await a.SendAsync("REMOVE$1");
        Assert.Equal("msg:REMOVE$1", await b.NextAsync());
        // One player's wish is not enough: the new match begins once both have sent REPLAY$1, and
        // each reads the other's before going on.
        await a.SendAsync("REPLAY$1");
        await b.SendAsync("REPLAY$1");
        Assert.Equal("msg:REPLAY$1", await b.NextAsync());
        Assert.Equal("msg:REPLAY$1", await a.NextAsync());

        // Different numbers prove that the match is new, because changing from 7 to another number
        // within one match gets the sender dropped.
        await a.SendAsync("USER$Alice^en^20^");
        await b.SendAsync("USER$Bobby^en^3^");
        Assert.Equal("msg:USER$Alice^en^20^", await b.NextAsync());
        Assert.Equal("msg:USER$Bobby^en^3^", await a.NextAsync());
        await a.SendAsync("REMOVE$1");
        Assert.Equal("msg:REMOVE$1", await b.NextAsync());
    }

    [Fact]
    public async Task Leaving_tells_the_other_player_and_closes_the_socket_normally()
    {
        await using var server = await TestServer.StartAsync();
        var (a, b) = await MatchAsync(server);
        await using var _ = a;
        await using var __ = b;
        await a.SendEventAsync(RoomEventKinds.Leave);
        // The leaver gets its own confirmation before the socket closes, so it can tell a
        // requested end from a lost connection.
        Assert.Equal(RoomEventKinds.Left, await a.NextAsync());
        Assert.Equal("closed", await a.NextAsync());
        Assert.Equal(WebSocketCloseStatus.NormalClosure, a.CloseStatus);
        // Leaving on purpose gives ParticipantLeft and then PeersDisconnected. Only the kind is
        // compared; the text after the colon is left open.
        Assert.StartsWith(RoomEventKinds.ParticipantLeft + ":", await b.NextAsync());
        Assert.StartsWith(RoomEventKinds.PeersDisconnected + ":", await b.NextAsync());
    }

    [Fact]
    public async Task A_silent_player_is_timed_out_and_the_other_told()
    {
        // The options are built anew, so the test's folder, addresses and password iterations have
        // to be copied over by hand. Silence of 400 ms spans eight heartbeats of 50 ms, which
        // keeps the test short but lets b miss a few without being dropped.
        await using var server = await TestServer.StartAsync(o => new Hosting.ServicesOptions
        {
            DataFolder = o.DataFolder, Urls = o.Urls, PasswordIterations = o.PasswordIterations,
            Rooms = new RoomLimits { HeartbeatInterval = TimeSpan.FromMilliseconds(50), SilenceTimeout = TimeSpan.FromMilliseconds(400) },
        });
        var (silent, b) = await MatchAsync(server);
        await using var _ = silent;
        await using var __ = b;
        // b reads, and so answers every heartbeat; silent reads nothing and answers none.
        Assert.StartsWith(RoomEventKinds.PeersDisconnected + ":", await b.NextAsync());
        // The silent socket is read only now, after b has heard of the drop; reading it earlier
        // would have answered heartbeats and kept it alive.
        Assert.Contains("timed out", await CloseReasonAsync(silent));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, silent.CloseStatus);
    }

    /// <summary>
    /// Reads and discards events until the close, for sockets that may still have relayed messages
    /// or notices pending.
    /// </summary>
    private static async Task<string> SkipToCloseAsync(RoomSocket socket)
    {
        string next;
        while ((next = await socket.NextAsync()) != "closed") { }
        return next;
    }

    /// <summary>
    /// Each row holds a label for failures, the legal messages to send first, and the bytes that
    /// break a rule. The rows run after AgreeOnMapAsync, so Alice has already sent 7 and map 14 is
    /// fixed: that makes 8 a changed number and total + 1 a count past the end. Bytes are used
    /// rather than text because one row is not valid UTF-8: 0xC3 opens a two-byte sequence and 0x28
    /// cannot continue it. The oversize row is 7 + 506 = 513 bytes long.
    /// </summary>
    public static TheoryData<string, string[], byte[]> HostileMessages()
    {
        int total = VersusText.CountedCells(14);
        var data = new TheoryData<string, string[], byte[]>
        {
            { "oversize", Array.Empty<string>(), Encoding.UTF8.GetBytes("REMOVE$" + new string('1', 506)) },
            { "invalid UTF-8", Array.Empty<string>(), new byte[] { (byte)'E', (byte)'N', (byte)'D', (byte)'$', 0xC3, 0x28 } },
            { "unknown keyword", Array.Empty<string>(), Bytes("SCORE$100") },
            { "no keyword", Array.Empty<string>(), Bytes("hello") },
            { "\"$\" inside a field", Array.Empty<string>(), Bytes("USER$Al$ce^en^7^") },
            { "\"^\" inside a field", Array.Empty<string>(), Bytes("USER$Al^ce^en^7^") },
            { "number out of range", Array.Empty<string>(), Bytes("USER$Alice^en^25^") },
            { "number with a sign", Array.Empty<string>(), Bytes("USER$Alice^en^+7^") },
            { "unknown country", Array.Empty<string>(), Bytes("USER$Alice^xx^7^") },
            { "number changed", Array.Empty<string>(), Bytes("USER$Alice^en^8^") },
            { "count that falls", new[] { "REMOVE$1", "REMOVE$2" }, Bytes("REMOVE$1") },
            { "count that jumps past the total", new[] { "REMOVE$1" }, Bytes($"REMOVE${total + 1}") },
            { "count that is not a number", Array.Empty<string>(), Bytes("REMOVE$ten") },
            { "win before the total", new[] { "REMOVE$1" }, Bytes("END$WIN") },
            { "unknown end", Array.Empty<string>(), Bytes("END$TIE") },
        };
        return data;
    }

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    [Theory]
    [MemberData(nameof(HostileMessages))]
    public async Task A_message_that_breaks_the_rules_drops_its_sender_and_the_other_hears_only_that(string why, string[] legalFirst, byte[] hostile)
    {
        await using var server = await TestServer.StartAsync();
        var (a, b) = await MatchAsync(server);
        await using var _ = a;
        await using var __ = b;
        await AgreeOnMapAsync(a, b);
        foreach (var legal in legalFirst) await a.SendAsync(legal);
        await a.SendAsync(hostile);

        // The legal messages must get through first, which shows that the last one alone caused
        // the drop.
        foreach (var legal in legalFirst) Assert.Equal("msg:" + legal, await b.NextAsync());
        // Coming straight after the legal messages, this event also proves that the offending
        // message was not relayed.
        Assert.StartsWith(RoomEventKinds.PeersDisconnected + ":", await b.NextAsync());
        Assert.Equal("closed", await SkipToCloseAsync(a));
        // The label is passed as the failure text, so a failing row names the rule it was about.
        Assert.True(a.CloseStatus == WebSocketCloseStatus.PolicyViolation, why);
        Assert.False(string.IsNullOrEmpty(a.CloseReason), why);
    }

    [Fact]
    public async Task A_flood_is_cut_after_the_burst_and_a_broken_control_frame_drops_too()
    {
        await using var server = await TestServer.StartAsync();
        var (a, b) = await MatchAsync(server);
        await using var _ = a;
        await using var __ = b;
        await AgreeOnMapAsync(a, b);
        var limits = new RoomLimits();
        // Repeating the same information is allowed, so only the rate can end this. The loop stops
        // when the close becomes visible, when a send fails on the closed socket, or after 1000
        // messages.
        for (int i = 0; i < 1000 && a.CloseStatus == null; i++)
        {
            try { await a.SendAsync("USER$Alice^en^7^"); }
            catch (WebSocketException) { break; }
        }
        int relayed = 0;
        string next;
        while ((next = await b.NextAsync()) == "msg:USER$Alice^en^7^") relayed++;
        Assert.StartsWith(RoomEventKinds.PeersDisconnected + ":", next);
        // The count cannot be exact: a has already spent one message in AgreeOnMapAsync, and time
        // passes during the flood. The bounds are therefore set a little around the default burst.
        Assert.InRange(relayed, limits.BurstMessages - 2, limits.BurstMessages + 16);
        Assert.Contains("too many", await CloseReasonAsync(a));

        // Carol has no opponent here, so a malformed control event is refused even while its
        // sender is still waiting for a match.
        await using var c = await RoomSocket.ConnectAsync(server, await server.SignInAsync("Carol"));
        await c.SendTextAsync("{not json");
        Assert.Contains("room event", await CloseReasonAsync(c));
    }

    /// <summary>
    /// The reason is read only after the events have been drained to the close, when it is known.
    /// </summary>
    private static async Task<string?> CloseReasonAsync(RoomSocket socket)
    {
        await SkipToCloseAsync(socket);
        return socket.CloseReason;
    }
}
