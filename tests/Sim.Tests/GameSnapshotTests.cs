using Brickshot.Engine.Platform;
using Brickshot.Game.App;
using Brickshot.Sim.Snapshots;

namespace Brickshot.Sim.Tests;

public class GameSnapshotTests
{
    private static SimSession NewGame(string screen, int stage, int seed) =>
        new(new GameOptions { Assets = FolderAssets.Locate(), Prefs = new MemoryPreferenceStore(), StartScreen = screen }, seed, stage);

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
        foreach (var shot in shots[..before]) session.Shoot(shot);
        var snapshot = GameSnapshot.Take(session);
        string played = PlayOn(session, shots[before..]);

        string restored = PlayOn(snapshot.Restore(), shots[before..]);
        PlayAnotherGame();
        string afterAnother = PlayOn(snapshot.Restore(), shots[before..]);

        Assert.Contains("\"turns\":[{", played);
        Assert.Equal(played, restored);
        Assert.Equal(played, afterAnother);
    }

    [Fact]
    public void A_game_copied_with_its_balls_in_flight_finishes_the_turn_as_the_original()
    {
        var session = NewGame(Screens.Game, 900, 1);
        int frames = 0;
        session.Shoot(80, until: () => ++frames > 300);
        Assert.True(session.Live.isShot);
        var snapshot = GameSnapshot.Take(session);
        string Finish(SimSession game)
        {
            game.Host.RunUntil(() => !game.Live.isShot);
            return $"{game.Host.World.Time.frameCount} {game.Live.score} {game.Live.curBallCount} " + PlayOn(game, [100f, 60f]);
        }

        string played = Finish(session);
        PlayAnotherGame();
        string restored = Finish(snapshot.Restore());

        Assert.Equal(played, restored);
    }

    [Fact]
    public void A_game_is_copied_only_between_its_frames()
    {
        var session = NewGame(Screens.Game, 1, 1);
        InvalidOperationException? error = null;
        session.Host.World.PhaseStarting += phase =>
        {
            if (phase == Engine.FramePhase.Physics && error == null) error = Assert.Throws<InvalidOperationException>(() => GameSnapshot.Take(session));
        };
        session.Host.RunFrame();
        Assert.NotNull(error);
    }
}
