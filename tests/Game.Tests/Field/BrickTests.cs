/*
 * Checks how a board cell loses points, breaks, opens, fires and is used up. A test either puts a
 * lone cell in a bare world and steps it by hand, or lays out a board with Play.Board and shoots
 * whole turns at it. Board entries are column, row and a code of kind times 1000 plus hit points,
 * so 22004 is kind 22 with 4 points. Rows count downward, and a turn's end moves bricks and
 * pickups down one row, which is why some cells are looked up at row 6 after being placed at row
 * 5.
 */
using System.Numerics;
using Brickshot.Engine;
using Brickshot.Game.Field;
using Brickshot.Game.Tests.Support;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Field;

public class BrickTests
{
    [Fact]
    public void PowerTwoOnAOnePointBrickStopsAtZeroAndReportsOnce()
    {
        // The 9-point brick is not hit, so the board still holds a brick after the first one
        // breaks.
        var play = Play.Board(1, (5, 5, 1001), (0, 0, 1009));
        var cell = play.Cell(5, 5)!;
        Vars.power = 2;
        // Power 2 against 1 point would leave -1 by plain subtraction; both the count and its text
        // must stop at 0.
        cell.remove(Vars.power);
        Assert.Equal(0, cell.hp);
        Assert.Equal("0", cell.hpTxt.Text);
        Assert.True(cell.IsDestroyed);
        Assert.Equal(1, play.Gm.BricksBroken);
        // Hitting the destroyed cell again must not report a second break, or the count would
        // reach 2 and the score would pass 10.
        cell.remove(Vars.power);
        Assert.Equal(1, play.Gm.BricksBroken);
        Assert.Equal(10, play.Gm.score);
    }

    [Fact]
    public void HitsTakenInOneStepShowAsTheLastOfThemOnceTheStepEnds()
    {
        var (host, panel) = Fresh.World();
        // makeColor takes no argument and works from endNum, so endNum has to be set first.
        ColorManager.endNum = 10;
        ColorManager.makeColor();
        var cell = Fresh.Cell(panel, 1, 10, 2, 2);
        // Outside a physics step a hit shows at once: 10 - 1 = 9 in both text and tint, with no
        // step run.
        cell.remove(1);
        Assert.Equal("9", cell.hpTxt.Text);
        Assert.Equal(ColorManager.Tint(9), cell.img.Color);

        // The hitter does nothing until the step runs. Its three hits then take 9 to 6, and only
        // the final value is checked on screen.
        _ = new Hitter(cell, hits: 3, panel);
        host.World.PhysicsStep();
        Assert.Equal(6, cell.hp);
        Assert.Equal("6", cell.hpTxt.Text);
        Assert.Equal(ColorManager.Tint(6), cell.img.Color);
        Assert.Equal(BrickClips.Hit, cell.brickAnim.LastPlayed);

        // A cell tinted again in the middle of a step shows its hits up to then first.
        ColorManager.endNum = 20;
        // Rebuilding the colours for a different endNum changes the scale that both the cell's new
        // tint and the expected Tint(5) are taken from.
        ColorManager.makeColor();
        _ = new Hitter(cell, hits: 1, panel, thenTint: true);
        host.World.PhysicsStep();
        Assert.Equal("5", cell.hpTxt.Text);
        Assert.Equal(ColorManager.Tint(5), cell.img.Color);
    }

    [Fact]
    public void ACellBreakingAfterHitsPutOffInTheSameStepReportsOnceAndLeavesTheOthersShownAtTheEnd()
    {
        var play = Play.Board(1, (5, 5, 1003), (6, 5, 1009));
        var breaking = play.Cell(5, 5)!;
        var standing = play.Cell(6, 5)!;
        // The standing cell is hit first, so its hit is still waiting to be shown when the other
        // cell breaks in the same step. The break must not lose it: 9 - 1 = 8 has to appear.
        _ = new Hitter(standing, hits: 1, play.Gm.gamePanel);
        _ = new Hitter(breaking, hits: 3, play.Gm.gamePanel);
        play.Host.RunFrame();
        Assert.True(breaking.IsDestroyed);
        Assert.Equal("0", breaking.hpTxt.Text);
        // Three hits take the breaking cell from 3 to 0, which counts as one broken brick worth
        // 10.
        Assert.Equal((1, 10), (play.Gm.BricksBroken, play.Gm.score));
        Assert.Equal("8", standing.hpTxt.Text);
        Assert.Equal(ColorManager.Tint(8), standing.img.Color);
    }

