/*
 * Takes in scores and answers ranked reads for the boards named in the catalog. Each handler first
 * checks the board name, then its numbers, and only then asks the store, which does the ranking.
 * The page from the top and the window around the caller share one paging helper; they differ only
 * in how the offset is found. Reading the top needs no sign-in, while the other routes take the
 * player from the claims.
 */
using System.Security.Claims;
using Brickshot.Services.Http;
using Brickshot.Services.Protocol;
using Brickshot.Services.Security;
using Brickshot.Services.Storage;

namespace Brickshot.Services.Endpoints;

/// <summary>Score submissions and the reads of a leaderboard: a page from the top, the
/// caller's own row and the rows around it.</summary>
public static class LeaderboardEndpoints
{
    public static void MapLeaderboards(this IEndpointRouteBuilder app)
    {
        var boards = app.MapGroup("/v1/leaderboards/{board}");

        boards.MapPost("/scores", async (string board, ScoreRequest request, ClaimsPrincipal user, IServicesStore store, TimeProvider clock) =>
            {
                if (!Catalog.BoardMaximum.TryGetValue(board, out long maximum)) return UnknownBoard(board);
                // The value is nullable so that a body without one is refused instead of being
                // recorded as a score of 0, which is valid.
                if (request.Value is not long value) return Answers.BadRequest("a score needs a value");
                if (value < 0 || value > maximum) return Answers.BadRequest($"a score on {board} lies between 0 and {maximum}");
                long player = user.PlayerId();
                var outcome = await store.SubmitScoreAsync(board, player, value, clock.GetUtcNow());
                // Read after the submission so the rank reflects it. It belongs to the player's
                // best, not to the value just sent: after a best of 900, sending 400 still answers
                // with the rank of 900.
                var rank = await store.RankOfAsync(board, player);
                return Results.Ok(new ScoreAnswer(outcome.Best, outcome.Improved, rank?.Rank ?? 0));
            })
            .RequireAuthorization()
            .WithSummary("Submits a score; the board keeps the player's best.");

        boards.MapGet("/top", async (string board, int? offset, int? count, IServicesStore store) =>
            {
                if (!Catalog.BoardMaximum.ContainsKey(board)) return UnknownBoard(board);
                int from = offset ?? 0, size = count ?? 10;
                if (from < 0 || size < 1 || size > Limits.PageMax) return Answers.BadRequest($"offset is 0 or more and count 1 to {Limits.PageMax}");
                return Results.Ok(await Page(store, board, from, size));
            })
            .WithSummary("A page of the board from the top, highest first; equal scores in the order they were reached.");

        boards.MapGet("/me", async (string board, ClaimsPrincipal user, IServicesStore store) =>
            {
                if (!Catalog.BoardMaximum.ContainsKey(board)) return UnknownBoard(board);
                var row = await store.RankOfAsync(board, user.PlayerId());
                return row == null ? Answers.NotFound("no score on this board yet") : Results.Ok(Entry(row));
            })
            .RequireAuthorization()
            .WithSummary("The signed-in player's row.");

        boards.MapGet("/around", async (string board, int? count, ClaimsPrincipal user, IServicesStore store) =>
            {
                if (!Catalog.BoardMaximum.ContainsKey(board)) return UnknownBoard(board);
                int size = count ?? 5;
                if (size < 1 || size > Limits.PageMax) return Answers.BadRequest($"count is 1 to {Limits.PageMax}");
                var row = await store.RankOfAsync(board, user.PlayerId());
                if (row == null) return Answers.NotFound("no score on this board yet");
                // The rank and the total come from separate reads, so other players' scores may
                // land between them; AroundStart keeps the offset from going negative whatever the
                // two say.
                long total = await store.CountAsync(board);
                return Results.Ok(await Page(store, board, (int)AroundStart(row.Rank, size, total), size));
            })
            .RequireAuthorization()
            .WithSummary("Up to count rows with the signed-in player's in the middle, moved inward at either end of the board.");
    }

    /// <summary>The offset of a window of <paramref name="size"/> rows centred on rank
    /// <paramref name="rank"/>, kept inside a board of <paramref name="total"/> rows.</summary>
    public static long AroundStart(long rank, int size, long total)
    {
        // Ranks start at 1 and offsets at 0. With 100 rows and size 5, rank 50 gives 47, so ranks
        // 48 to 52; rank 100 gives 97, pulled back to 95. An even size shows one row more below
        // than above.
        long start = rank - 1 - (size - 1) / 2;
        start = Math.Min(start, total - size);
        // Must come last: on a board shorter than the window, total - size is negative (3 rows,
        // size 5 gives -2), and this brings it back to 0.
        return Math.Max(0, start);
    }

    private static async Task<LeaderboardPage> Page(IServicesStore store, string board, int offset, int count)
    {
        var rows = await store.TopAsync(board, offset, count);
        // The total counts the whole board, not this page, so a client can tell how far it may
        // scroll.
        return new LeaderboardPage(board, await store.CountAsync(board), rows.Select(Entry).ToList());
    }

    private static LeaderboardEntry Entry(RankedScore row) => new(row.Rank, row.PlayerId, row.DisplayName, row.Value);

    private static IResult UnknownBoard(string board) => Answers.NotFound($"there is no leaderboard \"{board}\"");
}
