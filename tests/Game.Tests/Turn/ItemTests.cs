/*
 * Plays the stage screen through its items and the undo, checking what each one costs, when it is
 * refused and what state it leaves. A test builds a board with Play, sets item counts or coins in
 * Vars, triggers the item and then reads the coins, cells, labels or flags. Vars is process-wide
 * and Play's constructor resets it, so the counts have to be set after the board is built.
 */
using Brickshot.Engine.Widgets;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Tests.Support;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Turn;

public class ItemTests
{
    /// <summary>
    /// Holding no item forces payment in coins: 250 falls to 150 on the first call, and the second
    /// call neither charges nor saves again while the power is on. The power lasts one turn, so
    /// after the shot it is back at 1 and the button is opaque again.
    /// </summary>
    [Fact]
    public void APowerUpWithoutItemsCostsAHundredCoinsOnce()
    {
        var play = Play.Board(1, (0, 0, 1009));
        Vars.powerUp = 0;
        Vars.coin = 250;
        int saves = NativeManager.Instance!.SaveRequests;
        play.Gm.powerUp(play.Gm.item_powerUp);
        play.Gm.powerUp(play.Gm.item_powerUp);
        Assert.Equal(150, Vars.coin);
        Assert.Equal(150, play.Prefs.GetInt("coin"));
        Assert.Equal(2, Vars.power);
        Assert.Equal(saves + 1, NativeManager.Instance.SaveRequests);
        // The whole button shows it is bought, its icon and count as well as its face.
        Assert.All(play.Gm.item_powerUp.Descendants<Widget>().Prepend(play.Gm.item_powerUp), w => Assert.Equal(0.5f, w.Alpha));
        play.Shoot(90);
        Assert.Equal(1, Vars.power);
        Assert.All(play.Gm.item_powerUp.Descendants<Widget>().Prepend(play.Gm.item_powerUp), w => Assert.Equal(1f, w.Alpha));
    }

    [Fact]
    public void AnItemHeldIsUsedBeforeCoinsAndItsLabelFollows()
    {
        var play = Play.Board(1, (0, 0, 1009));
        Vars.hpDown = 2;
        Vars.coin = 500;
        play.Gm.setItem();
        var label = play.Gm.item_hpDown.FindChild<Label>("itemCountTxt")!;
        Assert.Equal("x2", label.Text);
        play.Gm.hpDown();
        Assert.Equal(1, Vars.hpDown);
        Assert.Equal(1, play.Prefs.GetInt("hpDown"));
        Assert.Equal(500, Vars.coin);
        Vars.hpDown = 0;
        play.Gm.setItem();
        Assert.Equal("100", label.Text);
        Assert.Equal(15, label.LocalPosition.X);
        Assert.True(play.Gm.item_hpDown.FindChild("coinImg")!.ActiveSelf);
    }

    [Fact]
    public void NoItemAndTooFewCoinsTakesNothingAndItemsWaitForTheAim()
    {
        var play = Play.Board(5, (0, 0, 1009));
        Vars.addBall = 0;
        // One coin short of the price, so the ball count stays at 5. The second half holds an item
        // but has a turn in flight, and that item must stay unspent.
        Vars.coin = 99;
        play.Gm.add30(play.Gm.item_addBall);
        Assert.Equal(5, play.Gm.curBallCount);
        Assert.Equal(99, Vars.coin);
        Vars.addBall = 1;
        play.Aim(90);
        play.Gm.add30(play.Gm.item_addBall);
        Assert.Equal(1, Vars.addBall);
        Assert.Equal(5, play.Gm.curBallCount);
    }

