using System.Net.Http.Json;
using Brickshot.Services.Protocol;
using Brickshot.Services.Protocol.Rooms;
using Brickshot.Services.Rooms;
using Brickshot.Services.Rooms.Cluster;
using Brickshot.Services.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Core.Internal;

namespace Brickshot.Services.Tests;

/// <summary>Two services nodes in one cluster on one PostgreSQL: the players of a match sit on
/// different nodes.</summary>
public sealed class ClusterTests
{
    /// <summary>Short heartbeats, so a node that is gone is noticed within a second or so.</summary>
    private static readonly RoomLimits QuickBeats = new() { HeartbeatInterval = TimeSpan.FromMilliseconds(200), SilenceTimeout = TimeSpan.FromSeconds(8) };

    /// <summary>The nodes' options with other room limits.</summary>
    private static Func<Hosting.ServicesOptions, Hosting.ServicesOptions> WithRooms(RoomLimits rooms) => o => new Hosting.ServicesOptions
    {
        DataFolder = o.DataFolder, Database = o.Database, Cluster = o.Cluster, Urls = o.Urls, PasswordIterations = o.PasswordIterations, Rooms = rooms,
    };

    private static async Task<(RoomSocket A, RoomSocket B)> MatchAcrossAsync(TestNodes nodes)
    {
        var a = await RoomSocket.ConnectAsync(nodes[0].Address, await PlayerClient.SignInAsync(nodes[0].Address, "Alice"));
        var b = await RoomSocket.ConnectAsync(nodes[1].Address, await PlayerClient.SignInAsync(nodes[1].Address, "Bobby"));
        var (aSelf, aOpponent) = await a.MatchedAsync();
        var (bSelf, bOpponent) = await b.MatchedAsync();
        Assert.Equal((aSelf, aOpponent), (bOpponent, bSelf));
        return (a, b);
    }

    /// <summary>Both players send their information (numbers 7 and 7: map 14) and each hears the other's.</summary>
    private static async Task ExchangeInformationAsync(RoomSocket a, RoomSocket b)
    {
        await a.SendAsync("USER$Alice^en^7^");
        await b.SendAsync("USER$Bobby^kr^7^");
        Assert.Equal("msg:USER$Alice^en^7^", await b.NextAsync());
        Assert.Equal("msg:USER$Bobby^kr^7^", await a.NextAsync());
    }

    [PostgresFact]
    public async Task Two_nodes_on_one_database_form_one_cluster_and_share_the_players()
    {
        await using var nodes = await TestNodes.StartAsync(2);
        Assert.Equal(2, TestNodes.ActiveSilos(nodes[0]));

        using var http0 = new HttpClient { BaseAddress = nodes[0].Address };
        using var http1 = new HttpClient { BaseAddress = nodes[1].Address };
        var first = await http0.PostAsJsonAsync(Routes.SignIn, new SignInRequest("Ann", "correct horse", null), WireJson.Default.SignInRequest);
        var again = await http1.PostAsJsonAsync(Routes.SignIn, new SignInRequest("ann", "correct horse", null), WireJson.Default.SignInRequest);
        var a = (await first.Content.ReadFromJsonAsync(WireJson.Default.SessionAnswer))!;
        var b = (await again.Content.ReadFromJsonAsync(WireJson.Default.SessionAnswer))!;
        Assert.Equal((a.Player.Id, true, false), (b.Player.Id, a.Created, b.Created));
    }

