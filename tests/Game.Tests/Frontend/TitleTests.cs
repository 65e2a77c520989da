/*
 * Drives the title screen through a Front and checks its overlays, sound settings, service
 * buttons, ways to other screens and regional images. Tests press buttons or the back key, let
 * front.Settle finish a change of screen, and then read the TitleManager, the stored preferences
 * or the static Vars. RecordingServices counts the calls that reach the game services, and
 * RecordingUrlOpener keeps the addresses opened. front.Title is read again after a return to the
 * title, so that the checks look at the screen now showing.
 */
using Brickshot.Engine;
using Brickshot.Engine.Platform;
using Brickshot.Game.App;
using Brickshot.Game.Frontend;
using Brickshot.Game.Services.Audio;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Frontend;

public class TitleTests
{
    /// <summary>
    /// The gift of March 1 is already taken, so the daily panel does not cover the title and the
    /// first back key reaches the exit panel.
    /// </summary>
    private static Front BareTitle(IGameServices? services = null, string settings = "{}", Action<World>? beforeFirstFrame = null) =>
        new(prefs: Front.GiftTakenOn(Front.March1), services: services, settings: settings, beforeFirstFrame: beforeFirstFrame);

    [Fact]
    public void TheBackKeyOpensClosesAndReopensTheExitPanelAndSwitchesTheBanners()
    {
        var front = BareTitle();
        var title = front.Title;
        Assert.False(title.exitPanel.ActiveSelf);
        Assert.True(front.Ads.NormalBannerShown);

        // The third pass shows that closing leaves the panel able to open again. The two banners
        // change places each time: the large one shows only with the exit panel.
        foreach (bool open in new[] { true, false, true })
        {
            front.Back();
            Assert.Equal(open, title.isExit);
            Assert.Equal(open, title.exitPanel.ActiveSelf);
            Assert.Equal(!open, front.Ads.NormalBannerShown);
            Assert.Equal(open, front.Ads.LargeBannerShown);
        }
    }

    [Fact]
    public void TheBackKeyClosesTheDailyPanelFirstThenTheOptionPanel()
    {
        var front = BareTitle();
        var title = front.Title;
        front.Press(title.optionBtn);
        Assert.True(title.isOption);
        // The title stays open past midnight and shows the new day's gift over the options.
        front.Today = Front.March1.AddDays(1);
        // Called by hand because only the date was moved; the day after the taken gift is what
        // opens the daily panel.
        title.checkDaily();
        Assert.True(title.isDaily);

        // Each step back closes one overlay, the topmost first, and only with none left does the
        // key open the exit panel.
        front.Back();
        Assert.False(title.dailyPanel.ActiveSelf);
        Assert.True(title.optionPanel.ActiveSelf);
        front.Back();
        Assert.False(title.optionPanel.ActiveSelf);
        Assert.False(title.isExit);
        front.Back();
        Assert.True(title.isExit);
    }

    [Fact]
    public void TheSoundSwitchShowsItsStateAndStoresIt()
    {
        var front = BareTitle();
        var title = front.Title;
        // Each pair is the state before the press. The press stores 1 - snd, which the next pass
        // then expects, so 0, 1, 0 covers both directions.
        foreach (var (snd, sprite) in new[] { (0, "buttonicon_sound_01"), (1, "buttonicon_sound_02"), (0, "buttonicon_sound_01") })
        {
            Assert.Equal(snd, Vars.snd);
            Assert.Equal(sprite, title.sndImg.SpriteName);
            Assert.Equal(sprite, title.sndShadow.SpriteName);
            front.Press(title.soundBtn);
            Assert.Equal(1 - snd, front.Prefs.GetInt("snd"));
        }
    }

    [Fact]
    public void TheOptionPanelStepsTheVolumesStoresThemAndDimsAButtonAtItsEnd()
    {
        var prefs = Front.GiftTakenOn(Front.March1);
        // The effects level is stored before the Front is built, so the title starts with it. The
        // music level has no stored value and starts at 100.
        prefs.SetInt(SoundLevels.EffectsKey, 10);
        var front = new Front(prefs: prefs);
        var title = front.Title;
        Assert.Equal((100, 10), (Vars.musicVolume, Vars.sfxVolume));
        front.Press(title.optionBtn);
        // 100 is the upper end, so there is no louder step to take.
        Assert.False(title.musicVolume.louderBtn.Interactable);

        // A press takes off 10. Music goes 100, 90, 80; effects go 10, 0, and the second press
        // finds the button at its end and leaves the level at 0.
        front.Press(title.musicVolume.quieterBtn);
        front.Press(title.musicVolume.quieterBtn);
        front.Press(title.sfxVolume.quieterBtn);
        front.Press(title.sfxVolume.quieterBtn);

        Assert.Equal((80, 0), (prefs.GetInt(SoundLevels.MusicKey), prefs.GetInt(SoundLevels.EffectsKey)));
        Assert.Equal(0.8f, title.musicVolume.fill.FillAmount, 4);
        Assert.True(title.musicVolume.louderBtn.Interactable);
        Assert.False(title.sfxVolume.quieterBtn.Interactable);
        // Effects at 0 must not turn the separate sound switch over.
        Assert.Equal(0, Vars.snd);
    }

