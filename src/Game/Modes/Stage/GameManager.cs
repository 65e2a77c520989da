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
using Brickshot.Game.Turn;
using LevelLoader = Brickshot.Game.Modes.Levels.Levels;

namespace Brickshot.Game.Modes.Stage;

/// <summary>
/// The stage mode's controller on the screen "GAME": it builds the board from the loaded level,
/// feeds the held-back level rows in one per turn and runs the turn engine.
/// </summary>
public sealed partial class GameManager : ContinueController, ILevelReceiver
{
    public const int StageFrameRate = 120;

    public GameManager() : base("GameManager") { }

    protected override int FrameRate => StageFrameRate;

    protected override string HomeScreen => Screens.Stage;

    public override GameMode Mode => GameMode.Stage;

    // ---- layout ----
    public Node reviewPanel = null!;
    public Label stageTxt = null!;
    public Sprite[] localImgs = Array.Empty<Sprite>();
    public Label remailLine = null!;
    public Button rewardAdBtn = null!;
    public Sprite rewardTxtImg = null!;
    /// <summary>The advert for thirty extra balls, shown in place of the item buttons.</summary>
    public Button addBallRewardBtn = null!;

    public bool isAddBallReward;
    /// <summary>The item buttons were replaced by <see cref="addBallRewardBtn"/> when the game started.</summary>
    public bool isHideItem;
    /// <summary>The review prompt is open.</summary>
    public bool isReview;
    /// <summary>Level rows not yet on the board.</summary>
    public int startLine;
    /// <summary>The level being played, as the loader read it.</summary>
    public LevelData level = LevelData.None;

    public override void OnScreenCreated()
    {
        base.OnScreenCreated();
        reviewPanel.SetActive(false);
    }

    protected override void StartFirstGame() => loadStage();

    /// <summary>Reads the chosen stage; the loader answers with <see cref="gameInit(LevelData)"/>.</summary>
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
            gameInit(CustomBoard.Build(board, GameOptions.Current.CustomBalls));
            return;
        }
        LevelLoader.Instance!.Load(Vars.selectStage);
    }

    /// <summary>The loader read the level: a game starts on it.</summary>
    public void gameInit(LevelData level)
    {
        this.level = level;
        gameInit();
    }

    /// <summary>The loader could not read the level: say so on an empty field, with a way back.</summary>
    public void levelLoadFailed(int stage)
    {
        // A next stage fails over the board and the result of the stage before: neither stays.
        StopClearSequence();
        CancelInvoke();
        ClearBoard();
        resultPanel.SetActive(false);
        pausePanel.SetActive(false);
        remailLine.SetActive(false);
        danger.SetActive(false);
        continueTimer = 0;
        // No score and no gauge of the stage before: there is no level now.
        ResetScore();
        starObj.set(level = LevelData.None);
        ShowStageTitle(stage);
        ShowLoadFailed($"Stage {stage} could not be loaded");
    }

    /// <summary>Starts a game on the loaded level (a replay starts it again).</summary>
    public void gameInit()
    {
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
        StopClearSequence();
        BeginGame(() =>
        {
            makeStage();
            starObj.set(level);
        });
    }

    /// <summary>Builds the board from the loaded level.</summary>
    public void makeStage()
    {
        Vars.playTime += 1;
        ResetBoard();
        World!.Time.fixedDeltaTime = 0.008f;
        curBallCount = level.StartBall;
        ShowStageTitle(Vars.selectStage);
        ballCountTxt.Text = NumberText.Times(curBallCount);
        startLine = level.StartLine;
        LevelBoard.PlaceShownRows(this, level, startLine);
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

    /// <summary>The next held-back level row enters at the top.</summary>
    public void makeMoreBlock()
    {
        LevelBoard.PlaceEnteringRow(this, level, startLine);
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

    protected override void OnScore(int newScore) => starObj.getScore(newScore);

    /// <summary>Cleared once no counted cell waits in the held-back rows: rows that hold only
    /// pickups and locks leave nothing to clear.</summary>
    protected override bool ClearsWhenEmpty => !level.HoldsCountedCell(startLine);

    protected override bool AcceptsPointer => base.AcceptsPointer && !isReview && !ThirtyBallsOnTheirWay;

    protected override IEnumerable<Node> ItemButtons => [.. base.ItemButtons, addBallRewardBtn];

    /// <summary>Item buttons replaced by the thirty-balls advert stay replaced through the first
    /// turn end, and come back at the second.</summary>
    protected override void RestoreItemButtons()
    {
        if (isHideItem)
        {
            isHideItem = false;
            return;
        }
        base.RestoreItemButtons();
        addBallRewardBtn.SetActive(false);
    }

    // =====================================================================================
    // Per frame, pause, leaving
    // =====================================================================================

    protected override void BeforePointer()
    {
#if DEBUG
        if (World!.Input.GetKeyDown(Key.Digit9)) showAdComplete();
#endif
        base.BeforePointer();
    }

    /// <summary>The back key closes the review prompt before it pauses.</summary>
    protected override void HandleBackKey()
    {
        if (!gameEnd && isReview)
        {
            isReview = false;
            reviewPanel.SetActive(false);
        }
        else
        {
            base.HandleBackKey();
        }
    }

    /// <summary>No pause while a rewarded advert is showing.</summary>
    protected override bool MayPause => base.MayPause && !(AdMobManager.Instance?.isShowReward ?? false);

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
        if (!VideoReady) return;
        isAddBallReward = false;
        rewardAdBtn.SetActive(false);
        AdMobManager.Instance?.rewardAdsShow(this);
    }

    public void showAddBallRewardAd()
    {
        if (!VideoReady) return;
        isAddBallReward = true;
        addBallRewardBtn.SetActive(false);
        AdMobManager.Instance?.rewardAdsShow(this);
    }

    // The thirty balls of a watched video arrive half a second after it closed; a launch fired
    // meanwhile would go without them and lose them at its turn end.
    private bool ThirtyBallsOnTheirWay => isAddBallReward && (AdMobManager.Instance?.IsRewardOnItsWay ?? false);

    // A press while the video is still loading leaves its button where it is: hiding it would
    // spend the offer on nothing.
    private static bool VideoReady => AdMobManager.Instance?.isRewardLoaded ?? false;

    /// <summary>The reward of a completed advert: 30 coins, or 30 balls for the coming launch.</summary>
    public void showAdComplete()
    {
        Acted(isAddBallReward ? ReplayActionKind.RewardBalls : ReplayActionKind.RewardCoins);
        if (!isAddBallReward)
        {
            PlayerProfile.Earn(30);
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

    // =====================================================================================
    // Regional images
    // =====================================================================================

    /// <summary>Swaps the text images for the region's variants in Korea and Japan.</summary>
    public override void setLocal()
    {
        base.setLocal();
        if (Region.Current is not { } region) return;
        Region.SwapList(localImgs, region, Region.IsResultTitle);
        Region.Rename(rewardTxtImg, "watchad_" + region);
        Region.LogApplied(World!, region);
    }
}