    [PostgresFact]
    public async Task A_match_across_two_nodes_plays_to_a_result_both_agree_on_under_the_same_rules()
    {
        await using var nodes = await TestNodes.StartAsync(2);
        var (a, b) = await MatchAcrossAsync(nodes);
        await using var _ = a;
        await using var __ = b;

        // The name is the account's, whichever node the room lives on.
        await a.SendAsync("USER$Mallory^en^7^");
        await b.SendAsync("USER$Bobby^kr^7^");
        Assert.Equal("msg:USER$Alice^en^7^", await b.NextAsync());
        Assert.Equal("msg:USER$Bobby^kr^7^", await a.NextAsync());

        int total = VersusText.CountedCells(14);
        for (int count = 1; count <= total; count++) await a.SendAsync($"REMOVE${count}");
        await b.SendAsync("REMOVE$1");
        await a.SendAsync("END$WIN");
        await b.SendAsync("END$LOSE");
        for (int count = 1; count <= total; count++) Assert.Equal($"msg:REMOVE${count}", await b.NextAsync());
        Assert.Equal("msg:END$WIN", await b.NextAsync());
        Assert.Equal("msg:REMOVE$1", await a.NextAsync());
        Assert.Equal("msg:END$LOSE", await a.NextAsync());

        // The rules hold on the cluster too: a win before the map is cleared drops its sender.
        await b.SendAsync("END$WIN");
        Assert.Equal("closed", await SkipToCloseAsync(b));
        Assert.Contains("win before", b.CloseReason);
        Assert.StartsWith(RoomEventKinds.PeersDisconnected + ":", await a.NextAsync());
    }

    [PostgresFact]
    public async Task A_flood_that_crosses_the_nodes_in_one_call_is_still_judged_message_by_message()
    {
        // A burst smaller than the map, so the rate, not the map's total, is what stops the flood.
        var burst = new RoomLimits { BurstMessages = 8 };
        await using var nodes = await TestNodes.StartAsync(2, WithRooms(burst));
        var (a, b) = await MatchAcrossAsync(nodes);
        await using var _ = a;
        await using var __ = b;
        await ExchangeInformationAsync(a, b);

        // Far more than a burst at once: most of it reaches the room in one call.
        try
        {
            for (int count = 1; count <= 10_000; count++) await a.SendAsync($"REMOVE${count}");
        }
        catch (System.Net.WebSockets.WebSocketException) { }

        int relayed = 0;
        string next;
        while ((next = await b.NextAsync()).StartsWith("msg:REMOVE$", StringComparison.Ordinal)) relayed++;
        Assert.StartsWith(RoomEventKinds.PeersDisconnected + ":", next);
        Assert.InRange(relayed, 1, burst.BurstMessages);
        Assert.Equal("closed", await SkipToCloseAsync(a));
        // The room's rate stops it, or, if the room's answer is slow to come, the node's cap on
        // what may wait for the room.
        Assert.StartsWith("too many messages", a.CloseReason);
    }

    [PostgresFact]
    public async Task A_node_stopped_mid_match_leaves_the_players_on_the_other_node_winners_and_nothing_else_lost()
    {
        await using var nodes = await TestNodes.StartAsync(2, WithRooms(QuickBeats));
        // Two matches across the nodes, so that whichever node a room lives on, one of them is
        // hosted on the node that stops; and one match entirely on the node that stays.
        var (a1, b1) = await MatchAcrossAsync(nodes);
        var (a2, b2) = await MatchAcrossAsync(nodes);
        var c = await RoomSocket.ConnectAsync(nodes[0].Address, await PlayerClient.SignInAsync(nodes[0].Address, "Carol"));
        var d = await RoomSocket.ConnectAsync(nodes[0].Address, await PlayerClient.SignInAsync(nodes[0].Address, "Dave"));
        await c.MatchedAsync();
        await d.MatchedAsync();
        await using var _ = a1; await using var __ = a2; await using var ___ = c; await using var ____ = d;
        await a1.SendAsync("USER$Alice^en^7^");
        Assert.Equal("msg:USER$Alice^en^7^", await b1.NextAsync());

        var a1Hears = a1.ReadAsync();
        var a2Hears = a2.ReadAsync();
        await nodes.StopAsync(1);

        // Each player left on node 0 whose opponent was on node 1 hears that the opponent is gone.
        Assert.StartsWith(RoomEventKinds.PeersDisconnected + ":", await a1Hears.WaitAsync(TimeSpan.FromSeconds(15)));
        Assert.StartsWith(RoomEventKinds.PeersDisconnected + ":", await a2Hears.WaitAsync(TimeSpan.FromSeconds(15)));
        // The match that lived on node 0 alone plays on.
        await c.SendAsync("USER$Carol^jp^3^");
        Assert.Equal("msg:USER$Carol^jp^3^", await d.NextAsync());
        // And a new player on node 0 finds a match there.
        await using var e = await RoomSocket.ConnectAsync(nodes[0].Address, await PlayerClient.SignInAsync(nodes[0].Address, "Erin"));
        await using var f = await RoomSocket.ConnectAsync(nodes[0].Address, await PlayerClient.SignInAsync(nodes[0].Address, "Frank"));
        await e.MatchedAsync();
        await f.MatchedAsync();
        await b1.DisposeAsync();
        await b2.DisposeAsync();
    }

