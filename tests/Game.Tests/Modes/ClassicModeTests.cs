/*
 * Checks the generation of classic-mode rows and the turn, undo, recall, continue and best-score
 * rules of the manager that plays them. Two tests call ClassicRows.Make directly, one with a real
 * random source and one with a scripted one. The others build a game with Play.Classic, drive it
 * with shots, simulated seconds and key presses, then read the manager's public state and labels.
 * Coins, item counts and the best score sit in the static Vars, so tests set them after the game
 * is built and before the step they examine.
 */
using Brickshot.Engine;
using Brickshot.Engine.Platform;
using Brickshot.Game.Modes.Classic;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Tests.Profile;
using Brickshot.Game.Tests.Support;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Modes;

public class ClassicModeTests
{
    /// <summary>
    /// A classic cell code is kind × M + hit points, so c / M gives the kind and c % M the hit
    /// points: 1 * M + 62 is a square brick with 62 left.
    /// </summary>
    private const int M = CellCode.ClassicFactor;

    /// <summary>Over many rows of one turn number: bricks of t hit points (2t for some past turn
    /// 30), exactly one extra-ball pickup, at least five bricks, and no more other specials than
    /// the band allows.</summary>
    [Theory]
    [InlineData(1, 6)]
    [InlineData(30, 6)]
    [InlineData(31, 5)]
    [InlineData(61, 4)]
    [InlineData(101, 3)]
    public void EveryRowOfATurnFollowsItsBand(int t, int maxSpecials)
    {
        // The turn number is also the seed, so a failing row comes back on the next run.
        var random = new RandomSource(t);
        bool sawDouble = false;
        for (int n = 0; n < 300; n++)
        {
            var row = ClassicRows.Make(t, random.Range);
            Assert.Equal(11, row.Count);
            Assert.Equal(1, row.Count(c => c == 11 * M));
            var bricks = row.Where(c => c / M == 1).Select(c => c % M).ToList();
            Assert.True(bricks.Count >= 5);
            // The count of non-brick cells takes in the pickup and emptied cells as well as the
            // other specials. A limit of 6 therefore leaves at least 5 bricks, and the limit of 3
            // at turn 101 leaves at least 8.
            Assert.True(11 - bricks.Count <= maxSpecials);
            Assert.All(bricks, hp => Assert.Contains(hp, t <= 30 ? new[] { t } : new[] { t, 2 * t }));
            Assert.All(row.Where(c => c / M != 1), c => Assert.Contains(c, new[] { 0, 11 * M, 12 * M, 13 * M, 14 * M, 15 * M }));
            sawDouble |= bricks.Contains(2 * t);
        }
        // Checks both directions: up to turn 30 no doubled brick may appear, and from turn 31 at
        // least one must turn up within the 300 rows.
        Assert.Equal(t > 30, sawDouble);
    }

    /// <summary>The draws in their order: eleven base draws, the count twice, the extra ball's
    /// column, then kind and column per special; one falls on the pickup and is lost, one
    /// empties a cell and a later one puts a bomb there.</summary>
    [Fact]
    public void TheDrawsAreMadeInTheGivenOrderAndASpecialOnAPickupIsLost()
    {
        // Each entry holds the range the generator must ask for and the value it gets back; the
        // upper bound is exclusive. Base draw 0 makes a doubled brick, while 1 and 4 make plain
        // ones. The second count, 5, is the one that holds: the pickup plus four specials, which
        // is why four kind and column pairs follow.
        var script = new Queue<(int Min, int Max, int Value)>(new[]
        {
            (0, 5, 0), (0, 5, 1), (0, 5, 1), (0, 5, 1), (0, 5, 1), (0, 5, 1), (0, 5, 1), (0, 5, 1), (0, 5, 1), (0, 5, 1), (0, 5, 4),
            (4, 7, 6), (3, 6, 5),
            (0, 11, 3),
            (0, 10, 0), (0, 11, 3),
            (0, 10, 1), (0, 11, 4),
            (0, 10, 7), (0, 11, 5),
            (0, 10, 3), (0, 11, 5),
        });
        int Draw(int min, int max)
        {
            // One draw too many throws here on the empty queue; one too few is caught by the check
            // that the script is empty.
            var next = script.Dequeue();
            Assert.Equal((next.Min, next.Max), (min, max));
            return next.Value;
        }

        var row = ClassicRows.Make(31, Draw);

        Assert.Empty(script);
        // Column 0 is doubled, 2 × 31 = 62. Column 3 keeps the pickup although kind 0 was aimed at
        // it, column 4 gets 13 from kind 1, and column 5 is emptied by kind 7 and then filled with
        // 15 by kind 3.
        Assert.Equal(new[] { 1 * M + 62, 1 * M + 31, 1 * M + 31, 11 * M, 13 * M, 15 * M, 1 * M + 31, 1 * M + 31, 1 * M + 31, 1 * M + 31, 1 * M + 31 }, row);
    }

