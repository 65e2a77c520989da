/*
 * Checks brick tints, the aiming guide's dots and the flyer that brings an extra ball. Tints
 * depend on static state, the theme number in Vars and the colours in ColorManager, so a test that
 * expects fixed colours picks its theme and then calls checkColor. The guide and flyer tests use a
 * game without a laid-out board and compare positions with values worked out by hand.
 */
using System.Numerics;
using Brickshot.Engine;
using Brickshot.Game.Field;
using Brickshot.Game.Tests.Support;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Field;

public class ColorAndGuideTests
{
    /// <summary>
    /// The rows lie on one straight line, with the board's highest count, 40, at the dark end. Each
    /// point takes 2.275 off red: 20 points give 98.5 and 1 point gives 141.725, close to the 144
    /// that zero would give.
    /// </summary>
    [Theory]
    [InlineData(40, 53, 79, 130)]
    [InlineData(20, 98.5, 118, 156.5)]
    [InlineData(1, 141.725, 155.05, 181.675)]
    public void BricksAreTintedByHitPointsBetweenTheThemesColours(int hp, double r, double g, double b)
    {
        var play = Play.Board(1, (0, 0, 1040), (1, 0, 1020), (2, 0, 1001));
        // The expected numbers belong to theme 0, so it is chosen before the board is tinted
        // again.
        Vars.colorNum = 0;
        play.Gm.checkColor();
        var cell = play.Gm.brickArr.First(c => c.hp == hp);
        Assert.Equal(r / 255, cell.img.Color.r, 4);
        Assert.Equal(g / 255, cell.img.Color.g, 4);
        Assert.Equal(b / 255, cell.img.Color.b, 4);
    }

    [Fact]
    public void ABoardWithNoHitPointsShowsTheLightColour()
    {
        // The only brick has 0 points, so the highest count is 0 too. Dividing one by the other
        // would give NaN; the light end of the theme is expected instead.
        var play = Play.Board(1, (0, 0, 1000));
        play.Gm.checkColor();
        var colour = play.Cell(0, 0)!.img.Color;
        Assert.False(float.IsNaN(colour.r));
        Assert.Equal(ColorManager.minColor[ColorManager.Theme], colour);
    }

    [Fact]
    public void EightThemePressesComeBackAndAreStored()
    {
        var play = Play.Board(1, (0, 0, 1005));
        int start = Vars.colorNum;
        var seen = new HashSet<int>();
        for (int i = 0; i < 8; i++)
        {
            play.Gm.changeDay();
            seen.Add(Vars.colorNum);
        }
        Assert.Equal(start, Vars.colorNum);
        // Eight different numbers in eight presses, the last equal to the start, show that the
        // themes form a cycle of eight with none skipped or repeated.
        Assert.Equal(8, seen.Count);
        Assert.Equal(start, play.Prefs.GetInt("colorNum"));
    }

    [Fact]
    public void PickupsAreNeverTinted()
    {
        var play = Play.Board(1, (0, 0, 1005), (1, 0, 11000));
        var before = play.Cell(1, 0)!.img.Color;
        play.Gm.changeDay();
        Assert.Equal(before, play.Cell(1, 0)!.img.Color);
    }

    [Fact]
    public void GuideStraightUpPlacesDotsFortyApart()
    {
        var play = new Play(balls: 1);
        var guide = play.Gm.guide;
        guide.checkShow();
        guide.setAngle(90, 0);
        Assert.Equal(20, guide.firstShowNum);
        // The first dot is one 40-unit gap from the launch point, not on it, so the twentieth is
        // at 20 * 40 = 800.
        Assert.Equal(800, guide.points[19].LocalPosition.Y, 2);
        Assert.All(guide.points, d => Assert.InRange(Math.Abs(d.LocalPosition.X), 0, 0.05));
        Assert.All(guide.points, d => Assert.True(d.ActiveSelf));
        guide.checkHide();
        Assert.All(guide.points, d => Assert.False(d.ActiveSelf));
    }

    [Fact]
    public void GuideIsMirroredOnceAtTheSideWall()
    {
        var play = new Play(balls: 1);
        var guide = play.Gm.guide;
        guide.setAngle(30, 300);
        // The wall is 50 units right of the launch point; the path passes it at the second dot.
        float step = 40 * MathF.Cos(30 * GuideLine.DegreeFactor);
        Assert.Equal(step, guide.points[0].LocalPosition.X, 3);
        Assert.Equal(0, guide.points[0].RotationZ);
        // One step is about 34.64, so the second dot would be at 69.28, which is 19.28 past the
        // wall. Mirrored, it lands at 50 - 19.28 = 30.72. Its height is unchanged, and only its
        // rotation changes sign.
        Assert.Equal(50 - (2 * step - 50), guide.points[1].LocalPosition.X, 3);
        Assert.Equal(-30, guide.points[1].RotationZ);
        Assert.Equal(80 * MathF.Sin(30 * GuideLine.DegreeFactor), guide.points[1].LocalPosition.Y, 3);
    }

    [Fact]
    public void AFlyerDropsToTheLineAndAddsItsBallOnce()
    {
        var play = new Play(balls: 4);
        var flyer = new AddBall(play.Gm.gamePanel, new Vector3(0, 0, 0));
        // With frames fixed at 1/60 second, the flyer is still moving after 24 frames (0.4 s) and
        // has landed after 26 (about 0.43 s).
        play.Host.FixedFrameTime = 1.0 / 60;
        play.Host.RunFrames(24);
        Assert.True(flyer.isMove);
        play.Host.RunFrames(2);
        Assert.False(flyer.isMove);
        Assert.Equal(Grid.LaunchY, flyer.LocalPosition.Y);
        flyer.add();
        // The second call must change nothing, so 4 balls become 5 and not 6.
        flyer.add();
        Assert.Equal(5, play.Gm.curBallCount);
    }
}
