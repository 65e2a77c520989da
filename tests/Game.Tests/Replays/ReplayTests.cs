/*
 * Checks that a recorded game, played again, gives the turns of the live one. The tests drive a
 * simulated host with taps, keys and frame counts while a TurnLog follows the world, then take the
 * recording from ReplayHub.LastGame. The log is compared with that of the replay watched from the
 * result panel or run by HeadlessReplay. Other tests look at what a replay could leave behind:
 * wallet, stars, preference store and cloud save requests must stay as they were. ReplayHub, Vars
 * and NativeManager are reached statically, so LastGame has to be read after the game under test
 * and before another is played.
 */
using Brickshot.Engine.Input;
using Brickshot.Engine.Widgets;
using Brickshot.Game.App;
using Brickshot.Game.Profile;
using Brickshot.Game.Replays;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Tests.Support;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Replays;

public class ReplayTests
{
    /// <summary>A game with every kind of action in every part of a frame: an item and a recall
    /// pressed on buttons, a pause and a resume from the keyboard and from the pause panel's
    /// button (a delayed call), an undo, and shots until the board is cleared or lost.</summary>
    private static (Play Play, TurnLog Log) PlayAGame()
    {
        var p = Play.Board(12, (5, 0, 1006), (3, 1, 1004), (7, 2, 1009), (5, 3, 1003), (2, 0, 11000));
        // Follows the world before the first input, so that the log starts with the same turn as
        // the replay; a turn missed here would make the two lists unequal.
        var log = TurnLog.Follow(p.World);
        p.Host.Tap(p.Gm.item_powerUp.WorldPosition);
        p.Aim(80);
        p.Host.RunFrames(25);
        // Escape works both ways: the first press pauses in the middle of the shot, and the
        // second, 30 frames later, resumes it so that the turn can finish.
        p.Host.PressKey(Key.Escape);
        p.Host.RunFrames(30);
        p.Host.PressKey(Key.Escape);
        p.FinishTurn();
        p.Aim(104);
        // The recall is pressed 70 frames into the shot and before FinishTurn, so it falls inside
        // a running turn. The undo further down is pressed 40 frames into its own shot for the
        // same reason.
        p.Host.RunFrames(70);
        p.Host.Tap(p.Gm.callBallBtn.WorldPosition);
        p.FinishTurn();
        p.Aim(63);
        p.Host.RunFrames(40);
        p.Host.Tap(p.Gm.undoBtn.WorldPosition);
        p.FinishTurn();
        p.Aim(70);
        p.Host.RunFrames(20);
        p.Host.Tap(p.Gm.uipanel.FindChild<Button>("pauseBtn")!.WorldPosition);
        p.Host.RunFrames(30);
        p.Host.Tap(p.Gm.pausePanel.FindChild<Button>("resumeBtn")!.WorldPosition);
        p.FinishTurn();
        float[] headings = { 95, 120, 50, 85, 140, 30, 100, 75, 60, 110 };
        // The headings start over after ten shots (i = 12 shoots at 50), and the cap of 40 shots
        // ends the loop even if the board is neither cleared nor lost.
        for (int i = 0; !p.Gm.gameEnd && i < 40; i++) p.Shoot(headings[i % headings.Length]);
        // A lost game's offer runs out by itself; a cleared one shows its stars.
        p.Host.RunUntil(() => p.Gm.watchReplayBtn!.ActiveInHierarchy, 120 * 20);
        log.Stop();
        return (p, log);
    }