    /// <summary>Hits a cell in its first physics step, as contacts of that step would.</summary>
    private sealed class Hitter(BRICK cell, int hits, Node parent, bool thenTint = false) : Node("hitter", parent)
    {
        /// <summary>
        /// FixedUpdate runs on every step, so this flag keeps the hits to the first one.
        /// </summary>
        private bool done;

        protected override void FixedUpdate()
        {
            if (done) return;
            done = true;
            // Single-point hits make the cell go through several changes within one step, which
            // one call with a larger power would not.
            for (int i = 0; i < hits; i++) cell.remove(1);
            if (thenTint) cell.setColor();
        }
    }

    [Fact]
    public void AClosedDoorReflectsWithoutLosingPointsAndOpensAtTheNextTurnEnd()
    {
        var play = Play.Board(3, (5, 5, 22004));
        var door = play.Cell(5, 5)!;
        Assert.False(door.isOpen);
        Assert.False(door.hpTxt.ActiveSelf);
        // The door is closed for this whole turn, so the three balls bounce off and it keeps its 4
        // points without playing a hit animation. It opens only when the turn ends.
        play.Shoot(90);
        Assert.Equal(4, door.hp);
        Assert.Equal(0, door.brickAnim.PlayCount);
        Assert.True(door.isOpen);
        Assert.True(door.hpTxt.ActiveSelf);
        // isOpen is already true at the turn's end, but the picture changes through timed frames,
        // so the last one is checked after a wait.
        play.Seconds(1.2);
        Assert.Equal("brick_open", door.lockImg.SpriteName);
        // The door is open now and each of the three balls takes a point: 4 - 3 = 1.
        play.Shoot(90);
        Assert.Equal(1, door.hp);
    }

    [Fact]
    public void DoorFramesShowAtTheirTimes()
    {
        var (host, panel) = Fresh.World();
        var door = Fresh.Cell(panel, 22, 5, 2, 2);
        var seen = new List<string>();
        door.setOpen();
        for (int i = 0; i < 140; i++)
        {
            host.RunFrame();
            // A name is added only when it differs from the last one seen, so the list holds the
            // order of the pictures, and a frame shown again later would appear as an extra entry.
            if (seen.Count == 0 || seen[^1] != door.lockImg.SpriteName) seen.Add(door.lockImg.SpriteName);
        }
        Assert.Equal(new[] { "brick_close", "brick_close2", "brick_close3", "brick_close4", "brick_open" }, seen);
    }

    [Fact]
    public void ALockReflectsEveryBallAndNeverChanges()
    {
        var play = Play.Board(5, (5, 5, 25000));
        play.Shoot(90);
        // The lock is still at row 5 after the turn, so it does not move down with the board. It
        // has 0 points yet is not destroyed, and it is not listed in brickArr.
        var lockCell = play.Cell(5, 5)!;
        Assert.Equal(0, lockCell.hp);
        Assert.False(lockCell.IsDestroyed);
        Assert.Empty(play.Gm.brickArr);
        Assert.Equal(5, play.Gm.removeBallCount);
    }

