using System.Collections;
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

    public Label gameResultTxt = null!;
    public StarObj starObj = null!;

    /// <summary>The stage's offer: the result panel's stage number and title give way to it.</summary>
    protected override void OnOfferOpened()
    {
        gameResultTxt.Text = "";
        gameResultTxt.SetActive(false);
        localImgs[14].SetActive(false);
        rewardAdBtn.SetActive(false);
    }

    /// <summary>The failed result names the stage and offers coins for an advert when one is ready.</summary>
    protected override void OnGameLost()
    {
        ShowResultTitle();
        if (AdMobManager.Instance?.isRewardAdsReady() == true) rewardAdBtn.SetActive(true);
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
        EndGame();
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

    /// <summary>Plays the same stage again; the level is not read again.</summary>
    public void replay()
    {
        if (!TakeNewGameRequest()) return;
        AdvertRule();
        AfterButtonSound(gameInit, 0.5f);
    }

    public void nextStage()
    {
        if (!TakeNewGameRequest()) return;
        AdvertRule();
        Sfx.Play("snd_btn");
        Vars.selectStage += 1;
        InvokeReal(loadStage, 0.5f);
        Vars.checkPlay += 1;
    }
}