    [Fact]
    public void A_played_game_and_its_replay_give_the_same_turns_in_the_window_and_from_the_file()
    {
        var (p, live) = PlayAGame();
        // Kept in a local before anything is watched, because the same recording is written to its
        // file format and played again at the end.
        var replay = ReplayHub.LastGame!;
        // Guards the comparisons below: a game that ended after a turn or two would match its
        // replay without having tried much.
        Assert.True(live.Turns.Count >= 6, $"only {live.Turns.Count} turns were played");
        // The phase is checked as well as the kind. A recall must have been recorded in Input, a
        // pause in Update and a resume in Late, so the recording covers actions from three
        // different parts of a frame.
        Assert.Contains(replay.Actions, a => a.Kind == ReplayActionKind.Recall && a.Phase == Engine.FramePhase.Input);
        Assert.Contains(replay.Actions, a => a.Kind == ReplayActionKind.Pause && a.Phase == Engine.FramePhase.Update);
        Assert.Contains(replay.Actions, a => a.Kind == ReplayActionKind.Resume && a.Phase == Engine.FramePhase.Late);
        Assert.Contains(replay.Actions, a => a.Kind == ReplayActionKind.Undo);
        // Wallet and stored coins are noted while no replay runs, to be compared once the replay
        // has been left.
        var wallet = ReplayWallet.FromVars();
        int coinsStored = p.Prefs.GetInt("coin");

        // Watched from the result panel, in the same run.
        var watched = TurnLog.Follow(p.World);
        p.Host.Tap(p.Gm.watchReplayBtn!.WorldPosition);
        p.Host.RunFrames(3);
        // A cloud copy asked for while the replay plays is the player's profile, not the replay's.
        Assert.NotSame(p.Prefs, p.World.Prefs);
        Assert.Equal(CloudRecord.Encode(CloudRecord.Build(p.Prefs)), NativeManager.Instance!.GetBytes());
        // Playing is null when no replay is on, and the pattern is then false, so the wait is met
        // by a finished replay and not by a missing one.
        p.Host.RunUntil(() => ReplayHub.Playing is { Finished: true }, 120 * 600);
        watched.Stop();
        // Read before Escape is pressed, since leaving the replay sets Playing back to null.
        Assert.False(ReplayHub.Playing!.OutOfStep);
        Assert.Equal(live.Turns, watched.Turns);

        // Left again: the player's wallet and store are as they were.
        p.Host.PressKey(Key.Escape);
        p.Host.RunFrames(2);
        Assert.Null(ReplayHub.Playing);
        Assert.Equal(wallet, ReplayWallet.FromVars());
        Assert.Same(p.Prefs, p.World.Prefs);
        Assert.Equal(coinsStored, p.Prefs.GetInt("coin"));

        // Read back from its file and played from a fresh start, as the simulator does.
        Assert.True(ReplayFormat.TryRead(ReplayFormat.Write(replay), out var read, out var reason), reason);
        Assert.True(HeadlessReplay.TryPlay(read!, null, out var fromFile, out reason), reason);
        Assert.Equal(live.Turns, fromFile.Turns);
    }

    [Fact]
    public void A_game_started_again_from_its_result_panel_replays_the_same()
    {
        var (p, _) = PlayAGame();
        // The game may end either way, so the button is looked up in the panel that belongs to the
        // outcome.
        var panel = p.Gm.isClear ? p.Gm.result_star : p.Gm.result_fail;
        p.Host.Tap(panel.FindChild<Button>("replayBtn")!.WorldPosition);
        // The new game is ready when gameEnd is cleared and the hook is a ReplayRecorder again.
        // Following the world earlier could put turns in the log that do not belong to the new
        // recording.
        p.Host.RunUntil(() => !p.Gm.isShot && !p.Gm.gameEnd && p.Gm.ReplayHook is ReplayRecorder, 120 * 5);
        var live = TurnLog.Follow(p.World);
        foreach (float heading in new float[] { 75, 118, 92, 60 }) p.Shoot(heading);
        // This game is left through pause and home after four shots instead of being played to an
        // end, and LastGame is read only after the frames that let the home button take effect.
        p.Host.Tap(p.Gm.uipanel.FindChild<Button>("pauseBtn")!.WorldPosition);
        p.Host.RunFrames(40);
        p.Host.Tap(p.Gm.pausePanel.FindChild<Button>("homeBtn")!.WorldPosition);
        p.Host.RunFrames(80);
        live.Stop();

        Assert.True(HeadlessReplay.TryPlay(ReplayHub.LastGame!, null, out var replayed, out var reason), reason);
        Assert.Equal(live.Turns, replayed.Turns);
    }

