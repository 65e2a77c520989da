/*
 * Checks the geometry that places the 9 by 16 canvas inside a window. Viewport.Fit gives a
 * rectangle in window pixels, and a Screen built with that rectangle's size turns pixels into
 * canvas units, so both must come from the same fit before a point is followed between window and
 * canvas. AssertNear compares the results, because the conversions scale by fractions.
 */
using System.Numerics;
using Brickshot.Desktop.Window;
using Brickshot.Engine.Platform;

namespace Brickshot.Desktop.Tests;

public class ViewportTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1000, 1000, 221, 4, 558, 992)]
    [InlineData(1920, 1080, 658, 4, 603, 1072)]
    public void The_canvas_is_letterboxed_at_9_by_16(int windowW, int windowH, int x, int y, int w, int h)
    {
        // Sizes are whole multiples of 9 by 16 and an odd margin rounds down: 1920 x 1080 holds 67
        // units, so 603 x 1072, and (1920 - 603) / 2 = 658.5 becomes x = 658.
        var viewport = Viewport.Fit(windowW, windowH);

        Assert.Equal(new Viewport(x, y, w, h), viewport);
        // The aspect factor the game computes from the screen stays exactly 1.
        Assert.Equal(1f, 1.7777778f / ((float)viewport.Height / viewport.Width), 5);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 1000)]
    [InlineData(1920, 1080)]
    public void The_viewports_corners_are_the_canvas_corners(int windowW, int windowH)
    {
        var viewport = Viewport.Fit(windowW, windowH);
        var screen = new Screen { width = viewport.Width, height = viewport.Height };
        Vector2 Canvas(float wx, float wy) => screen.PixelToCanvas(viewport.WindowToViewport(new Vector2(wx, wy)));

        // Window y grows downwards and canvas y upwards, so the viewport's top edge is +640.
        AssertNear(new(-360, 640), Canvas(viewport.X, viewport.Y));
        AssertNear(new(360, 640), Canvas(viewport.X + viewport.Width, viewport.Y));
        AssertNear(new(-360, -640), Canvas(viewport.X, viewport.Y + viewport.Height));
        AssertNear(new(360, -640), Canvas(viewport.X + viewport.Width, viewport.Y + viewport.Height));
        // The rounded margin can shift the canvas centre by half a pixel: at 1920 wide it lies at
        // 959.5, not 960, which is about 0.6 canvas units and needs the wider tolerance.
        AssertNear(Vector2.Zero, Canvas(windowW / 2f, windowH / 2f), 1.5f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void Drawing_and_pointing_agree(int windowW, int windowH)
    {
        var viewport = Viewport.Fit(windowW, windowH);
        var screen = new Screen { width = viewport.Width, height = viewport.Height };
        foreach (var canvas in new[] { new Vector2(-325, 310), new Vector2(0, -496), new Vector2(360, 0) })
        {
            var window = viewport.CanvasToWindow(canvas);
            AssertNear(canvas, screen.PixelToCanvas(viewport.WindowToViewport(window)), 0.01f);
        }
    }

    [Fact]
    public void A_window_too_small_for_the_canvas_has_no_viewport()
    {
        Assert.True(Viewport.Fit(0, 0).IsEmpty);
        // A width of 8 cannot hold even one unit of 9, however tall the window is.
        Assert.True(Viewport.Fit(8, 1000).IsEmpty);
    }

    [Theory]
    [InlineData(1920, 1080, 513, 912)]
    [InlineData(1280, 1024, 486, 864)]
    [InlineData(2560, 1440, 684, 1216)]
    [InlineData(600, 1600, 504, 896)]
    public void A_new_window_is_about_85_percent_of_the_monitors_height(int monitorW, int monitorH, int w, int h)
    {
        // 85 percent of 1080 is 918, which holds 57 units of 16: 912 high and 513 wide. The 600 x
        // 1600 monitor is bounded by its width instead.
        Assert.Equal((w, h), WindowSize.ForMonitor(monitorW, monitorH));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.001f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
