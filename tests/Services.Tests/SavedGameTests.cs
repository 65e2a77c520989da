/*
 * Tests how the server stores a saved game and settles writes that compete for one slot. Each
 * write names the version its writer last saw, with 0 for none, and carries a played time. If that
 * version is current the write goes in whatever its time; if it is stale, the longer played time
 * wins and a tie keeps the stored game. Nearly every test runs against the stores listed by
 * TestStores, with a new server each time.
 */
using System.Net;
using System.Text;
using Brickshot.Services.Protocol;
using Brickshot.Services.Tests.Support;

namespace Brickshot.Services.Tests;

public sealed class SavedGameTests
{
    private const string Slot = "SAVE_GAME";

    /// <summary>
    /// Saves are written as UTF-16 text; the server hands them back as Base64, so the reading side
    /// decodes that first and then uses the same encoding.
    /// </summary>
    private static byte[] Bytes(string text) => Encoding.Unicode.GetBytes(text);

    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task A_write_over_the_opened_version_goes_in_and_reads_back(string store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        using var ann = await server.SignInAsync("ann");
        var first = await ann.WriteAsync(Slot, 0, 1000, Bytes("{\"coin\":\"250\"}"));
        // Names the version that the first write returned, so it counts as an ordinary update
        // although 500 is less than 1000.
        var second = await ann.WriteAsync(Slot, first.Saved.Version, 500, Bytes("{\"coin\":\"90\"}"));
        Assert.Equal((SaveOutcomes.Written, 1L), (first.Outcome, first.Saved.Version));
        // Not a conflict: the writer saw version 1, so a shorter played time still replaces it.
        Assert.Equal((SaveOutcomes.Written, 2L), (second.Outcome, second.Saved.Version));
        var read = await ann.ReadAsync(Slot);
        Assert.Equal("{\"coin\":\"90\"}", Encoding.Unicode.GetString(Convert.FromBase64String(read.Data)));
    }

    /// <summary>
    /// Gives each store three rows: the late writer's played time, the outcome it should be told,
    /// and whose data should remain. The early writer always has 5000.
    /// </summary>
    public static TheoryData<string, long, string, string> Conflicts
    {
        get
        {
            var cases = new TheoryData<string, long, string, string>();
            foreach (var store in TestStores.Names)
            {
                cases.Add(store, 9000, SaveOutcomes.Written, "late");   // the late writer played longer: it wins
                cases.Add(store, 4000, SaveOutcomes.Kept, "early");     // the stored game played longer: it stays
                cases.Add(store, 5000, SaveOutcomes.Kept, "early");     // a tie keeps what is there
            }
            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(Conflicts))]
    public async Task A_conflict_keeps_the_longest_played_time(string store, long latePlayed, string outcome, string survivor)
    {
        await using var server = await TestServer.StartAsync(store: store);
        using var ann = await server.SignInAsync("ann");
        // Creates version 1, the one both later writes claim to have opened. The early write moves
        // the slot to version 2, which makes the late one stale.
        await ann.WriteAsync(Slot, 0, 1000, Bytes("base"));
        // Two devices opened version 1; the first writes, the second arrives with a stale version.
        await ann.WriteAsync(Slot, 1, 5000, Bytes("early"));
        var late = await ann.WriteAsync(Slot, 1, latePlayed, Bytes("late"));
        Assert.Equal(outcome, late.Outcome);
        var read = await ann.ReadAsync(Slot);
        Assert.Equal(survivor, Encoding.Unicode.GetString(Convert.FromBase64String(read.Data)));
        // The surviving time is the larger of the two: 9000 for the late winner, 5000 for the
        // shorter game and for the tie.
        Assert.Equal(Math.Max(5000, latePlayed), read.Info.PlayedTimeMs);
    }

    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task Concurrent_writers_of_one_slot_leave_the_longest_game_and_lose_no_write(string store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        using var ann = await server.SignInAsync("ann");
        // A played time of 0 lets any of the writers, with 100 to 1600, win over the base.
        await ann.WriteAsync(Slot, 0, 0, Bytes("base"));
        const int writers = 16;
        // All sixteen name version 1, so at most one is an ordinary update and the others have to
        // be settled by played time.
        var results = await Task.WhenAll(Enumerable.Range(1, writers).Select(i => ann.WriteAsync(Slot, 1, i * 100, Bytes($"writer {i}"))));
        var read = await ann.ReadAsync(Slot);
        // Writer 16 has 1600, the longest time, and must survive in any order: arriving first it
        // keeps the others out, arriving last it replaces them.
        Assert.Equal($"writer {writers}", Encoding.Unicode.GetString(Convert.FromBase64String(read.Data)));
        Assert.Equal(writers * 100, read.Info.PlayedTimeMs);
        // Every write that reports "written" made a version of its own; the rest were kept out.
        var written = results.Where(r => r.Outcome == SaveOutcomes.Written).Select(r => r.Saved.Version).ToList();
        Assert.Equal(written.Count, written.Distinct().Count());
        // The base is version 1 and each accepted write adds one. If writer 16 comes first, one is
        // accepted and the version is 2; in rising order all sixteen are, and it is 17.
        Assert.Equal(1 + written.Count, read.Info.Version);
    }

    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task A_cover_is_kept_as_a_png_and_nothing_is_found_before_a_write(string store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        using var ann = await server.SignInAsync("ann");
        Assert.Equal(HttpStatusCode.NotFound, (await ann.Http.GetAsync(Routes.Save(Slot))).StatusCode);
        // A PNG signature followed by three arbitrary bytes: not a complete picture, yet it must
        // come back byte for byte.
        byte[] png = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3 };
        await ann.WriteAsync(Slot, 0, 10, Bytes("x"), png);
        var cover = await ann.Http.GetAsync(Routes.SaveCover(Slot));
        Assert.Equal("image/png", cover.Content.Headers.ContentType!.MediaType);
        Assert.Equal(png, await cover.Content.ReadAsByteArrayAsync());
    }
}
