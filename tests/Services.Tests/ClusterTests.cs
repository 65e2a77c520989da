using System.Net.Http.Json;
using Brickshot.Services.Protocol;
using Brickshot.Services.Protocol.Rooms;
using Brickshot.Services.Rooms;
using Brickshot.Services.Tests.Support;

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
        await a.SendAsync("USER$Alice^en^7^");
        await b.SendAsync("USER$Bobby^kr^7^");
        Assert.Equal("msg:USER$Alice^en^7^", await b.NextAsync());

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
        Assert.Equal("too many messages", a.CloseReason);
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

    private static async Task<string> SkipToCloseAsync(RoomSocket socket)
    {
        string next;
        while ((next = await socket.NextAsync()) != "closed") { }
        return next;
    }
}
