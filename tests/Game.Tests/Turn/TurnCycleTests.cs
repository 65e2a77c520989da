/*
 * Follows a turn from the aim through launch, flight and landing to the sweep that moves the cells
 * down and may end the game. Play supplies the pointer input and steps the frames, and the tests
 * stop at a chosen moment by waiting on isShotCount, removeBallCount or c. isShot stays true from
 * the launch until the turn end is complete, so FinishTurn waits on it. Several tests interrupt
 * this path with a pause, a recall or a hole, and the turn must still finish with its counts
 * right.
 */
using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Input;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Field;
using Brickshot.Game.Tests.Support;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Turn;

public class TurnCycleTests
{
    [Fact]
    public void FiftyBallsLeaveOverTwoPointNineFourSecondsAndTheCountReachesZero()
    {
        var play = new Play(balls: 50);
        play.Aim(90);
        var gm = play.Gm;
        double first = play.World.Time.time;
        Assert.Equal(1, gm.isShotCount);
        play.Host.RunUntil(() => gm.isShotCount == 50);
        double last = play.World.Time.time;
        // Fifty balls have 49 gaps of 0.06 seconds, which makes 2.94. The upper bound allows one
        // more frame, since a launch can only happen on a frame.
        Assert.InRange(last - first, 2.94 - 0.01, 2.94 + 1 / 120.0 + 0.01);
        Assert.Equal("x0", gm.ballCountTxt.Text);
        play.FinishTurn();
        Assert.Equal("x50", gm.ballCountTxt.Text);
        Assert.Equal(50, gm.removeBallCount);
    }

    [Theory]
    [InlineData(0f, -496f + 0f, false)]    // level with the launch marker
    [InlineData(0f, 370f, false)]          // on the aim ceiling
    [InlineData(0f, 369f, true)]
    [InlineData(-2000f, -490f, true)]      // far to the side: clamped to 173
    [InlineData(2000f, -490f, true)]       // clamped to 7
    public void TheAimZoneAndTheClamp(float x, float y, bool fires)
    {
        var play = new Play(balls: 5);
        // The marker sits at height -496, so a tap at (-2000, -490) is only 6 units above it and
        // points almost flat to the left, near 179.8 degrees, before the clamp brings it to 173.
        play.Host.Tap(new Vector2(x, y));
        Assert.Equal(fires, play.Gm.isShot);
        if (x < -1000) Assert.Equal(173, play.Gm.shotAngle, 3);
        if (x > 1000) Assert.Equal(7, play.Gm.shotAngle, 3);
    }

    [Fact]
    public void AFixedAimFiresStraightUpWhereverThePointerIs()
    {
        var play = new Play(balls: 3);
        // A heading set in aaa takes the place of the pointer's, so the aim at 20 degrees still
        // fires at 90.
        play.Gm.aaa = 90;
        play.Aim(20);
        Assert.Equal(90, play.Gm.shotAngle);
        Assert.Equal(90, play.Gm.ballList[0].Heading, 3);
    }

    [Fact]
    public void PausingDuringTheLaunchHoldsTheRestOfTheBalls()
    {
        var play = new Play(balls: 20);
        play.Aim(90);
        var gm = play.Gm;
        play.Host.RunUntil(() => gm.isShotCount == 5);
        gm.pause();
        // The 15 balls left would need about 0.9 seconds at the normal spacing, so two seconds
        // would reveal a launch that ignored the pause.
        play.Seconds(2);
        Assert.Equal(5, gm.isShotCount);
        Assert.Equal(5, gm.ballList.Count);
        var heldAt = gm.ballList[0].LocalPosition;
        play.Seconds(0.5);
        Assert.Equal(heldAt, gm.ballList[0].LocalPosition);
        gm.resume();
        play.FinishTurn();
        Assert.Equal(20, gm.isShotCount);
        Assert.Equal(20, gm.removeBallCount);
    }

    [Theory]
    [InlineData(11, true)]    // the sweep would end the game: the continue offer must not run out behind the pause
    [InlineData(5, false)]
    public void APauseAfterTheLastLandingHoldsTheTurnEndUntilResumed(int row, bool gameOver)
    {
        var play = Play.Board(1, (5, row, 1050), (7, 4, 1003));
        var gm = play.Gm;
        play.Aim(10);
        play.Host.RunUntil(() => gm.removeBallCount == 1, 120 * 20);
        // This falls after the last landing but before the sweep, the stretch in which a pause has
        // to hold the turn end.
        play.Seconds(0.1);
        play.Host.PressKey(Key.Escape);
        // Twelve seconds outlasts the ten-second continue offer. If the game ended behind the
        // pause, the offer would already have run out, so the timer must still be above 8 shortly
        // after the resume.
        play.Seconds(12);
        Assert.True(gm.isPause);
        Assert.False(gm.gameEnd);
        Assert.NotNull(play.Cell(5, row));
        play.Host.PressKey(Key.Escape);
        play.Seconds(1.2);
        Assert.False(gm.isPause);
        Assert.NotNull(play.Cell(5, row + 1));
        Assert.Equal(gameOver, gm.gameEnd);
        Assert.Equal(gameOver, gm.result_continue.ActiveInHierarchy);
        Assert.Equal(gameOver, gm.continueTimer > 8);
        Assert.False(gm.result_fail.ActiveInHierarchy);
    }

