namespace Brickshot.Game.Services.Ads;

/// <summary>
/// The advertising network as the facade sees it. Events are raised on the main thread:
/// the facade hands each to <see cref="AdEvents"/>.
/// </summary>
public interface IAdNetwork
{
    void RequestInterstitial();
    bool IsInterstitialLoaded { get; }
    void ShowInterstitial();

    void RequestRewardedVideo();
    void ShowRewardedVideo();

    /// <summary>Banner placements: the normal one and the large one.</summary>
    void SetBanners(bool normal, bool large);

    AdEvents Events { get; set; }
}

/// <summary>What the network tells the facade.</summary>
public sealed class AdEvents
{
    public Action InterstitialLoaded { get; init; } = () => { };
    public Action InterstitialFailed { get; init; } = () => { };
    public Action InterstitialOpening { get; init; } = () => { };
    public Action InterstitialClosed { get; init; } = () => { };
    public Action RewardedLoaded { get; init; } = () => { };
    public Action Rewarded { get; init; } = () => { };
    public Action RewardedClosed { get; init; } = () => { };
}

/// <summary>
/// The house network: adverts are the game's own. Everything loads at once; a rewarded video
/// is watched to its end as soon as it is shown (the desktop may show an overlay in between).
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    public AdEvents Events { get; set; } = new();

    public bool NormalBanner { get; private set; }
    public bool LargeBanner { get; private set; }
    public bool IsInterstitialLoaded { get; private set; }
    public int InterstitialsShown { get; private set; }
    public int VideosShown { get; private set; }

    /// <summary>When set, a shown video is closed before its reward.</summary>
    public bool CloseVideosEarly { get; set; }

    public void RequestInterstitial()
    {
        IsInterstitialLoaded = true;
        Events.InterstitialLoaded();
    }

    public void ShowInterstitial()
    {
        if (!IsInterstitialLoaded) return;
        IsInterstitialLoaded = false;
        InterstitialsShown++;
        Events.InterstitialOpening();
        Events.InterstitialClosed();
    }

    public void RequestRewardedVideo() => Events.RewardedLoaded();

    public void ShowRewardedVideo()
    {
        VideosShown++;
        if (!CloseVideosEarly) Events.Rewarded();
        Events.RewardedClosed();
    }

    public void SetBanners(bool normal, bool large)
    {
        NormalBanner = normal;
        LargeBanner = large;
    }
}
