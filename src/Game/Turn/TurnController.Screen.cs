using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;
using Brickshot.Game.App;
using Brickshot.Game.Field;
using Brickshot.Game.Frontend;
using Brickshot.Game.Profile;
using Brickshot.Game.Replays;
using Brickshot.Game.Services.Ads;
using Brickshot.Game.Services.Audio;

namespace Brickshot.Game.Turn;

// The life of a mode screen that every mode shares: its start-up, the start of a game, pause,
// the back key and leaving.
public abstract partial class TurnController
{
    public Node resultPanel = null!;
    public Node pausePanel = null!;
    /// <summary>Says that the mode's level could not be loaded, with a way back.</summary>
    public Node loadFailedPanel = null!;
    public Label loadFailedTxt = null!;

    /// <summary>The frame rate the mode's screen asks for.</summary>
    protected virtual int FrameRate => 60;

    /// <summary>The screen a mode returns to.</summary>
    protected virtual string HomeScreen => Screens.Title;

    /// <summary>Runs when the screen is created, after its layout exists: the profile is loaded
    /// if no screen has done so yet, the controller becomes the live one and the panels are
    /// fitted to the screen.</summary>
    public virtual void OnScreenCreated()
    {
        LoadVars.InitOnce();
        World!.TargetFrameRate = FrameRate;
        Vars.Register(this);
        ScalePanels();
    }

    /// <summary>The screen's first frame: the ball pool is bound to this screen, the guide takes
    /// the theme, the regional images are applied and the first game starts.</summary>
    protected override void Start()
    {
        ObjectPool.Instance?.init();
        setDay();
        setLocal();
        StartFirstGame();
        setItem();
    }

    /// <summary>The level to play could not be loaded: the message and a way back; no game runs.</summary>
    protected void ShowLoadFailed(string message)
    {
        newGamePending = false;
        loadFailedTxt.Text = message;
        loadFailedPanel.SetActive(true);
        gameEnd = true;
    }

    /// <summary>Starts the first game of the screen: a level is read, or a board is made.</summary>
    protected abstract void StartFirstGame();

    /// <summary>The screen's own text images, swapped for the region's variants by <see cref="setLocal"/>;
    /// the first three are its result titles, which a region draws larger.</summary>
    public readonly List<Sprite> localWords = new();

    /// <summary>The screen's title image: hidden in the base region, shown with the region's picture.</summary>
    public Sprite? titleImg;

    /// <summary>Swaps the screen's text images for the region's variants in Korea and Japan: its
    /// own list, and every word that follows the region by itself, also on a button or panel
    /// not shown yet.</summary>
    public virtual void setLocal()
    {
        Frontend.Img_local.ApplyAll(gamePanel.Parent!);
        if (Frontend.Region.Current is not { } region || (localWords.Count == 0 && titleImg == null)) return;
        if (titleImg != null)
        {
            titleImg.SetActive(false);
            Frontend.Region.Rename(titleImg, titleImg.SpriteName + "_" + region);
            titleImg.SetActive(true);
        }
        Frontend.Region.SwapList(localWords, region, Frontend.Region.IsResultTitle);
        Frontend.Region.LogApplied(World!, region);
    }

    /// <summary>Fits the panels to the screen's aspect factor: stretched sideways on a wide
    /// screen, shrunk evenly on a tall one.</summary>
    public void ScalePanels()
    {
        float w = Vars.screenWid;
        bg.LocalScale = new Vector3(w, 1, 1);
        var scale = w > 1 ? new Vector3(w, 1, 1) : new Vector3(w, w, 1);
        gamePanel.LocalScale = scale;
        framePanel.LocalScale = scale;
        uipanel.LocalScale = scale;
        if (gamePanel.Parent?.FindChild("markers") is { } markers) markers.LocalScale = scale;
    }

