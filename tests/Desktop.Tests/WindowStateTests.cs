/*
 * Checks how window and keyboard state, sampled once per frame, becomes events for the game.
 * BackgroundWatch remembers the previous sample and reports only the change into the background,
 * so the order of calls matters. InputPump queues key presses into a world's input, and the frame
 * run afterwards makes them visible.
 */
using Brickshot.Desktop.Window;
using Brickshot.Engine.Hosting;
using Brickshot.Engine.Input;
using Raylib_cs;

namespace Brickshot.Desktop.Tests;

public class WindowStateTests
{
    [Fact]
    public void Going_to_the_background_is_told_once_per_change()
    {
        var watch = new BackgroundWatch();
        // The window is in the foreground only while focused and not minimised. The second sample
        // leaves it and is told; minimising an unfocused window is no new change; after focus
        // returns, the last sample leaves it again although focus is still reported.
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
        // The watch has to see the foreground once before it can report leaving it.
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
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // The lookup is passed in as a function, so the process's own environment is neither read
        // nor changed.
        Assert.Equal(expected, DisplayCheck.HasDisplay(name => env.GetValueOrDefault(name)));
    }
}

public class KeyInputTests
{
    [Theory]
    // pressed and still down: down this frame, held the next
    [InlineData(true, true, false, true, true)]
    // a tap between two frames, already up again: down this frame, gone the next
    [InlineData(true, false, false, true, false)]
    // nothing happened
    [InlineData(false, false, false, false, false)]
    public void A_key_press_reaches_the_game_even_when_it_ends_before_the_next_frame(
        bool pressed, bool stillDown, bool released, bool downThisFrame, bool heldNextFrame)
    {
        var host = new HeadlessHost();
        var queue = pressed ? new[] { KeyboardKey.Escape } : Array.Empty<KeyboardKey>();
        // In the tap row the key is neither down nor reported as released; the press queue is the
        // only trace of it, and it must yield both the press and its end.
        InputPump.QueueKeys(host.World.Input, queue, _ => stillDown, _ => released);
        host.RunFrame();
        Assert.Equal(downThisFrame, host.World.Input.GetKeyDown(Key.Escape));

        // Nothing is queued before this frame, so what is held now follows from the first call
        // alone.
        host.RunFrame();
        Assert.Equal(heldNextFrame, host.World.Input.GetKey(Key.Escape));
    }
}