    [Fact]
    public void TheStageButtonLeadsToStageSelectAndTheBackKeyThereLeadsHomeWithNoOverlayOpen()
    {
        var front = BareTitle();
        // The option and exit panels are each opened and closed before leaving, so that a flag
        // left behind would show up on the return.
        front.Press(front.Title.optionBtn);
        front.Press(front.Title.closeOptionBtn);
        front.Back();
        Assert.True(front.Title.isExit);
        front.Press(front.Title.exitNoBtn);
        front.Press(front.Title.stageBtn);
        front.Settle();
        Assert.Equal(Screens.Stage, front.Screen);

        front.Back();
        front.Settle();
        Assert.Equal(Screens.Title, front.Screen);
        var title = front.Title;
        Assert.False(title.isOption || title.isDaily || title.isExit);
        // The flags and the panels are checked apart, since a panel could stay visible while its
        // flag is down.
        Assert.All(new[] { title.optionPanel, title.dailyPanel, title.exitPanel, title.blind }, panel => Assert.False(panel.ActiveSelf));
        Assert.True(title.btnPanel.ActiveSelf);
    }

    [Fact]
    public void VersusWithASignedInPlayerOpensTheVersusScreenWhichLooksForAnOpponent()
    {
        var services = new RecordingServices { SignedIn = true };
        var front = BareTitle(services);
        front.Prefs.SetInt("loadGame", 1);
        Assert.True(front.Title.battleBtn.Interactable);
        front.Press(front.Title.battleBtn);
        front.Settle();
        Assert.Equal(Screens.Multi, front.Screen);
        // Opening the versus screen alone must ask for a match, and just once.
        Assert.Equal(1, services.QuickMatches);
    }

    /// <summary>The classic and one-shot buttons open their screens with a game under way, and
    /// the mode's home button comes back to the title.</summary>
    [Theory]
    [InlineData(Screens.Classic)]
    [InlineData(Screens.OneShot)]
    public void TheClassicAndOneShotButtonsOpenAGameAndHomeComesBack(string screen)
    {
        var front = BareTitle(beforeFirstFrame: world =>
        {
            var assets = (Engine.Platform.MemoryAssets)world.Assets;
            // Both modes read their levels from the assets, so each of the seven map entries gets
            // a level with a single cell before the first frame.
            for (int n = 10001; n <= 10007; n++) assets.Texts[$"map/{n}"] = Brickshot.Game.Tests.Support.Play.LevelText([(5, 0, 1003)]);
        });
        var button = ModeButton(front.Title, screen);
        Assert.True(button.Interactable);
        front.Press(button);
        front.Settle();
        Assert.Equal(screen, front.Screen);
        var live = Brickshot.Game.Turn.Vars.Live!;
        // A filled brick list shows that a game is really under way, and isShot is still false
        // because nothing has been fired.
        Assert.NotEmpty(live.brickArr);
        Assert.False(live.isShot);
        live.home();
        front.Settle();
        Assert.Equal(Screens.Title, front.Screen);
    }

    /// <summary>
    /// Picks the title button that leads to the given screen; any name other than the two
    /// single-player modes gives the versus button.
    /// </summary>
    private static Engine.Widgets.Button ModeButton(Brickshot.Game.Frontend.TitleManager title, string screen) => screen switch
    {
        Screens.Classic => title.classicBtn,
        Screens.OneShot => title.oneShotBtn,
        _ => title.battleBtn,
    };

    [Fact]
    public void VersusWithoutASignedInPlayerStartsTheSignInAndStays()
    {
        var services = new RecordingServices();
        // A bare node stands under the versus name, so staying on the title comes from the missing
        // sign-in and not from a screen that cannot be opened.
        var front = BareTitle(services, beforeFirstFrame: world => world.Scenes.Register(Screens.Multi, _ => new Node("modeScreen")));
        front.Press(front.Title.battleBtn);
        front.Settle();
        Assert.Equal(1, services.SignIns);
        Assert.Equal(Screens.Title, front.Screen);
    }

    [Fact]
    public void TheServiceButtonsReachTheGameServices()
    {
        var services = new RecordingServices();
        var front = BareTitle(services);
        var title = front.Title;
        // Signed out, the leaderboards and achievements ask for a sign-in instead.
        front.Press(title.rankBtn);
        front.Press(title.achieveBtn);
        Assert.Equal((2, 0, 0), (services.SignIns, services.Leaderboards, services.Achievements));

        services.SignedIn = true;
        front.Prefs.SetInt("loadGame", 1);
        // Gives the title a frame with the new sign-in state before the buttons are pressed again.
        front.Host.RunFrame();
        front.Press(title.rankBtn);
        front.Press(title.achieveBtn);
        front.Press(title.optionBtn);
        front.Press(title.saveBtn);
        front.Press(title.loadBtn);
        // The first two counts were 0 while signed out, so a 1 here comes from the second press
        // alone.
        Assert.Equal((1, 1, 1, 1), (services.Leaderboards, services.Achievements, services.Saves, services.Loads));
    }

