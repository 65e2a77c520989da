using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Input;
using Brickshot.Engine.Widgets;
using Brickshot.Game.App;
using Brickshot.Game.Field;
using Brickshot.Game.Frontend;
using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Profile;
using Brickshot.Game.Replays;
using Brickshot.Game.Services.Ads;
using Brickshot.Game.Services.Audio;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Turn;
using LevelLoader = Brickshot.Game.Modes.Levels.Levels;

namespace Brickshot.Game.Modes.Stage;

/// <summary>
/// The stage mode's controller on the screen "GAME": it builds the board from the loaded level,
/// feeds the held-back level rows in one per turn and runs the turn engine.
/// </summary>
public sealed partial class GameManager : TurnController
{
    public const int FrameRate = 120;

    public GameManager() : base("GameManager") { }

    public override GameMode Mode => GameMode.Stage;

    // ---- layout ----
    public Node reviewPanel = null!;
    public Label stageTxt = null!;
    public Sprite[] localImgs = Array.Empty<Sprite>();
    public Label remailLine = null!;
    public Node resultPanel = null!;
    public Node pausePanel = null!;
    public Button rewardAdBtn = null!;
    public Node loadFailedPanel = null!;
    public Label loadFailedTxt = null!;
    public Sprite rewardTxtImg = null!;

    public bool isAddBallReward;

    // ---- work fields of board building ----
    public BRICK? makeBrick;
    public int makeType;
    public int maekHp;

    private static LevelLoader Level => LevelLoader.Instance!;

    /// <summary>Runs when the screen is created, after its layout exists.</summary>
    public void OnScreenCreated()
    {
        if (Vars.screenWid == 0) LoadVars.Instance?.Init();
        World!.TargetFrameRate = FrameRate;
        Vars.Register(this);
        PlayScreenLayout.ScalePanels(this);
        reviewPanel.SetActive(false);
    }

    /// <summary>The screen's first frame.</summary>
    protected override void Start()
    {
        ObjectPool.Instance?.init();
        setDay();
        setLocal();
        loadStage();
        setItem();
    }

    /// <summary>Reads the chosen stage; the loader answers with "gameInit".</summary>
    public void loadStage()
    {
        if (Vars.selectStage == 0) Vars.selectStage = 1;
        loadFailedPanel.SetActive(false);
        if (GameOptions.Current.CustomBoard is { } board)
        {
            if (CustomBoard.CellProblem(board) is { } problem)
            {
                World!.Log.Error(problem);
                levelLoadFailed(Vars.selectStage);
                return;
            }
            CustomBoard.Apply(Level, board, GameOptions.Current.CustomBalls);
            gameInit();
            return;
        }
        Level.Load(Vars.selectStage);
    }

    /// <summary>The loader could not read the level: say so on an empty field, with a way back.</summary>
    public void levelLoadFailed(int stage)
    {
        // A next stage fails over the board and the result of the stage before: neither stays.
        StopClearSequence();
        CancelInvoke();
        newGamePending = false;
        ClearBoard();
        resultPanel.SetActive(false);
        pausePanel.SetActive(false);
        remailLine.SetActive(false);
        danger.SetActive(false);
        continueTimer = 0;
        ResetScore();
        ShowStageTitle(stage);
        loadFailedTxt.Text = $"Stage {stage} could not be loaded";
        loadFailedPanel.SetActive(true);
        gameEnd = true;
    }

    /// <summary>Starts a game on the loaded level.</summary>
    public void gameInit()
    {
        BeginGame();
        newGamePending = false;
        isAddBallReward = false;
        // A player who has cleared nothing yet is told how to shoot, until the first launch.
        aimHint.SetActive(Vars.starCount == 0);
        var ads = AdMobManager.Instance;
        if (ads != null && ads.isRewardAdsReady())
        {
            addBallRewardBtn.SetActive(true);
            isHideItem = true;
            item_powerUp.SetActive(false);
            item_hpDown.SetActive(false);
            item_addBall.SetActive(false);
            addBallRewardBtn.LocalPosition = new Vector3(0, Grid.ItemShownY, 0);
            World!.Animations.Kill(addBallRewardBtn);
        }
        else
        {
            addBallRewardBtn.SetActive(false);
            isHideItem = false;
            item_powerUp.SetActive(true);
            item_hpDown.SetActive(true);
            item_addBall.SetActive(true);
        }
        remailLine.SetActive(false);
        resultPanel.SetActive(false);
        pausePanel.SetActive(false);
        danger.SetActive(false);
        continueTime = 0;
        checkCoin();
        isPause = false;
        Vars.pause = false;
        isClear = false;
        StopClearSequence();
        if (c != null)
        {
            c.Stop();
            c = null;
        }
        ballPos.LocalPosition = new Vector3(0, Grid.LaunchY, 0);
        gameEnd = false;
        firstBall = null;
        isShot = false;
        TurnInFlight = false;
        guide.checkHide();
        ResetScore();
        makeStage();
        // An item bought before a replay must not carry into the new game.
        isPowerUp = false;
        isAdd30 = false;
        Vars.power = 1;
        ShowBought(item_powerUp, false);
        ballPos.Color = ColorManager.ballColor[ColorManager.Theme];
        ShowBought(item_addBall, false);
        item_powerUp.LocalPosition = new Vector3(200, Grid.ItemShownY, 0);
        item_hpDown.LocalPosition = new Vector3(-200, Grid.ItemShownY, 0);
        item_addBall.LocalPosition = new Vector3(0, Grid.ItemShownY, 0);
        callBallBtn.LocalPosition = new Vector3(0, Grid.ItemHiddenY, 0);
        undoBtn.LocalPosition = new Vector3(PlayScreenLayout.UndoX, Grid.ItemHiddenY, 0);
    }

