/*
 * Drives a two-player versus match from pairing to result without a network. A ScriptedRoom stands
 * for the opponent: Deliver and OpponentGone feed the match, and Sent keeps what the game says.
 * Play.Versus builds the screen, and Seconds, Aim and FinishTurn move simulated time and turns on,
 * after which the tests read the MultiManager, the static Vars and the sent messages. The usual
 * path is Connect, a USER$ message from the opponent, a wait for the board, then moves. Messages
 * are a verb, a dollar sign and a value, such as REMOVE$1 or END$WIN.
 */
using Brickshot.Engine.Platform;
using Brickshot.Game.Frontend;
using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Modes.Versus;
using Brickshot.Game.Tests.Support;
using Brickshot.Game.Turn;
using Brickshot.Services.Protocol.Rooms;

namespace Brickshot.Game.Tests.Modes;

/// <summary>
/// Cells are given as (x, y, code). A ball shot at 90° travels up column 5, so cells in columns 0
/// and 10 stay out of its way. y grows towards the game-over row: a cell at y 11 enters it on its
/// next step.
/// </summary>
public class VersusModeTests
{
    /// <summary>One one-hit brick straight above the launch point: a shot at 90° clears it.</summary>
    private static readonly (int x, int y, int code)[] OneBrick = { (5, 0, 1001) };

    /// <summary>The match is made and both have drawn 7: map 14 is on the board.</summary>
    private static (Play Play, ScriptedRoom Room, MultiManager Mm) Playing(params (int x, int y, int code)[] cells)
    {
        var room = new ScriptedRoom();
        var play = Play.Versus(room, cells: cells.Length == 0 ? OneBrick : cells);
        var mm = play.Mm;
        // Set before Connect, because connecting sends the information with this number in it at
        // once; changed later, the two sides would add up different maps.
        mm.myNum = 7;
        room.Connect();
        room.Deliver("USER$Bobby^kr^7^");
        // The board is built between 1.4 and 1.6 s after the opponent's information arrives, so
        // 1.6 s is the shortest wait used here that is sure to see it.
        play.Seconds(1.6);
        Assert.True(mm.gameStarted);
        return (play, room, mm);
    }

    [Fact]
    public void Both_drawing_7_play_map_14_built_once_after_the_opponents_information_and_no_more_is_sent()
    {
        var room = new ScriptedRoom("Alexandra");
        var play = Play.Versus(room, cells: OneBrick);
        var mm = play.Mm;
        Assert.True(mm.connectPanel.ActiveSelf);
        Assert.Equal("Alexan...", mm.info_me1.NameLabel.Text);
        Assert.False(mm.info_you1.Root.ActiveSelf);
        mm.myNum = 7;
        room.Connect();
        Assert.Equal(new[] { "USER$Alexandra^en^7^" }, room.Sent);

        play.Seconds(0.3);
        room.Deliver("USER$Bobby^kr^7^");
        Assert.Equal(("Bobby", "kr-hd"), (mm.info_you1.NameLabel.Text, mm.info_you1.Country.SpriteName));
        // At 1.4 s after the information the board must still be waiting, and 0.2 s later it must
        // stand. The map is the sum of both numbers, 7 + 7 = 14.
        play.Seconds(1.4);
        Assert.False(mm.gameStarted);
        play.Seconds(0.2);
        Assert.True(mm.gameStarted);
        Assert.Equal(14, play.Level.LoadingStage);
        Assert.False(mm.connectPanel.ActiveSelf);
        Assert.Equal(("0/1", "0/1"), (mm.info_me2.Count.Text, mm.info_you2.Count.Text));
        // The repeat that was due at 1 s went out; once the board stands none follows, and a
        // late repeat of the opponent's information changes nothing.
        Assert.Equal(2, room.Count("USER$"));
        // Copied to a list so that the comparison below is with the bricks as they stood, not with
        // the same collection. Had the late 9 been taken, the sum would point to map 16 instead of
        // 14.
        var board = mm.brickArr.ToList();
        room.Deliver("USER$Bobby^kr^9^");
        play.Seconds(3);
        Assert.Equal(2, room.Count("USER$"));
        Assert.Equal(7, mm.youNum);
        Assert.Equal(board, mm.brickArr);
    }

