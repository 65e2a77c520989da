/*
 * Plays whole screens of the game against a running test server. Each test signs a profile in
 * through the server, hands its preferences to a GameSession, and runs the game with Until, which
 * waits for a condition before the next step. Scores and achievements are then compared between
 * what a panel shows and what the server was given.
 */
using System.Net.Http.Json;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Services.GameServices.Panels;
using Brickshot.Game.Turn;
using Brickshot.Services.Protocol;
using Brickshot.Services.Tests.Support;

namespace Brickshot.Services.Tests;

/// <summary>The leaderboard and achievement screens drawn by the game from the real server.</summary>
public sealed class PlatformScreenTests
{
    [Fact]
    public async Task The_leaderboard_shows_the_top_ten_of_each_board_and_the_players_own_row()
    {
        await using var server = await TestServer.StartAsync();
        // The others score 101 to 111, so ann's 50 ranks twelfth and player01, with 101, falls
        // just outside the top ten.
        for (int i = 1; i <= 11; i++)
        {
            using var other = await server.SignInAsync($"player{i:00}");
            await other.SubmitAsync(Catalog.StarBoard, 100 + i);
        }
        var (prefs, ann) = await server.SignedInProfileAsync("ann");
        await ann.SubmitAsync(Catalog.StarBoard, 50);
        await ann.SubmitAsync(Catalog.ClassicBoard, 900);
        using var game = new GameSession(server.Address, prefs);
        game.Until(() => game.Native.isLogin, "signed in");

        game.Press(game.Title.rankBtn);
        game.Until(() => game.Panel<LeaderboardPanel>() is { Shown.Count: > 0 }, "the star board is shown");
        var panel = game.Panel<LeaderboardPanel>()!;
        // Ten top rows and ann's own row after them; rank 11 is skipped.
        Assert.Equal(11, panel.Shown.Count);
        Assert.Equal((1L, "player11", 111L, false), panel.Shown[0]);
        Assert.Equal((12L, "ann", 50L, true), panel.Shown[^1]);

        panel.SelectTab(1);
        game.Until(() => panel.Shown.Count == 1, "the classic board is shown");
        // Ann is the only one with a classic score, so her row is already in the top ten and must
        // not be appended a second time.
        Assert.Equal((1L, "ann", 900L, true), panel.Shown[0]);
        // The back key closes the screen and leaves the title as it was.
        game.Host.PressKey(Engine.Input.Key.Escape);
        Assert.Null(game.Panel<LeaderboardPanel>());
        Assert.False(game.Title.isExit);
    }

    [Fact]
    public async Task A_cleared_milestone_unlocks_once_and_shows_unlocked_among_the_locked()
    {
        await using var server = await TestServer.StartAsync();
        var (prefs, ann) = await server.SignedInProfileAsync("ann");
        using var game = new GameSession(server.Address, prefs);
        game.Until(() => game.Native.isLogin, "signed in");
        // Reported twice on purpose: the repeat must leave a single unlocked entry on the server.
        game.Native.achivementComplete(0);
        game.Native.achivementComplete(0);
        game.Until(() => Unlocked(ann).Contains(Catalog.Achievements[0].Id), "the server has the achievement");
        Assert.Single(Unlocked(ann));

        game.Press(game.Title.achieveBtn);
        game.Until(() => game.Panel<AchievementsPanel>() is { Shown.Count: 5 }, "the achievements are shown");
        Assert.Equal(new[] { true, false, false, false, false }, game.Panel<AchievementsPanel>()!.Shown.Select(s => s.Unlocked));
    }

    /// <summary>
    /// Asks the server directly, so the result does not depend on what the game believes. It blocks
    /// on the answer because it is called from inside a synchronous Until condition.
    /// </summary>
    private static List<string> Unlocked(PlayerClient player) =>
        player.Http.GetFromJsonAsync(Routes.Achievements, WireJson.Default.AchievementList).GetAwaiter().GetResult()!
            .Achievements.Where(a => a.Unlocked).Select(a => a.Id).ToList();
}
