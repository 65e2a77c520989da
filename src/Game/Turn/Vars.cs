using Brickshot.Game.Field;
using Brickshot.Game.Modes.Classic;
using Brickshot.Game.Modes.OneShot;
using Brickshot.Game.Modes.Stage;
using Brickshot.Game.Services.Audio;

namespace Brickshot.Game.Turn;

/// <summary>
/// The process-wide record of shared state: settings, wallet, items, progress, time-scale
/// constants, the grid of cell objects and the live mode controllers. Read and written directly,
/// on the main thread only.
/// </summary>
public static class Vars
{
    /// <summary>Aspect factor: 1.7777778 ÷ (screen height ÷ screen width); 0 until the profile is loaded.</summary>
    public static float screenWid;
    public static SoundSource? soundSource;
    /// <summary>Sound effects switch: 0 on, 1 off.</summary>
    public static int snd;
    /// <summary>Music switch: 0 on, 1 off.</summary>
    public static int bgm;
    /// <summary>Music volume in percent, 0..100 (the music switch still silences it).</summary>
    public static int musicVolume;
    /// <summary>Sound-effects volume in percent, 0..100 (the effects switch still silences them).</summary>
    public static int sfxVolume;
    public static int colorNum;
    /// <summary>Global pause: while true no ball moves.</summary>
    public static bool pause;
    public static int coin;
    public static int addBall;
    public static int powerUp;
    public static int hpDown;
    public static int undo;
    /// <summary>The stage being played, 1-based; 0 = none chosen yet.</summary>
    public static int selectStage;
    public static int maxStage;
    public static int oneShotBest;
    public static int classicBest;
    public static int multiPoint;
    /// <summary>Stars (0..3) per stage; element n−1 is stage n.</summary>
    public static int[] starArr = null!;
    public static int starCount;
    /// <summary>Hit points a ball contact takes from a brick: 1, or 2 while the power-up is active.</summary>
    public static int power;
    public static float startTimeScale;
    public static float firstSpeedUpTimeScale;
    public static float secondSpeedUTimeScale;
    public static GameManager? gameManager;
    public static OneShotManager? oneShotManager;
    public static ClassicManager? classicManager;
    public static TurnController? multiManager;
    /// <summary>Games started since the last interstitial advert.</summary>
    public static int playTime;
    /// <summary>Stage-mode play counter for the review prompt.</summary>
    public static int checkPlay;
    /// <summary>Game seconds between two balls of one launch.</summary>
    public static float timeStep;
    /// <summary>The grid of cell objects, [column, row]; an empty cell holds none.</summary>
    public static BRICK?[,] bricksArr = null!;
    public static bool isTest;
    public static int testStage;

    static Vars() => ResetToDefaults();

    /// <summary>Puts every field back to its start-of-run value. A run never does this; tests do.</summary>
    public static void ResetToDefaults()
    {
        screenWid = 0;
        soundSource = null;
        snd = 0;
        bgm = 0;
        musicVolume = 100;
        sfxVolume = 100;
        colorNum = 0;
        pause = false;
        coin = 0;
        addBall = 0;
        powerUp = 0;
        hpDown = 0;
        undo = 0;
        selectStage = 0;
        maxStage = 1800;
        oneShotBest = 0;
        classicBest = 0;
        multiPoint = 0;
        starArr = new int[1];
        starCount = 0;
        power = 1;
        startTimeScale = 1f;
        firstSpeedUpTimeScale = 1.6f;
        secondSpeedUTimeScale = 2.2f;
        gameManager = null;
        oneShotManager = null;
        classicManager = null;
        multiManager = null;
        playTime = 0;
        checkPlay = 0;
        timeStep = 0.06f;
        bricksArr = new BRICK?[1, 1];
        isTest = false;
        testStage = 2000;
        UNDO_DATA.ResetToDefaults();
    }

    /// <summary>The live mode controller: the first of the stage, one-shot, classic and versus
    /// controllers that is set. A controller whose screen was left has been destroyed and counts
    /// as none.</summary>
    public static TurnController? Live =>
        Alive(gameManager) ?? Alive(oneShotManager) ?? Alive(classicManager) ?? Alive(multiManager);

    private static TurnController? Alive(TurnController? c) => c is { IsDestroyed: false } ? c : null;

    /// <summary>Makes <paramref name="controller"/> the live one and clears the other three fields.</summary>
    public static void Register(TurnController controller)
    {
        gameManager = controller as GameManager;
        oneShotManager = controller as OneShotManager;
        classicManager = controller as ClassicManager;
        multiManager = controller.Mode == GameMode.Versus ? controller : null;
    }
}

/// <summary>The one-turn snapshot of the grid used by undo.</summary>
public static class UNDO_DATA
{
    /// <summary>The number of balls launched in the turn of the snapshot.</summary>
    public static int ballCount;

    /// <summary>One cell code per grid cell, [column, row]; 0 for an empty cell.</summary>
    public static int[,] undoBrick = new int[1, 1];

    public static void ResetToDefaults()
    {
        ballCount = 0;
        undoBrick = new int[1, 1];
    }
}
