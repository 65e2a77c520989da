/*
 * Plays recorded games back, once through the replay list on the title screen and once with
 * HeadlessReplay. The first test fills a ReplayShelf in a temporary folder, opens the list from
 * the options and watches a game to its end. The second shoots three times by hand and compares
 * the followed turns with a replay of the same game. Both lean on static state such as ReplayHub,
 * GameOptions and Vars, so the shelf or the options must be set before the button that uses them
 * is pressed.
 */
using Brickshot.Engine;
using Brickshot.Engine.Widgets;
using Brickshot.Game.App;
using Brickshot.Game.Replays;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Frontend;

public class ReplayListTests
{
    [Fact]
    public void Recent_games_are_listed_newest_first_and_one_plays_from_the_list()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"brickshot-list-{Guid.NewGuid():N}");
        try
        {
            var front = new Front(prefs: Front.GiftTakenOn(Front.March1));
            var shelf = ReplayHub.Shelf = new ReplayShelf(folder, 10, new Log());
            Replay Game(int day, string version) => new()
            {
                Version = version, Mode = GameMode.Stage, Stage = 0, Board = new[] { new BoardCell(5, 3, 1001) }, Balls = 3,
                Seed = 5, FrameRate = 120, Wallet = default, Played = new DateTime(2026, 3, day, 20, 15, 0), Frames = 400,
                Actions = { new ReplayAction(10, FramePhase.Update, ReplayActionKind.Shot, 90) },
            };
            // Day 2 carries another version and is the newer game, so it must come out as rows[0]
            // with the reason shown, and day 1 as rows[1], the one that is watched below.
            shelf.Keep(Game(1, Replay.CurrentVersion));
            shelf.Keep(Game(2, "0.1"));
            var title = front.Title;
            front.Press(title.optionBtn);
            front.Press(title.replaysBtn);

            var rows = title.replayPanel.FindChild("rows")!.Children;
            Assert.Equal(2, rows.Count);
            Assert.Equal(("txt_replay_other_version_en", "0.1"), (((Sprite)rows[0].FindChild("whyWord")!).SpriteName, ((Label)rows[0].FindChild("why")!).Text));
            Assert.Equal("txt_row_custom_en", ((Sprite)rows[1].FindChild("what")!).SpriteName);
            Assert.Equal("2026-03-01 20:15", ((Label)rows[1].FindChild("when")!).Text);

            // One step back closes the replay list alone. The options stay open beneath it, so the
            // list can be opened again from there.
            front.Back();
            Assert.False(title.replayPanel.ActiveSelf);
            Assert.True(title.isOption);
            front.Press(title.replaysBtn);
            front.Press(title.replayPanel.FindChild("rows")!.Children[1].FindChild<Button>("watchBtn")!);
            front.Settle();
            Assert.Equal(Screens.Game, front.Screen);
            Assert.NotNull(ReplayHub.Playing);
            front.Host.RunUntil(() => ReplayHub.Playing is { Finished: true }, 120 * 20);
            // The recorded shot at 90 has the only cell of the board to clear, so a clear shows
            // that the replay carried the action out.
            Assert.True(Vars.gameManager!.isClear);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_game_entered_from_stage_select_replays_the_same_though_that_screen_runs_at_another_rate()
    {
        var front = new Front(Screens.Stage, Front.GiftTakenOn(Front.March1));
        GameOptions.Current = new GameOptions { CustomBoard = new[] { new BoardCell(4, 1, 1012), new BoardCell(6, 0, 1007), new BoardCell(2, 2, 13000) }, CustomBalls = 9 };
        front.Press(front.Stages.ButtonOf(0)!);
        // Following starts before Settle brings the game up, so the first turn is caught too.
        var live = TurnLog.Follow(front.World);
        front.Settle();
        var gm = Vars.gameManager!;
        foreach (float heading in new float[] { 77, 103, 66 })
        {
            front.Host.PressPixel(gm.AimPixel(heading, 300));
            front.Host.RunFrame();
            front.Host.ReleasePixel(gm.AimPixel(heading, 300));
            front.Host.RunFrame();
            front.Host.RunUntil(() => !gm.isShot, 120 * 60);
        }
        front.Press(gm.uipanel.FindChild<Button>("pauseBtn")!);
        front.Host.RunSeconds(0.2);
        front.Press(gm.pausePanel.FindChild<Button>("homeBtn", deep: true)!);
        front.Host.RunSeconds(0.2);
        live.Stop();

        Assert.True(HeadlessReplay.TryPlay(ReplayHub.LastGame!, null, out var replayed, out var reason), reason);
        // Two empty lists would also be equal, so the count is checked before the turns are
        // compared.
        Assert.Equal(3, live.Turns.Count);
        Assert.Equal(live.Turns, replayed.Turns);
    }
}