    [PostgresFact]
    public async Task A_client_flooding_a_room_that_is_slow_to_answer_is_cut_off_on_its_node_before_the_room_answers()
    {
        var gate = new RoomCallGate();
        await using var nodes = await TestNodes.StartAsync(2, services: gate.AddTo);
        var (a, b) = await MatchAcrossAsync(nodes);
        await using var _ = a;
        await using var __ = b;

        gate.Close();
        await a.SendAsync("USER$Alice^en^7^");
        await gate.Holding.WaitAsync(TimeSpan.FromSeconds(10));
        // The room holds the first call; everything after it waits on the node.
        try
        {
            for (int count = 1; count <= 2_000; count++) await a.SendAsync($"REMOVE${count}");
        }
        catch (System.Net.WebSockets.WebSocketException) { }
        Assert.Equal("closed", await SkipToCloseAsync(a));
        Assert.Equal("too many messages waiting for the room", a.CloseReason);

        // What came before the cut is still judged by the room, and the opponent sees the flooder go.
        gate.Open();
        string next;
        while ((next = await b.NextAsync()).StartsWith("msg:", StringComparison.Ordinal)) { }
        Assert.StartsWith(RoomEventKinds.PeersDisconnected + ":", next);
    }

    [PostgresFact]
    public async Task Messages_that_waited_behind_a_slow_room_are_judged_as_far_apart_as_they_were_sent()
    {
        // Five at once, and the bucket is full again half a second later.
        var rate = new RoomLimits { BurstMessages = 5, MessagesPerSecond = 10 };
        var gate = new RoomCallGate();
        await using var nodes = await TestNodes.StartAsync(2, WithRooms(rate), gate.AddTo);
        var (a, b) = await MatchAcrossAsync(nodes);
        await using var _ = a;
        await using var __ = b;
        await ExchangeInformationAsync(a, b);
        await Task.Delay(TimeSpan.FromSeconds(1));

        // A full burst, a second's pause, another full burst: within the rate. The room is slow
        // all that time, so both bursts reach it together.
        gate.Close();
        await a.SendAsync("REMOVE$1");
        await gate.Holding.WaitAsync(TimeSpan.FromSeconds(10));
        for (int count = 2; count <= 5; count++) await a.SendAsync($"REMOVE${count}");
        await Task.Delay(TimeSpan.FromSeconds(1));
        for (int count = 6; count <= 10; count++) await a.SendAsync($"REMOVE${count}");
        gate.Open();

        for (int count = 1; count <= 10; count++) Assert.Equal($"msg:REMOVE${count}", await b.NextAsync());
        // And the sender is still in the room once its bucket refilled.
        await Task.Delay(TimeSpan.FromSeconds(1));
        await a.SendAsync("END$LOSE");
        Assert.Equal("msg:END$LOSE", await b.NextAsync());
    }

    [PostgresFact]
    public async Task What_a_player_sent_after_breaking_a_rule_never_reaches_the_opponent_even_if_it_waited_on_the_node()
    {
        var gate = new RoomCallGate();
        await using var nodes = await TestNodes.StartAsync(2, services: gate.AddTo);
        var (a, b) = await MatchAcrossAsync(nodes);
        await using var _ = a;
        await using var __ = b;
        await ExchangeInformationAsync(a, b);

        // A win before the map is cleared, and a count behind it while the room is slow to answer.
        gate.Close();
        await a.SendAsync("END$WIN");
        await gate.Holding.WaitAsync(TimeSpan.FromSeconds(10));
        await a.SendAsync("REMOVE$1");
        await Task.Delay(TimeSpan.FromMilliseconds(300));
        gate.Open();

        Assert.StartsWith(RoomEventKinds.PeersDisconnected + ":", await b.NextAsync());
        Assert.Equal("closed", await SkipToCloseAsync(a));
        Assert.Contains("win before", a.CloseReason);
    }

