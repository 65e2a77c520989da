/*
 * Runs the frame statistics against a string writer and reads back the line they print. Time is
 * measured from one frame start to the next, so four starts give three frames.
 */
using Brickshot.Desktop.Window;

namespace Brickshot.Desktop.Tests;

public class FrameStatsTests
{
    [Fact]
    public void A_report_counts_the_frames_between_frame_starts_and_then_starts_afresh()
    {
        var output = new StringWriter();
        var stats = new FrameStats(output);
        for (int i = 0; i < 4; i++)
        {
            stats.BeginFrame();
            stats.FrameDrawn();
        }
        stats.Report();
        // With no frames since the first report, this one must print nothing.
        stats.Report();
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("frame-stats: 3 frames, ", lines[0]);
        Assert.Contains(" fps, frame ", lines[0]);
        Assert.EndsWith("ms per frame (medians)", lines[0].TrimEnd());
    }
}
