/*
 * Covers how broken cells turn into points, which cells a blast or laser strikes and when the
 * stage counts as cleared. The tests either fire balls through Play and watch the turn, or call
 * the controller's bomb and laser directly on a prepared board. Clearing has two steps: isClear is
 * set when the last counted cell goes, and gameEnd follows once the turn is over.
 */
using Brickshot.Game.Field;
using Brickshot.Game.Tests.Support;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Turn;

public class ScoringTests
{
    [Fact]
    public void BricksOfOneTurnScoreAGrowingComboThatStartsAgainNextTurn()
    {
        var play = Play.Board(3, (5, 9, 1001), (5, 5, 1001), (5, 2, 1001), (0, 0, 1009));
        play.Aim(90);
        play.Host.RunUntil(() => !play.Gm.isShot, 5000);
        Assert.Equal(60, play.Gm.score);
        Assert.Equal(30, play.Gm.combo);
        play.Gm.placeCell(1, 1, 5, 6);
        // The first turn earned 10 + 20 + 30 = 60. A combo carried over would add 40 here, while
        // one that restarts adds 10 and gives 70.
        play.Shoot(90);
        Assert.Equal(70, play.Gm.score);
        Assert.Equal(10, play.Gm.combo);
    }

    [Fact]
    public void ScorePopUpsShowEachBricksPoints()
    {
        var play = Play.Board(3, (5, 9, 1001), (5, 5, 1001), (5, 2, 1001), (0, 0, 1009));
        var seen = new List<string>();
        play.Aim(90);
        while (play.Gm.isShot)
        {
            play.Host.RunFrame();
            // Pop-ups are short-lived, so they are sampled on every frame, and each text is kept
            // once in the order it first appeared.
            foreach (var pop in play.Gm.gamePanel.Descendants<scoreEffect>())
                if (!seen.Contains(pop.txt.Text)) seen.Add(pop.txt.Text);
        }
        Assert.Equal(new[] { "10", "20", "30" }, seen);
    }

    [Fact]
    public void A_top_row_pop_up_stays_under_the_top_wall_and_is_solid_for_half_its_life()
    {
        var play = Play.Board(1, (5, 0, 1001));
        play.Aim(90);
        float highest = float.MinValue;
        var alphas = new List<(float Age, float Alpha)>();
        double born = -1;
        while (play.Gm.isShot)
        {
            play.Host.RunFrame();
            foreach (var pop in play.Gm.gamePanel.Descendants<scoreEffect>())
            {
                if (born < 0) born = play.World.Time.realtime;
                // The position is the centre of the text, so half the font size is added to get
                // its top edge.
                highest = Math.Max(highest, pop.LocalPosition.Y + scoreEffect.FontSize / 2);
                alphas.Add(((float)(play.World.Time.realtime - born), pop.txt.Color.a));
            }
        }
        Assert.NotEmpty(alphas);
        Assert.True(highest <= Grid.TopWall + 0.01f, $"the pop-up reached {highest}");
        // Age is counted from the first frame that showed the pop-up, slightly after its birth, so
        // the check stops at 0.45 of its life instead of exactly half.
        Assert.All(alphas.Where(a => a.Age < scoreEffect.Life * 0.45f), a => Assert.Equal(1f, a.Alpha));
    }

    [Theory]
    [InlineData(0, 5, new[] { "0,4", "0,6", "1,4", "1,5", "1,6" })]
    [InlineData(0, 0, new[] { "0,1", "1,0", "1,1" })]
    [InlineData(5, 13, new[] { "4,12", "4,13", "5,12", "6,12", "6,13" })]
    public void TheBlastStaysInsideTheGrid(int x, int y, string[] struck)
    {
        var play = new Play(balls: 1);
        var gm = play.Gm;
        // Neighbours inside the grid start with 5 hit points, so a cell struck once by the blast
        // is recognised by its 4. At (0, 0) just three neighbours exist.
        for (int i = x - 1; i <= x + 1; i++)
            for (int j = y - 1; j <= y + 1; j++)
                if (Grid.Contains(i, j) && (i, j) != (x, y)) gm.placeCell(1, 5, i, j);
        gm.placeCell(15, 0, x, y);
        gm.bomb(x, y);
        var hit = gm.brickArr.Where(c => c.hp == 4).Select(c => $"{c.x},{c.y}").OrderBy(s => s).ToArray();
        Assert.Equal(struck.OrderBy(s => s), hit);
    }

    [Fact]
    public void TheLastBrickClearsOnlyWhenNoRowsAreHeldBack()
    {
        var play = new Play(balls: 1);
        int[] row(int code) => [0, 0, 0, 0, 0, code, 0, 0, 0, 0, 0];
        play.LoadLevel(show: 1, balls: 1, rows: [row(1001), row(1001)]);
        var gm = play.Gm;
        gm.Lazer_H(5);
        // The board is empty but one row is still held back, so the stage is not clear. The next
        // turn brings that row in, and only its brick's removal sets isClear, with gameEnd waiting
        // for the ball in flight.
        Assert.Empty(gm.brickArr);
        Assert.False(gm.isClear);
        play.Shoot(90);
        Assert.Single(gm.brickArr);
        Assert.False(gm.gameEnd);
        play.Aim(30);
        gm.Lazer_H(5);
        Assert.True(gm.isClear);
        Assert.False(gm.gameEnd);
        play.FinishTurn();
        play.Seconds(0.2);
        Assert.True(gm.gameEnd);
        Assert.True(gm.resultPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]   // the rows held back hold only a pickup and a lock
    [InlineData(true)]    // the one counted cell held back finds its column full up to row 0 and stays out
    public void TheStageClearsOnceNoCountedCellIsOnTheBoardOrHeldBack(bool leftOut)
    {
        var play = new Play(balls: 1);
        var gm = play.Gm;
        int[] brick = [0, 0, 0, 0, 0, 1001];
        int[][] rows = leftOut
            ? [[1001], [11000], [25000], brick]   // a pickup resting on a lock fills column 0 to row 0
            : [[11000, 0, 0, 25000], brick];
        // Everything but the top row is shown, so the held row is the pickup with the lock in one
        // case and the brick for the full column 0 in the other.
        play.LoadLevel(show: rows.Length - 1, balls: 1, rows: rows);
        play.Aim(90);
        play.Host.RunUntil(() => gm.gameEnd, 120 * 10);
        Assert.Empty(gm.brickArr);
        Assert.True(gm.isClear);
        play.Seconds(0.5);
        Assert.True(gm.result_star.ActiveSelf);
    }

    [Fact]
    public void TenContactsWithAColumnLaserStrikeTheColumnTenTimes()
    {
        // Every ball passes the laser once on its way up and is swallowed by the hole above it.
        var play = Play.Board(10, (5, 8, 13000), (5, 3, 16000), (5, 0, 1050));
        // The hole keeps the balls off the brick, so its loss comes from the laser alone: 50 - 10
        // = 40, read one row lower after the sweep.
        play.Shoot(90);
        Assert.Equal(40, play.Cell(5, 1)!.hp);
    }
}