    [PostgresTheory]
    [InlineData(true)]
    [InlineData(false)] // the lost push was the room's last: only the heartbeat can tell it was sent
    public async Task A_push_lost_on_its_way_to_a_player_ends_that_player_s_connection_instead_of_freezing_the_match(bool anotherPushFollows)
    {
        var gate = new RoomCallGate();
        await using var nodes = await TestNodes.StartAsync(2, services: gate.AddTo);
        var (a, b) = await MatchAcrossAsync(nodes);
        await using var _ = a;
        await using var __ = b;

        gate.LoseNextPush();
        await a.SendAsync("USER$Alice^en^7^");
        if (anotherPushFollows)
        {
            await Task.Delay(TimeSpan.FromMilliseconds(500));
            // This one arrives, but after a gap that is never filled.
            await a.SendAsync("USER$Alice^en^7^");
        }

        var bHears = b.ReadAsync();
        Assert.Equal("closed", await bHears.WaitAsync(TimeSpan.FromSeconds(15)));
        Assert.Equal("lost a message from the room", b.CloseReason);
        Assert.StartsWith(RoomEventKinds.PeersDisconnected + ":", await a.NextAsync());
    }

    /// <summary>Alice waits on node 0 and Bobby (node 1) is matched with her, but the queue is
    /// lost before Alice hears of it: it forgets the match, and Alice, still waiting as far as
    /// her node knows, enters it again. Alice's news of Bobby's room is held until released.</summary>
    private static async Task<(RoomSocket Alice, RoomSocket Bobby, string AliceId, HeldCall BobbysRoom)> LoseTheQueueWhileAliceHearsOfBobbyAsync(TestNodes nodes, RoomCallGate gate)
    {
        var waiting = gate.QueueEntries(1);
        var a = await RoomSocket.ConnectAsync(nodes[0].Address, await PlayerClient.SignInAsync(nodes[0].Address, "Alice"));
        await waiting.WaitAsync(TimeSpan.FromSeconds(10));
        var bobbysRoom = gate.HoldNextSeating();
        var b = await RoomSocket.ConnectAsync(nodes[1].Address, await PlayerClient.SignInAsync(nodes[1].Address, "Bobby"));
        var (_, aliceId) = await b.MatchedAsync();
        var queue = nodes[0].Services.GetRequiredService<IGrainFactory>().GetGrain<IMatchmakerGrain>(0);
        await queue.AsReference<IGrainManagementExtension>().DeactivateOnIdle();
        await gate.QueueEntries(2).WaitAsync(TimeSpan.FromSeconds(10));
        return (a, b, aliceId, bobbysRoom);
    }

    [PostgresTheory]
    [InlineData(true)]  // the news of the first room comes first: the second room is the one turned away
    [InlineData(false)] // the news of the second room overtakes the first's
    public async Task A_player_matched_twice_after_the_queue_was_lost_plays_in_one_room_and_the_other_room_hears_at_once(bool firstRoomFirst)
    {
        var gate = new RoomCallGate();
        await using var nodes = await TestNodes.StartAsync(2, WithRooms(new RoomLimits { HeartbeatInterval = TimeSpan.FromMilliseconds(200) }), gate.AddTo);
        var (a, b, aSelf, bobbysRoom) = await LoseTheQueueWhileAliceHearsOfBobbyAsync(nodes, gate);
        await using var _ = a;
        await using var __ = b;

        // Carol is matched with Alice by the queue that forgot; that news to Alice is held too.
        var carolsRoom = gate.HoldNextSeating();
        await using var c = await RoomSocket.ConnectAsync(nodes[1].Address, await PlayerClient.SignInAsync(nodes[1].Address, "Carol"));
        var (cSelf, cOpponent) = await c.MatchedAsync();
        Assert.Equal(aSelf, cOpponent);

        var (seatedWith, turnedAway, first, second) = firstRoomFirst ? (b, c, bobbysRoom, carolsRoom) : (c, b, carolsRoom, bobbysRoom);
        string seatedName = firstRoomFirst ? "Bobby" : "Carol";
        first.Release();
        var (_, aOpponent) = await a.MatchedAsync();
        Assert.Equal(seatedName, aOpponent == cSelf ? "Carol" : "Bobby");
        // Both rooms number their pushes to Alice from 1; only her own room's reach her (a room
        // names its players by their accounts, so the country tells the two apart).
        await turnedAway.SendAsync("USER$x^kr^7^");
        await Task.Delay(TimeSpan.FromMilliseconds(300));
        await seatedWith.SendAsync("USER$x^jp^7^");
        Assert.Equal($"msg:USER${seatedName}^jp^7^", await a.NextAsync());
        // The other room's news comes at last, and that room hears at once that Alice is not coming.
        second.Release();
        Assert.StartsWith(RoomEventKinds.PeersDisconnected + ":" + aSelf, await turnedAway.NextAsync());
    }

