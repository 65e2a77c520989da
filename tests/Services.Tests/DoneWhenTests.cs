using Brickshot.Engine.Input;
using Brickshot.Engine.Platform;
using Brickshot.Game.App;
using Brickshot.Game.Services.GameServices.Panels;
using Brickshot.Game.Turn;
using Brickshot.Services.Tests.Support;

namespace Brickshot.Services.Tests;

/// <summary>A new player's whole story against one server: sign in from the title, clear stage
/// 10, see the stars and the achievement, save, wipe the profile, and get it back.</summary>
public sealed class DoneWhenTests
{
    [Fact]
    public async Task A_new_player_clears_stage_ten_sees_it_on_the_services_and_gets_a_wiped_profile_back()
    {
        await using var server = await TestServer.StartAsync();
        var prefs = new MemoryPreferenceStore();
        using (var title = new GameSession(server.Address, prefs))
        {
            title.Press(title.Title.rankBtn);
            title.SignInThroughPanel("newcomer", "a long password");
            title.Until(() => title.Native.isLogin, "signed in");
            title.Until(() => title.Panel<SavedGamePicker>() != null, "the first sign-in offers the picker");
            title.Panel<SavedGamePicker>()!.Close();
        }

        // The next start goes straight to stage 10, one brick on the board, and signs in by itself.
        int stars;
        using (var play = new GameSession(server.Address, prefs, Screens.Game, new[] { new BoardCell(5, 0, 1001) }, stage: 10))
        {
            play.Until(() => play.Native.isLogin, "signed in by itself");
            play.ShootUp();
            play.Until(() => Vars.starArr[9] > 0, "stage 10 was cleared");
            stars = Vars.starCount;
            play.Until(() => play.Services.Pending == 0, "the clear reached the server");
        }

        using var game = new GameSession(server.Address, prefs);
        game.Until(() => game.Native.isLogin, "signed in by itself");
        game.Press(game.Title.rankBtn);
        game.Until(() => game.Panel<LeaderboardPanel>() is { Shown.Count: 1 }, "the leaderboard shows the player");
        Assert.Equal((1L, "newcomer", (long)stars, true), game.Panel<LeaderboardPanel>()!.Shown[0]);
        game.Panel<LeaderboardPanel>()!.Close();
        game.Press(game.Title.achieveBtn);
        game.Until(() => game.Panel<AchievementsPanel>() is { Shown.Count: 5 }, "the achievements are shown");
        Assert.Equal(new[] { true, false, false, false, false }, game.Panel<AchievementsPanel>()!.Shown.Select(a => a.Unlocked));
        game.Panel<AchievementsPanel>()!.Close();

        // The clear asked for a cloud copy; the save button asks once more. Then digit 0 wipes the profile.
        game.Press(game.Title.optionBtn);
        game.Press(game.Title.saveBtn);
        game.Until(() => game.Services.Pending == 0, "the save reached the server");
        game.Press(game.Title.closeOptionBtn);
        game.Host.PressKey(Key.Digit0);
        Assert.Equal("", prefs.GetString("star"));

        // Signed in again by hand on the wiped profile: the picker brings the stars back.
        using var back = new GameSession(server.Address, prefs);
        Assert.Equal(0, Vars.starCount);
        back.Press(back.Title.rankBtn);
        back.SignInThroughPanel("newcomer", "a long password");
        back.Until(() => back.Panel<SavedGamePicker>() is { Listed.Count: 1 }, "the picker lists the saved game");
        back.Press(back.Panel<SavedGamePicker>()!.Listed[0].Button);
        back.Until(() => Vars.starCount == stars, "the stars came back");
        Assert.Equal(stars, Vars.starArr[9]);
    }
}
