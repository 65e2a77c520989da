/*
 * Drives the stage select screen through a Front and checks its list, its buttons and where they
 * lead. Most tests call OpenWith, which turns a short list of cleared stages into the stored star
 * text, then press, scroll or wait through front.Host and read the panel back. Stage numbers start
 * at 1 while ButtonOf, stageLooks and starArr are indexed from 0, so ButtonOf(4) is stage 5.
 * ButtonOf gives null for a stage whose row is away from the view. The video tests also go through
 * HouseAds, and the chosen stage is read from the static Vars.
 */
using System.Numerics;
using System.Text;
using Brickshot.Engine;
using Brickshot.Engine.Platform;
using Brickshot.Engine.Widgets;
using Brickshot.Game.App;
using Brickshot.Game.Frontend;
using Brickshot.Game.Modes.Stage;
using Brickshot.Game.Profile;
using Brickshot.Game.Services.Ads;
using Brickshot.Game.Tests.Support;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Frontend;

public class StageSelectTests
{
    /// <summary>The stored star list for stars on the stages given as "1-10" or "1,3", the stars
    /// running 1, 2, 3, 1, … over them.</summary>
    private static string StarList(string cleared)
    {
        // Stages left out keep 0 stars, which is what makes them uncleared, so an empty argument
        // gives a player who has cleared nothing.
        var stars = new int[1800];
        int n = 0;
        foreach (var part in cleared.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // A part without a dash splits into one number, so ends[0] and ends[^1] are the same
            // and the loop runs once. n runs on across the parts: "1,3" gives stage 1 one star and
            // stage 3 two.
            var ends = part.Split('-').Select(int.Parse).ToArray();
            for (int stage = ends[0]; stage <= ends[^1]; stage++) stars[stage - 1] = 1 + n++ % 3;
        }
        var text = new StringBuilder();
        foreach (int s in stars) text.Append(s).Append(',');
        return text.ToString();
    }

    /// <summary>
    /// The gift of March 1 is marked as taken along with the stars, and beforeFirstFrame lets a
    /// test change the world before the screen first runs.
    /// </summary>
    private static Front OpenWith(string cleared, string country = "en", Action<World>? beforeFirstFrame = null) =>
        new(Screens.Stage, Front.GiftTakenOn(Front.March1, StarList(cleared)), country: country, beforeFirstFrame: beforeFirstFrame);

