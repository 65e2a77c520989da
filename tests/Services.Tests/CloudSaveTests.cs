/*
 * Runs a GameSession against a test server and compares three views of one profile: the server's
 * record, read or written through a PlayerClient for the same account, the stored preferences, and
 * the static Vars. Each test signs in, sets the preferences it needs, then waits for the session's
 * login before saving or loading. Steps that depend on the server are polled with game.Until.
 */
using System.Text;
using Brickshot.Game.App;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Services.GameServices.Panels;
using Brickshot.Game.Turn;
using Brickshot.Services.Protocol;
using Brickshot.Services.Tests.Support;

namespace Brickshot.Services.Tests;

/// <summary>The cloud copy of the profile through the game's own buttons and the real server.</summary>
public sealed class CloudSaveTests
{
    [Fact]
    public async Task A_saved_profile_comes_back_from_the_picker_over_a_wiped_one()
    {
        await using var server = await TestServer.StartAsync();
        var (prefs, ann) = await server.SignedInProfileAsync("ann");
        prefs.SetInt("coin", 900);
        prefs.SetString("star", "3,");
        using var game = new GameSession(server.Address, prefs);
        game.Until(() => game.Native.isLogin, "signed in");

        game.Native.gameSave();
        SavedGameData? saved = null;
        game.Until(() => TryRead(ann, out saved), "the save reached the server");
        // Data is Base64 over UTF-16 text, so decoding it as UTF-8 would break the comparisons
        // below.
        string text = Encoding.Unicode.GetString(Convert.FromBase64String(saved!.Data));
        Assert.StartsWith("{\"snd\":\"0\",\"colorNum\":\"1\",\"day\":", text);
        Assert.EndsWith("\"firstUndo\":\"1\",\"star\":\"3,\"}", text);
        Assert.Contains("\"coin\":\"900\"", text);
        Assert.Equal("SAVE_GAME", saved.Info.Description);

        // The device spends down to 50 coins and loses its stars; the picker brings the copy back.
        Vars.coin = 50;
        // Vars.coin and the stored coin are separate copies, so both are lowered; a Vars.coin
        // still at 900 would end the later wait before anything was restored.
        prefs.SetInt("coin", 50);
        prefs.SetString("star", "");
        game.Press(game.Title.optionBtn);
        game.Press(game.Title.loadBtn);
        game.Until(() => game.Panel<SavedGamePicker>() is { Listed.Count: 1 }, "the picker lists the saved game");
        game.Press(game.Panel<SavedGamePicker>()!.Listed[0].Button);
        game.Until(() => Vars.coin == 900, "the profile was restored");
        Assert.Equal((900, "3,", 3), (prefs.GetInt("coin"), prefs.GetString("star"), Vars.starCount));
        game.Host.RunFrames(2);
        Assert.Equal(Screens.Title, game.World.Scenes.ActiveScene);
        Assert.False(game.Title.isOption);
    }

    [Fact]
    public async Task Cancelling_the_picker_or_a_damaged_record_leaves_the_profile_alone()
    {
        await using var server = await TestServer.StartAsync();
        var (prefs, ann) = await server.SignedInProfileAsync("ann");
        // The record decodes as well-formed JSON, so the damage lies only in a coin value that is
        // not a number.
        await ann.WriteAsync("SAVE_GAME", 0, 10, Encoding.Unicode.GetBytes("{\"snd\":\"0\",\"coin\":\"lots\"}"));
        prefs.SetInt("coin", 50);
        using var game = new GameSession(server.Address, prefs);
        game.Until(() => game.Native.isLogin, "signed in");

        game.Native.gameLoad();
        game.Until(() => game.Panel<SavedGamePicker>() is { Listed.Count: 1 }, "the picker lists the saved game");
        game.Host.PressKey(Engine.Input.Key.Escape);
        Assert.Null(game.Panel<SavedGamePicker>());

        game.Native.gameLoad();
        game.Until(() => game.Panel<SavedGamePicker>() is { Listed.Count: 1 }, "the picker lists the saved game again");
        game.Press(game.Panel<SavedGamePicker>()!.Listed[0].Button);
        // Without this wait the coin check could pass merely because the record had not arrived
        // yet.
        game.Until(() => game.Native.loadData.Length > 0, "the record was read");
        Assert.Equal((50, 50), (Vars.coin, prefs.GetInt("coin")));
    }

    /// <summary>
    /// Turns a failed request into false so that game.Until can poll again; other exceptions still
    /// fail the test. On true, data holds the record.
    /// </summary>
    private static bool TryRead(PlayerClient player, out SavedGameData? data)
    {
        try
        {
            // GetResult rethrows the HttpRequestException itself, whereas Result would wrap it in
            // an AggregateException that the catch misses.
            data = player.ReadAsync("SAVE_GAME").GetAwaiter().GetResult();
            return true;
        }
        catch (HttpRequestException)
        {
            data = null;
            return false;
        }
    }
}
