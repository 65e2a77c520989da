/*
 * Checks that a GameSnapshot taken from a running SimSession can be restored into a game that
 * plays on exactly like its source. NewGame builds a session, PlayOn plays shots and returns the
 * printed run, and the comparisons are plain string equality between the source's text and the
 * copy's. The snapshot must be taken before the source plays on, because playing changes the
 * session. PlayAnotherGame runs before a restore so that static state such as Vars.coin holds
 * another game's values. The last two tests cover refusals: a copy asked for in mid-frame, and one
 * of a game holding outside connections.
 */
using Brickshot.Engine.Platform;
using Brickshot.Engine;
using Brickshot.Game.App;
using Brickshot.Game.Profile;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Services.GameServices.Online;
using Brickshot.Game.Turn;
using Brickshot.Sim.Snapshots;

namespace Brickshot.Sim.Tests;

public class GameSnapshotTests
{
    /// <summary>
    /// Takes the stage before the seed, while the SimSession constructor takes the seed first;
    /// swapping them still compiles. The new in-memory preference store keeps one game's profile
    /// out of the next.
    /// </summary>
    private static SimSession NewGame(string screen, int stage, int seed) =>
        new(new GameOptions { Assets = FolderAssets.Locate(), Prefs = new MemoryPreferenceStore(), StartScreen = screen }, seed, stage);

    /// <summary>
    /// Advances the session it is given, so a second call on the same session goes on from where
    /// the first ended. With no continues allowed, a lost game is not carried on.
    /// </summary>
    private static string PlayOn(SimSession session, float[] shots) =>
        new PlayRun(session, shots.Select(s => new PlayStep(PlayStepKind.Shot, s, null)).ToList(), continues: 0).Run();

    /// <summary>Another game played in the same process in between, as a search does.</summary>
    private static void PlayAnotherGame() => NewGame(Screens.Game, 1, 7).Shoot(45);

    [Theory]
    [InlineData(Screens.Game, 900, 1, 1, new[] { 80f, 100f, 60f })] // 106 balls, extra balls and row lasers
    [InlineData(Screens.Game, 1014, 3, 2, new[] { 70f, 110f, 95f, 30f, 50f })] // bounce-ups draw from the randomness
    [InlineData(Screens.Classic, 0, 4, 2, new[] { 70f, 100f, 120f, 60f, 90f })] // every new row is drawn
    public void A_game_restored_at_the_aim_plays_on_to_the_same_bytes_in_any_process_state(string screen, int stage, int seed, int before, float[] shots)
    {
        var session = NewGame(screen, stage, seed);
        // Splits the shots at the snapshot: with before = 2 and shots 70, 110, 95, 30, 50, the
        // first two are played here and 95, 30, 50 are played three times, once by the source and
        // once by each restored copy.
        foreach (var shot in shots[..before]) session.Shoot(shot);
        var snapshot = GameSnapshot.Take(session);
        string played = PlayOn(session, shots[before..]);

        string restored = PlayOn(snapshot.Restore(), shots[before..]);
        PlayAnotherGame();
        // Restores a second time from the same snapshot, which also shows that playing the first
        // copy left the snapshot unchanged.
        string afterAnother = PlayOn(snapshot.Restore(), shots[before..]);

        // Guards against a vacuous pass: three runs that printed no turns would be equal too.
        Assert.Contains("\"turns\":[{", played);
        Assert.Equal(played, restored);
        Assert.Equal(played, afterAnother);
    }

    [Fact]
    public void A_game_copied_with_its_balls_in_flight_finishes_the_turn_as_the_original()
    {
        var session = NewGame(Screens.Game, 900, 1);
        int frames = 0;
        // The counter rises with each call of the condition, so the shot is left on the 301st
        // call, with the turn unfinished.
        session.Shoot(80, until: () => ++frames > 300);
        Assert.True(session.Live.isShot);
        var snapshot = GameSnapshot.Take(session);
        string Finish(SimSession game)
        {
            game.Host.RunUntil(() => !game.Live.isShot);
            // The interpolated figures are read before PlayOn runs, so they describe the end of
            // the interrupted turn; the two further shots then show that the next turns agree as
            // well.
            return $"{game.Host.World.Time.frameCount} {game.Live.score} {game.Live.curBallCount} " + PlayOn(game, [100f, 60f]);
        }

        string played = Finish(session);
        PlayAnotherGame();
        string restored = Finish(snapshot.Restore());

        Assert.Equal(played, restored);
    }

