using System.Numerics;
using Brickshot.Engine.Physics;
using Brickshot.Game.Field;
using Brickshot.Game.Tests.Support;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Field;

public class BallBounceTests
{
    private static BallScript Ball(float heading, Vector3? at = null)
    {
        var (_, panel) = Fresh.World();
        var ball = new BallScript { LocalPosition = at ?? Vector3.Zero };
        ball.SetParent(panel);
        ball.setVelocity(heading);
        return ball;
    }

    /// <summary>The heading the ball moves at after its next physics step.</summary>
    private static float HeadingAfterStep(BallScript ball)
    {
        ball.World!.PhysicsStep();
        return ball.Heading;
    }

    [Fact]
    public void LaunchStraightUpMovesNinePointFiveAStep()
    {
        var ball = Ball(90);
        ball.World!.PhysicsStep();
        Assert.Equal(0, ball.LocalPosition.X, 3);
        Assert.Equal(9.5f, ball.LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData(new[] { 11, 14 })]
    [InlineData(new[] { 14, 11 })]
    public void TwoLowerCornersOfNeighboursActAsOneBottomFace(int[] codes)
    {
        var ball = Ball(45);
        foreach (var code in codes) ball.bounce(code);
        Assert.Equal(-45, HeadingAfterStep(ball), 2);
    }

    [Theory]
    [InlineData(new[] { 11, 12 }, 45, 135)]
    [InlineData(new[] { 13, 14 }, 135, 45)]
    [InlineData(new[] { 12, 13 }, -45, 45)]
    public void OtherCornerPairsActAsOneFace(int[] codes, float heading, float expected)
    {
        var ball = Ball(heading);
        foreach (var code in codes) ball.bounce(code);
        Assert.Equal(expected, HeadingAfterStep(ball), 2);
    }

    [Fact]
    public void InnerCornerReversesBothComponents()
    {
        var ball = Ball(135);
        ball.bounce(3);
        ball.bounce(2);
        Assert.Equal(-45, HeadingAfterStep(ball), 2);
    }

    [Theory]
    [InlineData(45, 11, -135)]  // into a lower-left corner: out at 225
    [InlineData(170, 11, 170)]  // moving away from it: only the sound
    [InlineData(150, 21, 150)]  // away from triangle 1's slant: y halved, checked below
    [InlineData(60, 21, -150)]  // into it: mirrored to 210
    public void CornersAndSlants(float heading, int code, float expected)
    {
        var ball = Ball(heading);
        var before = ball.velocity;
        ball.bounce(code);
        float after = HeadingAfterStep(ball);
        if (heading == 150)
        {
            Assert.Equal(before.X, ball.velocity.X, 4);
            Assert.Equal(before.Y * 0.5f, ball.velocity.Y, 4);
        }
        else
        {
            Assert.Equal(expected, after, 2);
        }
    }

    [Fact]
    public void SideWallThenCellInOneStepReversesOnlyX()
    {
        var ball = Ball(60);
        ball.triggerSide();
        ball.bounceDown();
        Assert.Equal(120, HeadingAfterStep(ball), 2);
    }

    [Fact]
    public void AStepEndingBelowTheLaunchLineLandsOnIt()
    {
        var ball = Ball(-90, new Vector3(40, -490.5f, 0));
        ball.World!.PhysicsStep();
        Assert.False(ball.isSet);
        Assert.Equal(new Vector3(40, Grid.LaunchY, 0), ball.LocalPosition);
    }

    [Fact]
    public void NearASideWallACornerContactDecidesNoSideButTheHitCounts()
    {
        var (host, panel) = Fresh.World();
        var inner = Fresh.Cell(panel, 1, 5, 9, 3);
        TRIGGER_VARS.ballx = 355;
        TRIGGER_VARS.bally = inner.LocalPosition.Y - 40;
        TRIGGER_VARS.brickx = inner.LocalPosition.X;
        TRIGGER_VARS.bricky = inner.LocalPosition.Y;
        Assert.Equal(0, inner.getBounce());

        // A ball a little past the wall under the last column's cell: no side, but a hit.
        var cell = Fresh.Cell(panel, 1, 5, 10, 6);
        var ball = new BallScript { LocalPosition = new Vector3(362, cell.LocalPosition.Y - 40 - 9.5f, 0) };
        ball.SetParent(panel);
        ball.setVelocity(90);
        host.World.PhysicsStep();
        Assert.Equal(4, cell.hp);
        Assert.Equal(90, ball.Heading, 2);
    }

    [Fact]
    public void ABallIntoTheJointUnderTwoCellsLeavesDownRight()
    {
        var (host, panel) = Fresh.World();
        Fresh.Cell(panel, 1, 10, 4, 3);
        Fresh.Cell(panel, 1, 10, 5, 3);
        float step = 9.5f * MathF.Sqrt(0.5f);
        var ball = new BallScript { LocalPosition = new Vector3(-32.5f - step, 74 - step, 0) };
        ball.SetParent(panel);
        ball.setVelocity(45);
        host.World.PhysicsStep();
        Assert.Equal(-45, HeadingAfterStep(ball), 2);
    }

    [Fact]
    public void ASecondRecallOfTheSameBallDoesNothing()
    {
        var ball = Ball(90, new Vector3(0, 100, 0));
        ball.callHome(new Vector3(0, Grid.LaunchY, 0));
        float first = ball.calltime;
        ball.callHome(new Vector3(300, Grid.LaunchY, 0));
        Assert.Equal(596, first, 1);
        Assert.Equal(first, ball.calltime);
        Assert.Equal(1, ball.World!.Animations.Count);
    }

    [Fact]
    public void TheTopWallTurnsTheClimbAtOnce()
    {
        var ball = Ball(60);
        ball.triggerTop();
        Assert.Equal(-60, ball.Heading, 2);
    }

    [Fact]
    public void ABounceUpUnderTheTopWallDoesNotSendTheBallOutThroughIt()
    {
        // The ball touches the top wall and turns down; still in the wall's reach it meets a
        // bounce-up of row 0, which sends it climbing again with no new wall contact to turn it.
        var ball = Ball(60, new Vector3(0, 336, 0));
        ball.triggerTop();
        ball.World!.PhysicsStep();
        ball.bounceUP();
        for (int i = 0; i < 10; i++) ball.World!.PhysicsStep();

        Assert.True(ball.velocity.Y < 0, $"still climbing at y = {ball.LocalPosition.Y}");
        Assert.True(ball.LocalPosition.Y < Grid.TopWall + 2 * ball.speed);
    }

    [Theory]
    [InlineData(16000)]   // a second hole
    [InlineData(14000)]   // a bounce-up
    [InlineData(1005)]    // a brick
    [InlineData(11000)]   // an extra-ball pickup
    public void ABallAHoleSwallowedTakesNoOtherContactOfTheSameStep(int besideCode)
    {
        var play = Play.Board(1, (4, 6, 16000), (5, 6, besideCode));
        var gm = play.Gm;
        play.Aim(90);
        // One step short of where it stands in the hole (column 4, first in the step's contacts)
        // and in the cell beside it at once.
        gm.ballList[0].LocalPosition = new Vector3(-32.5f, -89.5f, 0);
        play.FinishTurn();
        Assert.Equal(1, gm.removeBallCount);
        Assert.Equal(0, gm.ballPos.LocalPosition.X);
        Assert.Null(play.Cell(4, 7));
        var beside = play.Cell(5, 7);
        Assert.NotNull(beside);
        Assert.Equal(besideCode, CellCode.Make(beside.type, beside.hp));
        Assert.Empty(gm.addBallList);
        Assert.Single(ObjectPool.Instance!.ballList);
    }

    [Fact]
    public void BallsThroughTwoHolesSideBySideAreEachCountedOnce()
    {
        var play = Play.Board(3, (4, 6, 16000), (5, 6, 16000));
        var gm = play.Gm;
        play.Shoot(94.6f);
        Assert.Equal(3, gm.removeBallCount);
        Assert.Equal(0, gm.ballPos.LocalPosition.X);
        var pooled = ObjectPool.Instance!.ballList;
        Assert.Equal(3, pooled.Distinct().Count());
        play.Shoot(90);
        Assert.False(gm.isShot);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(int.MaxValue)]
    public void TheBallStepAllocatesNothingOnABoardOfEveryCellKind(int threads)
    {
        var (host, panel) = Fresh.World();
        TriggerEnter.AddWalls(panel);
        Grid.AlignSensors(host.World);
        host.World.Sensors.MaxThreads = threads;
        host.World.Sensors.ParallelFrom = 1;
        host.World.Sensors.ChooseThreadsByTime = false;
        // One physics step a frame, with the clock running as in play: a swallowed ball plays a
        // sound, and only a running clock lets sounds end and their players be used again.
        host.FixedFrameTime = host.World.Time.fixedDeltaTime;
        // A floor that turns the balls back up keeps them all in flight.
        _ = new TriggerEnter("floor", TriggerEnter.Top, new Vector3(0, -468 - 60, 0), 840, 120, panel);
        Vars.bricksArr = Grid.NewBricks();
        int[] kinds = [1, 2, 3, 4, 5, 11, 12, 13, 14, 15, 16, 21, 22, 23, 24, 25, 26, 27, 28, 29];
        const int sturdy = 9999;
        var cells = new List<BRICK>();
        for (int x = 0; x < Grid.gridX; x++)
            for (int y = 0; y < 6; y++)
                if ((x + y) % 3 != 0)
                    cells.Add(Vars.bricksArr[x, y] = Fresh.Cell(panel, kinds[(x * 6 + y) % kinds.Length], sturdy, x, y));
        var random = new Random(5);
        var balls = new List<BallScript>();
        for (int i = 0; i < 400; i++)
        {
            var ball = new BallScript { LocalPosition = new Vector3(random.Next(-340, 340), random.Next(-450, 330), 0), LaunchOrder = i };
            ball.SetParent(panel);
            ball.setVelocity(random.Next(20, 160) * (random.Next(2) == 0 ? 1 : -1));
            balls.Add(ball);
        }
        for (int hp = 0; hp <= sturdy; hp++) NumberText.Of(hp);
        int swallowed = 0, picked = 0;
        void Steps(int count)
        {
            for (int i = 0; i < count; i++)
            {
                host.RunFrame();
                // The board stands, a used pickup comes back and a swallowed ball flies again,
                // so every kind of contact goes on happening.
                foreach (var cell in cells)
                {
                    if (cell.hp < sturdy / 2) cell.hp = sturdy;
                    if (cell.isUsed)
                    {
                        picked++;
                        cell.isUsed = false;
                        cell.SetActive(true);
                    }
                }
                for (int k = 0; k < balls.Count; k++)
                    if (!balls[k].InPlay)
                    {
                        swallowed++;
                        balls[k].LocalPosition = new Vector3(balls[k].LocalPosition.X, -450, 0);
                        balls[k].setVelocity(30 + k % 120);
                    }
            }
        }
        Steps(300);
        swallowed = picked = 0;
        // This thread's count and the helpers': they find overlaps too. (The whole process's count
        // would take in the test runner's own threads.)
        static long Allocated() => GC.GetAllocatedBytesForCurrentThread() + SensorWorld.HelperThreadsAllocatedBytes;
        long before = Allocated();
        Steps(600);
        long allocated = Allocated() - before;
        Assert.True(host.World.Sensors.LastContactCount > 0);
        Assert.True(swallowed > 0 && picked > 0, $"{swallowed} balls swallowed, {picked} pickups used");
        Assert.Equal(0, allocated);
    }
}
