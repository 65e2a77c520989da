namespace Brickshot.Game.Services.Ads;

/// <summary>
/// The house network: the adverts are the game's own, drawn over every screen by
/// <see cref="HouseAdView"/>. Each request loads after a short while; the interstitial can be
/// closed once its countdown ends; the rewarded video pays only when it has played to its end,
/// and closing it sooner pays nothing.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    /// <summary>Real seconds an interstitial takes to load.</summary>
    public const float InterstitialLoadSeconds = 1f;

    /// <summary>Real seconds a rewarded video takes to load.</summary>
    public const float VideoLoadSeconds = 2f;

    private HouseAdView? view;
    private float interstitialLoadLeft = -1, videoLoadLeft = -1;

    public AdEvents Events { get; set; } = new();

    public bool NormalBanner { get; private set; }
    public bool LargeBanner { get; private set; }
    public bool IsInterstitialLoaded { get; private set; }
    public bool IsVideoLoaded { get; private set; }
    public int InterstitialsShown { get; private set; }
    public int VideosShown { get; private set; }

    /// <summary>What the player sees of the adverts; made in the current world on first use.</summary>
    public HouseAdView View => view is { IsDestroyed: false } ? view : view = new HouseAdView(this);

    public void RequestInterstitial()
    {
        if (!IsInterstitialLoaded && interstitialLoadLeft < 0) interstitialLoadLeft = InterstitialLoadSeconds;
        _ = View;
    }

    public void ShowInterstitial()
    {
        if (!IsInterstitialLoaded) return;
        IsInterstitialLoaded = false;
        InterstitialsShown++;
        Events.InterstitialOpening();
        View.ShowInterstitial();
    }

    public void RequestRewardedVideo()
    {
        if (!IsVideoLoaded && videoLoadLeft < 0) videoLoadLeft = VideoLoadSeconds;
        _ = View;
    }

    public void ShowRewardedVideo()
    {
        if (!IsVideoLoaded) return;
        IsVideoLoaded = false;
        VideosShown++;
        View.ShowVideo();
    }

    public void SetBanners(bool normal, bool large)
    {
        NormalBanner = normal;
        LargeBanner = large;
        View.ShowBanners(normal, large);
    }

    /// <summary>Counts the loads down; called by the view each frame with real seconds.</summary>
    internal void Advance(float realSeconds)
    {
        if (interstitialLoadLeft >= 0 && (interstitialLoadLeft -= realSeconds) < 0)
        {
            IsInterstitialLoaded = true;
            Events.InterstitialLoaded();
        }
        if (videoLoadLeft >= 0 && (videoLoadLeft -= realSeconds) < 0)
        {
            IsVideoLoaded = true;
            Events.RewardedLoaded();
        }
    }

    internal void InterstitialClosed() => Events.InterstitialClosed();

    internal void VideoWatched() => Events.Rewarded();

    internal void VideoClosed() => Events.RewardedClosed();
}