    [PostgresFact]
    public async Task A_player_seated_after_the_queue_was_lost_does_not_stay_in_it_for_the_next_player()
    {
        var gate = new RoomCallGate();
        await using var nodes = await TestNodes.StartAsync(2, WithRooms(new RoomLimits { HeartbeatInterval = TimeSpan.FromMilliseconds(200) }), gate.AddTo);
        var (a, b, aSelf, bobbysRoom) = await LoseTheQueueWhileAliceHearsOfBobbyAsync(nodes, gate);
        await using var _ = a;
        await using var __ = b;
        bobbysRoom.Release();
        await a.MatchedAsync();
        await Task.Delay(TimeSpan.FromMilliseconds(500));

        // The queue that forgot still had Alice waiting; the next two players meet each other.
        await using var d = await RoomSocket.ConnectAsync(nodes[0].Address, await PlayerClient.SignInAsync(nodes[0].Address, "Dave"));
        await using var e = await RoomSocket.ConnectAsync(nodes[1].Address, await PlayerClient.SignInAsync(nodes[1].Address, "Erin"));
        var (dSelf, dOpponent) = await d.MatchedAsync();
        Assert.NotEqual(aSelf, dOpponent);
        var (eSelf, eOpponent) = await e.MatchedAsync();
        Assert.Equal((dSelf, dOpponent), (eOpponent, eSelf));
    }

    [PostgresFact]
    public async Task A_player_who_leaves_while_the_news_of_the_match_is_on_its_way_is_gone_at_once_for_the_opponent()
    {
        var gate = new RoomCallGate();
        await using var nodes = await TestNodes.StartAsync(2, WithRooms(new RoomLimits { HeartbeatInterval = TimeSpan.FromMilliseconds(200) }), gate.AddTo);
        var waiting = gate.QueueEntries(1);
        await using var a = await RoomSocket.ConnectAsync(nodes[0].Address, await PlayerClient.SignInAsync(nodes[0].Address, "Alice"));
        await waiting.WaitAsync(TimeSpan.FromSeconds(10));
        var news = gate.HoldNextSeating();
        await using var b = await RoomSocket.ConnectAsync(nodes[1].Address, await PlayerClient.SignInAsync(nodes[1].Address, "Bobby"));
        var (_, aSelf) = await b.MatchedAsync();

        await a.SendEventAsync(RoomEventKinds.Leave);
        Assert.Equal(RoomEventKinds.Left, await a.NextAsync());
        Assert.Equal("closed", await a.NextAsync());
        // Long enough for Alice's node to be done with her socket.
        await Task.Delay(TimeSpan.FromSeconds(1));
        news.Release();
        // Well within the silence timeout: the room heard it from Alice's node, not from the clock.
        Assert.Equal(RoomEventKinds.ParticipantLeft + ":" + aSelf, await b.NextAsync());
        Assert.StartsWith(RoomEventKinds.PeersDisconnected + ":" + aSelf, await b.NextAsync());
    }

