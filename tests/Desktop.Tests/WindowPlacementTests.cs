/*
 * Checks where the window goes and which keys switch it to fullscreen. A WindowPlacement is saved
 * to and loaded from preferences, then fitted to the monitors that exist; the tests take these
 * steps separately with plain rectangles and an in-memory store. The last test opens a real
 * window, so it needs a display and must close the window again.
 */
using Brickshot.Desktop.Window;
using Brickshot.Engine.Platform;
using Raylib_cs;

namespace Brickshot.Desktop.Tests;

public class WindowPlacementTests
{
    /// <summary>
    /// The two monitors touch at x = 1920 and differ in height, so a row can tell which one a
    /// placement was fitted to.
    /// </summary>
    private static readonly ScreenRect Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 720);

    [Theory]
    // on the left monitor and inside it: left where it is
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]
    // mostly on the right monitor, hanging off its bottom: slid up onto it, shrunk to its height
    [InlineData(2000, 300, 540, 960, 2000, 0, 540, 720)]
    // partly off the left edge of the desk: slid back inside
    [InlineData(-200, 100, 540, 960, 0, 100, 540, 960)]
    // where a monitor that is gone used to be: centred on the first monitor
    [InlineData(5000, 3000, 540, 960, 690, 60, 540, 960)]
    // larger than any monitor, on the left one: as large as the left monitor
    [InlineData(0, 0, 4000, 3000, 0, 0, 1920, 1080)]
    public void A_remembered_place_is_moved_onto_a_monitor_that_exists(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        // The row's numbers follow from the monitor chosen: the lost window is centred at (1920 -
        // 540) / 2 = 690 and (1080 - 960) / 2 = 60. The fullscreen flag has to come through the
        // fitting unchanged.
        var fitted = new WindowPlacement(new ScreenRect(x, y, w, h), true).FitTo(new[] { Left, Right });

        Assert.Equal(new ScreenRect(ex, ey, ew, eh), fitted.Bounds);
        Assert.True(fitted.Fullscreen);
    }

    [Fact]
    public void With_no_monitor_known_the_place_is_kept() =>
        Assert.Equal(new ScreenRect(5000, 3000, 540, 960),
            new WindowPlacement(new ScreenRect(5000, 3000, 540, 960), false).FitTo(Array.Empty<ScreenRect>()).Bounds);

    [Fact]
    public void The_profile_keeps_a_placement_and_gives_back_none_for_a_partial_or_tiny_one()
    {
        var prefs = new MemoryPreferenceStore();
        Assert.Null(WindowPlacement.Load(prefs));

        // A negative x is a valid place, as on a monitor to the left of the first one, and must
        // survive the round trip.
        var placement = new WindowPlacement(new ScreenRect(-1500, 40, 720, 1280), true);
        placement.Save(prefs);
        Assert.Equal(placement, WindowPlacement.Load(prefs));

        prefs.SetInt(WindowPlacement.WidthKey, 3);
        Assert.Null(WindowPlacement.Load(prefs));
        // Saving again restores the good width, so the null below can only come from the missing
        // fullscreen key.
        placement.Save(prefs);
        prefs.DeleteKey(WindowPlacement.FullscreenKey);
        Assert.Null(WindowPlacement.Load(prefs));
    }

    [Theory]
    [InlineData(new[] { KeyboardKey.F11 }, false, true)]
    [InlineData(new[] { KeyboardKey.Enter }, true, true)]
    [InlineData(new[] { KeyboardKey.KpEnter }, true, true)]
    [InlineData(new[] { KeyboardKey.Enter }, false, false)]
    [InlineData(new[] { KeyboardKey.Space }, true, false)]
    [InlineData(new[] { KeyboardKey.LeftAlt, KeyboardKey.Enter }, false, true)]
    public void F11_or_Alt_Enter_switches_fullscreen(KeyboardKey[] pressed, bool altDownNow, bool asks) =>
        Assert.Equal(asks, WindowKeys.AsksFullscreen(pressed, WindowKeys.AltDown(pressed, altDownNow)));

    [Fact]
    public void The_Enter_of_Alt_Enter_does_not_reach_the_game()
    {
        var pressed = new List<KeyboardKey> { KeyboardKey.Enter, KeyboardKey.Space, KeyboardKey.KpEnter };
        WindowKeys.KeepFromGame(pressed);
        Assert.Equal(new[] { KeyboardKey.Space }, pressed);
    }

    [DisplayFact]
    public void A_window_that_comes_back_fullscreen_goes_back_to_its_remembered_place_when_it_leaves_fullscreen()
    {
        TestDisplay.UseInThisProcess();
        Assert.True(GameWindow.Create(null));
        try
        {
            var shown = GameWindow.Show(null, new WindowPlacement(new ScreenRect(100, 80, 360, 640), Fullscreen: true));
            Assert.True(GameWindow.IsFullscreen);

            GameWindow.ToggleFullscreen();
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(2);
            // The window may reach its new bounds only after some events have been handled, so
            // events are polled until it does. The two-second limit turns a window that never gets
            // there into a failed assertion instead of a hang.
            while (GameWindow.Bounds != shown.Bounds && DateTime.UtcNow < until)
            {
                Thread.Sleep(5);
                Raylib.PollInputEvents();
            }

            Assert.False(GameWindow.IsFullscreen);
            // Compared with what Show returned, not with the rectangle asked for, so the test
            // still holds if Show had to move the window.
            Assert.Equal(shown.Bounds, GameWindow.Bounds);
        }
        finally
        {
            GameWindow.Close();
        }
    }
}