    [Theory]
    [InlineData(0.55)]   // the sweep's half second is over, the offer not open yet
    [InlineData(2.3)]    // a continue was bought and is clearing the bottom rows
    public void ItemsWaitWhileTheGameHasEnded(double after)
    {
        var play = Play.Board(1, (5, 10, 1050), (7, 4, 1003));
        var gm = play.Gm;
        play.Shoot(10);                 // into the danger row; the item buttons come into view
        // With no items held and plenty of coins, an accepted tap would show up as a lower coin
        // balance.
        Vars.coin = 1000;
        (Vars.powerUp, Vars.hpDown, Vars.addBall) = (0, 0, 0);
        play.Aim(10);
        play.Host.RunUntil(() => gm.gameEnd, 120 * 20);
        if (after > 1) { play.Seconds(1.1); gm.continueGame(); }
        // The waits add up to the case's value: 0.55 runs in one piece, while 2.3 is 1.1 before
        // the continue and 1.2 after it.
        play.Seconds(after - (after > 1 ? 1.1 : 0));
        int coins = Vars.coin;
        var hitPoints = gm.brickArr.Select(b => b.hp).ToList();
        foreach (var item in new[] { gm.item_hpDown, gm.item_powerUp, gm.item_addBall })
        {
            Assert.True(item.ActiveInHierarchy);
            play.Host.Tap(item.WorldPosition);
        }
        Assert.Equal(coins, Vars.coin);
        Assert.False(gm.isPowerUp || gm.isAdd30);
        Assert.Equal(hitPoints, gm.brickArr.Select(b => b.hp));
    }

    /// <summary>
    /// Cells of 8, 9, 31 and 10 hit points lose 3, 3, 10 and 3, while the cell of 2 loses both and
    /// is removed, scoring the 10 points of a first break. The cell that starts at 0 stays on the
    /// board.
    /// </summary>
    [Fact]
    public void HitPointsDownTakesAboutAThirdAndRemovesWhatReachesZero()
    {
        var play = Play.Board(1, (0, 0, 1002), (1, 0, 1008), (2, 0, 1009), (3, 0, 1031), (4, 0, 25000), (5, 0, 22010));
        play.Gm.hpDown();
        Assert.Null(play.Cell(0, 0));
        Assert.Equal(5, play.Cell(1, 0)!.hp);
        Assert.Equal(6, play.Cell(2, 0)!.hp);
        Assert.Equal(21, play.Cell(3, 0)!.hp);
        Assert.Equal(0, play.Cell(4, 0)!.hp);
        Assert.Equal(7, play.Cell(5, 0)!.hp);
        Assert.Equal(10, play.Gm.score);
    }

    /// <summary>
    /// Both cells fall to zero, so a cell of 3 loses everything rather than a third. The clear is
    /// flagged within the call, without a shot, and the game end follows within 0.2 seconds.
    /// </summary>
    [Fact]
    public void HitPointsDownOnTheLastBricksClearsAtOnce()
    {
        var play = Play.Board(1, (0, 0, 1002), (1, 0, 1003));
        play.Gm.hpDown();
        Assert.True(play.Gm.isClear);
        play.Seconds(0.2);
        Assert.True(play.Gm.gameEnd);
    }

    /// <summary>
    /// The extra balls last for one turn: the label and the shot count reach 42, and curBallCount
    /// is back to 12 once the turn is over.
    /// </summary>
    [Fact]
    public void ThirtyBallsWithTwelveFireFortyTwoAndLeaveTwelve()
    {
        var play = Play.Board(12, (0, 0, 1099));
        play.Gm.add30(play.Gm.item_addBall);
        Assert.Equal("x42", play.Gm.ballCountTxt.Text);
        play.Shoot(90);
        Assert.Equal(42, play.Gm.isShotCount);
        Assert.Equal(12, play.Gm.curBallCount);
        Assert.Equal(0, Vars.addBall);
    }

    [Fact]
    public void UndoAfterThreeBreaksRestoresTheBoardButKeepsThePoints()
    {
        var play = Play.Board(6, (5, 9, 1001), (5, 5, 1001), (5, 2, 1001), (0, 0, 1009));
        var gm = play.Gm;
        Vars.undo = 1;
        play.Aim(90);
        var launch = gm.makeBallPos;
        // Three bricks in the launch column break for 10, 20 and 30 points, leaving the one in
        // column 0, so the undo comes while the turn is still running.
        play.Host.RunUntil(() => gm.brickArr.Count == 1, 2000);
        gm.undo();
        Assert.False(gm.isShot);
        Assert.Equal(60, gm.score);
        Assert.Equal(0, Vars.undo);
        Assert.Equal(launch, gm.ballPos.LocalPosition);
        Assert.Equal(4, gm.brickArr.Count);
        Assert.Equal(1, play.Cell(5, 9)!.hp);
        Assert.Equal(9, play.Cell(0, 0)!.hp);
        Assert.Empty(gm.ballList);
        play.Seconds(1);
        Assert.False(gm.isShot);
        Assert.Equal(4, gm.brickArr.Count);
    }

