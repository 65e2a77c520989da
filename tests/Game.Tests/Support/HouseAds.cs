using Brickshot.Engine.Hosting;
using Brickshot.Game.Services.Ads;

namespace Brickshot.Game.Tests.Support;

/// <summary>The house adverts as a player meets them: waiting for a load, watching, closing.</summary>
public static class HouseAds
{
    public static HouseAdNetwork Network => (HouseAdNetwork)AdMobManager.Instance!.Network;

    public static HouseAdView View => Network.View;

    /// <summary>Lets the rewarded video that was asked for finish loading.</summary>
    public static void WaitForVideo(HeadlessHost host) => host.RunSeconds(HouseAdNetwork.VideoLoadSeconds + 0.1);

    /// <summary>Watches the video on screen to its end, then closes it.</summary>
    public static void WatchAndClose(HeadlessHost host)
    {
        host.RunSeconds(HouseAdView.VideoSeconds + 0.1);
        host.Tap(View.VideoClose.WorldPosition);
    }
}