    [PostgresFact]
    public async Task A_player_who_leaves_while_a_heartbeat_enters_the_queue_is_not_left_waiting_in_it()
    {
        var gate = new RoomCallGate();
        await using var nodes = await TestNodes.StartAsync(2, WithRooms(new RoomLimits { HeartbeatInterval = TimeSpan.FromMilliseconds(200) }), gate.AddTo);
        var waiting = gate.QueueEntries(1);
        var beat = gate.HoldNextQueueEntry();
        await using var a = await RoomSocket.ConnectAsync(nodes[0].Address, await PlayerClient.SignInAsync(nodes[0].Address, "Alice"));
        // The first entry is the one held; once it is through, the heartbeat's is.
        await beat.Reached.WaitAsync(TimeSpan.FromSeconds(10));
        beat.Release();
        await waiting.WaitAsync(TimeSpan.FromSeconds(10));
        beat = gate.HoldNextQueueEntry();
        await beat.Reached.WaitAsync(TimeSpan.FromSeconds(10));

        // Alice's leaving reaches the queue before the heartbeat's entry does.
        await a.SendEventAsync(RoomEventKinds.Leave);
        Assert.Equal(RoomEventKinds.Left, await a.NextAsync());
        await Task.Delay(TimeSpan.FromMilliseconds(300));
        beat.Release();
        await Task.Delay(TimeSpan.FromMilliseconds(300));

        await using var b = await RoomSocket.ConnectAsync(nodes[1].Address, await PlayerClient.SignInAsync(nodes[1].Address, "Bobby"));
        await using var c = await RoomSocket.ConnectAsync(nodes[0].Address, await PlayerClient.SignInAsync(nodes[0].Address, "Carol"));
        var (bSelf, bOpponent) = await b.MatchedAsync();
        // Left waiting, Alice would have been Bobby's opponent, and Carol would wait on.
        var (cSelf, cOpponent) = await c.MatchedAsync();
        Assert.Equal((bSelf, bOpponent), (cOpponent, cSelf));
    }

    [PostgresFact]
    public async Task Two_windows_of_one_account_on_two_nodes_wait_through_their_heartbeats_and_each_meets_another_player()
    {
        var gate = new RoomCallGate();
        await using var nodes = await TestNodes.StartAsync(2, WithRooms(new RoomLimits { HeartbeatInterval = TimeSpan.FromMilliseconds(200) }), gate.AddTo);
        var firstWaits = gate.QueueEntries(1);
        await using var first = await RoomSocket.ConnectAsync(nodes[0].Address, await PlayerClient.SignInAsync(nodes[0].Address, "Alice"));
        await firstWaits.WaitAsync(TimeSpan.FromSeconds(10));
        await using var second = await RoomSocket.ConnectAsync(nodes[1].Address, await PlayerClient.SignInAsync(nodes[1].Address, "Alice"));
        var firstHears = first.ReadAsync();
        var secondHears = second.ReadAsync();
        // Several heartbeats of both windows enter the queue again meanwhile.
        await Task.Delay(TimeSpan.FromSeconds(1));
        Assert.False(firstHears.IsCompleted || secondHears.IsCompleted);

        await using var bobby = await RoomSocket.ConnectAsync(nodes[1].Address, await PlayerClient.SignInAsync(nodes[1].Address, "Bobby"));
        await first.AssertMatchedWithAsync(firstHears, await bobby.MatchedAsync());
        await Task.Delay(TimeSpan.FromMilliseconds(600));
        Assert.False(secondHears.IsCompleted);

        await using var carol = await RoomSocket.ConnectAsync(nodes[0].Address, await PlayerClient.SignInAsync(nodes[0].Address, "Carol"));
        await second.AssertMatchedWithAsync(secondHears, await carol.MatchedAsync());
    }