    [Fact]
    public void ARowLaserTouchedByThreeBallsHitsItsRowThreeTimesAndSparesPickups()
    {
        // A hole above the laser swallows each ball after its one contact.
        var play = Play.Board(3, (5, 5, 12000), (5, 2, 16000), (0, 5, 1005), (10, 5, 1002), (8, 5, 11000), (2, 5, 25000));
        play.Shoot(90);
        // Three touches cost each brick in the row three points: 5 - 3 = 2 here, while the 2-point
        // brick is gone. The lock keeps its 0 points and its place in row 5.
        Assert.Equal(2, play.Cell(0, 6)!.hp);
        Assert.Null(play.Cell(10, 6));
        Assert.NotNull(play.Cell(8, 6));
        Assert.Equal(0, play.Cell(2, 5)!.hp);
        Assert.Null(play.Cell(5, 6)); // used: gone at the turn end
    }

    [Fact]
    public void AnExtraBallPickupReportsOnceAndAddsOneBall()
    {
        var play = Play.Board(6, (5, 5, 11000));
        play.Shoot(90);
        // All six balls are shot at the pickup, but only one is added: 6 + 1 = 7.
        Assert.Equal(7, play.Gm.curBallCount);
        // Both rows are checked, so the pickup is known to be gone and not just moved down.
        Assert.Null(play.Cell(5, 5));
        Assert.Null(play.Cell(5, 6));
    }

    [Fact]
    public void AColumnLaserKeepsItsBeamInPlaceWhenItMovesDown()
    {
        var play = Play.Board(1, (3, 2, 13000));
        var laser = play.Cell(3, 2)!;
        // The beam's position is relative to the laser, so the sum of the two gives its height on
        // the field. When the laser moves down, the beam's own offset must rise by the same amount
        // to keep the sum at -45.
        var beamOnField = laser.LocalPosition.Y + laser.lazer.LocalPosition.Y;
        Assert.Equal(-45, beamOnField, 3);
        play.Gm.SweepDown();
        play.Seconds(0.6);
        Assert.Equal(-45, laser.LocalPosition.Y + laser.lazer.LocalPosition.Y, 3);
    }

    [Fact]
    public void ADoorPlacedOpenIsADoorAndClosesAtTheFirstTurnEnd()
    {
        var play = Play.Board(1, (2, 2, 23006));
        var door = play.Cell(2, 2)!;
        // Code 23 is only a way to place a door open: the cell becomes type 22 with isOpen set.
        // From then on it switches at the turn's end like other doors, so it closes first.
        Assert.Equal(22, door.type);
        Assert.True(door.isOpen);
        play.Shoot(90);
        Assert.False(door.isOpen);
    }

    /// <summary>
    /// The trigger is not simply the kind negated: kinds 1, 3, 14 and 16 give their own negative,
    /// but 11 gives -10 and 24 gives -20.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "brick_rect", -1)]
    [InlineData(3, 2, "brick_tri_2", -3)]
    [InlineData(11, 0, "brick_item_add", -10)]
    [InlineData(14, 0, "brick_item_up", -14)]
    [InlineData(16, 0, "brick_item", -16)]
    [InlineData(24, 3, "brick_rect", -20)]
    public void KindsAreDressedAndReactByTheirTemplate(int kind, int hp, string body, int trigger)
    {
        var (_, panel) = Fresh.World();
        var cell = Fresh.Cell(panel, kind, hp, 1, 1);
        Assert.Equal(body, cell.img.SpriteName);
        Assert.Equal(trigger, cell.triggerType);
    }

    [Fact]
    public void ABounceUpCellSendsTheBallUpwardAtOnce()
    {
        var (host, panel) = Fresh.World();
        var cell = Fresh.Cell(panel, 14, 0, 5, 5);
        var ball = new BallScript { LocalPosition = cell.LocalPosition - new Vector3(0, 40, 0) };
        ball.SetParent(panel);
        ball.setVelocity(80);
        host.World.PhysicsStep();
        // Even the flattest angles in this range climb, as the sine of 30 degrees is 0.5. The
        // heading must equal upAng after the very step that made the contact, with no second step.
        Assert.InRange(ball.upAng, 30, 149);
        Assert.Equal(ball.upAng, ball.Heading, 2);
        Assert.True(cell.isUsed);
    }
}
