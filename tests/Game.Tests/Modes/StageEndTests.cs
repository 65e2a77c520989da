/*
 * Checks what follows the end of a stage: the paid continue, its countdown, the stars and their
 * saving, the result buttons, and the interstitial on replay. Boards come from Play.Board or
 * LoadLevel, and a shot then brings about a game over or a clear. Panels open and boards reload
 * after delays, so the tests advance simulated time between a press and its check. Stage, stars,
 * coins and play counters live in the static Vars, where stage n has its stars at index n - 1.
 */
using System.Numerics;
using Brickshot.Engine.Input;
using Brickshot.Engine.Widgets;
using Brickshot.Game.App;
using Brickshot.Game.Modes.Stage;
using Brickshot.Game.Services.Ads;
using Brickshot.Game.Tests.Support;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Modes;

public class StageEndTests
{
    /// <summary>A board that ends in a game over at the first turn end, with more above.</summary>
    private static Play GameOver(int coins)
    {
        // The turn end moves cells down one row, so the brick in row 11 enters row 12 and ends the
        // game. The one in row 10 comes to 11, inside the area a continue clears, and the one at
        // (7, 4) comes to (7, 5), outside it.
        var play = Play.Board(1, (5, 11, 1050), (2, 10, 1050), (3, 13, 11000), (7, 4, 1003));
        Vars.coin = coins;
        play.Shoot(10);
        Assert.True(play.Gm.gameEnd);
        return play;
    }

    /// <summary>
    /// The first continue takes 100 of 450 coins. A new brick in row 11 forces a second game over,
    /// now priced at 200; with 150 coins the purchase is refused, nothing is deducted, and the
    /// countdown goes on to the fail result.
    /// </summary>
    [Fact]
    public void ContinuesCostMoreEachTimeAndAreRefusedWithoutTheCoins()
    {
        var play = GameOver(coins: 450);
        var gm = play.Gm;
        Assert.Equal("100", gm.continueCostTxt.Text);
        play.Seconds(1.1);
        Assert.True(gm.resultPanel.ActiveSelf);
        gm.continueGame();
        Assert.Equal(350, Vars.coin);
        play.Seconds(1.6);
        Assert.False(gm.gameEnd);
        Assert.False(gm.isShot);

        gm.placeCell(1, 50, 0, 11);
        play.Shoot(10);
        Assert.Equal("200", gm.continueCostTxt.Text);
        Vars.coin = 150;
        gm.continueGame();
        Assert.Equal(150, Vars.coin);
        play.Seconds(10);
        Assert.True(gm.result_fail.ActiveSelf);
        Assert.True(gm.gameEnd);
    }

    [Fact]
    public void AContinueClearsRowsTenToThirteenOnlyAndScoresNothing()
    {
        var play = GameOver(coins: 100);
        var gm = play.Gm;
        int score = gm.score;
        gm.continueGame();
        play.Seconds(1.7);
        for (int x = 0; x < 11; x++)
            for (int y = 10; y < 14; y++) Assert.Null(play.Cell(x, y));
        // The brick from row 4 moved to row 5 at the turn end and survives, so it is the single
        // entry left in brickArr.
        Assert.NotNull(play.Cell(7, 5));
        Assert.Equal(score, gm.score);
        Assert.Single(gm.brickArr);
    }

    /// <summary>
    /// The only brick lies in the cleared rows, so the continue itself clears the board. gameEnd
    /// has to stay set: the stage is over, and the star result takes the place of further play.
    /// </summary>
    [Fact]
    public void AContinueThatClearsTheLastBrickLeavesTheGameEndedBehindTheClear()
    {
        var play = Play.Board(1, (5, 11, 1050));
        Vars.coin = 100;
        play.Shoot(10);
        var gm = play.Gm;
        gm.continueGame();
        play.Seconds(2.5);
        Assert.True(gm.isClear);
        Assert.True(gm.gameEnd);
        Assert.True(gm.result_star.ActiveSelf);
    }

    [Fact]
    public void AContinueThatClearsTheBoardWhileACountedRowIsHeldBackPlaysOn()
    {
        var play = new Play(balls: 1);
        var gm = play.Gm;
        // Two rows held back: the empty one comes in at the game over, the brick stays back.
        var rows = new int[14][];
        for (int i = 0; i < rows.Length; i++) rows[i] = [];
        // Rows are listed from the top, and the last 12 of the 14 are on the board at the start.
        // Row 1 is empty and enters at the first turn end; row 0, with the brick, waits for the
        // second.
        rows[0] = [0, 0, 0, 0, 0, 1001];
        rows[13] = [1050];   // board row 11: into the game-over row at the first turn end
        play.LoadLevel(show: 12, balls: 1, rows: rows);
        Vars.coin = 100;
        play.Shoot(90);
        Assert.True(gm.gameEnd);
        // The offer comes up a second after the game over; the continue is bought from it.
        play.Seconds(1.1);
        Assert.True(gm.resultPanel.ActiveSelf);
        gm.continueGame();
        play.Seconds(2);
        Assert.False(gm.resultPanel.ActiveSelf);
        Assert.Empty(gm.brickArr);
        // The board is empty, but a brick is still held back, so this is no clear and play must
        // resume. The next shot brings that brick in.
        Assert.False(gm.isClear);
        Assert.False(gm.gameEnd);
        play.Shoot(30);
        Assert.Single(gm.brickArr);
    }

