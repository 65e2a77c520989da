using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Hosting;
using Brickshot.Engine.Platform;
using Brickshot.Engine.Widgets;
using Brickshot.Game.App;
using Brickshot.Game.Modes;
using Brickshot.Game.Modes.Stage;
using Brickshot.Game.Replays;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Turn;

namespace Brickshot.Sim;

/// <summary>
/// Plays a mode screen headless the way a player does: presses and releases at points on the
/// canvas, taps on buttons, frame by frame at the screen's frame rate.
/// </summary>
public sealed class SimSession
{
    /// <summary>Longest a turn may take before the session gives up on it, in frames.</summary>
    public const int MaxTurnFrames = 120 * 600;

    /// <summary>Game seconds after which the player presses recall, as one would when a turn
    /// drags on: about half a minute at the full speed-up.</summary>
    public const float RecallAfterSeconds = 60;

    private const float AimDistance = 300f;

    public SimSession(GameOptions options, int seed, int stage, Func<World, IGameServices>? services = null)
    {
        Host = new HeadlessHost(seed);
        if (services != null) NativeManager.Backend = services(Host.World);
        Host.World.Log.Sink = (level, text) =>
        {
            if (level >= LogLevel.Warning) Console.Error.WriteLine($"{level.ToString().ToLowerInvariant()}: {text}");
        };
        Vars.ResetToDefaults();
        Vars.selectStage = stage;
        BrickshotApp.Start(Host.World, options);
        Host.RunUntil(() => Vars.Live is { Started: true } live && live.scoreTxt != null, 10);
        Host.RunFrame();
    }

    /// <summary>A quiet session on a level given as text, played as level <paramref name="number"/>
    /// on a fresh profile kept in memory.</summary>
    public static SimSession OnLevel(int number, string levelText, int seed)
    {
        var assets = new OverlayAssets(FolderAssets.Locate(), $"map/{number}", levelText);
        var session = new SimSession(new GameOptions { Assets = assets, Prefs = new MemoryPreferenceStore(), StartScreen = Screens.Game }, seed, number);
        session.Host.World.Log.Sink = null;
        return session;
    }

    public HeadlessHost Host { get; }

    /// <summary>Frames keep pace with the wall clock (a match against another player runs in
    /// real time); otherwise they run as fast as they can.</summary>
    public bool RealTime { get; set; }

    private readonly System.Diagnostics.Stopwatch wallClock = System.Diagnostics.Stopwatch.StartNew();
    private double gameAhead;

    /// <summary>Runs one frame, then waits for the wall clock to catch up when in <see cref="RealTime"/>.</summary>
    public void Step()
    {
        Host.RunFrame();
        if (!RealTime) return;
        gameAhead += Host.FrameTime;
        double wait = gameAhead - wallClock.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        // A slow frame is not made up for with a burst of fast ones.
        else gameAhead = wallClock.Elapsed.TotalSeconds;
    }

    /// <summary>The controller of the mode screen being played.</summary>
    public TurnController Live => Vars.Live ?? throw new InvalidOperationException("the play screen did not start");

    /// <summary>The stage screen's controller.</summary>
    public GameManager Game => Vars.gameManager ?? throw new InvalidOperationException("the stage screen did not start");

    /// <summary>The game has a board and waits for an aim.</summary>
    public bool CanAim => !Live.isShot && !Live.gameEnd && Live.BoardReady;



    /// <summary>Fires a turn at <paramref name="degrees"/> through the pointer and plays it until the
    /// next turn may begin, pressing undo after <paramref name="undoAfterFrames"/> frames if given,
    /// and recall once the turn has run <see cref="RecallAfterSeconds"/>. It stops early once
    /// <paramref name="until"/> holds, and a turn still going after <paramref name="maxFrames"/>
    /// frames is left as it stands and marked timed out.</summary>
    public TurnResult Shoot(float degrees, int? undoAfterFrames = null, int maxFrames = MaxTurnFrames, Func<bool>? until = null)
    {
        var gm = Live;
        int brokenBefore = gm.BricksBroken;
        var result = new TurnResult { Shot = degrees, LaunchX = gm.ballPos.LocalPosition.X };
        Fire(degrees);
        double start = Host.World.Time.time;
        int frames = 0;
        bool undone = false, recalled = false, stopped = false;
        if (gm.isShot)
        {
            while (!TurnOver(gm) && frames < maxFrames)
            {
                if (until != null && until())
                {
                    stopped = true;
                    break;
                }
                if (undoAfterFrames is int u && frames == u && !undone)
                {
                    Tap(gm.undoBtn);
                    undone = true;
                    frames++;
                    continue;
                }
                if (!recalled && Host.World.Time.time - start >= RecallAfterSeconds)
                {
                    Tap(gm.callBallBtn);
                    recalled = true;
                    frames++;
                    continue;
                }
                Step();
                frames++;
            }
        }
        result.TimedOut = !TurnOver(gm) && !stopped;
        result.Fired = gm.isShotCount;
        result.Landed = gm.removeBallCount;
        result.Combo = gm.combo;
        result.Broken = gm.BricksBroken - brokenBefore;
        result.ExtraBalls = gm.addBallList.Count;
        result.Undone = undone;
        result.Recalled = recalled;
        result.FirstLandingX = gm.ballPos.LocalPosition.X;
        result.GameSeconds = Host.World.Time.time - start;
        result.Frames = frames;
        return result;
    }

    /// <summary>Drags from the launch marker toward <paramref name="degrees"/> and lets go: two frames.</summary>
    private void Fire(float degrees)
    {
        var pixel = Live.AimPixel(degrees, AimDistance);
        Host.PressPixel(pixel);
        Host.RunFrame();
        Host.ReleasePixel(pixel);
        Host.RunFrame();
    }

    /// <summary>The next turn may begin, or the game has ended with nothing left to run: a clear
    /// that starts as the new row comes in leaves the turn flag set behind its result, and so does
    /// the one-shot mode's one launch once its result is up.</summary>
    private static bool TurnOver(TurnController gm) => !gm.isShot || (gm.gameEnd && !gm.IsInvoking());

    /// <summary>Presses a button where it stands on the canvas.</summary>
    public void Tap(Button button)
    {
        Host.Tap(button.WorldPosition);
    }

    /// <summary>Sets the wallet, as if the player had that many coins.</summary>
    public void SetCoins(int coins)
    {
        Vars.coin = coins;
        Host.World.Prefs.SetInt("coin", coins);
        (Live as ContinueController)?.checkCoin();
    }

    /// <summary>Runs frames while something is still animating or pending on the screen.</summary>
    public void Settle(int frames) => Host.RunFrames(frames);

    /// <summary>Writes the game played as a replay file; a game still going is ended for it where
    /// it stands. 0, or the exit code of <paramref name="command"/>'s failure.</summary>
    public int Record(string file, string command)
    {
        var game = Live;
        game.ReplayHook?.Detach(game);
        if (ReplayHub.LastGame is not { } replay) return SimCommandLine.Fail(command, "--record: no game was played");
        try
        {
            File.WriteAllText(file, ReplayFormat.Write(replay));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return SimCommandLine.Fail(command, $"--record {Printable.Escape(file)}: {e.Message}");
        }
        return 0;
    }
}

/// <summary>What one turn did.</summary>
public sealed class TurnResult
{
    public float Shot;
    public int Fired;
    public int Landed;
    public float LaunchX;
    public float FirstLandingX;
    public double GameSeconds;
    public int Frames;
    public int Combo;
    public int Broken;
    public int ExtraBalls;
    public bool Undone;
    public bool Recalled;
    public bool TimedOut;
}
