/*
 * Checks ranking, paging and the window around a player over HTTP, on each store that TestStores
 * names. RankedBoard starts a server and plays a fixed list of scores; RankedBoards is the class
 * fixture that keeps one such board per store, so the cases share it instead of replaying it.
 * Tests must therefore only read the star board, since another score there would change the ranks
 * and totals the others expect. The arithmetic of the window is also tested directly, without a
 * server.
 */
using System.Net;
using System.Net.Http.Json;
using Brickshot.Services.Endpoints;
using Brickshot.Services.Protocol;
using Brickshot.Services.Tests.Support;

namespace Brickshot.Services.Tests;

/// <summary>One board played in a fixed order: bob and cat reach 300 in that order, ann gets
/// there later, a lower score from bob changes nothing.</summary>
public sealed class RankedBoard : IAsyncDisposable
{
    public TestServer Server { get; private init; } = null!;
    public Dictionary<string, PlayerClient> Players { get; } = new();

    public static async Task<RankedBoard> PlayAsync(string store)
    {
        var board = new RankedBoard { Server = await TestServer.StartAsync(store: store) };
        foreach (var name in new[] { "ann", "bob", "cat", "dan", "eve" }) board.Players[name] = await board.Server.SignInAsync(name);
        // Each submit is awaited before the next, because ties are settled by who came first. The
        // board ends as bob 300, cat 300, ann 300, eve 200, dan 50. Bob's last 300 equals his best
        // and must not count as a later arrival, or he would fall behind cat and ann.
        foreach (var (name, value) in new[] { ("ann", 100L), ("bob", 300L), ("cat", 300L), ("dan", 50L), ("eve", 200L), ("ann", 300L), ("bob", 250L), ("bob", 300L) })
            await board.Players[name].SubmitAsync(Catalog.StarBoard, value);
        return board;
    }

    public async ValueTask DisposeAsync()
    {
        // The clients go before the server they talk to.
        foreach (var p in Players.Values) p.Dispose();
        await Server.DisposeAsync();
    }
}

/// <summary>The ranked board once on each store, played the first time a test asks for it.</summary>
public sealed class RankedBoards : IAsyncLifetime
{
    /// <summary>
    /// Holds tasks rather than finished boards, so a second caller awaits the play already under
    /// way instead of starting another.
    /// </summary>
    private readonly Dictionary<string, Task<RankedBoard>> boards = new();

    public Task<RankedBoard> On(string store)
    {
        // The lock covers only the lookup and the start of the play; callers await the returned
        // task outside it. A play that fails stays stored, so later tests on that store see the
        // same error.
        lock (boards)
        {
            if (!boards.TryGetValue(store, out var board)) boards[store] = board = RankedBoard.PlayAsync(store);
            return board;
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Only boards that a test asked for exist here. Each task is awaited first to get the
        // board, then the board is disposed.
        foreach (var board in boards.Values) await (await board).DisposeAsync();
    }
}

public sealed class LeaderboardTests : IClassFixture<RankedBoards>
{
    private readonly RankedBoards boards;

    /// <summary>
    /// xUnit builds this class anew for each case but passes in the same fixture, which is what
    /// makes the boards shared.
    /// </summary>
    public LeaderboardTests(RankedBoards boards) => this.boards = boards;

    public static TheoryData<string, string, long, long> Ranks => Cases(
        ("bob", 1L, 300L),    // first to 300
        ("cat", 2L, 300L),    // the same score, reached later
        ("ann", 3L, 300L),    // improved to a tie last of all
        ("eve", 4L, 200L),
        ("dan", 5L, 50L));    // last place

    [Theory]
    [MemberData(nameof(Ranks))]
    public async Task Ranks_order_by_score_then_by_who_got_there_first(string store, string player, long rank, long value)
    {
        var row = await (await boards.On(store)).Players[player].RankAsync(Catalog.StarBoard);
        Assert.Equal((rank, value, player), (row.Rank, row.Value, row.DisplayName));
    }