    /// <summary>A game lost at once on a wallet that can pay a continue, the continue bought, and
    /// the game lost again: the continue offer is open.</summary>
    private static (Play Play, TurnLog Log) LoseBuyAContinueAndLoseAgain(Engine.Platform.IPreferenceStore wallet)
    {
        var cells = new[] { (2, 11, 1050), (8, 11, 1050), (3, 6, 1040), (7, 0, 1030) }.Select(c => new Brickshot.Game.App.BoardCell(c.Item1, c.Item2, c.Item3));
        var p = new Play(cells, balls: 6, prefs: wallet);
        var live = TurnLog.Follow(p.World);
        // One shot is enough to lose on this board; the offer can be tapped once the result panel
        // is up.
        p.Shoot(88);
        p.Host.RunUntil(() => p.Gm.resultPanel.ActiveSelf, 120 * 3);
        p.Host.Tap(p.Gm.result_continue.FindChild<Button>("continueBtn")!.WorldPosition);
        // The continue takes effect some frames after the tap. Were gameEnd still true, the loop
        // below would stop before its first shot.
        p.Host.RunUntil(() => !p.Gm.gameEnd, 120 * 3);
        // Shoots at 70, 115, 70 and so on, twelve shots at most, until the game is lost a second
        // time.
        for (int i = 0; !p.Gm.gameEnd && i < 12; i++) p.Shoot(i % 2 == 0 ? 70 : 115);
        p.Host.RunUntil(() => p.Gm.resultPanel.ActiveSelf, 120 * 3);
        // The log is handed back still running, so a caller can let it follow a decline as well,
        // and has to stop it itself.
        return (p, live);
    }

    [Fact]
    public void A_bought_continue_and_a_declined_one_replay_the_same()
    {
        var wallet = new Engine.Platform.MemoryPreferenceStore();
        // The coins are stored before the game is built on this store, and must cover the price of
        // the continue that the helper buys.
        wallet.SetInt("coin", 500);
        var (p, live) = LoseBuyAContinueAndLoseAgain(wallet);
        p.Host.RunFrames(60);
        p.Host.Tap(p.Gm.result_continue.FindChild<Button>("closeContinueBtn")!.WorldPosition);
        p.Host.RunFrames(10);
        live.Stop();
        var replay = ReplayHub.LastGame!;
        // Other kinds are filtered out and the order is kept, so just one continue followed by one
        // decline passes; a second continue or a missing decline fails.
        Assert.Equal(new[] { ReplayActionKind.Continue, ReplayActionKind.Decline }, replay.Actions.Where(a => a.Kind is ReplayActionKind.Continue or ReplayActionKind.Decline).Select(a => a.Kind));

        Assert.True(HeadlessReplay.TryPlay(replay, null, out var replayed, out var reason), reason);
        Assert.Equal(live.Turns, replayed.Turns);
    }

    [Fact]
    public void A_game_with_a_rewarded_advert_replays_the_same()
    {
        var p = Play.Board(8, (5, 0, 1030), (3, 1, 1020), (7, 2, 1025));
        var live = TurnLog.Follow(p.World);
        // The wait comes before the tap, so that a video is ready when the button asks for one.
        HouseAds.WaitForVideo(p.Host);
        p.Host.Tap(p.Gm.addBallRewardBtn.WorldPosition);
        HouseAds.WatchAndClose(p.Host);
        p.Host.RunFrames(90);
        foreach (float heading in new float[] { 80, 100, 65 }) p.Shoot(heading);
        p.Host.Tap(p.Gm.uipanel.FindChild<Button>("pauseBtn")!.WorldPosition);
        p.Host.RunFrames(40);
        p.Host.Tap(p.Gm.pausePanel.FindChild<Button>("homeBtn")!.WorldPosition);
        p.Host.RunFrames(80);
        live.Stop();
        // Makes sure the reward was paid and recorded. Without this, a tap that did nothing would
        // leave an ordinary game, and the comparison below would still pass.
        Assert.Contains(ReplayHub.LastGame!.Actions, a => a.Kind == ReplayActionKind.RewardBalls);

        Assert.True(HeadlessReplay.TryPlay(ReplayHub.LastGame!, null, out var replayed, out var reason), reason);
        Assert.Equal(live.Turns, replayed.Turns);
    }

