/*
 * Checks the state that the whole game shares: the screen factor, the cell code format, the live
 * controller and the ball pool. These values are reached through statics, so a test starts from
 * Fresh.Reset, directly or through Play or Fresh.World, before it builds its world. The tests then
 * cover what happens when the owner of such a static is destroyed or exists twice.
 */
using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Hosting;
using Brickshot.Engine.Platform;
using Brickshot.Game.App;
using Brickshot.Game.Field;
using Brickshot.Game.Tests.Support;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Turn;

public class SharedStateTests
{
    [Theory]
    [InlineData(720, 1280, 1f)]
    [InlineData(960, 1280, 1.3333f)]
    [InlineData(720, 1560, 0.8205f)]
    public void TheAspectFactorFitsThePanelsAndTheAimFollowsThePointer(int width, int height, float factor)
    {
        Fresh.Reset();
        var host = new HeadlessHost(1, width, height);
        BrickshotApp.Start(host.World, new GameOptions { Assets = new MemoryAssets(), StartScreen = Screens.Game });
        host.RunFrames(2);
        var gm = Vars.gameManager!;
        Assert.Equal(factor, Vars.screenWid, 3);
        // The factor is the window's aspect over that of 720 by 1280, for example 0.75 / 0.5625 =
        // 1.3333. A wider window stretches the panel sideways only, and a narrower one shrinks
        // both axes so the field still fits.
        var expected = factor > 1 ? new Vector3(factor, 1, 1) : new Vector3(factor, factor, 1);
        Assert.Equal(expected.X, gm.gamePanel.LocalScale.X, 3);
        Assert.Equal(expected.Y, gm.gamePanel.LocalScale.Y, 3);
        Assert.Equal(factor, gm.bg.LocalScale.X, 3);

        // A pixel the player presses lands on the game-panel point drawn under it.
        var aimAt = new Vector2(-120, 40);
        // The point goes from panel to canvas to pixel, and touchMove has to undo both steps.
        // Leaving out the panel's scale would put the aim beside the pointer.
        var canvas = Vector2.Transform(aimAt, gm.gamePanel.WorldMatrix);
        var pixel = host.World.Screen.CanvasToPixel(canvas);
        gm.touchMove(pixel);
        Assert.Equal(aimAt.X, gm.px, 0);
        Assert.Equal(aimAt.Y, gm.py, 0);
    }

    [Theory]
    [InlineData(1023, 1, 23)]
    [InlineData(11000, 11, 0)]
    [InlineData(25000, 25, 0)]
    public void CellCodesAreKindTimesAThousandPlusHitPoints(int code, int kind, int hp)
    {
        Assert.Equal(kind, CellCode.Kind(code));
        Assert.Equal(hp, CellCode.Hp(code));
        // The classic factor is larger, so 1,000,005 splits into kind 1 and 5 hit points, where a
        // factor of a thousand would give kind 1000.
        Assert.Equal(1, CellCode.Kind(1_000_005, CellCode.ClassicFactor));
        Assert.Equal(5, CellCode.Hp(1_000_005, CellCode.ClassicFactor));
    }

    [Fact]
    public void ADestroyedControllerCountsAsNone()
    {
        var play = new Play();
        Assert.Same(play.Gm, Vars.Live);
        play.World.Scenes.Register("ELSEWHERE", _ => new Node("elsewhere"));
        play.World.Scenes.Load("ELSEWHERE");
        play.Host.RunFrame();
        // The static still refers to the old controller after its scene is gone, so a null check
        // on it proves nothing. Live is the one that leaves out a destroyed controller.
        Assert.NotNull(Vars.gameManager);
        Assert.Null(Vars.Live);
    }

    [Fact]
    public void AnEmptyPoolMakesExactlyOneBall()
    {
        var play = new Play();
        var pool = ObjectPool.Instance!;
        // Emptying the pool forces popBall to create a ball, which must go straight to the game
        // panel without also being listed as free.
        pool.ballList.Clear();
        var ball = pool.popBall();
        Assert.Empty(pool.ballList);
        Assert.Same(play.Gm.gamePanel, ball.Parent);
        ball.setVelocity(30);
        ball.remove();
        Assert.Single(pool.ballList);
        Assert.Null(ball.Parent);
        Assert.Equal(new Vector3(BallScript.ParkedX, 0, 0), ball.LocalPosition);
        Assert.Same(ball, pool.popBall());
        Assert.Same(play.Gm.gamePanel, ball.Parent);
        Assert.Empty(pool.ballList);
    }

    [Fact]
    public void NoServiceIsHandedOutOnceTheApplicationIsQuitting()
    {
        Fresh.World();
        var pool = ObjectPool.Instance!;
        Assert.Same(pool, ObjectPool.Instance);
        // Instance normally supplies a pool on demand, but after the destruction it must return
        // null and leave no new pool in the world.
        pool.Destroy();
        Assert.Null(ObjectPool.Instance);
        Assert.DoesNotContain(World.Current!.FindAll<ObjectPool>(includeInactive: true), p => !p.IsDestroyed);
    }

    [Fact]
    public void TwoPoolsMakeNoThird()
    {
        var (host, _) = Fresh.World();
        var first = ObjectPool.CreateFromResource();
        _ = ObjectPool.CreateFromResource();
        Assert.Same(first, ObjectPool.Instance);
        Assert.Equal(2, host.World.FindAll<ObjectPool>().Count);
    }
}