    /// <summary>
    /// The number is the window size. Three places around ann, who is third, give ranks 2 to 4;
    /// around bob the window starts at rank 1, and around dan it ends at rank 5. A size of 10
    /// exceeds the board and gives all five rows.
    /// </summary>
    public static TheoryData<string, string, long, string> Windows => Cases(
        ("bob", 3L, "bob,cat,ann"),         // the top end: the window moves down
        ("ann", 3L, "cat,ann,eve"),
        ("dan", 3L, "ann,eve,dan"),         // the bottom end: the window moves up
        ("eve", 10L, "bob,cat,ann,eve,dan"));

    [Theory]
    [MemberData(nameof(Windows))]
    public async Task Around_me_keeps_the_window_on_the_board(string store, string player, long count, string names)
    {
        // The cast is needed because Cases uses one long column for both ranks and window sizes.
        var page = await (await boards.On(store)).Players[player].AroundAsync(Catalog.StarBoard, (int)count);
        Assert.Equal(names, string.Join(",", page.Entries.Select(e => e.DisplayName)));
        // Total counts the whole board, not the rows in the window.
        Assert.Equal(5, page.Total);
    }

    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task The_top_page_is_public_and_pages_on(string store)
    {
        var board = await boards.On(store);
        var first = await board.Server.Http.GetFromJsonAsync(Routes.Top(Catalog.StarBoard, 0, 2), WireJson.Default.LeaderboardPage);
        // Skips two rows and takes two; the ranks go on at 3 and do not restart with the page.
        var second = await board.Server.Http.GetFromJsonAsync(Routes.Top(Catalog.StarBoard, 2, 2), WireJson.Default.LeaderboardPage);
        Assert.Equal("1 bob,2 cat", string.Join(",", first!.Entries.Select(e => $"{e.Rank} {e.DisplayName}")));
        Assert.Equal("3 ann,4 eve", string.Join(",", second!.Entries.Select(e => $"{e.Rank} {e.DisplayName}")));
        // Nobody submits to this board. A known board without scores answers with an empty page,
        // as GetFromJsonAsync would throw on an error status.
        var classic = await board.Server.Http.GetFromJsonAsync(Routes.Top(Catalog.ClassicBoard, 0, 10), WireJson.Default.LeaderboardPage);
        Assert.Empty(classic!.Entries);
    }

    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task A_player_without_a_score_has_no_row_and_unknown_boards_are_not_found(string store)
    {
        var board = await boards.On(store);
        // Signing in alone adds no row, so the shared star board keeps its total of 5.
        using var newcomer = await board.Server.SignInAsync("fay");
        Assert.Equal(HttpStatusCode.NotFound, (await newcomer.Http.GetAsync(Routes.MyRank(Catalog.ClassicBoard))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await newcomer.Http.GetAsync(Routes.Top("no_such_board", 0, 10))).StatusCode);
    }

    /// <summary>
    /// Repeats every row once per store. T is the type of the expected value: a score for Ranks, a
    /// list of names for Windows.
    /// </summary>
    private static TheoryData<string, string, long, T> Cases<T>(params (string Player, long Number, T Expected)[] rows)
    {
        var cases = new TheoryData<string, string, long, T>();
        foreach (var store in TestStores.Names)
            foreach (var (player, number, expected) in rows) cases.Add(store, player, number, expected);
        return cases;
    }

    /// <summary>
    /// Ranks count from 1 and the start from 0. Rank 6 with size 5 of 10 starts at 3, which shows
    /// ranks 4 to 8 with 6 in the middle. Rank 10 starts at 5, so the window ends with the board,
    /// and a board of 3, smaller than the window, starts at 0.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 10, 0)]
    [InlineData(10, 5, 10, 5)]
    [InlineData(6, 5, 10, 3)]
    [InlineData(2, 5, 3, 0)]
    public void The_window_around_a_rank_starts_inside_the_board(long rank, int size, long total, long start) =>
        Assert.Equal(start, LeaderboardEndpoints.AroundStart(rank, size, total));
}