    /// <summary>
    /// The gauge shows the remaining seconds divided by 7, capped at full. About 2.9 seconds in,
    /// 7.1 remain and it is full; 4 seconds later about 3.1 remain, or 0.44, inside the tolerance
    /// around 3/7.
    /// </summary>
    [Fact]
    public void TheOfferRunsTenSecondsAndItsGaugeStaysFullUntilSevenRemain()
    {
        var play = GameOver(coins: 0);
        var gm = play.Gm;
        // The turn's last half second has passed since the game over.
        play.Seconds(2.4);
        Assert.Equal(1f, gm.continueGauge.FillAmount);
        play.Seconds(4);
        Assert.InRange(gm.continueGauge.FillAmount, 3.0f / 7 - 0.03f, 3.0f / 7 + 0.03f);
        play.Seconds(3.2);
        Assert.True(gm.result_fail.ActiveSelf);
        Assert.Equal(195, gm.localImgs[14].LocalPosition.Y);
    }

    /// <summary>
    /// The first case puts the key press on the frame in which the countdown also ends. One press
    /// must then close the offer and no more; if it also counted as a press on the fail result, the
    /// player would be thrown out of the game screen.
    /// </summary>
    [Theory]
    [InlineData(0.5)]     // the frame the offer runs out
    [InlineData(60.0)]    // half a second before
    public void TheBackKeyDuringTheOfferDeclinesItAndStaysOnTheResult(double framesLeft)
    {
        var play = GameOver(coins: 0);
        var gm = play.Gm;
        play.Host.RunUntil(() => gm.continueTimer <= framesLeft / GameManager.StageFrameRate, 120 * 20);
        play.Host.PressKey(Key.Escape);
        play.Seconds(0.5);
        Assert.Equal(Screens.Game, play.World.Scenes.ActiveScene);
        Assert.True(gm.result_fail.ActiveSelf);
        Assert.False(gm.result_continue.ActiveSelf);
    }

    /// <summary>
    /// A star's place is its threshold as a share of the third one, measured from the gauge's
    /// middle over a width of 234: (100/600 - 0.5) × 234 = -78, 300 gives 0 and 600 gives 117. A
    /// score of 320 fills 320/600 = 0.5333 and passes two thresholds.
    /// </summary>
    [Fact]
    public void StarsSitOnTheGaugeByThresholdAndLightWithTheScore()
    {
        var play = new Play();
        play.LoadLevel(show: 1, balls: 1, rows: [[1001]], star1: 100, star2: 300, star3: 600);
        var star = play.Gm.starObj;
        Assert.Equal(-78, star.starImg_1.LocalPosition.X, 3);
        Assert.Equal(0, star.starImg_2.LocalPosition.X, 3);
        Assert.Equal(117, star.starImg_3.LocalPosition.X, 3);
        star.getScore(320);
        Assert.Equal(0.5333f, star.fillGuage.FillAmount, 3);
        Assert.Equal(Brickshot.Engine.Color.White, star.starImg_2.Color);
        Assert.NotEqual(Brickshot.Engine.Color.White, star.starImg_3.Color);
        Assert.Equal(2, star.getStar(320));
    }

    /// <summary>
    /// The single brick scores 10, which meets the second threshold exactly and misses the third at
    /// 20. Reaching a threshold is enough, so two stars are shown and saved.
    /// </summary>
    [Fact]
    public void ClearingShowsTheEarnedStarsAndSavesThem()
    {
        var play = new Play(balls: 3);
        play.LoadLevel(show: 1, balls: 3, rows: [[0, 0, 0, 0, 0, 1001, 0, 0, 0, 0, 0]], star1: 5, star2: 10, star3: 20);
        play.Shoot(90);
        play.Seconds(2);
        var gm = play.Gm;
        Assert.True(gm.result_star.ActiveSelf);
        Assert.True(gm.result_star.FindChild("star_1")!.ActiveSelf);
        Assert.True(gm.result_star.FindChild("star_2")!.ActiveSelf);
        Assert.False(gm.result_star.FindChild("star_3")!.ActiveSelf);
        Assert.Equal(2, Vars.starArr[0]);
        Assert.StartsWith("2,0,0,", play.Prefs.GetString("star"));
    }

