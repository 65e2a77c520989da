/*
 * Checks how elapsed window time is turned into a whole number of fixed-rate frames. The stepper
 * keeps state between calls, so the order of the ticks matters.
 */
using Brickshot.Desktop.Window;

namespace Brickshot.Desktop.Tests;

public class FrameStepperTests
{
    [Fact]
    public void Uneven_window_frames_become_as_many_fixed_frames_as_the_time_is_worth()
    {
        var stepper = new FrameStepper();
        // A second of jittery 120 Hz ticks, then a 60 Hz stretch.
        var ticks = Enumerable.Range(0, 120).Select(i => (1 + (i % 2 == 0 ? 0.2 : -0.2)) / 120).Concat(Enumerable.Repeat(1 / 60.0, 60));
        // At 120 frames a second, the jittery ticks are worth 1.2 and 0.8 frames by turns, and
        // each 1/60 s tick is worth 2.
        var frames = ticks.Select(t => stepper.FramesDue(t, 120)).ToList();

        Assert.Equal(240, frames.Sum());
        Assert.All(frames.Take(120), n => Assert.Equal(1, n));
        Assert.All(frames.Skip(120), n => Assert.Equal(2, n));
    }

    [Fact]
    public void A_stall_runs_a_bounded_number_of_frames_and_fast_forward_multiplies_them()
    {
        var stepper = new FrameStepper();
        // Three seconds are worth 360 frames; the excess over the cap is dropped, so the next tick
        // yields 1.
        Assert.Equal(FrameStepper.MostFramesPerTick, stepper.FramesDue(3.0, 120));
        Assert.Equal(1, stepper.FramesDue(1 / 120.0, 120));
        Assert.Equal(4, stepper.FramesDue(1 / 120.0, 120, framesPerTick: 4));
    }
}