    [Fact]
    public void TheFirstBallToLandFixesTheNextLaunchPoint()
    {
        var play = new Play(balls: 10);
        play.Aim(60);
        var gm = play.Gm;
        play.Host.RunUntil(() => gm.firstBall != null);
        // The landing point is noted now because the marker moves there only when the turn ends;
        // until then the landed count marks the spot.
        float landedAt = gm.firstBall!.LocalPosition.X;
        Assert.True(gm.resetBallCount.ActiveSelf);
        Assert.Equal(landedAt, gm.resetBallCount.LocalPosition.X);
        play.Host.RunUntil(() => gm.removeBallCount == 3);
        Assert.Equal("x3", gm.resetBallCount.Text);
        play.FinishTurn();
        Assert.Equal(new Vector3(landedAt, Grid.LaunchY, 0), gm.ballPos.LocalPosition);
        // Every ball went back to the pool, parked off the canvas.
        Assert.Equal(10, ObjectPool.Instance!.ballList.Count);
        Assert.All(ObjectPool.Instance.ballList, b => Assert.Equal(BallScript.ParkedX, b.LocalPosition.X));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-340)]
    [InlineData(340)]
    public void TheBallCountStaysInsideTheFieldWhereverTheLaunchPointIs(float launchX)
    {
        var play = new Play(balls: 150);
        var gm = play.Gm;
        gm.ballPos.LocalPosition = new Vector3(launchX, Grid.LaunchY, 0);
        play.Host.RunFrame();

        var label = gm.ballCountTxt;
        float width = label.PreferredWidth;
        // Right-aligned text extends to the left of its position, so its width is taken off to get
        // the left edge. The last check wants the text more than 12 units clear of the marker on
        // one side or the other.
        float start = launchX + label.LocalPosition.X - (label.Align == TextAlign.Right ? width : 0);
        Assert.InRange(start, -Grid.SideWall, Grid.SideWall - width);
        Assert.True(start > launchX + 12 || start + width < launchX - 12, "the count covers the marker");
    }

    [Fact]
    public void ARecallDuringTheLaunchLeavesTheRestUnfired()
    {
        var play = new Play(balls: 30);
        play.Aim(80);
        var gm = play.Gm;
        play.Host.RunUntil(() => gm.isShotCount == 8);
        gm.callBall();
        // c is null once no more launches are pending, which here means the recall stopped the
        // launch after 8 balls. The unfired 22 are not lost, as curBallCount stays at 30.
        Assert.Null(gm.c);
        // Only the landed count shows while the balls come home; the unfired ones show no count of their own.
        play.Host.RunUntil(() => gm.resetBallCount.ActiveSelf);
        Assert.False(gm.ballCountTxt.ActiveInHierarchy && gm.ballPos.LocalPosition.Y < Grid.TopWall);
        Assert.Equal("markers", gm.resetBallCount.Parent!.Name);
        play.FinishTurn();
        Assert.Equal(8, gm.isShotCount);
        Assert.Equal(8, gm.removeBallCount);
        Assert.Equal(30, gm.curBallCount);
        Assert.False(gm.isShot);
    }

    [Fact]
    public void ARecallWhenEveryFiredBallIsAlreadyHomeStillEndsTheTurn()
    {
        // A hole right above the launch point swallows every ball at once.
        var play = Play.Board(30, (5, 12, 16000));
        play.Aim(90);
        var gm = play.Gm;
        // With 4 fired and 4 removed, no ball is in the air whose landing could end the turn, so
        // the recall itself has to lead to the end.
        play.Host.RunUntil(() => gm.isShotCount == 4 && gm.removeBallCount == 4, 600);
        gm.callBall();
        play.FinishTurn(600);
        Assert.False(gm.isShot);
    }

    [Theory]
    [InlineData(5, 11, 1, 90f)]    // the only ball, six steps out
    [InlineData(5, 11, 4, 90f)]    // every ball, each before the next leaves
    [InlineData(5, 12, 3, 90f)]    // at the first step
    [InlineData(4, 12, 2, 158f)]   // beside the launch point
    public void AHoleThatSwallowsTheLastBallBeforeTheLaunchEndsStillEndsTheTurn(int x, int y, int balls, float shot)
    {
        var play = Play.Board(balls, (x, y, 16000));
        play.Shoot(shot);
        var gm = play.Gm;
        Assert.False(gm.isShot);
        Assert.Equal(balls, gm.removeBallCount);
        // A swallowed ball never lands, so it must not set a new launch point and the marker stays
        // at 0.
        Assert.Equal(0, gm.ballPos.LocalPosition.X);
    }

    [Fact]
    public void ALaunchWithNoBallsEndsItsTurnAtOnce()
    {
        var play = new Play(balls: 0);
        play.Aim(90);
        Assert.True(play.Gm.isShot);
        // No ball will ever land, so the turn has to end without waiting for one, here within 120
        // frames or one second.
        play.FinishTurn(120);
        Assert.False(play.Gm.isShot);
        Assert.Equal(Grid.LaunchY, play.Gm.ballPos.LocalPosition.Y);
    }

    /// <summary>
    /// Rows 2 and 7 of this column are empty. A cell moves only if the one below it is free or
    /// moves too, so rows 3 and 4 stay on the fixed brick while row 1 drops into the gap.
    /// </summary>
    [Fact]
    public void AFixedBrickHoldsUpTheStackAboveIt()
    {
        var play = Play.Board(1, (3, 5, 24005), (3, 4, 1005), (3, 3, 1005), (3, 1, 1005), (3, 6, 1005), (3, 8, 1005));
        play.Gm.SweepDown();
        Assert.NotNull(play.Cell(3, 5));  // fixed
        Assert.NotNull(play.Cell(3, 4));  // rests on it
        Assert.NotNull(play.Cell(3, 3));  // rests on the stack
        Assert.NotNull(play.Cell(3, 2));  // had a gap below: moved
        Assert.Null(play.Cell(3, 1));
        Assert.NotNull(play.Cell(3, 7));  // below the fixed brick: moved
        Assert.NotNull(play.Cell(3, 9));
        // Each moved cell must carry its new row in y as well, or the board array and the cell
        // would disagree about where it is.
        Assert.All(new[] { (3, 2), (3, 7), (3, 9) }, p => Assert.Equal(p.Item2, play.Cell(p.Item1, p.Item2)!.y));
    }

    /// <summary>
    /// The first sweep takes the cell from row 10 to 11 and shows the warning. In the second it
    /// cannot move, so the warning goes out although the cell is still in row 11. The fixed brick
    /// standing in row 12 does not end the game.
    /// </summary>
    [Fact]
    public void ACellMovingIntoTheDangerRowShowsTheWarningUntilTheNextTurnEnd()
    {
        // A fixed brick in row 12 keeps the cell in row 11 after its first step.
        var play = Play.Board(1, (0, 10, 1050), (0, 12, 24050));
        play.Shoot(90);
        Assert.Equal(11, play.Cell(0, 11)!.y);
        Assert.True(play.Gm.danger.ActiveSelf);
        play.Shoot(90);
        Assert.False(play.Gm.danger.ActiveSelf);
        Assert.False(play.Gm.gameEnd);
    }

    [Fact]
    public void ABrickReachingRowTwelveEndsTheGameAndAPickupThereDisappears()
    {
        var play = Play.Board(1, (0, 11, 11000), (10, 11, 1050));
        play.Shoot(90);
        Assert.Null(play.Cell(0, 12));
        Assert.NotNull(play.Cell(10, 12));
        Assert.True(play.Gm.gameEnd);
        // The continue offer has only just opened, so its timer still reads 10 when rounded to a
        // whole second.
        Assert.Equal(10, play.Gm.continueTimer, 0);
    }

    /// <summary>
    /// Row 13 is the bottom of the grid. The cell there has nowhere to go, and it holds up the one
    /// in row 12.
    /// </summary>
    [Fact]
    public void ACellInTheLastRowStaysWhereItIs()
    {
        var play = Play.Board(1, (4, 13, 11000), (4, 12, 11000));
        play.Gm.SweepDown();
        Assert.NotNull(play.Cell(4, 13));
        Assert.NotNull(play.Cell(4, 12));
        Assert.Equal(13, play.Cell(4, 13)!.y);
    }

    [Fact]
    public void SpeedUpStepsAtThreeAndSevenSecondsAfterTheLastBall()
    {
        // A flat shot climbs slowly between the side walls: a long flight.
        var play = new Play(balls: 2);
        play.Aim(7);
        var gm = play.Gm;
        // The speed-up clock starts when the last ball has left, which is when c becomes null. The
        // waits then read the scale at 2.9, 3.1, 6.9 and 7.2 seconds, just either side of both
        // steps. Seconds counts real time, so the raised time scale does not shorten them.
        play.Host.RunUntil(() => gm.c == null);
        play.Seconds(2.9);
        Assert.Equal(1f, play.World.Time.timeScale);
        play.Seconds(0.2);
        Assert.Equal(1.6f, play.World.Time.timeScale);
        play.Seconds(3.8);
        Assert.Equal(1.6f, play.World.Time.timeScale);
        play.Seconds(0.3);
        Assert.Equal(2.2f, play.World.Time.timeScale);
        Assert.True(gm.speedUp.ActiveSelf);
    }
}
