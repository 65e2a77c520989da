using Brickshot.Engine;
using Brickshot.Engine.Input;
using Brickshot.Game.App;
using Brickshot.Game.Services.Ads;
using Brickshot.Game.Tests.Support;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Modes;

public class StageModeTests
{
    private static int[] Row(params (int x, int code)[] cells)
    {
        var row = new int[11];
        foreach (var (x, code) in cells) row[x] = code;
        return row;
    }

    [Fact]
    public void EnteringWithNoStageChosenPlaysStageOne()
    {
        var play = new Play();
        Assert.Equal(1, Vars.selectStage);
        Assert.Equal("1", play.Gm.stageTxt.Text);
        Assert.Equal(120, play.World.TargetFrameRate);
        Assert.Equal(0.008f, play.World.Time.fixedDeltaTime);
    }

    [Fact]
    public void HeldBackRowsEnterOnePerTurnAndTheLabelCountsThemDown()
    {
        var play = new Play(balls: 1);
        play.LoadLevel(show: 3, balls: 1, rows:
        [
            Row((0, 1001)), Row((1, 1001)), Row((2, 1001)), Row((3, 1001)), Row((4, 1001)),
        ]);
        var gm = play.Gm;
        Assert.Equal("LINE : 2", gm.remailLine.Text);
        Assert.NotNull(play.Cell(2, 0));
        Assert.NotNull(play.Cell(4, 2));
        play.Shoot(170);
        Assert.Equal("LINE : 1", gm.remailLine.Text);
        Assert.NotNull(play.Cell(1, 0));
        Assert.Equal("BRICK_1,0", play.Cell(1, 0)!.Name);
        Assert.Equal("BRICK_IN", play.Cell(1, 0)!.brickAnim.LastPlayed);
        play.Shoot(170);
        Assert.False(gm.remailLine.ActiveSelf);
        Assert.NotNull(play.Cell(0, 0));
    }

    [Fact]
    public void AnEnteringCellNeverOverwritesAnOccupiedTopCell()
    {
        var play = new Play(balls: 1);
        play.LoadLevel(show: 2, balls: 1, rows: [Row((3, 1007)), Row((3, 1005)), Row((3, 24005))]);
        var held = play.Cell(3, 0);
        play.Shoot(170);
        Assert.Same(held, play.Cell(3, 0));
        Assert.Equal(2, play.Gm.gamePanel.Descendants<Brickshot.Game.Field.BRICK>().Count());
    }

    [Fact]
    public void TheBackKeyPausesResumesAndLeavesAfterTheEnd()
    {
        var play = Play.Board(1, (5, 11, 1050));
        var gm = play.Gm;
        play.Host.PressKey(Key.Escape);
        Assert.True(gm.isPause);
        Assert.True(Vars.pause);
        Assert.True(gm.pausePanel.ActiveSelf);
        play.Host.PressKey(Key.Escape);
        Assert.False(gm.isPause);

        play.Shoot(10);
        Assert.True(gm.gameEnd);
        Assert.True(gm.continueTimer > 0);
        play.Host.PressKey(Key.Escape);
        Assert.True(gm.result_fail.ActiveSelf);
        Assert.Equal(0, gm.continueTimer);
        play.Seconds(1.1);
        play.Host.PressKey(Key.Escape);
        Assert.True(play.World.Scenes.HasPending);
    }

    [Fact]
    public void TheBackKeyClosesTheReviewPrompt()
    {
        var play = new Play();
        Vars.checkPlay = 5;
        play.Gm.makeStage();
        Assert.True(play.Gm.isReview);
        Assert.Equal(1, play.Prefs.GetInt("review"));
        play.Host.PressKey(Key.Escape);
        Assert.False(play.Gm.isReview);
        Assert.False(play.Gm.reviewPanel.ActiveSelf);
        Vars.checkPlay = 10;
        play.Gm.makeStage();
        Assert.False(play.Gm.isReview);
    }

    [Fact]
    public void A_player_who_has_cleared_nothing_is_shown_how_to_shoot_until_the_first_launch()
    {
        var play = Play.Board(3, (5, 3, 1009));
        var gm = play.Gm;
        Assert.True(gm.aimHint.ActiveSelf);
        play.Aim(90);
        Assert.False(gm.aimHint.ActiveSelf);

        Vars.starCount = 2;
        gm.gameInit();
        Assert.False(gm.aimHint.ActiveSelf);
    }

    [Fact]
    public void TheAdvertButtonReplacesTheItemsForTwoTurnEnds()
    {
        var play = Play.Board(1, (0, 0, 1099));
        var gm = play.Gm;
        Assert.True(gm.addBallRewardBtn.ActiveSelf);
        Assert.False(gm.item_powerUp.ActiveSelf);
        play.Shoot(90);
        Assert.False(gm.item_powerUp.ActiveSelf);
        play.Shoot(90);
        Assert.True(gm.item_powerUp.ActiveSelf);
        Assert.False(gm.addBallRewardBtn.ActiveSelf);
    }

