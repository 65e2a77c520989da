namespace Brickshot.Engine;

/// <summary>The world's time: game time runs at <see cref="timeScale"/>, real time does not.</summary>
public sealed class GameClock
{
    /// <summary>The most game time a single frame may advance, so a slow frame slows the game.</summary>
    public const float MaximumDeltaTime = 0.333f;

    /// <summary>Global time scale; 1 by default.</summary>
    public float timeScale = 1f;

    /// <summary>Game seconds of one physics step.</summary>
    public float fixedDeltaTime = 0.008f;

    /// <summary>Game seconds advanced by the current frame.</summary>
    public float deltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the world started.</summary>
    public double time { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public double realtime { get; private set; }

    public int frameCount { get; private set; }

    /// <summary>Physics steps run since the world started.</summary>
    public long stepCount { get; private set; }

    private double accumulator;

    internal void BeginFrame(double realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        unscaledDeltaTime = (float)realDelta;
        realtime += realDelta;
        deltaTime = (float)Math.Min(realDelta * timeScale, MaximumDeltaTime);
        time += deltaTime;
        accumulator += deltaTime;
        frameCount++;
    }

    /// <summary>Drops the part of a step that has built up, so the next physics step falls a whole
    /// step after now: a game started here steps the same way each time it is started.</summary>
    public void ResetStepPhase() => accumulator = 0;

    /// <summary>Takes one physics step off the accumulator if a whole one is due.</summary>
    internal bool TryTakeStep()
    {
        // A tolerance keeps rounding from losing a step: 125 frames of 1/125 s are 125 steps.
        if (accumulator + 1e-9 < fixedDeltaTime) return false;
        accumulator -= fixedDeltaTime;
        if (accumulator < 0) accumulator = 0;
        stepCount++;
        return true;
    }
}
