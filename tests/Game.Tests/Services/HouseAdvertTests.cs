/*
 * Runs the game's front end with its house adverts and checks the banners, the interstitial and
 * the reward video. A test builds a Front, asks for an advert through front.Ads or a screen's
 * button, lets time pass on the host, and reads the outcome from HouseAds.View, Vars.coin or
 * Vars.playTime. An interstitial or video has to load before it can be shown, so time must run
 * between building the Front and asking, except where the refusal itself is tested.
 */
using Brickshot.Engine;
using Brickshot.Engine.Input;
using Brickshot.Game.App;
using Brickshot.Game.Services.Ads;
using Brickshot.Game.Tests.Frontend;
using Brickshot.Game.Tests.Support;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Services;

public class HouseAdvertTests
{
    [Fact]
    public void The_banners_are_drawn_where_the_screens_ask_for_them()
    {
        var front = new Front(prefs: Front.GiftTakenOn(Front.March1));
        var view = HouseAds.View;
        Assert.True(view.NormalBanner.ActiveSelf);
        Assert.False(view.LargeBanner.ActiveSelf);

        front.Title.exit();
        Assert.False(view.NormalBanner.ActiveSelf);
        Assert.True(view.LargeBanner.ActiveSelf);
        front.Ads.bannerHide();
        Assert.False(view.NormalBanner.ActiveSelf || view.LargeBanner.ActiveSelf);
    }

    [Fact]
    public void An_interstitial_asked_for_before_it_loaded_only_shows_the_banner_and_keeps_the_play_count()
    {
        var front = new Front(prefs: Front.GiftTakenOn(Front.March1));
        Vars.playTime = 4;
        // The normal banner is up from the start, so it is hidden first; otherwise finding it
        // shown below would prove nothing about the request.
        front.Ads.bannerHide();

        // No time has run since the Front was built, so the interstitial cannot have loaded.
        front.Ads.ShowInterstitialAd();

        Assert.True(front.Ads.NormalBannerShown);
        Assert.Equal(4, Vars.playTime);
        Assert.False(HouseAds.View.Interstitial.ActiveSelf);
    }

    [Fact]
    public void The_interstitial_covers_the_window_and_can_be_closed_once_its_countdown_ends_even_on_the_next_screen()
    {
        var front = new Front(prefs: Front.GiftTakenOn(Front.March1));
        front.Host.RunSeconds(HouseAdNetwork.InterstitialLoadSeconds + 0.1);
        var view = HouseAds.View;

        front.Ads.ShowInterstitialAd();
        // The screen is changed while the advert is up. The view must outlive the change and still
        // be the last root, above the new screen.
        front.World.Scenes.Load(Screens.Stage);
        front.Host.RunSeconds(1.1);

        Assert.True(view.Interstitial.ActiveSelf);
        Assert.Same(view, front.World.Roots[^1]);
        Assert.Equal(0, Vars.playTime);
        Assert.False(front.Ads.IsInterstisialsAdReady);
        Assert.False(view.InterstitialClose.ActiveSelf);
        Assert.Equal("2", view.Countdown.Text);
        // A press on the card reaches nothing beneath it.
        front.Host.Tap(new System.Numerics.Vector2(-292, 578));
        front.Host.RunSeconds(0.5);
        Assert.Equal(Screens.Stage, front.World.Scenes.ActiveScene);

        // 1.6 seconds have run already, besides what the tap took, so this stops about 0.23
        // seconds short of the countdown's end. The 0.3 seconds that follow go about 0.07 past it.
        front.Host.RunSeconds(HouseAdView.CloseAfterSeconds - 1.8 - 2.0 / 60);
        Assert.False(view.InterstitialClose.ActiveSelf);
        front.Host.RunSeconds(0.3);
        Assert.True(view.InterstitialClose.ActiveSelf);
        front.Host.Tap(view.InterstitialClose.WorldPosition);
        Assert.False(view.Interstitial.ActiveSelf);
        Assert.True(front.Ads.NormalBannerShown && !front.Ads.LargeBannerShown);
        // After the close another interstitial loads, but loading does not count as showing, so
        // the network's count stays at 1.
        front.Host.RunSeconds(HouseAdNetwork.InterstitialLoadSeconds + 0.1);
        Assert.True(front.Ads.IsInterstisialsAdReady);
        Assert.Equal(1, HouseAds.Network.InterstitialsShown);
    }