    /// <summary>What every mode does when a game starts: the panels close, the launch marker goes
    /// back to the middle, the score and the items are reset and the buttons go back to their
    /// places; <paramref name="buildBoard"/> builds the mode's board in between.</summary>
    protected void BeginGame(Action buildBoard)
    {
        TellReplayGameStarts();
        newGamePending = false;
        resultPanel.SetActive(false);
        pausePanel.SetActive(false);
        danger.SetActive(false);
        OnGameStarting();
        isPause = false;
        Vars.pause = false;
        isClear = false;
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
        buildBoard();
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
        undoBtn.LocalPosition = undoBtn.LocalPositionWith(y: Grid.ItemHiddenY);
    }

    // A replay (or the next stage) was pressed and its game is on its way.
    private bool newGamePending;

    /// <summary>Whether a press of replay (or next) may start a new game: a second quick press, of
    /// either, waits for the game the first one starts.</summary>
    protected bool TakeNewGameRequest()
    {
        if (newGamePending) return false;
        newGamePending = true;
        return true;
    }

    /// <summary>No points yet.</summary>
    protected void ResetScore()
    {
        score = 0;
        combo = 0;
        scoreTxt.Text = "0";
    }

    /// <summary>A game is starting, before its board is built: a mode resets its own counters.</summary>
    protected virtual void OnGameStarting() { }

    /// <summary>Empties the board for a new game: nothing left in the game panel, no pending
    /// call, the time scale back, a new grid and no counted cells.</summary>
    protected void ResetBoard()
    {
        CancelInvoke();
        resetBallCount.SetActive(false);
        World!.Time.timeScale = Vars.startTimeScale;
        ClearBoard();
    }

    // ---- the back key, pause and leaving ----

    /// <summary>The back key: leaves a game that has ended, otherwise pauses or resumes.</summary>
    protected virtual void HandleBackKey()
    {
        if (gameEnd) home();
        else if (isPause) resume();
        else pause();
    }

    /// <summary>Whether the pause panel may open now (never once the game has ended).</summary>
    protected virtual bool MayPause => !gameEnd;

    /// <summary>A button's operation: its sound now, the operation <paramref name="realSeconds"/> later.</summary>
    protected void AfterButtonSound(Action operation, float realSeconds)
    {
        Sfx.Play("snd_btn");
        InvokeReal(operation, realSeconds);
    }

    public void pauseGame() => AfterButtonSound(pause, 0.1f);

    public void resumeGame() => AfterButtonSound(resume, 0.1f);

    public void goHome() => AfterButtonSound(home, 0.1f);

    /// <summary>Opens the pause panel: no ball moves and the launch holds until resumed.</summary>
    public void pause()
    {
        if (!MayPause) return;
        Acted(ReplayActionKind.Pause);
        AdMobManager.Instance?.bannerShow_2();
        SetPaused(true);
    }

    public void resume()
    {
        Acted(ReplayActionKind.Resume);
        AdMobManager.Instance?.bannerShow_1();
        SetPaused(false);
    }

    private void SetPaused(bool paused)
    {
        Vars.pause = paused;
        isPause = paused;
        pausePanel.SetActive(paused);
    }

    /// <summary>Shows a mode's best score on its result panel and in its header.</summary>
    protected static void ShowBest(int best, Label onResult, WordAndValue inHeader)
    {
        onResult.Text = NumberText.Of(best);
        inHeader.Show(NumberText.Of(best));
    }

    /// <summary>Leaves for the mode's home screen, with an interstitial on the way.</summary>
    public void home()
    {
        AdMobManager.Instance?.ShowInterstitialAd();
        Vars.pause = false;
        var scenes = World!.Scenes;
        // A build without the home screen (a test, a tool) falls back to the title, then stays.
        foreach (var screen in new[] { HomeScreen, Screens.Title })
        {
            if (!scenes.IsRegistered(screen)) continue;
            scenes.Load(screen);
            return;
        }
        World.Log.Warning($"the screen {HomeScreen} is not part of this build; the game stays here");
    }
}