    /// <summary>Moments other than the aim: how to reach one, and what to play from there.</summary>
    private static (Func<SimSession> Start, Action<SimSession> Reach, Func<SimSession, string> PlayOut) Moment(string name)
    {
        // Ends the interrupted turn, stopping also at the game's end and after MaxTurnFrames at
        // the latest. Without shots it plays an empty run, which still adds the printed state to
        // the comparison.
        string Finish(SimSession game, params float[] shots)
        {
            game.Host.RunUntil(() => !game.Live.isShot || game.Live.gameEnd, SimSession.MaxTurnFrames);
            game.Settle(120);
            return PlayOn(game, shots);
        }
        // A factory rather than a session, because the test starts two separate games from the
        // same moment and they must not share one.
        Func<SimSession> stage1014 = () => NewGame(Screens.Game, 1014, 3);
        string heavy = "1900,1900,1900,1900,1900,1900,1900,";
        return name switch
        {
            "after an undo" => (stage1014, s => { s.Shoot(70); s.Shoot(110, undoAfterFrames: 120); }, s => Finish(s, 95f, 30f)),
            "during a recall" => (() => NewGame(Screens.Game, 900, 1), s =>
            {
                int frames = 0;
                s.Shoot(80, until: () => ++frames > 200);
                Assert.True(s.Live.isShot);
                // Recalls the balls by the button, then runs five frames so that the snapshot
                // falls inside the recall and not before it.
                s.Tap(s.Live.callBallBtn);
                s.Host.RunFrames(5);
            }, s => Finish(s, 100f)),
            "during the clear" => (() => SimSession.OnLevel(1, SolverTests.Level(1, 5, "0,0,0,0,0,1001,"), 1), s =>
            {
                int frames = 0;
                // The && counts frames only once isClear is set, so the shot is left 31 checks
                // into the clear, however long the ball took to break the brick.
                s.Shoot(90, until: () => s.Game.isClear && ++frames > 30);
                Assert.True(s.Game.isClear);
            }, s => Finish(s) + s.Game.starObj.getStar(s.Game.score)),
            "at the continue offer" => (() => SimSession.OnLevel(1, SolverTests.Level(8, 1, [.. Enumerable.Repeat(heavy, 10)]), 1), s =>
            {
                s.SetCoins(5000);
                // Shoots until the game ends; the cap of 20 turns keeps the loop finite, and the
                // check on continueTimer below fails if no offer is open by then.
                for (int turn = 0; turn < 20 && !s.Live.gameEnd; turn++) s.Shoot(90);
                s.Settle(60);
                Assert.True(s.Game.continueTimer > 0);
            }, s =>
            {
                // The tap belongs to the playing out, after the snapshot, so the copy needs a
                // button that works on its own game and not on the source.
                s.Tap(s.Game.result_continue.FindChild<Engine.Widgets.Button>("continueBtn")!);
                return Finish(s, 80f, 100f);
            }),
            "in a one-shot launch" => (() => NewGame(Screens.OneShot, 0, 4), s =>
            {
                int frames = 0;
                s.Shoot(70, until: () => ++frames > 150);
                Assert.True(s.Live.isShot);
            }, s => Finish(s) + Vars.oneShotBest),
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [InlineData("after an undo")]
    [InlineData("during a recall")]
    [InlineData("during the clear")]
    [InlineData("at the continue offer")]
    [InlineData("in a one-shot launch")]
    public void A_game_copied_at_any_moment_plays_on_as_one_never_copied(string moment)
    {
        var (start, reach, playOut) = Moment(moment);
        // playOut runs first and the figures are read after it. Vars.coin is static, so it must be
        // read before another game runs. The closing random draw exposes a generator that stands
        // at a different position even when the visible results agree.
        string Outcome(SimSession game) => playOut(game)
            + $" {game.Host.World.Time.frameCount} {game.Live.score} {game.Live.curBallCount} {game.Live.gameEnd} {Vars.coin} {game.Host.World.Random.Range(0, 1 << 30)}";
        // This game is never copied and gives the expected text. Comparing the copied session with
        // it shows that taking a snapshot does not disturb the source, which comparing source and
        // copy alone would miss.
        var unbroken = start();
        reach(unbroken);
        string expected = Outcome(unbroken);

        var session = start();
        reach(session);
        var snapshot = GameSnapshot.Take(session);
        string played = Outcome(session);
        PlayAnotherGame();
        string restored = Outcome(snapshot.Restore());

        Assert.Equal(expected, played);
        Assert.Equal(expected, restored);
    }

    [Fact]
    public void A_game_is_copied_only_between_its_frames()
    {
        var session = NewGame(Screens.Game, 1, 1);
        InvalidOperationException? error = null;
        session.Host.World.PhaseStarting += phase =>
        {
            // Tries the copy from inside the frame, at the first physics phase only; the null
            // check keeps later phases from trying again.
            if (phase == Engine.FramePhase.Physics && error == null) error = Assert.Throws<InvalidOperationException>(() => GameSnapshot.Take(session));
        };
        session.Host.RunFrame();
        // Fails if the physics phase never came and the handler therefore tested nothing.
        Assert.NotNull(error);
    }

    /// <summary>A profile in a file and the online services hold connections of outside libraries:
    /// a copy of such a game is refused by the type's name, and the game plays on untouched.</summary>
    [Theory]
    [InlineData("profile file", "Microsoft.Data.Sqlite")]
    [InlineData("online services", "System.Net.Http")]
    public void A_game_tied_to_a_file_or_a_server_is_refused_by_name_and_plays_on(string tie, string library)
    {
        var folder = Directory.CreateTempSubdirectory("brickshot-snapshot-");
        var prefs = SqlitePreferenceStore.Open(Path.Combine(folder.FullName, SqlitePreferenceStore.FileName), new Log());
        // Nothing listens on this loopback port: a call made by the services fails at once.
        using var client = new ServicesClient(new Uri("http://127.0.0.1:9"));
        try
        {
            var options = new GameOptions { Assets = FolderAssets.Locate(), Prefs = tie == "profile file" ? prefs : new MemoryPreferenceStore(), StartScreen = Screens.Game };
            var session = new SimSession(options, 1, 1, tie == "online services" ? world => new OnlineGameServices(world, client) : null);

            var error = Assert.Throws<NotSupportedException>(() => GameSnapshot.Take(session));

            Assert.Contains(library, error.Message);
            Assert.True(session.Shoot(45).Fired > 0);
        }
        finally
        {
            // The backend is static and outlives this test. It is set to the offline services
            // here, before the client is disposed on leaving the method.
            NativeManager.Backend = new OfflineGameServices();
            // The store is closed before its folder is deleted, since an open database file can
            // block the deletion.
            prefs.Dispose();
            folder.Delete(recursive: true);
        }
    }
}