    [PostgresTheory]
    [InlineData(1)]
    [InlineData(2)] // two windows of one account wait side by side, and both go silent
    public async Task Waiting_players_whose_node_stops_entering_them_again_are_dropped_and_the_next_player_meets_the_following_one(int silentWindows)
    {
        var gate = new RoomCallGate();
        var rooms = new RoomLimits { HeartbeatInterval = TimeSpan.FromMilliseconds(200), SilenceTimeout = TimeSpan.FromSeconds(2) };
        await using var nodes = await TestNodes.StartAsync(2, WithRooms(rooms), gate.AddTo);
        var alice = new List<RoomSocket>();
        var beats = new List<HeldCall>();
        try
        {
            var waiting = gate.QueueEntries(silentWindows);
            for (int i = 0; i < silentWindows; i++)
                alice.Add(await RoomSocket.ConnectAsync(nodes[0].Address, await PlayerClient.SignInAsync(nodes[0].Address, "Alice")));
            // Alice's clients stay connected, answering her node's heartbeats.
            var aliceHears = alice.Select(window => window.ReadAsync()).ToList();
            await waiting.WaitAsync(TimeSpan.FromSeconds(10));
            // Her node's heartbeats never reach the queue, as if that node had died.
            for (int i = 0; i < silentWindows; i++) beats.Add(gate.HoldNextQueueEntry());
            await Task.WhenAll(beats.Select(beat => beat.Reached)).WaitAsync(TimeSpan.FromSeconds(10));
            await Task.Delay(rooms.SilenceTimeout + TimeSpan.FromMilliseconds(500));

            await using var b = await RoomSocket.ConnectAsync(nodes[1].Address, await PlayerClient.SignInAsync(nodes[1].Address, "Bobby"));
            await using var c = await RoomSocket.ConnectAsync(nodes[0].Address, await PlayerClient.SignInAsync(nodes[0].Address, "Carol"));
            var (bSelf, bOpponent) = await b.MatchedAsync();
            var (cSelf, cOpponent) = await c.MatchedAsync();
            Assert.Equal((bSelf, bOpponent), (cOpponent, cSelf));
            Assert.DoesNotContain(aliceHears, heard => heard.IsCompleted);
        }
        finally
        {
            // Released, the held heartbeats let Alice's node close her sockets.
            foreach (var beat in beats) beat.Release();
            foreach (var window in alice) await window.DisposeAsync();
        }
    }

    [PostgresTheory]
    [InlineData(1000, false)] // late, but within the silence: she keeps her place
    [InlineData(3500, true)] // silent past it while still there: she comes back behind her other window
    public async Task A_waiting_player_whose_heartbeat_comes_late_keeps_her_place_or_comes_back_at_the_end_of_the_line(int lateMs, bool dropped)
    {
        var gate = new RoomCallGate();
        var rooms = new RoomLimits { HeartbeatInterval = TimeSpan.FromMilliseconds(200), SilenceTimeout = TimeSpan.FromSeconds(3) };
        await using var nodes = await TestNodes.StartAsync(2, WithRooms(rooms), gate.AddTo);
        var entered = gate.QueueEntries(1);
        await using var first = await RoomSocket.ConnectAsync(nodes[0].Address, await PlayerClient.SignInAsync(nodes[0].Address, "Alice"));
        // Both windows stay connected, answering their node's heartbeats.
        var firstHears = first.ReadAsync();
        await entered.WaitAsync(TimeSpan.FromSeconds(10));
        var secondWindow = await PlayerClient.SignInAsync(nodes[0].Address, "Alice");
        var beat = gate.HoldNextQueueEntry();
        await beat.Reached.WaitAsync(TimeSpan.FromSeconds(10));
        await Task.Delay(lateMs);

        // Her other window enters while the first one's heartbeat is still on the way.
        entered = gate.QueueEntries(1);
        await using var second = await RoomSocket.ConnectAsync(nodes[0].Address, secondWindow);
        var secondHears = second.ReadAsync();
        await entered.WaitAsync(TimeSpan.FromSeconds(10));
        beat.Release();
        await Task.Delay(rooms.HeartbeatInterval * 3);

        await using var b = await RoomSocket.ConnectAsync(nodes[1].Address, await PlayerClient.SignInAsync(nodes[1].Address, "Bobby"));
        var bobby = await b.MatchedAsync();
        await using var c = await RoomSocket.ConnectAsync(nodes[0].Address, await PlayerClient.SignInAsync(nodes[0].Address, "Carol"));
        var carol = await c.MatchedAsync();
        var (firstMeets, secondMeets) = dropped ? (carol, bobby) : (bobby, carol);
        await first.AssertMatchedWithAsync(firstHears, firstMeets);
        await second.AssertMatchedWithAsync(secondHears, secondMeets);
    }

    private static async Task<string> SkipToCloseAsync(RoomSocket socket)
    {
        string next;
        while ((next = await socket.NextAsync()) != "closed") { }
        return next;
    }
}