    /// <summary>
    /// With information sent at 0, 1, 2 and 3 s, the arrivals fall before the first repeat, just
    /// after it, and just before the third. Each must lead to a single build.
    /// </summary>
    [Theory]
    [InlineData(0.3)]
    [InlineData(1.2)]
    [InlineData(2.9)]
    public void The_opponents_information_before_or_after_a_repeat_builds_one_board(double arrives)
    {
        var room = new ScriptedRoom();
        var play = Play.Versus(room, cells: OneBrick);
        var mm = play.Mm;
        room.Connect();
        play.Seconds(arrives);
        // playTime is static and goes up by one per board built, so the test compares it with its
        // value beforehand; a second build would show as played + 2.
        int played = Vars.playTime;
        room.Deliver("USER$Bobby^kr^7^");
        play.Seconds(5);
        Assert.Equal(played + 1, Vars.playTime);
        int sent = room.Count("USER$");
        play.Seconds(3);
        Assert.Equal(sent, room.Count("USER$"));
    }

    /// <summary>What the game sent besides its information.</summary>
    private static string[] Moves(ScriptedRoom room) => room.Sent.Where(s => !s.StartsWith("USER$", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// 3.5 s gives sends at 0, 1, 2 and 3 s, hence four. They must be identical, since the opponent
    /// may act on whichever arrives and the map is a sum that both sides have to agree on.
    /// </summary>
    [Fact]
    public void Alone_in_the_room_the_information_goes_out_every_second_with_one_number()
    {
        var room = new ScriptedRoom();
        var play = Play.Versus(room, cells: OneBrick);
        room.Connect();
        play.Seconds(3.5);
        Assert.Equal(4, room.Count("USER$"));
        Assert.Single(room.Sent.Distinct());
        Assert.InRange(play.Mm.myNum, MultiManager.NumberMin, MultiManager.NumberMax);
    }

    [Theory]
    [InlineData("https://example.invalid/p.png", true)]
    [InlineData("http://example.invalid/p.png", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.invalid/p.png", false)]
    [InlineData("/local/p.png", false)]
    [InlineData("javascript:alert(1)", false)]
    public void A_picture_is_fetched_only_from_an_http_or_https_address(string address, bool fetched) =>
        Assert.Equal(fetched, AvatarPicture.Fetchable(address) != null);

    [Fact]
    public void Only_a_png_within_the_cap_is_shown()
    {
        // The eight-byte PNG signature and one more byte: acceptance rests on the signature and
        // the length, not on a picture that can be decoded.
        byte[] png = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0 };
        Assert.True(AvatarPicture.IsAcceptable(png));
        Assert.False(AvatarPicture.IsAcceptable("GIF89a..."u8.ToArray()));
        // Carries the valid signature and is one byte over the cap, so its length is the sole
        // reason for refusal.
        var large = new byte[AvatarPicture.MaxBytes + 1];
        png.CopyTo(large, 0);
        Assert.False(AvatarPicture.IsAcceptable(large));
    }

    [Fact]
    public void The_map_totals_the_room_checks_against_are_those_the_game_counts_in_the_map_files()
    {
        // Climbs from the test binaries to the first ancestor that holds assets/map, so the test
        // does not depend on the build output's depth; it has to run from somewhere below that
        // folder.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (!Directory.Exists(Path.Combine(folder.FullName, "assets", "map"))) folder = folder.Parent!;
        for (int map = VersusText.FirstMap; map <= VersusText.LastMap; map++)
        {
            var level = LevelParser.Parse(File.ReadAllText(Path.Combine(folder.FullName, "assets", "map", $"{map}.txt"))).Level!;
            Assert.True(VersusText.CountedCells(map) == MultiManager.CountedCells(level), $"map {map}");
        }
    }

    [Fact]
    public void The_last_cell_removed_in_a_turn_wins_when_the_turn_ends_and_the_opponent_is_told()
    {
        var (play, room, mm) = Playing();
        play.Aim(90);
        // Stops at the frame where the board becomes clear, while the turn is still going. isClear
        // alone must not end the match: REMOVE$1 goes out first and END$WIN follows at the end of
        // the turn.
        play.Host.RunUntil(() => mm.isClear, 120 * 60);
        Assert.False(mm.gameEnd);
        Assert.Equal("1/1", mm.info_me2.Count.Text);
        play.FinishTurn();
        Assert.Equal(new[] { "REMOVE$1", "END$WIN" }, Moves(room));
        Assert.Equal(("WIN", "win"), (mm.outcomeTxt.Text, mm.outcomeImg.SpriteName));
        Assert.True(mm.resultPanel.ActiveSelf);
        Assert.Equal(1, Vars.multiPoint);
        Assert.Equal(1, play.Prefs.GetInt("multiPoint"));
    }

    [Fact]
    public void A_pickup_no_ball_touched_stepping_into_the_game_over_row_loses()
    {
        // Both cells lie off the vertical shot, so nothing is removed and END$LOSE is the one move
        // sent. The pickup at y 11 then steps down and ends the match.
        var (play, room, mm) = Playing((0, 11, 11001), (10, 0, 1050));
        play.Aim(90);
        // Halts on the very frame the match ends, which is why the result panel is still hidden
        // here and shows up within the next 0.6 s.
        play.Host.RunUntil(() => mm.gameEnd, 120 * 60);
        Assert.Equal(new[] { "END$LOSE" }, Moves(room));
        Assert.Equal("LOSE", mm.outcomeTxt.Text);
        Assert.False(mm.resultPanel.ActiveSelf);
        play.Seconds(0.6);
        Assert.True(mm.resultPanel.ActiveSelf);
        Assert.Equal(0, Vars.multiPoint);
    }

    [Fact]
    public void The_opponents_win_told_mid_turn_is_a_loss_that_stops_the_balls_and_shows_its_result()
    {
        var (play, room, mm) = Playing((0, 0, 1200), (10, 0, 1200));
        play.Aim(60);
        play.Seconds(0.3);
        room.Deliver("END$WIN");
        Assert.Equal("LOSE", mm.outcomeTxt.Text);
        // ToList takes the positions now; a lazy query would be evaluated after the wait and
        // compare the balls with themselves.
        var frozen = mm.ballList.Select(b => b.LocalPosition).ToList();
        play.Seconds(0.6);
        Assert.True(mm.resultPanel.ActiveSelf);
        Assert.Equal(frozen, mm.ballList.Select(b => b.LocalPosition));
        Assert.DoesNotContain("END$LOSE", room.Sent);
    }

    [Fact]
    public void Equal_counts_at_the_time_out_draw_without_a_message_and_the_clock_stops_while_paused()
    {
        var (play, room, mm) = Playing((0, 0, 1005), (10, 0, 1005));
        // Sets our count directly to equal the 30 delivered next, so the time-out compares 30 with
        // 30 without playing any turns.
        mm.totlaRemoveBlockCount = 30;
        room.Deliver("REMOVE$30");
        // Played time adds up to 60 + 59 = 119 s, just short of the time-out, and the last 2 s
        // cross it. If the 100 s of pause counted, the match would be over before resume.
        play.Seconds(60);
        mm.pause();
        play.Seconds(100);
        Assert.False(mm.gameEnd);
        mm.resume();
        play.Seconds(59);
        Assert.False(mm.gameEnd);
        play.Seconds(2);
        Assert.Equal("DRAW", mm.outcomeTxt.Text);
        Assert.True(mm.resultPanel.ActiveSelf);
        Assert.Empty(Moves(room));
    }

    [Theory]
    [InlineData("REMOVE$3", 3, "WIN")]
    [InlineData("REMOVE$0", 0, "DRAW")]
    public void At_the_time_out_the_higher_count_wins(string theirs, int ours, string outcome)
    {
        var (play, room, mm) = Playing((0, 0, 1005));
        // The parameter picks a case and is not the count itself: 3 sets our count to 4, which
        // beats their 3, while 0 sets 0 against 0 for the draw.
        mm.totlaRemoveBlockCount = ours == 3 ? 4 : 0;
        room.Deliver(theirs);
        play.Seconds(121);
        Assert.Equal(outcome, mm.outcomeTxt.Text);
    }

    [Fact]
    public void The_opponent_leaving_mid_match_is_a_win_that_says_peer_left_and_allows_no_replay()
    {
        var (play, room, mm) = Playing();
        // A departure decides the match at once and scores the point, with no END$ message from
        // the opponent. Replay is turned off because nobody is left to agree to it.
        room.OpponentGone();
        Assert.Equal("WIN", mm.outcomeTxt.Text);
        Assert.True(mm.PeerLeft);
        Assert.False(mm.replayBtn.Interactable);
        Assert.Equal(1, Vars.multiPoint);
        play.Host.RunFrame();
        Assert.True(mm.resultPanel.ActiveSelf);
    }

    [Fact]
    public void The_rooms_comings_and_goings_and_the_opponents_words_stay_out_of_the_players_terminal()
    {
        var (play, room, _) = Playing();
        room.Deliver("REMOVE$1");
        room.OpponentGone();
        play.Host.RunFrame();
        var shown = play.World.Log.Lines.Where(l => l.Level > Engine.LogLevel.Debug).Select(l => l.Text);
        Assert.DoesNotContain(shown, t => t.Contains("REMOVE", StringComparison.Ordinal) || t.Contains("USER", StringComparison.Ordinal) || t.StartsWith("On", StringComparison.Ordinal));
        // Proves that the message was logged at Debug level, so its absence from the higher levels
        // above is due to the level and not to missing logging.
        Assert.True(play.World.Log.Contains("REMOVE$1", Engine.LogLevel.Debug));
    }

    [Fact]
    public void Both_pressing_replay_draw_new_numbers_and_play_a_new_map_keeping_the_wins()
    {
        var (play, room, mm) = Playing();
        room.Deliver("END$LOSE");
        Assert.Equal("WIN", mm.outcomeTxt.Text);
        // Replay needs both sides: ours sends REPLAY$1 and locks the button, and the exchange of
        // numbers begins when theirs arrives.
        mm.replay();
        Assert.False(mm.replayBtn.Interactable);
        Assert.Equal("REPLAY$1", room.Sent[^1]);
        room.Deliver("REPLAY$1");
        Assert.True(mm.connectPanel.ActiveSelf);
        Assert.False(mm.resultPanel.ActiveSelf);
        play.Seconds(1.1);
        Assert.StartsWith("USER$Alice^en^", room.Sent[^1]);
        room.Deliver("USER$Bobby^kr^20^");
        play.Seconds(1.6);
        // Our number is drawn afresh for the new match, so the expected map is worked out from
        // myNum instead of being a constant.
        Assert.Equal(mm.myNum + 20, play.Level.LoadingStage);
        Assert.False(mm.gameEnd);
        Assert.True(mm.replayBtn.Interactable);
        Assert.Equal(1, Vars.multiPoint);
    }

    /// <summary>
    /// With 250 coins the free recall leaves 250 and the second takes 100, leaving 150 and the
    /// button enabled. With 50 the button is disabled after the free one, so the second call
    /// changes nothing.
    /// </summary>
    [Theory]
    [InlineData(50, false, 50)]
    [InlineData(250, true, 150)]
    public void The_first_recall_is_free_and_the_next_costs_100(int coins, bool enabledAfterTwo, int coinsAfterTwo)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("coin", coins);
        var room = new ScriptedRoom();
        var play = Play.Versus(room, prefs, balls: 40, cells: new[] { (0, 0, 1200), (10, 0, 1200) });
        var mm = play.Mm;
        mm.myNum = 7;
        room.Connect();
        room.Deliver("USER$Bobby^kr^7^");
        play.Seconds(1.6);
        for (int recall = 1; recall <= 2; recall++)
        {
            play.Aim(60);
            play.Seconds(0.5);
            mm.callBall();
            if (recall == 1)
                Assert.Equal(("100", coins >= 100), (mm.callBallPrice.Text, mm.callBallBtn.Interactable));
            play.FinishTurn();
        }
        Assert.Equal((enabledAfterTwo, coinsAfterTwo), (mm.callBallBtn.Interactable, Vars.coin));
    }

    [Fact]
    public void A_recall_right_after_the_launch_puts_the_button_out_of_view_for_the_rest_of_the_turn()
    {
        var (play, _, mm) = Playing((0, 0, 1200), (10, 0, 1200));
        play.Aim(60);
        play.Seconds(0.1);
        mm.callBall();
        play.Seconds(0.4);
        Assert.Equal(Grid.ItemHiddenY, mm.callBallBtn.LocalPosition.Y);
    }

    [Fact]
    public void Home_mid_match_leaves_the_room_and_what_the_room_says_later_reaches_no_one()
    {
        var (play, room, mm) = Playing((0, 0, 1005));
        play.Aim(60);
        play.Seconds(0.2);
        mm.goHome();
        play.Seconds(0.5);
        Assert.True(room.Left);
        Assert.True(mm.IsDestroyed);
        // Either event would count in a live match, the departure as a win worth a point.
        // multiPoint staying 0 shows the destroyed screen no longer listens, and the static pause
        // flag must not stay set for the next screen.
        room.Deliver("END$WIN");
        room.OpponentGone();
        play.Seconds(1);
        Assert.Equal(0, Vars.multiPoint);
        Assert.False(Vars.pause);
    }

    [Fact]
    public void Opened_signed_out_the_screen_asks_for_the_sign_in_once_and_looks_for_an_opponent_when_it_is_done()
    {
        var room = new ScriptedRoom { SignedIn = false };
        var play = Play.Versus(room, cells: OneBrick);
        var mm = play.Mm;
        play.Seconds(2);
        Assert.Equal(1, room.SignIns);
        Assert.Null(room.Listener);
        Assert.Equal(MultiManager.SigningIn, Img_local.Said(mm.loadingMark));
        // Just the flag changes, with no call to the screen: it has to notice the sign-in by
        // itself within 0.3 s and then register as the room's listener.
        room.SignedIn = true;
        play.Seconds(0.3);
        Assert.Same(mm, room.Listener);
        Assert.Equal("Alice", mm.info_me1.NameLabel.Text);
    }

    [Theory]
    [InlineData("USER$Bobby^kr^seven^")]
    [InlineData("USER$Bobby")]
    [InlineData("REMOVE$many")]
    [InlineData("HELLO$1")]
    public void A_message_that_cannot_be_read_is_logged_and_changes_nothing(string text)
    {
        var room = new ScriptedRoom();
        var play = Play.Versus(room, cells: OneBrick);
        var mm = play.Mm;
        room.Connect();
        room.Deliver(text);
        // Longer than the 1.6 s a board needs, so a message wrongly taken as the opponent's
        // information would show up as a started game.
        play.Seconds(2);
        Assert.Equal((0, 0, false), (mm.youNum, mm.totlaYouRemoveBlockCount, mm.gameStarted));
    }

    [Fact]
    public void The_opponent_leaving_before_the_board_is_built_is_a_win_that_no_later_board_undoes()
    {
        var room = new ScriptedRoom();
        var play = Play.Versus(room, cells: OneBrick);
        var mm = play.Mm;
        room.Connect();
        room.Deliver("USER$Bobby^kr^7^");
        // Leaves during the wait between the information and the build. The following 3 s pass
        // both the build time and the next repeats, so either one left pending would be seen.
        play.Seconds(0.5);
        room.OpponentGone();
        int sent = room.Sent.Count;
        play.Seconds(3);
        Assert.False(mm.gameStarted);
        Assert.Equal(("WIN", true), (mm.outcomeTxt.Text, mm.PeerLeft));
        Assert.True(mm.resultPanel.ActiveSelf);
        Assert.Equal(sent, room.Sent.Count);
    }

    [Fact]
    public void The_opponent_leaving_while_the_next_map_is_agreed_brings_back_the_result_saying_peer_left()
    {
        var (play, room, mm) = Playing();
        room.Deliver("END$LOSE");
        mm.replay();
        room.Deliver("REPLAY$1");
        play.Seconds(1.1);
        room.OpponentGone();
        int sent = room.Sent.Count;
        play.Seconds(3);
        Assert.True(mm.resultPanel.ActiveSelf);
        Assert.False(mm.connectPanel.ActiveSelf);
        Assert.True(mm.PeerLeft);
        Assert.False(mm.replayBtn.Interactable);
        Assert.Equal(sent, room.Sent.Count);
        // The point from the finished match stays at 1: leaving while the next map is being agreed
        // earns no second win.
        Assert.Equal(1, Vars.multiPoint);
    }

    [Fact]
    public void Replay_requests_repeated_by_the_opponent_start_one_exchange()
    {
        var (play, room, mm) = Playing();
        room.Deliver("END$LOSE");
        mm.replay();
        for (int i = 0; i < 5; i++) room.Deliver("REPLAY$1");
        int before = room.Count("USER$");
        // One exchange sends three times in this span; five running side by side, one per request,
        // would send up to fifteen.
        play.Seconds(3.05);
        Assert.Equal(before + 3, room.Count("USER$"));
    }

    /// <summary>
    /// Covers an empty and an unknown result, a count beyond the int range, a negative count, an
    /// unknown country and a replay request before any result.
    /// </summary>
    [Theory]
    [InlineData("END$")]
    [InlineData("END$DRAW")]
    [InlineData("REMOVE$99999999999")]
    [InlineData("REMOVE$-5")]
    [InlineData("USER$Bobby^xx^7^")]
    [InlineData("REPLAY$1")]
    [InlineData("$$$^^^$")]
    public void A_hostile_message_mid_match_leaves_the_match_running(string text)
    {
        var (play, room, mm) = Playing((0, 0, 1005), (10, 0, 1005));
        room.Deliver(text);
        play.Seconds(1);
        Assert.False(Vars.pause);
        Assert.False(mm.gameEnd);
        // After 1 s the clock must have lost at least 0.9 s, which shows that the match is running
        // and not merely still open.
        Assert.True(mm.gameTime < MultiManager.MatchSeconds - 0.9f);
        play.Aim(60);
        play.FinishTurn();
        Assert.False(mm.gameEnd);
    }
}