    [Fact]
    public void MoreGamesOpensTheDevelopersPageOrIsDimmedWhenNoneIsSet()
    {
        var front = BareTitle(settings: """{"moreGamesUrl": "https://example.org/dev"}""");
        Assert.True(front.Title.moreGameBtn.Interactable);
        front.Press(front.Title.moreGameBtn);
        Assert.Equal(["https://example.org/dev"], ((RecordingUrlOpener)front.World.Urls).Opened);

        // With the default settings "{}" no page is set: the button is dimmed, and a press must
        // open nothing.
        var unset = BareTitle();
        Assert.False(unset.Title.moreGameBtn.Interactable);
        Assert.Equal(Ui.DisabledAlpha, unset.Title.moreGameBtn.Alpha);
        unset.Press(unset.Title.moreGameBtn);
        Assert.Empty(((RecordingUrlOpener)unset.World.Urls).Opened);
    }

    [Fact]
    public void Without_a_sign_in_service_the_ranking_awards_and_cloud_buttons_are_dimmed_and_a_line_says_why()
    {
        var offline = new Front(prefs: Front.GiftTakenOn(Front.March1), services: new OfflineGameServices());
        var title = offline.Title;
        // These four buttons need a sign-in service; the line of text shows only when there is
        // none.
        Assert.All(new[] { title.rankBtn, title.achieveBtn, title.saveBtn, title.loadBtn }, b => Assert.False(b.Interactable));
        Assert.True(title.noServicesTxt.ActiveSelf);

        // The recording services are not signed in here either, so it is the presence of a
        // service, not the sign-in, that keeps the buttons usable.
        var online = new Front(prefs: Front.GiftTakenOn(Front.March1), services: new RecordingServices());
        Assert.All(new[] { online.Title.rankBtn, online.Title.achieveBtn, online.Title.saveBtn, online.Title.loadBtn }, b => Assert.True(b.Interactable));
        Assert.False(online.Title.noServicesTxt.ActiveSelf);
    }

    [Fact]
    public void ConfirmingTheExitHidesTheBannersCoversTheScreenAndQuitsATenthOfASecondLater()
    {
        var front = BareTitle();
        var title = front.Title;
        front.Press(title.optionBtn);
        // The quit button in the options closes them and opens the same exit panel as the back
        // key.
        front.Press(title.quitBtn);
        Assert.True(title.exitPanel.ActiveSelf);
        Assert.False(title.isOption);
        front.Host.FixedFrameTime = 0.01;
        front.Press(title.exitYesBtn);
        Assert.True(title.blind.ActiveSelf);
        Assert.False(front.Ads.NormalBannerShown || front.Ads.LargeBannerShown);
        Assert.False(title.isExit);

        // 0.085 s falls short of the tenth of a second and the next 0.02 s passes it. Coarser
        // frames than 0.01 s could step over that gap.
        front.Host.RunSeconds(0.085);
        Assert.False(front.World.QuitRequested);
        front.Host.RunSeconds(0.02);
        Assert.True(front.World.QuitRequested);
    }

    [Theory]
    [InlineData("kr")]
    [InlineData("jp")]
    public void ARegionShowsItsTitleAndItsOwnTextImages(string region)
    {
        var front = new Front(prefs: Front.GiftTakenOn(Front.March1), country: region);
        var title = front.Title;
        Assert.True(title.titleImg.ActiveSelf);
        Assert.False(title.logo.ActiveSelf);
        Assert.Equal("title_" + region, title.titleImg.SpriteName);
        for (int i = 0; i < title.localImgs.Length; i++)
        {
            Assert.Equal(Brickshot.Game.Frontend.TitleScreen.TextImages[i] + "_" + region, title.localImgs[i].SpriteName);
            // Images 9 to 13 and 16 are enlarged to 1.2 in these regions; 14, 15 and the rest keep
            // their size.
            float scale = i >= 9 && i <= 16 && i != 14 && i != 15 ? 1.2f : 1f;
            Assert.Equal(scale, title.localImgs[i].LocalScale.X);
        }
        Assert.True(front.World.Log.Contains(region == "kr" ? "SET KR" : "SET JP"));
    }

    [Fact]
    public void TheBaseRegionKeepsItsImagesAndHidesTheRegionalTitle()
    {
        var front = BareTitle();
        var title = front.Title;
        Assert.False(title.titleImg.ActiveSelf);
        Assert.True(title.logo.ActiveSelf);
        // Names are compared in order, so TextImages and localImgs must stay aligned index by
        // index; the regional test relies on the same pairing.
        Assert.Equal(Brickshot.Game.Frontend.TitleScreen.TextImages, title.localImgs.Select(i => i.SpriteName));
        Assert.All(title.localImgs, i => Assert.Equal(1f, i.LocalScale.X));
    }
}
