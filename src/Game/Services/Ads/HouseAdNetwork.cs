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

    private readonly Load interstitial = new(InterstitialLoadSeconds), video = new(VideoLoadSeconds);
    private HouseAdView? view;

    public AdEvents Events { get; set; } = new();

    public bool NormalBanner { get; private set; }
    public bool LargeBanner { get; private set; }
    public bool IsInterstitialLoaded => interstitial.IsLoaded;
    public bool IsVideoLoaded => video.IsLoaded;
    public int InterstitialsShown { get; private set; }
    public int VideosShown { get; private set; }

    /// <summary>What the player sees of the adverts; made in the current world on first use.</summary>
    public HouseAdView View => view is { IsDestroyed: false } ? view : view = new HouseAdView(this);

    public void RequestInterstitial()
    {
        interstitial.Request();
        _ = View;
    }

    public void ShowInterstitial()
    {
        if (!interstitial.Take()) return;
        InterstitialsShown++;
        Events.InterstitialOpening();
        View.ShowInterstitial();
    }

    public void RequestRewardedVideo()
    {
        video.Request();
        _ = View;
    }

    public void ShowRewardedVideo()
    {
        if (!video.Take()) return;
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
        if (interstitial.Advance(realSeconds)) Events.InterstitialLoaded();
        if (video.Advance(realSeconds)) Events.RewardedLoaded();
    }

    internal void InterstitialClosed() => Events.InterstitialClosed();

    internal void VideoWatched() => Events.Rewarded();

    internal void VideoClosed() => Events.RewardedClosed();

    /// <summary>One advert on its way: it has loaded a fixed while after it was asked for, and
    /// stays loaded until it is shown.</summary>
    private sealed class Load(float seconds)
    {
        private float left = -1;

        public bool IsLoaded { get; private set; }

        public void Request()
        {
            if (!IsLoaded && left < 0) left = seconds;
        }

        /// <summary>True in the frame the load finishes.</summary>
        public bool Advance(float realSeconds)
        {
            if (left < 0 || (left -= realSeconds) >= 0) return false;
            left = -1;
            IsLoaded = true;
            return true;
        }

        /// <summary>Takes the loaded advert to show it; false when none has loaded.</summary>
        public bool Take()
        {
            if (!IsLoaded) return false;
            IsLoaded = false;
            return true;
        }
    }
}
