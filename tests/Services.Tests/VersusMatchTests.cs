/*
 * Plays one versus match between a game session driven frame by frame and an opponent that speaks
 * the raw message protocol. The opponent's receive tasks are started first and then polled through
 * Until, so the game keeps running while the socket waits. The exchange goes from matching to
 * player information to a built board, and ends with the opponent's false claim.
 */
using Brickshot.Engine.Platform;
using Brickshot.Game.App;
using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Modes.Versus;
using Brickshot.Game.Turn;
using Brickshot.Services.Tests.Support;

namespace Brickshot.Services.Tests;

/// <summary>The game's versus screen through the real server, the opponent a bare socket.</summary>
public sealed class VersusMatchTests
{
    [Fact]
    public async Task A_match_is_made_and_agreed_and_an_opponent_forging_a_win_is_dropped_leaving_the_game_a_win()
    {
        await using var server = await TestServer.StartAsync();
        var (prefs, _) = await server.SignedInProfileAsync("Alice");
        var assets = new MemoryAssets();
        // The same one-row board stands in for maps 2 to 48, so the test does not depend on which
        // of them the match picks.
        for (int map = 2; map <= 48; map++) assets.Texts[$"map/{map}"] = "{\"w\":11,\"h\":1,\"show\":1,\"startBall\":5}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}\n0,0,0,0,0,1001,0,0,0,0,0,\n";
        using var game = new GameSession(server.Address, prefs, Screens.Multi, assets: assets);
        var mm = (MultiManager)Vars.multiManager!;

        await using var other = await RoomSocket.ConnectAsync(server, await server.SignInAsync("Bobby"));
        var matched = other.MatchedAsync();
        game.Until(() => matched.IsCompleted, "the match was made");
        var user = other.NextAsync();
        game.Until(() => user.IsCompleted, "the game sent its information");
        Assert.StartsWith("msg:USER$Alice^en^", await user);
        await other.SendAsync("USER$Bobby^kr^5^");
        game.Until(() => mm.gameStarted, "the board was built");
        Assert.Equal(mm.myNum + 5, Levels.Instance!.LoadingStage);
        // The country sent as "kr" comes out as the sprite name "kr-hd".
        Assert.Equal(("Bobby", "kr-hd"), (mm.info_you2.NameLabel.Text, mm.info_you2.Country.SpriteName));

        // A win with nothing removed is a forgery: the server drops its sender, and the game hears only that the opponent is gone.
        await other.SendAsync("END$WIN");
        game.Until(() => mm.gameEnd, "the opponent was dropped");
        // The opponent claimed the win, yet the game shows its own.
        Assert.Equal(("WIN", true), (mm.outcomeTxt.Text, mm.PeerLeft));
        Assert.False(mm.replayBtn.Interactable);
        game.Host.RunFrames(30);
    }
}
