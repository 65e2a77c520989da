using Brickshot.Desktop.Window;

namespace Brickshot.Desktop.Tests;

public class WindowStateTests
{
    [Fact]
    public void Going_to_the_background_is_told_once_per_change()
    {
        var watch = new BackgroundWatch();
        var told = new List<bool>
        {
            watch.WentToBackground(focused: true, minimised: false),
            watch.WentToBackground(focused: false, minimised: false),
            watch.WentToBackground(focused: false, minimised: false),
            watch.WentToBackground(focused: false, minimised: true),
            watch.WentToBackground(focused: true, minimised: false),
            watch.WentToBackground(focused: true, minimised: true),
        };

        Assert.Equal(new[] { false, true, false, false, false, true }, told);
    }

    [Fact]
    public void A_window_that_opens_in_the_background_is_not_reported()
    {
        var watch = new BackgroundWatch();
        Assert.False(watch.WentToBackground(focused: false, minimised: false));
        Assert.False(watch.WentToBackground(focused: true, minimised: false));
        Assert.True(watch.WentToBackground(focused: false, minimised: false));
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void A_display_needs_DISPLAY_or_WAYLAND_DISPLAY(string? display, string? wayland, bool expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        Assert.Equal(expected, DisplayCheck.HasDisplay(name => env.GetValueOrDefault(name)));
    }
}
