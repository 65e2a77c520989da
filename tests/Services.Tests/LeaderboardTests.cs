using System.Net;
using System.Net.Http.Json;
using Brickshot.Services.Endpoints;
using Brickshot.Services.Protocol;
using Brickshot.Services.Tests.Support;

namespace Brickshot.Services.Tests;

/// <summary>One board played in a fixed order: bob and cat reach 300 in that order, ann gets
/// there later, a lower score from bob changes nothing.</summary>
public sealed class RankedBoard : IAsyncLifetime
{
    public TestServer Server { get; private set; } = null!;
    public Dictionary<string, PlayerClient> Players { get; } = new();

    public async Task InitializeAsync()
    {
        Server = await TestServer.StartAsync();
        foreach (var name in new[] { "ann", "bob", "cat", "dan", "eve" }) Players[name] = await Server.SignInAsync(name);
        foreach (var (name, value) in new[] { ("ann", 100L), ("bob", 300L), ("cat", 300L), ("dan", 50L), ("eve", 200L), ("ann", 300L), ("bob", 250L), ("bob", 300L) })
            await Players[name].SubmitAsync(Catalog.StarBoard, value);
    }

    public async Task DisposeAsync()
    {
        foreach (var p in Players.Values) p.Dispose();
        await Server.DisposeAsync();
    }
}

public sealed class LeaderboardTests : IClassFixture<RankedBoard>
{
    private readonly RankedBoard board;

    public LeaderboardTests(RankedBoard board) => this.board = board;

    [Theory]
    [InlineData("bob", 1, 300)]   // first to 300
    [InlineData("cat", 2, 300)]   // the same score, reached later
    [InlineData("ann", 3, 300)]   // improved to a tie last of all
    [InlineData("eve", 4, 200)]
    [InlineData("dan", 5, 50)]    // last place
    public async Task Ranks_order_by_score_then_by_who_got_there_first(string player, long rank, long value)
    {
        var row = await board.Players[player].RankAsync(Catalog.StarBoard);
        Assert.Equal((rank, value, player), (row.Rank, row.Value, row.DisplayName));
    }

    [Theory]
    [InlineData("bob", 3, "bob,cat,ann")]       // the top end: the window moves down
    [InlineData("ann", 3, "cat,ann,eve")]
    [InlineData("dan", 3, "ann,eve,dan")]       // the bottom end: the window moves up
    [InlineData("eve", 10, "bob,cat,ann,eve,dan")]
    public async Task Around_me_keeps_the_window_on_the_board(string player, int count, string names)
    {
        var page = await board.Players[player].AroundAsync(Catalog.StarBoard, count);
        Assert.Equal(names, string.Join(",", page.Entries.Select(e => e.DisplayName)));
        Assert.Equal(5, page.Total);
    }

    [Fact]
    public async Task The_top_page_is_public_and_pages_on()
    {
        var first = await board.Server.Http.GetFromJsonAsync(Routes.Top(Catalog.StarBoard, 0, 2), WireJson.Default.LeaderboardPage);
        var second = await board.Server.Http.GetFromJsonAsync(Routes.Top(Catalog.StarBoard, 2, 2), WireJson.Default.LeaderboardPage);
        Assert.Equal("1 bob,2 cat", string.Join(",", first!.Entries.Select(e => $"{e.Rank} {e.DisplayName}")));
        Assert.Equal("3 ann,4 eve", string.Join(",", second!.Entries.Select(e => $"{e.Rank} {e.DisplayName}")));
        var classic = await board.Server.Http.GetFromJsonAsync(Routes.Top(Catalog.ClassicBoard, 0, 10), WireJson.Default.LeaderboardPage);
        Assert.Empty(classic!.Entries);
    }

    [Fact]
    public async Task A_player_without_a_score_has_no_row_and_unknown_boards_are_not_found()
    {
        using var newcomer = await board.Server.SignInAsync("fay");
        Assert.Equal(HttpStatusCode.NotFound, (await newcomer.Http.GetAsync(Routes.MyRank(Catalog.ClassicBoard))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await newcomer.Http.GetAsync(Routes.Top("no_such_board", 0, 10))).StatusCode);
    }

    [Theory]
    [InlineData(1, 5, 10, 0)]
    [InlineData(10, 5, 10, 5)]
    [InlineData(6, 5, 10, 3)]
    [InlineData(2, 5, 3, 0)]
    public void The_window_around_a_rank_starts_inside_the_board(long rank, int size, long total, long start) =>
        Assert.Equal(start, LeaderboardEndpoints.AroundStart(rank, size, total));
}