    [Fact]
    public void AWatchedThirtyBallsAdvertAddsThirtyBallsForOneLaunch()
    {
        var play = Play.Board(12, (0, 0, 1099));
        var gm = play.Gm;
        HouseAds.WaitForVideo(play.Host);
        gm.showAddBallRewardAd();
        Assert.Equal(12, gm.curBallCount);
        // Closing the video over the field does not fire a shot.
        HouseAds.WatchAndClose(play.Host);
        Assert.False(gm.isShot);
        play.Seconds(0.6);
        Assert.Equal(42, gm.curBallCount);
        Assert.False(gm.isHideItem);
        play.Shoot(90);
        Assert.Equal(42, gm.isShotCount);
        Assert.Equal(12, gm.curBallCount);
        Assert.True(gm.item_powerUp.ActiveSelf);
    }

    [Fact]
    public void AThirtyBallsPressBeforeTheVideoHasLoadedKeepsTheOfferForWhenItHas()
    {
        var play = Play.Board(12, (0, 0, 1099));
        var gm = play.Gm;
        Assert.False(AdMobManager.Instance!.isRewardLoaded);

        play.Host.Tap(gm.addBallRewardBtn.WorldPosition);
        play.Seconds(0.2);
        Assert.True(gm.addBallRewardBtn.ActiveSelf);
        Assert.False(HouseAds.View.Video.ActiveSelf);

        HouseAds.WaitForVideo(play.Host);
        play.Host.Tap(gm.addBallRewardBtn.WorldPosition);
        Assert.True(HouseAds.View.Video.ActiveSelf);
        HouseAds.WatchAndClose(play.Host);
        play.Seconds(0.6);
        Assert.Equal(42, gm.curBallCount);
    }

    [Fact]
    public void NoLaunchGoesInTheHalfSecondBeforeTheWatchedThirtyBallsArrive()
    {
        var play = Play.Board(12, (0, 0, 1099));
        var gm = play.Gm;
        HouseAds.WaitForVideo(play.Host);
        gm.showAddBallRewardAd();
        HouseAds.WatchAndClose(play.Host);

        // The player drags at once: no launch goes without the balls just earned.
        play.Aim(90);
        Assert.False(gm.isShot);
        play.Seconds(0.6);
        play.Shoot(90);

        Assert.Equal(42, gm.isShotCount);
        Assert.Equal(12, gm.curBallCount);
    }

#if DEBUG
    [Fact]
    public void DigitNineGrantsTheRewardWithoutAnAdvert()
    {
        var play = new Play();
        int coins = Vars.coin;
        play.Host.PressKey(Key.Digit9);
        Assert.Equal(coins + 30, Vars.coin);
        Assert.Equal(coins + 30, play.Prefs.GetInt("coin"));
    }
#endif

    [Fact]
    public void ABoardOnWhichATurnCouldNeverEndIsNotPlayed()
    {
        var play = Play.Board(20, Enumerable.Range(0, 11).Select(x => (x, 6, 14000)).Append((5, 1, 1005)).ToArray());

        Assert.True(play.Gm.loadFailedPanel.ActiveSelf);
        Assert.True(play.World.Log.Contains("wall the board off from side to side", LogLevel.Error));
        play.Aim(90);
        Assert.False(play.Gm.isShot);
    }

    [Fact]
    public void AStageThatCannotBeLoadedSaysSoWithAWayBack()
    {
        var play = new Play();
        play.Gm.levelLoadFailed(12);
        Assert.True(play.Gm.loadFailedPanel.ActiveSelf);
        Assert.Equal("Stage 12 could not be loaded", play.Gm.loadFailedTxt.Text);
        play.Gm.home();
        Assert.True(play.World.Scenes.HasPending);
    }

    [Fact]
    public void ANextStageThatCannotBeLoadedLeavesNeitherTheOldBoardNorItsResult()
    {
        var play = new Play(balls: 1);
        var gm = play.Gm;
        play.LoadLevel(show: 1, balls: 1, rows: [Row((5, 1001), (9, 25000))]);
        play.Shoot(90);
        play.Seconds(1.5);
        Assert.True(gm.resultPanel.ActiveSelf);
        Assert.NotEqual("0", gm.scoreTxt.Text);
        GameOptions.Current = new GameOptions();   // the next stage is read from the level files: there are none
        play.Host.Tap(gm.result_star.FindChild<Brickshot.Engine.Widgets.Button>("next")!.WorldPosition);
        play.Seconds(1);
        Assert.True(gm.loadFailedPanel.ActiveSelf);
        Assert.Equal("Stage 2 could not be loaded", gm.loadFailedTxt.Text);
        Assert.False(gm.resultPanel.ActiveSelf);
        Assert.DoesNotContain(gm.gamePanel.Children, n => n is Brickshot.Game.Field.BRICK && !n.IsDestroyed);
        Assert.All(Vars.bricksArr.Cast<object?>(), Assert.Null);
        Assert.Equal("0", gm.scoreTxt.Text);
        Assert.Equal(0, gm.starObj.fillGuage.FillAmount);
        Assert.Equal(Screens.Game, play.World.Scenes.ActiveScene);
    }

    [Fact]
    public void ReviewYesOpensTheStorePageFromTheSettings()
    {
        var play = new Play();
        Settings.Current.Set(Settings.StoreReviewUrl, "https://example.test/review");
        play.Gm.reviewYes();
        Assert.Contains("https://example.test/review", ((Brickshot.Engine.Platform.RecordingUrlOpener)play.World.Urls).Opened);
    }

    [Fact]
    public void PauseIsRefusedWhileARewardedAdvertShows()
    {
        var play = new Play();
        AdMobManager.Instance!.isShowReward = true;
        play.Gm.pause();
        Assert.False(play.Gm.isPause);
    }
}