    [Fact]
    public void UndoRebuildsADoorThatWasOpenAtTheLaunchOpen()
    {
        var play = Play.Board(3, (2, 2, 23006), (8, 2, 22006));
        var gm = play.Gm;
        play.Aim(90);
        gm.undo();
        // The open state travels in the code: 23006 becomes a cell of type 22 with isOpen set,
        // whereas 22006 is a closed one. Undo data that lost the 23 would bring the door back
        // closed.
        Assert.True(play.Cell(2, 2)!.isOpen);
        Assert.Equal(22, play.Cell(2, 2)!.type);
        Assert.False(play.Cell(8, 2)!.isOpen);
        Assert.Equal(23006, UNDO_DATA.undoBrick[2, 2]);
        Assert.Equal(22006, UNDO_DATA.undoBrick[8, 2]);
    }

    [Fact]
    public void After_an_undo_the_bottom_bar_shows_what_it_showed_before_the_launch()
    {
        var play = Play.Board(5, (0, 0, 1099));
        var gm = play.Gm;
        Vars.undo = 2;
        Assert.True(gm.addBallRewardBtn.ActiveSelf);
        Assert.True(gm.undoBtn.LocalPosition.X + gm.undoBtn.Width / 2 <= Grid.SideWall - 40, "the undo button is against the wall");
        Assert.NotNull(gm.undoBtn.FindChild("undoTxt"));

        play.Aim(90);
        play.Seconds(0.1);
        gm.undo();
        play.Seconds(0.5);
        Assert.Equal(Grid.ItemShownY, gm.addBallRewardBtn.LocalPosition.Y, 1);
        Assert.Equal(Grid.ItemHiddenY, gm.undoBtn.LocalPosition.Y, 1);

        // Two full turns bring the item buttons into play, so the second undo has a different bar
        // to restore.
        play.Shoot(90);
        play.Shoot(90);
        Assert.True(gm.item_powerUp.ActiveSelf);
        play.Aim(90);
        play.Seconds(0.1);
        gm.undo();
        play.Seconds(0.5);
        Assert.All(new[] { gm.item_powerUp, gm.item_hpDown, gm.item_addBall }, b => Assert.Equal(Grid.ItemShownY, b.LocalPosition.Y, 1));
    }

    [Fact]
    public void UndoOutsideATurnDoesNothing()
    {
        var play = Play.Board(3, (2, 2, 1006));
        Vars.undo = 2;
        play.Gm.undo();
        Assert.Equal(2, Vars.undo);
    }

    [Theory]
    [InlineData(5, false)]    // a plain turn end
    [InlineData(11, true)]    // a sweep into the game-over row
    public void UndoInTheHalfSecondAfterTheTurnEndDoesNothing(int row, bool gameOver)
    {
        var play = Play.Board(1, (0, row, 1050));
        var gm = play.Gm;
        Vars.undo = 1;
        play.Aim(90);
        play.Host.RunUntil(() => gm.removeBallCount == 1);
        // By now the sweep has moved the cell down a row, yet isShot is still true. The undo must
        // be refused here, so isShot alone cannot decide whether one is allowed.
        play.Seconds(0.35);
        Assert.True(gm.isShot);
        Assert.NotNull(play.Cell(0, row + 1));
        gm.undo();
        Assert.Equal(1, Vars.undo);
        Assert.NotNull(play.Cell(0, row + 1));
        play.Seconds(1.2);
        Assert.False(gm.isShot);
        Assert.Equal(gameOver, gm.gameEnd);
        Assert.Equal(gameOver, gm.resultPanel.ActiveSelf);
    }

    [Fact]
    public void UndoAfterTheLastBrickBrokeTakesTheClearBack()
    {
        var play = Play.Board(1, (10, 0, 1001));
        var gm = play.Gm;
        Vars.undo = 1;
        play.Aim(68);
        play.Host.RunUntil(() => gm.brickArr.Count == 0, 600);
        Assert.True(gm.isClear);
        // The undo has to withdraw isClear as the brick returns. A flag left set could let the
        // next turn end the game as won with the brick still standing.
        gm.undo();
        Assert.False(gm.isClear);
        play.Shoot(90);   // straight up, far from the brick in the corner
        Assert.False(gm.isClear);
        Assert.False(gm.gameEnd);
        Assert.NotNull(play.Cell(10, 1));
    }
}
