using Brickshot.Engine;
using Brickshot.Engine.Platform;
using Brickshot.Game.App;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Replays;

/// <summary>
/// Keeps the player's profile out of reach while a replay plays: the game writes to a store in
/// memory, and every profile value of <see cref="Vars"/> comes back as it was once the replay is
/// left. A replay spends no coins, wins no stars and counts towards no advert.
/// </summary>
public sealed class ProfileSandbox
{
    private readonly IPreferenceStore prefs;
    private readonly GameOptions options;
    private readonly int coin, powerUp, hpDown, addBall, undo, selectStage, playTime, checkPlay, starCount, colorNum;
    private readonly int oneShotBest, classicBest, multiPoint;
    private readonly int[] stars;

    private ProfileSandbox(World world)
    {
        prefs = world.Prefs;
        options = GameOptions.Current;
        (coin, powerUp, hpDown, addBall, undo) = (Vars.coin, Vars.powerUp, Vars.hpDown, Vars.addBall, Vars.undo);
        (selectStage, playTime, checkPlay, starCount, colorNum) = (Vars.selectStage, Vars.playTime, Vars.checkPlay, Vars.starCount, Vars.colorNum);
        (oneShotBest, classicBest, multiPoint) = (Vars.oneShotBest, Vars.classicBest, Vars.multiPoint);
        stars = (int[])Vars.starArr.Clone();
    }

    /// <summary>The player's store, put aside while the replay plays.</summary>
    public IPreferenceStore PlayerStore => prefs;

    /// <summary>Sets the sandbox up for <paramref name="replay"/>: a store in memory that has seen
    /// the first-run gift and the review prompt, and the replay's board.</summary>
    public static ProfileSandbox Enter(World world, Replay replay)
    {
        var sandbox = new ProfileSandbox(world);
        var store = new MemoryPreferenceStore();
        store.SetInt("firstUndo", 1);
        store.SetInt("review", 1);
        world.Prefs = store;
        var o = sandbox.options;
        GameOptions.Current = new GameOptions
        {
            Assets = o.Assets,
            Prefs = store,
            StartScreen = o.StartScreen,
            Country = o.Country,
            CustomBoard = replay.Board,
            CustomBalls = replay.Balls,
        };
        if (replay.Mode == GameMode.Stage && replay.Board == null) Vars.selectStage = replay.Stage;
        return sandbox;
    }

    /// <summary>Puts the player's store and profile values back.</summary>
    public void Exit(World world)
    {
        world.Prefs = prefs;
        GameOptions.Current = options;
        (Vars.coin, Vars.powerUp, Vars.hpDown, Vars.addBall, Vars.undo) = (coin, powerUp, hpDown, addBall, undo);
        (Vars.selectStage, Vars.playTime, Vars.checkPlay, Vars.starCount, Vars.colorNum) = (selectStage, playTime, checkPlay, starCount, colorNum);
        (Vars.oneShotBest, Vars.classicBest, Vars.multiPoint) = (oneShotBest, classicBest, multiPoint);
        Vars.starArr = stars;
    }
}
