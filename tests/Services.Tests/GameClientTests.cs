/*
 * Drives a GameSession through its title buttons and panels, against a TestServer or an address
 * where nothing answers. What a press changes at once is asserted directly, while results that
 * need the network are awaited with Until. The preference store can outlive a session, so a second
 * session on the same store acts as the next start of the game. WaitForBoard reads the boards from
 * the server over HTTP, so scores are checked where they arrive and not in the game's own view.
 */
using System.Net.Http.Json;
using Brickshot.Engine.Platform;
using Brickshot.Game.Frontend;
using Brickshot.Game.Services.GameServices.Panels;
using Brickshot.Game.Turn;
using Brickshot.Services.Protocol;
using Brickshot.Services.Tests.Support;

namespace Brickshot.Services.Tests;

/// <summary>The game's own client against the real server: sign-in by hand and by itself,
/// what the first sign-in sends, and a server that is not there.</summary>
public sealed class GameClientTests
{
    [Fact]
    public async Task The_first_sign_in_sends_both_scores_offers_the_picker_once_and_the_next_start_signs_in_by_itself()
    {
        await using var server = await TestServer.StartAsync();
        var prefs = new MemoryPreferenceStore();
        // The stars add up to 3 + 2 + 0 = 5, the value expected on the star board below; the
        // classic best of 777 arrives unchanged.
        prefs.SetString("star", "3,2,0,");
        prefs.SetInt("classicBest", 777);
        using (var game = new GameSession(server.Address, prefs))
        {
            game.Press(game.Title.rankBtn);
            // Signed out, the rank button leads to the sign-in panel instead of the leaderboard.
            Assert.NotNull(game.Panel<SignInPanel>());
            Assert.Null(game.Panel<LeaderboardPanel>());
            game.SignInThroughPanel("ann", "correct horse");
            game.Until(() => game.Native.isLogin, "signed in");
            Assert.Null(game.Panel<SignInPanel>());
            Assert.Equal((1, 1), (prefs.GetInt("autoLogin"), prefs.GetInt("loadGame")));
            game.Until(() => game.Panel<SavedGamePicker>() is { StatusText: "txt_no_saves_en" }, "the picker shows the empty slot list");
            Assert.Equal("CONTINUE GAME?", game.Panel<SavedGamePicker>()!.TitleText);
            // The scores may still be on their way after sign-in, so each board is polled; the
            // order in which they arrive does not matter.
            await WaitForBoard(server, Catalog.ClassicBoard, "ann 777");
            await WaitForBoard(server, Catalog.StarBoard, "ann 5");
        }

        // The next start: the device key signs in, no panel, no picker.
        using var again = new GameSession(server.Address, prefs);
        again.Until(() => again.Native.isLogin, "signed in by itself");
        // Some more frames give a panel that opens late the chance to appear before its absence is
        // asserted.
        again.Host.RunFrames(5);
        Assert.Null(again.Panel<SignInPanel>());
        Assert.Null(again.Panel<SavedGamePicker>());
        Assert.Equal("ann", again.Services.PlayerName);
    }

    [Fact]
    public void A_server_that_is_not_there_fails_the_sign_in_quietly_and_the_panel_says_so()
    {
        // A port nobody listens on: the panel says so and play goes on signed out.
        using var game = new GameSession(new Uri("http://127.0.0.1:9/"));
        game.Press(game.Title.achieveBtn);
        game.SignInThroughPanel("ann", "correct horse");
        // The pattern does not match null, so the panel must still be open as well as idle.
        game.Until(() => game.Panel<SignInPanel>() is { Busy: false }, "the sign-in failed");
        Assert.Equal((PlatformPanel.Unreachable, ""), (Img_local.Said(game.Panel<SignInPanel>()!.Notice), game.Panel<SignInPanel>()!.Message.Text));
        Assert.False(game.Native.isLogin);
        Assert.Equal(0, game.Prefs.GetInt("autoLogin"));
        game.Press(game.Panel<SignInPanel>()!.CancelButton);
        Assert.Null(game.Panel<SignInPanel>());
    }

    /// <summary>
    /// Each case breaks one rule only: one character where two are needed, a forbidden sign in a
    /// name of valid length, and five characters where eight are needed.
    /// </summary>
    [Theory]
    [InlineData("a", "correct horse", "A display name has 2 to 16 characters.")]
    [InlineData("ann$", "correct horse", "A display name cannot hold \"$\" or \"^\".")]
    [InlineData("ann", "short", "A password has 8 to 128 characters.")]
    public void The_panel_checks_the_name_and_password_before_sending(string name, string password, string message)
    {
        using var game = new GameSession(new Uri("http://127.0.0.1:9/"));
        game.Press(game.Title.rankBtn);
        game.SignInThroughPanel(name, password);
        var panel = game.Panel<SignInPanel>()!;
        // Checked straight after the press without waiting: a request under way would show as
        // busy.
        Assert.False(panel.Busy);
        Assert.Equal(message, panel.Message.Text);
    }

    [Fact]
    public async Task Typing_digits_in_the_panel_never_fires_the_digit_shortcuts()
    {
        await using var server = await TestServer.StartAsync();
        using var game = new GameSession(server.Address);
        game.Press(game.Title.rankBtn);
        var panel = game.Panel<SignInPanel>()!;
        game.Press(panel.NameField);
        // The key press and the typed character are fed separately, so both the shortcut handling
        // and the text field get their input.
        game.World.Input.QueueKeyDown(Engine.Input.Key.Digit0);
        game.Type("0");
        Assert.Equal("0", panel.NameField.Text);
        // Digit 0 would have wiped the profile.
        Assert.Equal(1, game.Prefs.GetInt("firstUndo"));
    }

    /// <summary>
    /// Polls every 20 ms for up to ten seconds. The whole page must match, written as "name value"
    /// and joined by commas, so an unexpected extra row also counts as a mismatch.
    /// </summary>
    private static async Task WaitForBoard(TestServer server, string board, string expected)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        string shown;
        do
        {
            var page = await server.Http.GetFromJsonAsync(Routes.Top(board, 0, 10), WireJson.Default.LeaderboardPage);
            shown = string.Join(",", page!.Entries.Select(e => $"{e.DisplayName} {e.Value}"));
            if (shown == expected) return;
            await Task.Delay(20);
        }
        while (DateTime.UtcNow < deadline);
        // Reached only after the deadline; it fails with the last page seen, which tells more than
        // a plain timeout.
        Assert.Equal(expected, shown);
    }
}
