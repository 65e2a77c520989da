namespace Brickshot.Desktop.Window;

/// <summary>
/// Turns the window's uneven frame times into whole game frames of one fixed length (one over
/// the screen's frame rate), as many as the real time that passed is worth. The game then runs
/// the same frames in the window as headless, so a replay of a window game plays out the same.
/// </summary>
public sealed class FrameStepper
{
    /// <summary>Most frames run for one window frame; after a longer stall the game slows down
    /// instead of racing to catch up.</summary>
    public const int MostFramesPerTick = 8;

    // A frame runs once three quarters of its time have passed, so the small jitter of a window
    // that draws at the game's own rate gives one frame a tick rather than none, then two.
    private const double Lead = 0.25;

    private double owed;

    /// <summary>How many game frames to run for <paramref name="realSeconds"/> of real time at
    /// <paramref name="frameRate"/>, times <paramref name="framesPerTick"/> when fast-forwarding.</summary>
    public int FramesDue(double realSeconds, int frameRate, int framesPerTick = 1)
    {
        double frame = 1.0 / Math.Max(1, frameRate);
        owed += Math.Max(0, realSeconds);
        int due = (int)Math.Floor(owed / frame + Lead);
        if (due > MostFramesPerTick)
        {
            owed = 0;
            return MostFramesPerTick * Math.Max(1, framesPerTick);
        }
        owed -= due * frame;
        return due * Math.Max(1, framesPerTick);
    }

    /// <summary>Seconds of one game frame at <paramref name="frameRate"/>.</summary>
    public static double FrameTime(int frameRate) => 1.0 / Math.Max(1, frameRate);
}