    /// <summary>The world's seed decides the rows: the same seed, the same game.</summary>
    [Fact]
    public void TheSameSeedGivesTheSameRows()
    {
        // Joins numArr with the kinds in row 1, where the opening row stands after one turn, so
        // that two games can be compared as text.
        static string Rows(int seed)
        {
            var play = Play.Classic(seed);
            play.Shoot(70);
            return string.Join(",", play.Cm.numArr) + "|" + string.Join(",", Enumerable.Range(0, 11).Select(x => play.Cell(x, 1)?.type ?? 0));
        }
        Assert.Equal(Rows(5), Rows(5));
        Assert.NotEqual(Rows(5), Rows(6));
    }

    /// <summary>
    /// The opening row belongs to turn 1 and holds bricks of 1 hit point. After one shot it stands
    /// in row 1, and row 0 holds turn 2's cells: empty, a brick of 2, or a special, whose kind is
    /// above 10.
    /// </summary>
    [Fact]
    public void ATurnStepsTheRowsDownAndTheNextTurnsRowEntersAtTheTop()
    {
        var play = Play.Classic();
        var cm = play.Cm;
        Assert.Equal(1, cm.curBallCount);
        Assert.Equal("x1", cm.ballCountTxt.Text);
        var first = Enumerable.Range(0, 11).Select(x => play.Cell(x, 0)?.hp).ToArray();
        Assert.Contains(1, first);
        play.Shoot(30);
        Assert.Equal(2, cm.startLine);
        Assert.All(Enumerable.Range(0, 11), x => Assert.True(play.Cell(x, 0) is null or { hp: 2 } or { type: > 10 }));
        Assert.Contains(Enumerable.Range(0, 11), x => play.Cell(x, 0) is { type: 1, hp: 2 });
        Assert.Contains(Enumerable.Range(0, 11), x => play.Cell(x, 1) != null);
    }

    /// <summary>A brick of 2000 hit points is stored as kind × 1000000 + hit points and comes
    /// back from an undo as the same brick.</summary>
    [Fact]
    public void UndoRestoresBricksOfMoreThanAThousandHitPoints()
    {
        var play = Play.Classic();
        var cm = play.Cm;
        cm.placeCell(CellCode.Square, 2000, 5, 6);
        Vars.undo = 1;
        play.Aim(90);
        // The snapshot is already there when the launch has just been made, before further frames
        // run. With a factor of 1000 the sum would be 3000 and read back as kind 3 with no hit
        // points; here it is 1002000.
        Assert.Equal(1 * M + 2000, UNDO_DATA.undoBrick[5, 6]);
        play.Host.RunFrames(30);
        cm.undo();
        Assert.Equal((1, 2000), (play.Cell(5, 6)!.type, play.Cell(5, 6)!.hp));
        Assert.False(cm.isShot);
    }

    /// <summary>
    /// A recall with no ball in flight is accepted and starts no turn, but it makes the button deaf
    /// to taps. The next launch has to make it respond again, or the player could not recall the
    /// balls of that turn.
    /// </summary>
    [Fact]
    public void TheRecallWorksBetweenTurnsAndThenWaitsForTheNextLaunch()
    {
        var play = Play.Classic();
        var cm = play.Cm;
        cm.callBall();
        Assert.False(cm.callBallBtn.RaycastTarget);
        Assert.False(cm.isShot);
        play.Aim(90);
        Assert.True(cm.callBallBtn.RaycastTarget);
    }

