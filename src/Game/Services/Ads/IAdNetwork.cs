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