    /// <summary>The player's store, which tells of every write once it is watched.</summary>
    private sealed class WatchedStore : Engine.Platform.IPreferenceStore
    {
        /// <summary>
        /// Does the real storing, so the game reads back what it wrote whether or not writes are
        /// being watched.
        /// </summary>
        private readonly Engine.Platform.MemoryPreferenceStore inner = new();
        /// <summary>
        /// Stays false while the game is set up and played, as its own writes are allowed, and is
        /// set just before the replay starts.
        /// </summary>
        public bool Watching;
        public readonly List<string> Writes = new();
        /// <summary>
        /// Notes the call and not the change, so writing a value that is already stored counts too:
        /// SetInt("coin", 500) on 500 coins adds "coin=500".
        /// </summary>
        private void Wrote(string what) { if (Watching) Writes.Add(what); }
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) { Wrote($"{key}={value}"); inner.SetInt(key, value); }
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetString(string key, string value) { Wrote($"{key}={value}"); inner.SetString(key, value); }
        public bool HasKey(string key) => inner.HasKey(key);
        /// <summary>
        /// A deletion counts as a write and is noted with a leading minus, "-coin" for the key
        /// coin.
        /// </summary>
        public void DeleteKey(string key) { Wrote($"-{key}"); inner.DeleteKey(key); }
        public void DeleteAll() { Wrote("-all"); inner.DeleteAll(); }
    }

    /// <summary>
    /// The number is how many frames the replay runs before the player starts pressing and leaves;
    /// -1 means until it has finished.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    [InlineData(400)]
    [InlineData(-1)]
    public void Leaving_a_replay_at_any_moment_leaves_the_players_profile_untouched(int framesWatched)
    {
        var store = new WatchedStore();
        store.SetInt("coin", 500);
        var (p, live) = LoseBuyAContinueAndLoseAgain(store);
        live.Stop();
        p.Host.RunUntil(() => p.Gm.watchReplayBtn!.ActiveInHierarchy, 120 * 20);
        var wallet = ReplayWallet.FromVars();
        // Cloned because the array is shared: a star changed in place would otherwise change the
        // expected value with it, and the comparison could not fail.
        var stars = (int[])Vars.starArr.Clone();

        store.Watching = true;
        p.Host.Tap(p.Gm.watchReplayBtn!.WorldPosition);
        if (framesWatched < 0) p.Host.RunUntil(() => ReplayHub.Playing is { Finished: true }, 120 * 600);
        else p.Host.RunFrames(framesWatched);
        // A single frame after the tap the replay need not have started, so that case is let
        // through; in the others there must be a replay to leave.
        if (framesWatched != 1) Assert.NotNull(ReplayHub.Playing);
        // A player pressing at the game's buttons and keys, and the window losing its focus.
        foreach (var button in new Engine.Node[] { p.Gm.item_powerUp, p.Gm.undoBtn, p.Gm.uipanel.FindChild<Button>("pauseBtn")! })
            p.Host.Tap(button.WorldPosition);
        p.Host.PressKey(Key.Space);
        AppEvents.ApplicationPaused(p.World);
        p.Host.RunFrames(2);
        // Escape leaves the replay. The 60 frames after it give delayed calls time to run, so that
        // a late write would still be caught.
        p.Host.PressKey(Key.Escape);
        p.Host.RunFrames(60);

        Assert.Null(ReplayHub.Playing);
        // Covers the taps, the keys and the pause event too, since the store has been watched from
        // before the replay began.
        Assert.Empty(store.Writes);
        Assert.Equal(wallet, ReplayWallet.FromVars());
        Assert.Equal(stars, Vars.starArr);
        Assert.Same(store, p.World.Prefs);
    }

    [Theory]
    [InlineData(Brickshot.Game.App.Screens.Classic)]
    [InlineData(Brickshot.Game.App.Screens.OneShot)]
    public void A_classic_or_one_shot_game_is_watched_from_its_result_panel_with_the_same_turns(string screen)
    {
        // The screen decides which game is built, a classic one from a fixed seed or a one-shot
        // one from three listed cells. The steps after this go through p.Live, so they serve both.
        var p = screen == Brickshot.Game.App.Screens.Classic ? Play.Classic(seed: 11) : Play.OneShot(null, (5, 2, 1020), (3, 4, 12000), (7, 1, 1040));
        var live = TurnLog.Follow(p.World);
        // Shallow shots leave the rows standing, so a classic game is lost in a few turns.
        float[] headings = { 12, 168, 20, 160 };
        for (int i = 0; !p.Live.gameEnd && i < 60; i++) p.Shoot(headings[i % headings.Length]);
        // The continue offer (there are no coins to take it) runs out by itself.
        p.Host.RunUntil(() => p.Live.watchReplayBtn!.ActiveInHierarchy, 120 * 20);
        live.Stop();
        Assert.True(p.Live.watchReplayBtn!.ActiveInHierarchy, "the result panel offers no replay");
        // Two empty lists would be equal, so at least one live turn is needed for the comparisons
        // below to prove anything.
        Assert.NotEmpty(live.Turns);
        var replay = ReplayHub.LastGame!;
        int coinsStored = p.Prefs.GetInt("coin");

        var watched = TurnLog.Follow(p.World);
        p.Host.Tap(p.Live.watchReplayBtn!.WorldPosition);
        p.Host.RunUntil(() => ReplayHub.Playing is { Finished: true }, 120 * 600);
        watched.Stop();
        Assert.False(ReplayHub.Playing!.OutOfStep);
        Assert.Equal(live.Turns, watched.Turns);
        // A replay's own result panel offers no replay of itself.
        Assert.False(p.Live.watchReplayBtn!.ActiveInHierarchy);

        p.Host.PressKey(Key.Escape);
        p.Host.RunFrames(2);
        Assert.Null(ReplayHub.Playing);
        Assert.Same(p.Prefs, p.World.Prefs);
        Assert.Equal(coinsStored, p.Prefs.GetInt("coin"));
        // Plays the recording taken before the watching, this time with the game's own assets,
        // where the board tests pass null.
        Assert.True(HeadlessReplay.TryPlay(replay, p.Assets, out var fromStart, out var reason), reason);
        Assert.Equal(live.Turns, fromStart.Turns);
    }

    [Fact]
    public void Coins_spent_and_stars_won_inside_a_replay_ask_for_no_cloud_copy()
    {
        var wallet = new Engine.Platform.MemoryPreferenceStore();
        wallet.SetInt("coin", 500);
        var (p, live) = LoseBuyAContinueAndLoseAgain(wallet);
        live.Stop();
        var cloud = NativeManager.Instance!;
        p.Host.RunUntil(() => p.Gm.watchReplayBtn!.ActiveInHierarchy, 120 * 20);
        // The recording must hold a bought continue, or the replay would have no purchase of its
        // own to put the request count to the test.
        Assert.Contains(ReplayHub.LastGame!.Actions, a => a.Kind == ReplayActionKind.Continue);

        // Counted after the live game, whose own spending may have asked for copies, and before
        // the replay starts.
        int afterGame = cloud.SaveRequests;
        p.Host.Tap(p.Gm.watchReplayBtn!.WorldPosition);
        p.Host.RunFrames(3);
        // The replay buys its continue again; a spend and better stars of the sandbox on top.
        PlayerProfile.TrySpend(1);
        LoadVars.Instance!.saveStar(3, 1);
        p.Host.RunUntil(() => ReplayHub.Playing is { Finished: true }, 120 * 600);
        Assert.Equal(afterGame, cloud.SaveRequests);

        p.Host.PressKey(Key.Escape);
        p.Host.RunFrames(2);
        Assert.False(ReplayHub.InSandbox);
        // The same spend outside the replay adds exactly one request, which shows that the counter
        // works and did not stand still above merely because nothing reaches it.
        Assert.True(PlayerProfile.TrySpend(1));
        Assert.Equal(afterGame + 1, cloud.SaveRequests);
    }
}
