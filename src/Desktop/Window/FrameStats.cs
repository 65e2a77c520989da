using System.Diagnostics;
using System.Globalization;

namespace Brickshot.Desktop.Window;

/// <summary>
/// Frame times for "--frame-stats": for every frame the time from one frame to the next, the
/// time spent on the game and the drawing before the frame is handed to the window, and the
/// process's CPU time over the frame (every thread, the software renderer's included). Each
/// second it writes one line of medians and the frames per second.
/// </summary>
public sealed class FrameStats
{
    private readonly TextWriter output;
    private readonly Process process = Process.GetCurrentProcess();
    private readonly List<double> intervals = new(), work = new(), cpu = new();
    private long frameStart, lastFrameStart;
    private TimeSpan cpuAtStart;
    private double windowSeconds;

    public FrameStats(TextWriter output) => this.output = output;

    /// <summary>Marks the start of a frame.</summary>
    public void BeginFrame()
    {
        frameStart = Stopwatch.GetTimestamp();
        if (lastFrameStart != 0)
        {
            double interval = Stopwatch.GetElapsedTime(lastFrameStart, frameStart).TotalMilliseconds;
            intervals.Add(interval);
            windowSeconds += interval / 1000;
            process.Refresh();
            cpu.Add((process.TotalProcessorTime - cpuAtStart).TotalMilliseconds);
        }
        else process.Refresh();
        cpuAtStart = process.TotalProcessorTime;
        lastFrameStart = frameStart;
        if (windowSeconds >= 1) Report();
    }

    /// <summary>Marks the moment the frame is drawn and is about to be shown.</summary>
    public void FrameDrawn() => work.Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);

    /// <summary>Writes the line of the frames measured since the last one, if any.</summary>
    public void Report()
    {
        if (intervals.Count == 0) return;
        double fps = intervals.Count / windowSeconds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame-stats: {intervals.Count} frames, {fps:0.0} fps, frame {Median(intervals):0.00} ms, game and drawing {Median(work):0.00} ms, CPU {Median(cpu):0.00} ms per frame (medians)"));
        intervals.Clear();
        work.Clear();
        cpu.Clear();
        windowSeconds = 0;
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        values.Sort();
        return values[values.Count / 2];
    }
}
