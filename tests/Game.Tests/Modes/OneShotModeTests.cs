/*
 * Checks the mode in which a game is one launch of a hundred balls: scoring, the saved best, the
 * thirty-ball item, the recall, hit points down, and a board that fails to load. Play.OneShot
 * builds a game on a board given as column, row and code, and the tests then aim, run frames until
 * gameEnd and read the manager. Here a code is kind × 1000 + hit points, so 1009 is a brick of 9.
 * Item counts are set in the static Vars just before use, and an unchanged count shows that an
 * item was refused.
 */
using Brickshot.Engine.Platform;
using Brickshot.Game.Modes.OneShot;
using Brickshot.Game.Tests.Support;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Modes;

public class OneShotModeTests
{
    /// <summary>A column of twelve one-hit bricks over the launch point.</summary>
    private static readonly (int x, int y, int code)[] TwelveBricks =
        Enumerable.Range(0, 12).Select(y => (5, y, 1001)).ToArray();

    /// <summary>The launch breaks all twelve: 10 + 20 + … + 120 = 780, the best follows only
    /// when beaten, and an equal score rewrites nothing.</summary>
    [Theory]
    [InlineData(700, 780, true)]
    [InlineData(900, 900, false)]
    [InlineData(780, 780, false)]
    public void TheOneLaunchIsTheResultAndTheBestFollowsOnlyWhenBeaten(int before, int after, bool written)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("oneShotBest", before);
        var play = Play.OneShot(prefs, TwelveBricks);
        // The old best is already loaded; with the key removed, HasKey below tells a fresh write
        // from the value seeded above.
        prefs.DeleteKey("oneShotBest");
        var om = play.Om;
        Assert.InRange(om.mapNum, OneShotManager.FirstBoard, OneShotManager.LastBoard);
        Assert.Equal("x100", om.ballCountTxt.Text);
        play.Aim(90);
        play.Host.RunUntil(() => om.gameEnd, 120 * 60);
        Assert.Equal(100, om.removeBallCount);
        Assert.Equal(780, om.score);
        Assert.Equal(after, Vars.oneShotBest);
        Assert.Equal(written, prefs.HasKey("oneShotBest"));
        Assert.Equal(written, om.newBest.ActiveSelf);
        Assert.Equal((after.ToString(), "780"), (om.bestTxt.Text, om.curTxt.Text));
        // The game ends when the last ball is home, but the panel opens about a second later, so
        // it must still be closed at this point.
        Assert.False(om.resultPanel.ActiveSelf);
        play.Seconds(1.1);
        Assert.True(om.resultPanel.ActiveSelf);
        // Nothing moved: there is no turn end.
        Assert.Equal(0, play.Cell(5, 0)?.y ?? 0);
    }

    /// <summary>
    /// The bonus of thirty lasts for one game: 100 + 30 = 130 balls leave, and a replay returns to
    /// 100 with the item's icon at full opacity again. An item pressed after the end is refused and
    /// stays in stock.
    /// </summary>
    [Fact]
    public void ThirtyBallsMakeAHundredAndThirtyForTheLaunchAndTheNextGameHasAHundred()
    {
        var play = Play.OneShot(null, (0, 0, 1009));
        var om = play.Om;
        Vars.addBall = 1;
        om.add30(om.item_addBall);
        Assert.Equal("x130", om.ballCountTxt.Text);
        play.Aim(60);
        play.Host.RunUntil(() => om.gameEnd, 120 * 60);
        Assert.Equal(130, om.isShotCount);
        Vars.powerUp = 1;
        om.powerUp(om.item_powerUp);
        Assert.Equal(1, Vars.powerUp);
        om.replay();
        play.Seconds(0.6);
        Assert.False(om.gameEnd);
        Assert.Equal("x100", om.ballCountTxt.Text);
        Assert.Equal(1f, om.item_addBall.Alpha);
    }

    /// <summary>A recall right after the sixth ball: the other 94 never leave, the result comes
    /// when the six are home, and the game gives no second launch.</summary>
    [Fact]
    public void ARecallAfterTheSixthBallEndsTheGameWithSixAndGivesNoSecondLaunch()
    {
        var play = Play.OneShot(null, (0, 0, 1009));
        var om = play.Om;
        Assert.Equal(Grid.ItemHiddenY, om.callBallBtn.LocalPosition.Y);
        play.Aim(60);
        play.Host.RunUntil(() => om.isShotCount == 5);
        // The recall button is still out of view after five balls and slides in with the sixth,
        // reaching its place within 0.4 seconds.
        Assert.Equal(Grid.ItemHiddenY, om.callBallBtn.LocalPosition.Y);
        play.Host.RunUntil(() => om.isShotCount == 6);
        om.callBall();
        // The recall drops isShot at once, while the six balls are still on their way. That flag
        // alone would let a new aim launch again, so the attempts below check that both a second
        // launch and an item are turned down in this interval.
        Assert.False(om.isShot);
        play.Seconds(0.4);
        Assert.Equal(Grid.ItemShownY, om.callBallBtn.LocalPosition.Y, 1);
        play.Aim(120);
        Assert.False(om.isShot);
        Vars.hpDown = 1;
        om.hpDown();
        Assert.Equal(1, Vars.hpDown);
        play.Host.RunUntil(() => om.gameEnd, 120 * 20);
        Assert.Equal(6, om.isShotCount);
        Assert.Equal(6, om.removeBallCount);
    }

    /// <summary>
    /// The hole, code 16000, has no hit points but stands in brickArr, so it counts as a brick and
    /// gives a break's score when the item removes it. In the same use the brick of 31 drops to 21
    /// and the brick of 2 breaks. The surviving brick keeps the board from being clear.
    /// </summary>
    [Fact]
    public void HolesAreCountedAndHitPointsDownRemovesOneAsTheNextBreak()
    {
        var play = Play.OneShot(null, (2, 0, 1031), (4, 0, 16000), (6, 0, 1002));
        var om = play.Om;
        var hole = play.Cell(4, 0)!;
        Assert.Contains(hole, om.brickArr);
        Vars.hpDown = 1;
        om.hpDown();
        Assert.True(hole.IsDestroyed);
        Assert.Null(play.Cell(4, 0));
        Assert.Equal(21, play.Cell(2, 0)!.hp);
        // The hole and the two-point brick break in board order: 10 + 20.
        Assert.Equal(30, om.score);
        Assert.False(om.isClear);
    }

    /// <summary>
    /// The button is hidden, and a direct call during the launch must also do nothing: the shot
    /// goes on and the three undos stay in stock.
    /// </summary>
    [Fact]
    public void ThereIsNoUndo()
    {
        var play = Play.OneShot(null, (0, 0, 1009));
        var om = play.Om;
        Assert.False(om.undoBtn.ActiveSelf);
        Vars.undo = 3;
        play.Aim(60);
        om.undo();
        Assert.True(om.isShot);
        Assert.Equal(3, Vars.undo);
    }

    /// <summary>
    /// Without a board supplied, loading fails: the panel names the board number, aiming starts
    /// nothing, and the back key still leads to the title.
    /// </summary>
    [Fact]
    public void AMissingBoardSaysSoAndNoLaunchStarts()
    {
        var play = new Play(screen: Brickshot.Game.App.Screens.OneShot);
        var om = play.Om;
        Assert.True(om.loadFailedPanel.ActiveSelf);
        Assert.Equal($"Board {om.mapNum} could not be loaded", om.loadFailedTxt.Text);
        play.Aim(90);
        Assert.False(om.isShot);
        play.Host.PressKey(Engine.Input.Key.Escape);
        play.Host.RunFrames(2);
        Assert.Equal(Brickshot.Game.App.Screens.Title, play.World.Scenes.ActiveScene);
    }
}