    /// <summary>
    /// The stars belong at index 3, for stage 4, even when next has already moved selectStage to 5
    /// or the player leaves before the result opens. Saving that waited for the result, or used the
    /// stage selected by then, would lose them or credit the wrong stage.
    /// </summary>
    [Theory]
    [InlineData("", 0.0)]
    [InlineData("next", 0.15)]     // the result is open, its stars not shown yet
    [InlineData("escape", 0.0)]    // before the result opens
    [InlineData("escape", 0.2)]
    [InlineData("home", 0.15)]
    public void TheClearIsRecordedOnTheClearedStageWhateverIsPressedAndWhen(string press, double after)
    {
        var play = new Play(balls: 1);
        Vars.selectStage = 4;
        play.LoadLevel(show: 1, balls: 1, rows: [[0, 0, 0, 0, 0, 1001]], star1: 5, star2: 10, star3: 20);
        var gm = play.Gm;
        play.Aim(90);
        play.Host.RunUntil(() => gm.gameEnd, 120 * 10);
        play.Seconds(after);
        switch (press)
        {
            case "next": play.Host.Tap(gm.result_star.FindChild<Button>("next")!.WorldPosition); break;
            case "home": play.Host.Tap(gm.result_star.FindChild<Button>("homeBtn")!.WorldPosition); break;
            case "escape": play.Host.PressKey(Key.Escape); break;
        }
        play.Seconds(2);
        Assert.Equal([0, 0, 0, 2, 0], Vars.starArr[..5]);
        Assert.StartsWith("0,0,0,2,0,", play.Prefs.GetString("star"));
        if (press == "next") Assert.Equal(5, Vars.selectStage);
        if (press is "home" or "escape") Assert.NotEqual(Screens.Game, play.World.Scenes.ActiveScene);
    }

    /// <summary>
    /// The second tap comes 0.1 seconds after the first, while the chosen stage is still to be
    /// loaded. If it counted, next twice would skip to stage 6 and next after replay would change
    /// the stage; checkPlay rises by one for next and not for replay.
    /// </summary>
    [Theory]
    [InlineData("next", "next", 5)]
    [InlineData("next", "replayBtn", 5)]
    [InlineData("replayBtn", "next", 4)]
    [InlineData("replayBtn", "replayBtn", 4)]
    public void OnlyTheFirstOfTwoQuickPressesOnTheResultCounts(string first, string second, int stage)
    {
        var play = new Play(balls: 1);
        Vars.selectStage = 4;
        play.LoadLevel(show: 1, balls: 1, rows: [[0, 0, 0, 0, 0, 1001]], star1: 5, star2: 10, star3: 20);
        var gm = play.Gm;
        play.Shoot(90);
        play.Seconds(1.5);
        int nexts = Vars.checkPlay;
        play.Host.Tap(gm.result_star.FindChild<Button>(first)!.WorldPosition);
        play.Seconds(0.1);
        play.Host.Tap(gm.result_star.FindChild<Button>(second)!.WorldPosition);
        play.Seconds(1);
        Assert.Equal(stage, Vars.selectStage);
        Assert.Equal(stage.ToString(), gm.stageTxt.Text);
        Assert.Equal(nexts + (first == "next" ? 1 : 0), Vars.checkPlay);
        Assert.False(gm.gameEnd);
    }

    /// <summary>
    /// At maxStage there is no following stage to load, so the button is drawn at half opacity and
    /// takes no taps.
    /// </summary>
    [Fact]
    public void TheLastStagesNextButtonIsDimmedAndCannotBePressed()
    {
        var play = new Play(balls: 1);
        Vars.selectStage = Vars.maxStage;
        play.LoadLevel(show: 1, balls: 1, rows: [[0, 0, 0, 0, 0, 1001, 0, 0, 0, 0, 0]]);
        play.Shoot(90);
        play.Seconds(1.5);
        var next = play.Gm.result_star.FindChild<Brickshot.Engine.Widgets.Button>("next")!;
        Assert.Equal(0.5f, next.Alpha);
        Assert.False(next.RaycastTarget);
    }

    [Theory]
    [InlineData(3, 1, false)]
    [InlineData(6, 2, true)]
    [InlineData(61, 1, true)]
    [InlineData(61, 0, false)]
    public void ReplayShowsAnInterstitialOnlyByTheRule(int stage, int playTime, bool interstitial)
    {
        var play = new Play();
        // Waits until the interstitial has had time to load, so that its absence in a case comes
        // from the rule and not from an advert that was not ready.
        play.Seconds(HouseAdNetwork.InterstitialLoadSeconds + 0.1);
        var ads = AdMobManager.Instance!;
        Vars.selectStage = stage;
        Vars.playTime = playTime;
        var network = (HouseAdNetwork)ads.Network;
        int before = network.InterstitialsShown;
        play.Gm.replay();
        Assert.Equal(interstitial, network.InterstitialsShown > before);
        // Showing the interstitial sets the play count back to 0; otherwise the count is kept and
        // the normal banner is on screen.
        Assert.Equal(interstitial ? 0 : playTime, Vars.playTime);
        Assert.Equal(!interstitial, ads.NormalBannerShown);
    }

    /// <summary>
    /// The stage number and the play count change at once, while the label follows after the
    /// delayed load, hence the wait before it is read.
    /// </summary>
    [Fact]
    public void NextStageLoadsTheFollowingStageAndCountsThePlay()
    {
        var play = new Play();
        int before = Vars.checkPlay;
        play.Gm.nextStage();
        Assert.Equal(2, Vars.selectStage);
        Assert.Equal(before + 1, Vars.checkPlay);
        play.Seconds(0.6);
        Assert.Equal("2", play.Gm.stageTxt.Text);
    }
}