    [Fact]
    public void A_watched_video_pays_only_the_object_that_asked_for_it()
    {
        var front = new Front(Screens.Stage, Front.GiftTakenOn(Front.March1));
        var asker = new Asker();
        HouseAds.WaitForVideo(front.Host);

        front.Ads.rewardAdsShow(asker);
        HouseAds.WatchAndClose(front.Host);
        front.Host.RunSeconds(0.6);

        Assert.Equal(1, asker.Rewards);
        // The stage screen has a reward button of its own, yet the coins stay at 0 because the
        // asker is the one paid.
        Assert.Equal(0, Vars.coin);
    }

    [Fact]
    public void A_video_whose_screen_was_left_pays_no_one()
    {
        var front = VideoFromStageSelect();
        front.Host.RunSeconds(HouseAdView.VideoSeconds + 0.1);
        // The video has run its full length, but the same screen is loaded anew, so the node that
        // asked belongs to the screen that was left.
        front.World.Scenes.Load(Screens.Stage);
        front.Host.RunFrame();

        HouseAds.WatchAndClose(front.Host);
        front.Host.RunSeconds(0.6);

        Assert.Equal(0, Vars.coin);
    }

    [Fact]
    public void The_back_key_closes_a_video_for_nothing_and_the_screen_beneath_stays()
    {
        var front = VideoFromStageSelect();
        front.Host.RunSeconds(1);

        // Pressed one second into the video. The key must close the advert without also reaching
        // the stage screen, which would change the scene.
        front.Host.PressKey(Key.Escape);
        front.Host.RunSeconds(1);

        Assert.False(HouseAds.View.Video.ActiveSelf);
        Assert.Equal(Screens.Stage, front.World.Scenes.ActiveScene);
        Assert.Equal(0, Vars.coin);
    }

    [Fact]
    public void The_back_key_closes_an_interstitial_only_once_its_countdown_ends()
    {
        var front = new Front(prefs: Front.GiftTakenOn(Front.March1));
        front.Host.RunSeconds(HouseAdNetwork.InterstitialLoadSeconds + 0.1);
        front.Ads.ShowInterstitialAd();

        front.Host.PressKey(Key.Escape);
        Assert.True(HouseAds.View.Interstitial.ActiveSelf);
        Assert.False(front.Title.isExit);
        front.Host.RunSeconds(HouseAdView.CloseAfterSeconds + 0.1);
        // The press that closes the advert must not act on the title as well, so isExit is still
        // false afterwards.
        front.Host.PressKey(Key.Escape);
        Assert.False(HouseAds.View.Interstitial.ActiveSelf);
        Assert.False(front.Title.isExit);
    }

    /// <summary>The stage-select screen with the video its reward button started on screen.</summary>
    private static Front VideoFromStageSelect()
    {
        var front = new Front(Screens.Stage, Front.GiftTakenOn(Front.March1));
        HouseAds.WaitForVideo(front.Host);
        front.Press(front.Stages.rewardAdBtn);
        // Fails here if the button started no video, so that the tests expecting no coins cannot
        // pass for want of one.
        Assert.True(HouseAds.View.Video.ActiveSelf);
        return front;
    }

    private sealed class Asker() : Node("asker")
    {
        public int Rewards;

        /// <summary>
        /// No interface or override declares this method, so the advert code can only reach it by
        /// its name; renaming it would lose the reward.
        /// </summary>
        public void showAdComplete() => Rewards++;
    }
}
