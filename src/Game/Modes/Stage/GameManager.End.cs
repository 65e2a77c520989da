using System.Collections;
using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Scheduling;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Field;
using Brickshot.Game.Profile;
using Brickshot.Game.Replays;
using Brickshot.Game.Services.Ads;
using Brickshot.Game.Services.Audio;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Modes.Stage;

// The end of a stage: the continue offer, the clear with its stars, the result, replay and next.
public sealed partial class GameManager
{
    /// <summary>Stages whose clear is an achievement, in the order of the achievements.</summary>
    private static readonly int[] MilestoneStages = { 10, 30, 100, 150, 200 };

    public int continueTime;
    public float continueTimer;
    public Label continueCostTxt = null!;
    public Sprite continueGauge = null!;
    public Label gameOverCoinTxt = null!;
    public Node result_continue = null!;
    public Node result_fail = null!;
    public Node result_star = null!;
    public Label gameResultTxt = null!;
    public StarObj starObj = null!;

    /// <summary>The price of the next continue: 100, then 200, 300, … within one game.</summary>
    public int ContinuePrice => continueTime * 100 + 100;

    /// <summary>A brick reached the game-over row: the timed continue offer opens.</summary>
    public override void gameOver()
    {
        if (gameEnd) return;
        World!.Time.timeScale = Vars.startTimeScale;
        gameEnd = true;
        gameResultTxt.Text = "";
        gameResultTxt.SetActive(false);
        localImgs[14].SetActive(false);
        InvokeReal(showContinuePanel, 1f);
        result_star.SetActive(false);
        result_fail.SetActive(false);
        result_continue.SetActive(true);
        watchReplayBtn.SetActive(false);
        continueGauge.FillAmount = 1;
        continueCostTxt.Text = NumberText.Of(ContinuePrice);
        continueTimer = 10;
        rewardAdBtn.SetActive(false);
    }

    public void showContinuePanel()
    {
        AdMobManager.Instance?.bannerShow_1();
        Sfx.Play("snd_continue", 0.2f);
        resultPanel.SetActive(true);
    }

    /// <summary>The offer's gauge: full until 7 seconds remain; at 0 the offer is declined.</summary>
    public void checkContinueGuage()
    {
        continueGauge.FillAmount = Math.Min(1f, continueTimer / 7f);
        if (continueTimer <= 0) continueClose();
    }

    public void continueGame()
    {
        Sfx.Play("snd_btn");
        int price = ContinuePrice;
        if (Vars.coin < price) return;
        Acted(ReplayActionKind.Continue);
        Vars.coin -= price;
        World!.Prefs.SetInt("coin", Vars.coin);
        checkCoin();
        continueTime += 1;
        StartRoutine(gameContinue());
        LoadVars.Instance?.useCoin();
    }

    /// <summary>Clears the bottom four rows without points and lets the player aim again.</summary>
    public IEnumerator gameContinue()
    {
        AdMobManager.Instance?.bannerShow_1();
        continueTimer = 0;
        resultPanel.SetActive(false);
        yield return Wait.For(0.5);
        var grid = Vars.bricksArr;
        var cleared = new List<BRICK>();
        foreach (var cell in brickArr)
            if (cell.y >= 10)
            {
                cleared.Add(cell);
                grid[cell.x, cell.y] = null;
            }
        for (int x = 0; x < gridX; x++)
            for (int y = 10; y < gridY; y++)
            {
                grid[x, y]?.Destroy();
                grid[x, y] = null;
            }
        foreach (var cell in cleared)
        {
            popEffect(ColorManager.Theme, gamePanel, cell.LocalPosition);
            brickArr.Remove(cell);
            cell.Destroy();
            if (NoCountedCellLeft && !isClear)
            {
                isClear = true;
                OnStageClear();
            }
        }
        danger.SetActive(false);
        yield return Wait.For(1);
        // A continue that cleared the last counted cell leaves the game ended behind the clear result.
        if (isClear) yield break;
        gameEnd = false;
        isShot = false;
    }

    public void closeContinuePanel()
    {
        Sfx.Play("snd_btn");
        continueClose();
    }

    /// <summary>The offer was declined or ran out: the failed result.</summary>
    public void continueClose()
    {
        // The offer running out closes it by itself; only a player's "no" is an action.
        if (continueTimer > 0) Acted(ReplayActionKind.Decline);
        Sfx.Play("snd_gameOver");
        EndWithReplay();
        continueTimer = 0;
        ShowResultTitle();
        result_star.SetActive(false);
        result_continue.SetActive(false);
        result_fail.SetActive(true);
        var ads = AdMobManager.Instance;
        ads?.bannerShow_2();
        if (ads?.isRewardAdsReady() == true) rewardAdBtn.SetActive(true);
    }