    /// <summary>No points yet, and the gauge empty against the loaded level's thresholds.</summary>
    private void ResetScore()
    {
        score = 0;
        combo = 0;
        scoreTxt.Text = "0";
        starObj.set();
    }

    /// <summary>Builds the board from the loaded level.</summary>
    public void makeStage()
    {
        Vars.playTime += 1;
        gamePanel.DestroyChildren();
        CancelInvoke();
        resetBallCount.SetActive(false);
        World!.Time.timeScale = Vars.startTimeScale;
        World.Time.fixedDeltaTime = 0.008f;
        var level = Level;
        curBallCount = level.startBall;
        ShowStageTitle(Vars.selectStage);
        brickArr = new List<BRICK>();
        Vars.bricksArr = Grid.NewBricks();
        ballCountTxt.Text = NumberText.Times(curBallCount);
        startLine = level.startLine;
        for (int j = 0; j < gridX; j++)
            for (int i = 0; i < level.showLine; i++)
            {
                int code = level.cubes[j, startLine + i];
                if (code > 0) PlaceLevelCell(code, j, i);
            }
        checkColor();
        Sfx.Play("snd_gameSet");
        if (Vars.checkPlay % 5 == 0 && Vars.checkPlay < 14) showReview();
        ShowRemainingRows();
    }

    private void ShowStageTitle(int stage)
    {
        stageTxt.Text = NumberText.Of(stage);
        LayOutTitle(localImgs[4], stageTxt, 483, gap: 5, labelDrop: 0);
    }

    private BRICK? PlaceLevelCell(int code, int column, int row)
    {
        makeType = CellCode.Kind(code);
        maekHp = CellCode.Hp(code);
        return makeBrick = placeCell(makeType, maekHp, column, row);
    }

    /// <summary>The next held-back level row enters at the top.</summary>
    public void makeMoreBlock()
    {
        var level = Level;
        for (int i = 0; i < gridX; i++)
        {
            int code = level.cubes[i, startLine];
            if (code <= 0) continue;
            // A column held up by a fixed cell may still fill row 0; the entering cell waits out.
            if (Vars.bricksArr[i, 0] != null)
            {
                World!.Log.Info($"row 0 of column {i} is occupied; the entering cell {code} is left out");
                continue;
            }
            PlaceLevelCell(code, i, 0)?.brickAnim.Play(BrickClips.BrickIn);
        }
        checkColor();
        ShowRemainingRows();
        // The last counted cells to come in may have been left out: then nothing is left to clear.
        if (!isClear && NoCountedCellLeft)
        {
            isClear = true;
            OnStageClear();
        }
    }

    private void ShowRemainingRows()
    {
        if (startLine > 0)
        {
            remailLine.SetActive(true);
            remailLine.Text = "LINE : " + NumberText.Of(startLine);
        }
        else
        {
            remailLine.SetActive(false);
        }
    }

    /// <summary>A title image and a number beside it, centred together: the image's left edge at
    /// −(a + b) ÷ 2, the number <paramref name="gap"/> units after the image.</summary>
    private static void LayOutTitle(Sprite image, Label label, float y, float gap, float labelDrop)
    {
        int a = (int)image.Width, b = (int)label.PreferredWidth;
        var at = new Vector3(-((a + b) / 2), y, 0);
        image.LocalPosition = at;
        label.LocalPosition = at + new Vector3(a + gap, labelDrop, 0);
    }

    protected override void AddTopRow()
    {
        if (startLine > 0)
        {
            startLine -= 1;
            makeMoreBlock();
        }
        else
        {
            checkColor();
        }
    }

    /// <summary>Held-back rows that hold only pickups and locks leave nothing to clear.</summary>
    protected override bool NothingHeldBack => !Level.HoldsCountedCell(startLine);

    protected override void OnScore(int newScore) => starObj.getScore(newScore);

    protected override void OnCoinsChanged() => checkCoin();

