using Brickshot.Engine;
using Brickshot.Engine.Input;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Field;
using Brickshot.Game.Frontend;
using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Profile;
using Brickshot.Game.Replays;
using Brickshot.Game.Services.Ads;
using Brickshot.Game.Services.Audio;
using Brickshot.Game.Turn;
using LevelLoader = Brickshot.Game.Modes.Levels.Levels;

namespace Brickshot.Game.Modes.OneShot;

/// <summary>
/// The one-shot mode's controller on the screen "ONESHOT": one of seven boards drawn at random,
/// a hundred balls and exactly one launch; when the last ball is home the score is the result,
/// kept as the best when it beats it. There is no turn end, no continue and no undo.
/// </summary>
public sealed class OneShotManager : TurnController, ILevelReceiver
{
    /// <summary>The boards are the level files 10000 + 1 to 10000 + 7.</summary>
    public const int FirstBoard = 10001, LastBoard = 10007;

    /// <summary>Balls of the one launch.</summary>
    public const int Balls = 100;

    /// <summary>The recall button comes in once this ball (the sixth) has left.</summary>
    public const int RecallFromBall = 5;

    public OneShotManager() : base("OneShotManager") { }

    public override GameMode Mode => GameMode.OneShot;

    // ---- layout ----
    /// <summary>The best score in the header.</summary>
    public WordAndValue topBestTxt = null!;
    /// <summary>The result panel's best score and the score of this game.</summary>
    public Label bestTxt = null!;
    public Label curTxt = null!;
    /// <summary>Shown on the result panel when the game beat the best.</summary>
    public Node newBest = null!;

    // ---- state ----
    /// <summary>The level number of the board being played.</summary>
    public int mapNum;
    /// <summary>The first level row on the board; the rows held back in the file are never used.</summary>
    public int startLine;
    /// <summary>The board being played, as the loader read it.</summary>
    public LevelData? level;
    /// <summary>The one launch of the game has started; a recall does not give a second one.</summary>
    public bool isLaunched;

    protected override void StartFirstGame() => loadStage();

    /// <summary>Draws one of the seven boards and reads it; the loader answers with <see cref="gameInit(LevelData)"/>.</summary>
    public void loadStage()
    {
        // A replay of a one-shot game plays the board it was played on.
        mapNum = ReplayHub.Waiting is { Mode: GameMode.OneShot, Stage: >= FirstBoard and <= LastBoard } replay
            ? replay.Stage
            : World!.Random.Range(FirstBoard, LastBoard + 1);
        loadFailedPanel.SetActive(false);
        LevelLoader.Instance!.Load(mapNum);
    }

    public void gameInit(LevelData level)
    {
        this.level = level;
        gameInit();
    }

    /// <summary>The board could not be read: the field stays empty and says so, with a way back.</summary>
    public void levelLoadFailed(int stage)
    {
        level = null;
        resultPanel.SetActive(false);
        ResetBoard();
        ShowLoadFailed($"Board {stage} could not be loaded");
    }

    /// <summary>Starts a game on the board read last.</summary>
    public void gameInit()
    {
        if (level == null) return;
        BeginGame(makeStage);
        isLaunched = false;
        newBest.SetActive(false);
        ShowBest();
    }

    /// <summary>Builds the board: the level's shown rows, a hundred balls.</summary>
    public void makeStage()
    {
        var board = level!;
        ResetBoard();
        curBallCount = Balls;
        ballCountTxt.Text = NumberText.Times(curBallCount);
        startLine = board.StartLine;
        LevelBoard.PlaceShownRows(this, board, startLine);
        checkColor();
        Sfx.Play("snd_gameSet", 1f);
    }

    // ---- what the one launch changes in the cycle ----

    protected override bool HolesCount => true;

    /// <summary>The tint range spans every cell on the board, pickups and locks included.</summary>
    protected override IEnumerable<BRICK> ColorCheckCells
    {
        get
        {
            foreach (var cell in Vars.bricksArr)
                if (cell is { IsDestroyed: false }) yield return cell;
        }
    }

    protected override float FirstSpeedUpDelay => 2f;

    protected override bool HasUndo => false;

    protected override bool MayLaunch => !isLaunched;

    protected override bool ItemsLocked => base.ItemsLocked || isLaunched;

    protected override bool ShakesBeforeHpFalls => true;

    /// <summary>No recall or undo slides in as the launch starts; the recall comes with the sixth ball.</summary>
    protected override void OnLaunchStarted() => isLaunched = true;

    protected override void OnBallPlaced(int index)
    {
        if (index == RecallFromBall) btnShow(callBallBtn);
    }

    /// <summary>The last ball home ends the game: there is no turn end. A pause holds the result
    /// as it holds a turn end.</summary>
    protected override void AllBallsHome()
    {
        if (HeldByPause(AllBallsHome)) return;
        gameOver();
    }

    /// <summary>Recall: the balls in flight come home and the result follows when they are.</summary>
    public override void callBall()
    {
        if (!isShot) return;
        RecallBalls();
        isShot = false;
    }

    // ---- the result ----

    /// <summary>The launch is over: the score is the result, and the best if it beats it.</summary>
    public override void gameOver()
    {
        TurnInFlight = false;
        World!.Time.timeScale = 1;
        bool beaten = PlayerProfile.TrySetBest(ref Vars.oneShotBest, "oneShotBest", score);
        newBest.SetActive(beaten);
        ShowBest();
        curTxt.Text = NumberText.Of(score);
        gameEnd = true;
        EndGame();
        InvokeReal(showResultPanel, 1f);
    }

    public void showResultPanel()
    {
        AdMobManager.Instance?.bannerShow_2();
        Sfx.Play("snd_gameOver", 1f);
        resultPanel.SetActive(true);
    }

    private void ShowBest() => ShowBest(Vars.oneShotBest, bestTxt, topBestTxt);

    /// <summary>A replay plays the board drawn for the game.</summary>
    public override ReplayBoard DescribeBoard() => new(mapNum, null, null);

    /// <summary>A new game on a newly drawn board, after an interstitial.</summary>
    public void replay()
    {
        if (!TakeNewGameRequest()) return;
        AdMobManager.Instance?.ShowInterstitialAd();
        AfterButtonSound(loadStage, 0.5f);
    }

#if DEBUG
    /// <summary>Development shortcut: digit 2 takes about a third off every cell on the board.</summary>
    protected override void BeforePointer()
    {
        if (World!.Input.GetKeyDown(Key.Digit2)) LowerEveryCell();
        base.BeforePointer();
    }

    private void LowerEveryCell()
    {
        var grid = Vars.bricksArr;
        for (int x = 0; x < gridX; x++)
            for (int y = 0; y < gridY; y++)
            {
                if (grid[x, y] is not { IsDestroyed: false } cell) continue;
                cell.setHp(HpAfterDown(cell.hp));
                cell.setColor();
                if (cell.hp <= 0) removeBrick(cell);
            }
    }
#endif
}
