using Brickshot.Engine;
using Brickshot.Game.Field;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Services.Ads;

/// <summary>
/// The one facade between the game and the advertising network: two banners, an interstitial
/// and a rewarded video whose reward goes to the screen that offered it.
/// </summary>
/// <remarks>A watched video's "showAdComplete" goes to the object that asked for the video, not
/// by name to every screen that might have: a screen that was left meanwhile gets nothing.</remarks>
public sealed class AdMobManager : Singleton<AdMobManager>
{
    /// <summary>The network behind the facade; the house network unless replaced.</summary>
    public static Func<IAdNetwork> NetworkFactory { get; set; } = () => new HouseAdNetwork();

    public IAdNetwork Network { get; private set; } = null!;

    public bool IsInterstisialsAdReady;
    public bool isInit;
    public bool isShowReward;
    public bool isRewardLoaded;
    public bool completedAd;

    /// <summary>An interstitial is on screen, between its opening and its close.</summary>
    public bool IsInterstitialOpen { get; private set; }

    /// <summary>An advert covers the whole window; the screens leave the back key to it.</summary>
    public bool IsFullWindowAdOpen => isShowReward || IsInterstitialOpen;

    /// <summary>A watched video's reward is on its way to the screen that asked for it.</summary>
    public bool IsRewardOnItsWay => completedAd && rewardRequester != null;

    /// <summary>The object that asked for the video on screen (or last on screen).</summary>
    private Node? rewardRequester;

    /// <summary>The banners as last asked for: the normal one and the large one.</summary>
    public bool NormalBannerShown { get; private set; }
    public bool LargeBannerShown { get; private set; }

    public void Init()
    {
        if (isInit) return;
        isInit = true;
        Network = NetworkFactory();
        Network.Events = new AdEvents
        {
            InterstitialLoaded = () => IsInterstisialsAdReady = true,
            InterstitialFailed = () => IsInterstisialsAdReady = true,
            InterstitialOpening = () =>
            {
                IsInterstisialsAdReady = false;
                IsInterstitialOpen = true;
            },
            InterstitialClosed = () =>
            {
                IsInterstitialOpen = false;
                bannerShow_1();
                Network.RequestInterstitial();
            },
            RewardedLoaded = HandleRewardBasedVideoLoaded,
            Rewarded = () => completedAd = true,
            RewardedClosed = HandleRewardBasedVideoClosed,
        };
        SetBanners(true, false);
        Network.RequestInterstitial();
        Network.RequestRewardedVideo();
    }

    public void bannerShow() => SetBanners(true, LargeBannerShown);

    public void bannerShow_1() => SetBanners(true, false);

    public void bannerShow_2() => SetBanners(false, true);

    public void bannerHide() => SetBanners(false, false);

    private void SetBanners(bool normal, bool large)
    {
        NormalBannerShown = normal;
        LargeBannerShown = large;
        if (isInit) Network.SetBanners(normal, large);
    }

    public void ShowInterstitialAd()
    {
        if (!IsInterstisialsAdReady)
        {
            bannerShow_1();
            return;
        }
        if (Network.IsInterstitialLoaded) Network.ShowInterstitial();
        else Network.RequestInterstitial();
        bannerHide();
        Vars.playTime = 0;
    }

    /// <summary>The screens always offer their reward buttons.</summary>
    public bool isRewardAdsReady() => true;

    /// <summary>Shows the loaded video; its reward goes to <paramref name="requester"/>.</summary>
    public void rewardAdsShow(Node? requester = null)
    {
        if (!isRewardLoaded) return;
        rewardRequester = requester;
        isRewardLoaded = false;
        completedAd = false;
        isShowReward = true;
        Network.ShowRewardedVideo();
    }

    private void HandleRewardBasedVideoLoaded()
    {
        isRewardLoaded = true;
        SendToScreens("rewardAdLoaded");
    }

    private void HandleRewardBasedVideoClosed()
    {
        isShowReward = false;
        World?.Log.Debug("=====================================     HandleRewardBasedVideoClosed");
        // Half a second of real time, whatever the game's speed, so play has resumed first.
        Invoke(rewardComplete, 0.5f * World!.Time.timeScale);
        Network.RequestRewardedVideo();
    }

    private void rewardComplete()
    {
        var requester = rewardRequester;
        rewardRequester = null;
        if (completedAd && requester is { IsDestroyed: false }) requester.SendMessage("showAdComplete");
    }

    private void SendToScreens(string message)
    {
        World?.Find("GameManager")?.SendMessage(message);
        World?.Find("SelectStagePanel")?.SendMessage(message);
    }
}