    /// <summary>
    /// Each row holds the cleared stages, the stages expected to be current and the scroll offset
    /// expected for the last of them. Rows are 170 high with four stages each: stage 11 has index
    /// 10, so row 2, and 2 * 170 - 20 = 320. Row 0 would give -20 and is held at 0. Stage 1800 in
    /// row 449 would give 76310 and is held at the end of the list, 76500 - 1020 = 75480.
    /// </summary>
    public static TheoryData<string, int[], float> Lists => new()
    {
        { "", [1], 0 },
        { "1-10", [11], 2 * 170 - 20 },
        { "1,3", [2, 4], 0 },
        { "1-1800", [], 0 },
        { "1-1799", [1800], 450 * 170 - 1020 },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void EveryStageShowsItsStateAndTheListScrollsToTheLastCurrentOne(string cleared, int[] current, float offset)
    {
        var front = OpenWith(cleared);
        var panel = front.Stages;
        Assert.Equal(1800, panel.StageCount);
        var expected = new string[1800];
        // Stage 1 has no stage before it and counts as following a cleared one, so it is open from
        // the start.
        bool previousCleared = true;
        for (int k = 0; k < panel.StageCount; k++)
        {
            int stars = Vars.starArr[k];
            // Stars make a stage cleared (stage_01). Without stars it is current (stage_02) if the
            // stage before it is cleared, and otherwise locked (stage_03). With "1,3" this makes
            // both 2 and 4 current.
            expected[k] = stars > 0 ? "stage_01" : previousCleared ? "stage_02" : "stage_03";
            Assert.Equal(new StageLook(stars, expected[k] == "stage_03", expected[k] == "stage_02"), panel.stageLooks[k]);
            Assert.Equal(expected[k] == "stage_02", current.Contains(k + 1));
            previousCleared = stars > 0;
        }
        // Runs once before and once after the scroll, so buttons that took on other stages on the
        // way are checked as well.
        void ButtonsInViewShowTheirStages()
        {
            // Without this lower bound the loop below could skip every stage and still pass.
            Assert.InRange(panel.ShownButtons.Count, 4, 4 * 12);
            for (int k = 0; k < panel.StageCount; k++)
            {
                if (panel.ButtonOf(k) is not { } button) continue;
                Assert.Equal(k + 1, button.stageNum);
                Assert.Equal($"STAGE {k + 1}", button.Name);
                Assert.Equal((k + 1).ToString(), button.stageTxt.Text);
                Assert.Equal(expected[k], button.img.SpriteName);
                Assert.Equal(expected[k] != "stage_03", button.RaycastTarget);
                Assert.Equal(expected[k] == "stage_02" ? 1f : 0.7f, button.stageTxt.Alpha);
                Assert.Equal(expected[k] != "stage_02", button.lockTxtImg.ActiveSelf);
                if (expected[k] != "stage_02") Assert.Equal(expected[k] == "stage_01" ? "clear02" : "lock", button.lockTxtImg.SpriteName);
            }
        }
        ButtonsInViewShowTheirStages();
        // With every stage cleared there is no current one; LastOrDefault then gives 0, and the
        // panel must hold 0 too.
        Assert.Equal(current.LastOrDefault(), panel.currentStage);
        Assert.Equal(offset, panel.scrollTarget);
        Assert.Equal(450 * 170 - 1020, panel.spring.MaxOffset);
        front.Host.RunSeconds(3);
        // The spring approaches its target gradually, so after three seconds the offset is
        // compared within half a unit.
        Assert.Equal(offset, panel.spring.Offset, 0.5f);
        ButtonsInViewShowTheirStages();
        if (current.Length > 0) Assert.NotNull(panel.ButtonOf(current[^1] - 1));
        Assert.True(front.World.Log.Contains("totalY 76500"));
    }

    [Fact]
    public void AButtonShowsItsStarsAndTheLookOfItsState()
    {
        var front = OpenWith("1-2");
        // With "1-2" the helper gives stage 2 two stars. Index 1 is therefore cleared, index 2
        // (stage 3) current and index 3 (stage 4) locked.
        var (cleared, current, locked) = (front.Stages.ButtonOf(1)!, front.Stages.ButtonOf(2)!, front.Stages.ButtonOf(3)!);
        Assert.True(cleared.star.ActiveSelf);
        Assert.Equal("star_2", cleared.star.SpriteName);
        Assert.Equal(new Vector2(90, 30), cleared.star.Size);
        Assert.Equal(0.7f, cleared.stageTxt.Alpha);

        Assert.False(current.star.ActiveSelf);
        Assert.Equal((47f, 1f), (current.stageTxt.FontSize, current.stageTxt.Alpha));
        Assert.Equal(new Vector3(0, -14, 0), current.stageTxt.LocalPosition);

        Assert.False(locked.star.ActiveSelf);
        Assert.Equal((0.7f, 0.5f), (locked.stageTxt.Alpha, locked.levelTxtImg.Alpha));
    }

    [Fact]
    public void APlayableStageStartsTheGameAndALockedOneCannotBePressed()
    {
        var front = OpenWith("1-3");
        // Stages 1 to 3 are cleared, so stage 4 is current and index 4, stage 5, is the first
        // locked one.
        front.Press(front.Stages.ButtonOf(4)!);
        front.Settle();
        Assert.Equal(Screens.Stage, front.Screen);

        // Index 1 is stage 2, already cleared, which shows that a cleared stage can be played
        // again; selectStage holds the number counted from 1.
        front.Press(front.Stages.ButtonOf(1)!);
        front.Settle();
        Assert.Equal(Screens.Game, front.Screen);
        Assert.Equal(2, Vars.selectStage);
    }

    [Fact]
    public void TheBackButtonAndTheBackKeyLeadToTheTitle()
    {
        // Both ways out are tried in one run: the button first, then back in through the title and
        // out with the key.
        var front = OpenWith("");
        front.Press(front.Stages.backBtn);
        front.Settle();
        Assert.Equal(Screens.Title, front.Screen);
        front.Press(front.Title.stageBtn);
        front.Settle();
        front.Back();
        front.Settle();
        Assert.Equal(Screens.Title, front.Screen);
    }

    [Fact]
    public void LeavingAStageShowsItsNewStarsInTheList()
    {
        var front = OpenWith("");
        front.Press(front.Stages.ButtonOf(0)!);
        front.Settle();
        var gm = Vars.gameManager!;
        // The stage is cleared with two stars, then the player pauses and goes home.
        LoadVars.Instance!.saveStar(2);
        front.Press(gm.uipanel.FindChild<Button>("pauseBtn")!);
        front.Host.RunSeconds(0.2);
        front.Press(gm.pausePanel.FindChild<Button>("homeBtn", deep: true)!);
        front.Host.RunSeconds(0.2);
        front.Settle();
        Assert.Equal(Screens.Stage, front.Screen);
        Assert.Equal("star_2", front.Stages.ButtonOf(0)!.star.SpriteName);
        // The stars of stage 1 also open stage 2, so its neighbour must have changed from locked
        // to current.
        Assert.Equal("stage_02", front.Stages.ButtonOf(1)!.img.SpriteName);
    }

    [Fact]
    public void AVideoWatchedToItsEndPaysThirtyCoinsOnceHalfASecondAfterItCloses()
    {
        var front = OpenWith("");
        var panel = front.Stages;
        // Frames of 0.01 s are fine enough to tell 0.45 s from 0.55 s after the close, on either
        // side of the half second.
        front.Host.FixedFrameTime = 0.01;
        HouseAds.WaitForVideo(front.Host);
        front.Press(panel.rewardAdBtn);
        Assert.True(HouseAds.View.Video.ActiveSelf);
        Assert.True(front.Ads.isShowReward);

        front.Host.RunSeconds(HouseAdView.VideoSeconds + 0.1);
        // The video has run to its end here but is still open, so the payment must wait for the
        // close and not for the end.
        Assert.Equal(0, Vars.coin);
        front.Host.Tap(HouseAds.View.VideoClose.WorldPosition);
        Assert.False(HouseAds.View.Video.ActiveSelf);
        front.Host.RunSeconds(0.45);
        Assert.Equal(0, Vars.coin);
        front.Host.RunSeconds(0.1);
        Assert.Equal(30, Vars.coin);
        // The coins must reach the stored preferences and the label as well as the static count.
        Assert.Equal(30, front.Prefs.GetInt("coin"));
        Assert.Equal("30", panel.goldTxt.Text);
        Assert.True(front.World.Log.Contains("HandleRewardBasedVideoClosed", LogLevel.Debug));

        // The next video is asked for as this one closes, and the button waits for it.
        Assert.False(panel.rewardAdBtn.Interactable);
        HouseAds.WaitForVideo(front.Host);
        // Loading the next video must not pay a second time.
        Assert.Equal(30, Vars.coin);
        Assert.True(panel.rewardAdBtn.Interactable);
        Assert.Equal(1f, panel.rewardAdBtn.Alpha);
    }

    [Fact]
    public void AVideoClosedBeforeItsEndPaysNothingAndANewOneLoads()
    {
        var front = OpenWith("");
        HouseAds.WaitForVideo(front.Host);
        front.Press(front.Stages.rewardAdBtn);
        // One second short of the end, so the close below counts as giving up.
        front.Host.RunSeconds(HouseAdView.VideoSeconds - 1);
        front.Host.Tap(HouseAds.View.VideoClose.WorldPosition);
        // Longer than the half second a payment takes, so a count of 0 afterwards means that none
        // is on its way.
        front.Host.RunSeconds(1);

        Assert.Equal(1, HouseAds.Network.VideosShown);
        Assert.Equal(0, Vars.coin);
        Assert.False(front.Ads.isShowReward);
        HouseAds.WaitForVideo(front.Host);
        Assert.True(front.Ads.isRewardLoaded);
    }

    [Fact]
    public void PressingTheRewardButtonAgainAndAgainPaysNothingWithoutWatching()
    {
        var front = OpenWith("");
        // Ten presses a quarter of a second apart span 2.5 s, long enough for a video to load and
        // start in between.
        for (int i = 0; i < 10; i++)
        {
            front.Press(front.Stages.rewardAdBtn);
            front.Host.RunSeconds(0.25);
        }
        // The video that loaded meanwhile is playing; nothing is paid before its end.
        Assert.Equal(0, Vars.coin);
        Assert.Equal(1, HouseAds.Network.VideosShown);
        Assert.True(HouseAds.View.Video.ActiveSelf);
    }

    [Fact]
    public void WithoutAVideoToShowTheButtonStaysDimmedUntilTheNextOneLoads()
    {
        var front = OpenWith("");
        // Pressed straight after opening, before a video has loaded, so there is nothing to show
        // and the button dims.
        front.Press(front.Stages.rewardAdBtn);
        Assert.False(front.Stages.rewardAdBtn.Interactable);
        Assert.Equal(0.3f, front.Stages.rewardAdBtn.Alpha);
        Assert.Equal(0, HouseAds.Network.VideosShown);
        HouseAds.WaitForVideo(front.Host);
        Assert.True(front.Stages.rewardAdBtn.Interactable);
    }

    [Fact]
    public void ThePromotionButtonOpensThePromotedGamesPageOrIsDimmedWithoutOne()
    {
        var front = new Front(Screens.Stage, settings: """{"promotionUrl": "https://example.org/promoted"}""");
        front.Press(front.Stages.promotionBtn);
        Assert.Equal(["https://example.org/promoted"], ((RecordingUrlOpener)front.World.Urls).Opened);

        // Without the setting the button is dimmed, and a press on it must not reach the URL
        // opener.
        var unset = new Front(Screens.Stage);
        Assert.False(unset.Stages.promotionBtn.Interactable);
        unset.Press(unset.Stages.promotionBtn);
        Assert.Empty(((RecordingUrlOpener)unset.World.Urls).Opened);
    }

    [Fact]
    public void TheTestSwitchListsEveryTestStageAndLetsLockedOnesBePlayed()
    {
        // The switch is static and has to be set before the first frame, so that the panel has it
        // when it builds its list.
        var front = OpenWith("", beforeFirstFrame: _ => Vars.isTest = true);
        var panel = front.Stages;
        Assert.Equal(2000, panel.StageCount);
        Assert.True(panel.stageLooks[4].Locked);
        // Integer division puts index 1499 in row 374, so the target is 374 * 170 - 20 = 63560:
        // the list scrolls to stage 1500 although nothing is cleared.
        Assert.Equal(1499 / 4 * 170 - 20, panel.scrollTarget);
        front.Host.RunSeconds(3);
        var stage1500 = panel.ButtonOf(1499)!;
        // The look stays that of a locked stage; only RaycastTarget changes, and that is what lets
        // the press through.
        Assert.Equal("stage_03", stage1500.img.SpriteName);
        Assert.True(stage1500.RaycastTarget);
        front.Press(stage1500);
        front.Settle();
        Assert.Equal(1500, Vars.selectStage);
    }

    [Fact]
    public void TheWheelAndDragsScrollTheListAndOnlyRowsNearTheViewAreShown()
    {
        var front = OpenWith("");
        var panel = front.Stages;
        var inList = new Vector2(0, -100);
        Assert.NotNull(panel.ButtonOf(0));
        Assert.Null(panel.ButtonOf(120));

        // One wheel step moves one row, so 30 steps give 30 * 170 = 5100. Index 120 is the first
        // stage of row 30.
        front.Host.Wheel(inList, -30);
        front.Host.RunSeconds(3);
        Assert.Equal(30 * 170, panel.spring.Offset, 0.5f);
        Assert.Equal("STAGE 121", panel.ButtonOf(120)!.Name);
        Assert.True(panel.ButtonOf(120)!.ActiveSelf);
        Assert.Null(panel.ButtonOf(0));
        // The buttons are dressed again as the list scrolls, not made anew: a dozen rows' worth at most.
        Assert.InRange(panel.btns.Children.Count, 1, 12 * SelectStagePanel.Columns);

        // Dragging up by 340 adds two rows to the offset, from 5100 to 5440 = 32 * 170. The range
        // leaves up to 400 more for the list running on after the release.
        front.Host.Drag(inList, inList + new Vector2(0, 340), frames: 10);
        front.Host.RunSeconds(3);
        Assert.InRange(panel.spring.Offset, 32 * 170, 32 * 170 + 400);
        // A drag over a button scrolls without pressing it.
        Assert.Equal(Screens.Stage, front.Screen);
    }

    [Theory]
    [InlineData(-3, 3)] // away and back before the row's button is given up
    [InlineData(-6, 6)] // away until the row's button shows other stages, then back
    [InlineData(-12, 0)] // the finger now over another stage
    [InlineData(-40, 0)] // far enough that the pressed button comes round again under the finger
    public void AButtonScrolledAwayUnderAHeldPressStartsNoOtherStage(float away, float back)
    {
        // With every stage cleared each button can be pressed, so a release over the wrong stage
        // would really start a game.
        var front = OpenWith("1-1800");
        var panel = front.Stages;
        var pressed = panel.ButtonOf(5)!;
        // The point is taken once and stays fixed on the screen while the rows move beneath it,
        // like a finger that is held still.
        var point = pressed.WorldPosition;
        front.Host.Press(point);
        front.Host.RunFrame();
        front.Host.Wheel(point, away);
        front.Host.RunSeconds(2);
        if (back != 0)
        {
            front.Host.Wheel(point, back);
            front.Host.RunSeconds(2);
        }
        front.Host.Release(point);
        front.Host.RunFrame();
        front.Settle();
        // Only the stage that was pressed may start, and only when it is under the finger again.
        if (front.Screen == Screens.Game) Assert.Equal(6, Vars.selectStage);
        // Without scrolling back the pressed stage is not under the finger, so nothing may start.
        // The cases that scroll back accept either outcome, as long as a game that starts is stage
        // 6.
        if (back == 0) Assert.Equal(Screens.Stage, front.Screen);
    }

    [Theory]
    [InlineData("kr")]
    [InlineData("jp")]
    public void ARegionTakesItsOwnCaptionImages(string region)
    {
        var front = OpenWith("1", country: region);
        var panel = front.Stages;
        // The region code is added to the base image name, for the screen title as well as for the
        // captions on each button.
        Assert.Equal("txt_select_stage_" + region, panel.titleImg.SpriteName);
        Assert.True(panel.titleImg.ActiveSelf);
        Assert.Equal("txt_level_" + region, panel.ButtonOf(0)!.levelTxtImg.SpriteName);
        Assert.Equal("clear02_" + region, panel.ButtonOf(0)!.lockTxtImg.SpriteName);
        // With only stage 1 cleared, index 5 (stage 6) is locked and shows the region's lock
        // image.
        Assert.Equal("lock_" + region, panel.ButtonOf(5)!.lockTxtImg.SpriteName);
    }

    [Fact]
    public void TheBaseRegionKeepsTheBaseCaptionImages()
    {
        // OpenWith falls back to "en" here, and that region uses the image names without a suffix.
        var front = OpenWith("1");
        Assert.Equal("txt_select_stage", front.Stages.titleImg.SpriteName);
        Assert.Equal("txt_level", front.Stages.ButtonOf(0)!.levelTxtImg.SpriteName);
        Assert.Equal("clear02", front.Stages.ButtonOf(0)!.lockTxtImg.SpriteName);
    }
}