    /// <summary>The stage number and its title image on the result panel, centred together.</summary>
    private void ShowResultTitle()
    {
        gameResultTxt.Text = NumberText.Of(Vars.selectStage);
        gameResultTxt.SetActive(true);
        localImgs[14].SetActive(true);
        LayOutTitle(localImgs[14], gameResultTxt, 195, gap: 10, labelDrop: -3);
    }

    // The clear sequence of this game, once it started; a new game stops it.
    private Routine? clearSequence;

    protected override void OnStageClear()
    {
        if (clearSequence != null) return;
        clearSequence = StartRoutine(stageClear());
    }

    /// <summary>Stops the clear sequence of the game before, so that it shows nothing on the next.</summary>
    private void StopClearSequence()
    {
        clearSequence?.Stop();
        clearSequence = null;
    }

    /// <summary>The clear sequence: the result panel opens and the stars appear one by one.</summary>
    public IEnumerator stageClear()
    {
        int stage = Vars.selectStage;
        int milestone = Array.IndexOf(MilestoneStages, stage);
        bool firstMilestoneClear = milestone >= 0 && stage - 1 < Vars.starArr.Length && Vars.starArr[stage - 1] == 0;
        // Recorded before anything can be pressed: Next changes the stage, Home and the back key
        // leave the screen, and neither may lose the clear or give it to another stage.
        int earned = starObj.getStar(score);
        LoadVars.Instance?.saveStar(earned, stage);
        if (milestone >= 0) NativeManager.Instance?.achivementComplete(milestone);
        var ads = AdMobManager.Instance;
        if (ads?.isRewardAdsReady() == true) rewardAdBtn.SetActive(true);
        Sfx.Play("snd_win");
        EndWithReplay();
        ShowResultTitle();
        World!.Time.timeScale = Vars.startTimeScale;
        gameEnd = true;
        ballPos.LocalPosition = ballPos.LocalPositionWith(y: Grid.ParkedY);
        isShot = true;
        yield return Wait.ForRealtime(0.1);
        if (firstMilestoneClear) showResultPanelWithoutAds();
        else showResultPanel();
        result_star.SetActive(true);
        var stars = new[] { "star_1", "star_2", "star_3" }.Select(n => result_star.FindChild(n)!).ToArray();
        foreach (var s in stars) s.SetActive(false);
        var next = result_star.FindChild<Button>("next")!;
        bool last = Vars.selectStage == Vars.maxStage;
        next.Alpha = last ? 0.5f : 1f;
        next.RaycastTarget = !last;
        result_continue.SetActive(false);
        result_fail.SetActive(false);
        yield return Wait.For(0.3);
        for (int k = 0; k < earned && k < stars.Length; k++)
        {
            stars[k].SetActive(true);
            stars[k].FindChild<AnimationPlayer>("anim")?.Play("StarEff");
            yield return Wait.For(0.3);
        }
    }

    public void showResultPanel()
    {
        AdMobManager.Instance?.bannerShow_2();
        resultPanel.SetActive(true);
    }

    public void showResultPanelWithoutAds() => resultPanel.SetActive(true);

    /// <summary>An interstitial every few games, the banner otherwise.</summary>
    private static void AdvertRule()
    {
        var ads = AdMobManager.Instance;
        int s = Vars.selectStage, p = Vars.playTime;
        if ((s > 60 && p >= 1) || (s <= 60 && p >= 2 && s >= 6)) ads?.ShowInterstitialAd();
        else ads?.bannerShow_1();
    }

    // Replay or Next was pressed and its game is on its way: a second press, of either, waits for it.
    private bool newGamePending;

    /// <summary>Plays the same stage again; the level is not read again.</summary>
    public void replay()
    {
        if (newGamePending) return;
        newGamePending = true;
        AdvertRule();
        Sfx.Play("snd_btn");
        InvokeReal(gameInit, 0.5f);
    }

    public void nextStage()
    {
        if (newGamePending) return;
        newGamePending = true;
        AdvertRule();
        Sfx.Play("snd_btn");
        Vars.selectStage += 1;
        InvokeReal(loadStage, 0.5f);
        Vars.checkPlay += 1;
    }
}