    /// <summary>The offer costs 100, 200, 300 within a game and 100 again after a replay; every
    /// brick in the game-over row opens it again.</summary>
    [Fact]
    public void TheContinuePriceGrowsWithinAGameAndStartsAgainAfterAReplay()
    {
        var play = Play.Classic();
        var cm = play.Cm;
        Vars.coin = 1000;
        foreach (int price in new[] { 100, 200, 300 })
        {
            cm.gameOver();
            Assert.Equal("CONTINUE?", cm.resultTxt.Text);
            Assert.Equal(price.ToString(), cm.continueCostTxt.Text);
            play.Seconds(0.6);
            Assert.True(cm.resultPanel.ActiveSelf);
            cm.continueGame();
            // The game resumes some time after the purchase, so the loop waits for gameEnd to drop
            // before it provokes the next game over.
            play.Host.RunUntil(() => !cm.gameEnd, 120 * 3);
        }
        // 1000 - 100 - 200 - 300 = 400, and the saved coins and the label must agree with the
        // value in memory.
        Assert.Equal(400, Vars.coin);
        Assert.Equal(400, play.Prefs.GetInt("coin"));
        Assert.Equal("400", cm.gameOverCoinTxt.Text);

        // Two game overs without a purchase between them stand for two bricks in the row: the
        // price stays at the 400 reached after three continues and does not climb to 500.
        cm.gameOver();
        cm.gameOver();
        Assert.Equal("400", cm.continueCostTxt.Text);
        cm.closeContinuePanel();
        Assert.Equal("GAME  OVER", cm.resultTxt.Text);
        Assert.True(cm.result_fail.ActiveSelf);
        cm.replay();
        play.Seconds(0.6);
        Assert.False(cm.gameEnd);
        cm.gameOver();
        Assert.Equal("100", cm.continueCostTxt.Text);
    }

    /// <summary>
    /// The offer is still open at 9.8 seconds and has become the fail result by 10.2. Once it is
    /// gone, the back key leaves the screen.
    /// </summary>
    [Fact]
    public void TheOfferRunsOutAfterTenSecondsAndTheBackKeyThenLeavesForTheTitle()
    {
        var play = Play.Classic();
        var cm = play.Cm;
        cm.gameOver();
        play.Seconds(9.8);
        Assert.True(cm.continueTimer > 0);
        play.Seconds(0.4);
        Assert.True(cm.result_fail.ActiveSelf);
        play.Host.PressKey(Engine.Input.Key.Escape);
        play.Host.RunFrames(2);
        Assert.Equal(Brickshot.Game.App.Screens.Title, play.World.Scenes.ActiveScene);
    }

    /// <summary>The best is kept and sent when the offer opens; an equal score writes nothing.</summary>
    [Theory]
    [InlineData(700, 780, 780, true)]
    [InlineData(900, 780, 900, false)]
    [InlineData(780, 780, 780, false)]
    public void TheBestIsKeptAndSentWhenTheOfferOpens(int before, int score, int after, bool written)
    {
        var services = new RecordingGameServices();
        // The backend is static and outlives this test, so the finally block puts the offline one
        // back for whatever runs next.
        NativeManager.Backend = services;
        try
        {
            var prefs = new MemoryPreferenceStore();
            prefs.SetInt("classicBest", before);
            prefs.SetInt("autoLogin", 1);
            var play = Play.Classic(prefs: prefs);
            NativeManager.Instance!.isLogin = true;
            // The game has already read the old best, so removing the key makes its later presence
            // prove that gameOver wrote it.
            prefs.DeleteKey("classicBest");
            var cm = play.Cm;
            cm.score = score;
            services.Clear();
            cm.gameOver();
            Assert.Equal(after, Vars.classicBest);
            Assert.Equal(written, prefs.HasKey("classicBest"));
            Assert.Equal(written ? new[] { (GPGSIds.leaderboard_arcade_ranking, (long)score) } : [], services.Scores);
            Assert.Equal(after.ToString(), cm.bestTxt.Text);
            Assert.Equal(score.ToString(), cm.gameScoreTxt.Text);
        }
        finally
        {
            NativeManager.Backend = new OfflineGameServices();
        }
    }
}
