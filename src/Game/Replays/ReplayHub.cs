using Brickshot.Engine;
using Brickshot.Engine.Platform;
using Brickshot.Game.App;
using Brickshot.Game.Field;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Replays;

/// <summary>
/// Where games become replays and replays become games again: every game a mode starts is
/// recorded, unless a replay is waiting to be watched, which then plays instead. Lives for the
/// whole run, like <see cref="Vars"/>.
/// </summary>
public static class ReplayHub
{
    private static Replay? waiting;
    private static ProfileSandbox? sandbox;

    /// <summary>The replay whose screen is opening, before its game starts; none otherwise.</summary>
    public static Replay? Waiting => waiting;

    /// <summary>Whether a replay's sandbox stands in for the player's profile: from the moment a
    /// replay is watched until it is left, also while its screen opens and after it has finished.</summary>
    public static bool InSandbox => sandbox != null;

    /// <summary>Where replays are kept; none keeps them in memory only.</summary>
    public static ReplayShelf? Shelf { get; set; }

    /// <summary>The game that ended last, and the file it was kept in (none if it was not written).</summary>
    public static Replay? LastGame { get; private set; }

    public static string? LastGamePath { get; private set; }

    /// <summary>The replay playing now; none once its screen has gone.</summary>
    public static ReplayPlayer? Playing
    {
        get => playing is { IsLive: true } ? playing : null;
        private set => playing = value;
    }

    private static ReplayPlayer? playing;

    /// <summary>The player's own profile store, also while a replay plays in a store of its own.</summary>
    public static IPreferenceStore PlayerPrefs(World world) => sandbox?.PlayerStore ?? world.Prefs;

    /// <summary>The screen each mode plays on.</summary>
    public static string ScreenOf(GameMode mode) => mode switch
    {
        GameMode.Stage => Screens.Game,
        GameMode.Classic => Screens.Classic,
        GameMode.OneShot => Screens.OneShot,
        _ => Screens.Multi,
    };

    /// <summary>Whether this build can play a replay of <paramref name="replay"/>'s mode; the reason when not.</summary>
    public static bool CanWatch(World world, Replay replay, out string reason)
    {
        reason = "";
        if (!world.Scenes.IsRegistered(ScreenOf(replay.Mode))) reason = $"the {ReplayFormat.ModeName(replay.Mode)} mode is not part of this build";
        else if (replay is { Mode: GameMode.Stage or GameMode.Versus, Board: null } && !Vars.isTest && !HasStage(world, replay.Stage))
            reason = $"it plays {(replay.Mode == GameMode.Versus ? "map" : "stage")} {replay.Stage}, which this game does not have";
        return reason.Length == 0;
    }

    // In test mode the stages come from the map server, so only the shipped ones can be checked
    // here; a missing one would otherwise open a screen that never starts the game.
    private static bool HasStage(World world, int stage)
    {
        try
        {
            return world.Assets.LoadText("map/" + NumberText.Of(stage)) != null;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Opens the replay's mode screen and plays the replay there, the profile kept out of reach.</summary>
    public static void Watch(World world, Replay replay)
    {
        if (!CanWatch(world, replay, out var reason))
        {
            world.Log.Warning($"replay: {reason}");
            return;
        }
        sandbox ??= ProfileSandbox.Enter(world, replay);
        waiting = replay;
        world.Scenes.Load(ScreenOf(replay.Mode));
    }

    /// <summary>Leaves a replay: the profile comes back and the mode's home screen opens.</summary>
    public static void Leave(World world)
    {
        var mode = playing?.Replay.Mode ?? waiting?.Mode ?? GameMode.Stage;
        StopPlayback(world);
        var scenes = world.Scenes;
        string home = mode == GameMode.Stage && scenes.IsRegistered(Screens.Stage) ? Screens.Stage : Screens.Title;
        scenes.Load(scenes.IsRegistered(home) ? home : ScreenOf(mode));
    }

    /// <summary>Ends a replay where it stands: the player's profile comes back, no screen is opened.</summary>
    public static void StopPlayback(World world)
    {
        playing?.Stop();
        Playing = null;
        waiting = null;
        world.Input.KeysMuted = false;
        world.FramesPerTick = 1;
        sandbox?.Exit(world);
        sandbox = null;
    }

    /// <summary>A mode starts a game: a fresh seed and step phase, then a recorder, or the replay waiting for this mode.</summary>
    internal static void GameStarting(TurnController controller)
    {
        var world = controller.World!;
        controller.ReplayHook?.Detach(controller);
        if (playing != null)
        {
            // The replay's own game is over: a game started now is a new one.
            playing.Stop();
            Playing = null;
        }
        if (waiting is { } replay && replay.Mode == controller.Mode)
        {
            waiting = null;
            world.Random.Reseed(replay.Seed);
            world.Time.ResetStepPhase();
            replay.Wallet.ToVars();
            var player = Playing = new ReplayPlayer(world, controller, replay);
            controller.ReplayHook = player;
            world.Input.KeysMuted = true;
            ReplayOverlay.Show(controller, player);
            return;
        }
        if (sandbox != null) StopPlayback(world);
        int seed = world.Random.Range(0, int.MaxValue);
        world.Random.Reseed(seed);
        world.Time.ResetStepPhase();
        var board = controller.DescribeBoard();
        controller.ReplayHook = new ReplayRecorder(world, new Replay
        {
            Version = Replay.CurrentVersion,
            Mode = controller.Mode,
            Stage = board.Stage,
            Board = board.Cells,
            Balls = board.Cells != null ? board.Balls : null,
            Seed = seed,
            FrameRate = world.TargetFrameRate,
            Wallet = ReplayWallet.FromVars(),
            Played = DateTime.Now,
            Match = board.Match,
        });
    }

    /// <summary>The application is closing: a game still being played is kept as far as it went.</summary>
    public static void KeepGameInProgress()
    {
        if (Vars.Live is { ReplayHook: ReplayRecorder recorder } live) recorder.Detach(live);
    }

    /// <summary>A recorder's game is over: it is the last game, written to the shelf.</summary>
    internal static void Kept(Replay replay)
    {
        LastGame = replay;
        LastGamePath = Shelf?.Keep(replay);
    }

    /// <summary>Forgets everything; a run never does this, tests do.</summary>
    public static void Reset()
    {
        waiting = null;
        sandbox = null;
        playing?.Stop();
        Playing = null;
        LastGame = null;
        LastGamePath = null;
        Shelf = null;
    }
}
