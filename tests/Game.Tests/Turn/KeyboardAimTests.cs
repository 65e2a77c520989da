/*
 * Checks that aiming with the keys matches aiming with the pointer in guide, angle limits and
 * resulting shot, and that the keys are ignored while something else has control. The tests queue
 * key events on a headless stage and read shotAngle, the guide dots and isShot. The main test
 * plays the same board twice, by keys and by drag, and compares the logs of both turns.
 */
using Brickshot.Engine.Input;
using Brickshot.Game.Replays;
using Brickshot.Game.Tests.Support;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Turn;

public class KeyboardAimTests
{
    private static readonly (int, int, int)[] Board = { (4, 1, 1008), (6, 2, 1005), (2, 3, 2007), (8, 0, 13000) };

    private static string GuideDots(Play p) =>
        string.Join(";", p.Gm.guide.points.Where(d => d.ActiveSelf).Select(d => $"{d.LocalPosition.X:0.###},{d.LocalPosition.Y:0.###}"));

    /// <summary>
    /// The key goes down once and its release gets a frame of its own. At 120 frames a second, 60
    /// frames hold it for half a second.
    /// </summary>
    private static void Hold(Play p, Key key, int frames)
    {
        p.World.Input.QueueKeyDown(key);
        p.Host.RunFrames(frames);
        p.World.Input.QueueKeyUp(key);
        p.Host.RunFrame();
    }

    [Fact]
    public void A_keyboard_aim_shows_the_guide_a_drag_shows_and_fires_the_same_shot()
    {
        var keys = Play.Board(20, Board);
        var keyLog = TurnLog.Follow(keys.World);
        for (int i = 0; i < 12; i++) keys.Host.PressKey(Key.Left);
        keys.World.Input.QueueKeyDown(Key.Shift);
        for (int i = 0; i < 7; i++) keys.Host.PressKey(Key.Right);
        keys.World.Input.QueueKeyUp(Key.Shift);
        Hold(keys, Key.Right, 60);
        // With 1 degree a step, 0.2 a fine step and about 0.2 seconds of turning at 45 degrees a
        // second, this comes to 90 + 12 - 1.4 - 1 - 9 = 90.6.
        float heading = keys.Gm.shotAngle;
        // 12 steps left, 7 fine steps right, then a held Right: one step, and after the repeat
        // delay, the rest of half a second at the turning rate.
        Assert.InRange(heading, 90 + 12 - 1.4f - 1 - 45 * 0.21f, 90 + 12 - 1.4f - 1 - 45 * 0.19f);
        string keyGuide = GuideDots(keys);
        var pixel = keys.Gm.AimPixel(heading, KeyboardAim.Reach);
        keys.Host.PressKey(Key.Space);
        keys.FinishTurn();

        // Gm reads the process-wide Vars, so once this second Play exists, keys.Gm would return
        // its controller too. The heading, guide and pixel of the keyboard run are therefore
        // captured earlier.
        var drag = Play.Board(20, Board);
        var dragLog = TurnLog.Follow(drag.World);
        drag.Host.PressPixel(drag.Gm.AimPixel(150, 200));
        drag.Host.RunFrame();
        drag.Host.MovePixel(pixel);
        drag.Host.RunFrame();
        Assert.Equal(keyGuide, GuideDots(drag));
        drag.Host.ReleasePixel(pixel);
        drag.Host.RunFrame();
        drag.FinishTurn();

        Assert.Equal(heading, drag.Gm.shotAngle);
        Assert.Equal(dragLog.Turns, keyLog.Turns);
    }

    [Theory]
    [InlineData(Key.Left, 173f)]
    [InlineData(Key.Right, 7f)]
    public void Turning_far_stops_at_the_pointers_clamp_and_Enter_fires_there(Key key, float clamp)
    {
        var p = Play.Board(5, Board);
        // Five seconds is ample: the clamps lie 83 degrees from straight up, under two seconds of
        // turning.
        Hold(p, key, 120 * 5);
        Assert.Equal(clamp, p.Gm.shotAngle);
        p.Host.PressKey(Key.Enter);
        Assert.True(p.Gm.isShot);
        Assert.Equal(clamp, p.Gm.ballList[0].Heading, 2);
    }

    [Fact]
    public void The_keys_do_nothing_while_a_turn_flies_or_the_pointer_is_held()
    {
        var p = Play.Board(5, Board);
        p.Aim(80);
        p.Host.PressKey(Key.Left);
        p.Host.PressKey(Key.Space);
        Assert.Equal(80, p.Gm.shotAngle, 3);
        p.FinishTurn();

        p.Host.PressPixel(p.Gm.AimPixel(120, 250));
        p.Host.RunFrame();
        p.Host.PressKey(Key.Space);
        Assert.False(p.Gm.isShot);
        Assert.Equal(120, p.Gm.shotAngle, 3);
    }

    [Fact]
    public void The_keys_do_nothing_while_a_rewarded_advert_covers_the_field()
    {
        var p = Play.Board(5, Board);
        HouseAds.WaitForVideo(p.Host);
        p.Host.Tap(p.Gm.addBallRewardBtn.WorldPosition);
        Assert.True(Brickshot.Game.Services.Ads.AdMobManager.Instance!.IsFullWindowAdOpen);
        p.Host.PressKey(Key.Left);
        p.Host.PressKey(Key.Space);
        Assert.False(p.Gm.isShot);
    }
}