    // =====================================================================================
    // Per frame, pause, leaving
    // =====================================================================================

    protected override void BeforePointer()
    {
        var input = World!.Input;
#if DEBUG
        if (input.GetKeyDown(Key.Digit9)) showAdComplete();
#endif
        // The back key is read before the countdown steps: pressed in the frame the offer runs
        // out, it declines the offer, and does not also leave the result it shows.
        if (BackKey.Pressed(World))
        {
            if (gameEnd)
            {
                if (continueTimer > 0) continueClose();
                else home();
            }
            else if (isReview)
            {
                isReview = false;
                reviewPanel.SetActive(false);
            }
            else if (isPause)
            {
                resume();
            }
            else
            {
                pause();
            }
        }
        if (continueTimer > 0)
        {
            continueTimer -= World.Time.deltaTime;
            checkContinueGuage();
        }
    }

    public void pauseGame()
    {
        Sfx.Play("snd_btn");
        InvokeReal(pause, 0.1f);
    }

    public void pause()
    {
        var ads = AdMobManager.Instance;
        if ((ads?.isShowReward ?? false) || gameEnd) return;
        Acted(ReplayActionKind.Pause);
        ads?.bannerShow_2();
        Vars.pause = true;
        isPause = true;
        pausePanel.SetActive(true);
    }

    public void resumeGame()
    {
        Sfx.Play("snd_btn");
        InvokeReal(resume, 0.1f);
    }

    public void resume()
    {
        Acted(ReplayActionKind.Resume);
        AdMobManager.Instance?.bannerShow_1();
        Vars.pause = false;
        isPause = false;
        pausePanel.SetActive(false);
    }

    public void goHome()
    {
        Sfx.Play("snd_btn");
        InvokeReal(home, 0.1f);
    }

    /// <summary>Leaves for the stage-select screen, with an interstitial on the way.</summary>
    public void home()
    {
        AdMobManager.Instance?.ShowInterstitialAd();
        var scenes = World!.Scenes;
        Vars.pause = false;
        scenes.Load(scenes.IsRegistered(Screens.Stage) ? Screens.Stage : scenes.IsRegistered(Screens.Title) ? Screens.Title : Screens.Game);
    }

    // =====================================================================================
    // Review prompt
    // =====================================================================================

    /// <summary>Asks once per installation for a review.</summary>
    public void showReview()
    {
        var prefs = World!.Prefs;
        if (prefs.GetInt("review") > 0) return;
        prefs.SetInt("review", 1);
        isReview = true;
        reviewPanel.SetActive(true);
    }

    public void reviewYes()
    {
        World!.Prefs.SetInt("review", 1);
        InvokeReal(closeReview, 0.3f);
        OpenSetting(Settings.StoreReviewUrl);
    }

    public void reviewNo() => InvokeReal(closeReview, 0.3f);

    public void closeReview()
    {
        reviewPanel.SetActive(false);
        isReview = false;
    }

    private void OpenSetting(string key)
    {
        var url = Settings.Current.Get(key);
        if (url.Length == 0) World!.Log.Warning($"no address is set for {key}; nothing to open");
        else World!.Urls.Open(url);
    }

    // =====================================================================================
    // Rewarded adverts
    // =====================================================================================

    public void showRewardAd()
    {
        isAddBallReward = false;
        rewardAdBtn.SetActive(false);
        AdMobManager.Instance?.rewardAdsShow(this);
    }

    public void showAddBallRewardAd()
    {
        isAddBallReward = true;
        addBallRewardBtn.SetActive(false);
        AdMobManager.Instance?.rewardAdsShow(this);
    }

    /// <summary>The reward of a completed advert: 30 coins, or 30 balls for the coming launch.</summary>
    public void showAdComplete()
    {
        Acted(isAddBallReward ? ReplayActionKind.RewardBalls : ReplayActionKind.RewardCoins);
        if (!isAddBallReward)
        {
            Vars.coin += 30;
            World!.Prefs.SetInt("coin", Vars.coin);
            checkCoin();
        }
        else
        {
            GrantThirtyBalls();
            isHideItem = false;
        }
    }

    public void rewardAdLoaded() => rewardAdBtn.SetActive(true);

    public void showRewardBtn()
    {
        World!.Log.Debug("showRewardBtn");
        rewardAdBtn.SetActive(true);
    }

    /// <summary>Shows the coin balance with the continue offer.</summary>
    public void checkCoin() => gameOverCoinTxt.Text = NumberText.Of(Vars.coin);

    // =====================================================================================
    // Regional images
    // =====================================================================================

    /// <summary>Swaps the text images for the region's variants in Korea and Japan.</summary>
    public void setLocal()
    {
        if (Region.Current is not { } region) return;
        Region.SwapList(localImgs, region, i => i <= 2);
        Region.Rename(rewardTxtImg, "watchad_" + region);
        Region.LogApplied(World!, region);
    }
}
