using System.Collections;

namespace Brickshot.Engine.Scheduling;

/// <summary>What a routine waits for before its next step.</summary>
public sealed class Wait
{
    private Wait(double seconds, bool realtime)
    {
        Seconds = seconds;
        Realtime = realtime;
    }

    public double Seconds { get; }

    /// <summary>Counts real time instead of game time.</summary>
    public bool Realtime { get; }

    /// <summary>Waits <paramref name="seconds"/> of game time.</summary>
    public static Wait For(double seconds) => new(seconds, false);

    /// <summary>Waits <paramref name="seconds"/> of real time, whatever the time scale.</summary>
    public static Wait ForRealtime(double seconds) => new(seconds, true);
}

/// <summary>A handle to a running routine.</summary>
public sealed class Routine
{
    private readonly IEnumerator steps;
    private double deadline;
    private bool hasDeadline;
    private bool deadlineIsRealtime;
    private bool waitsForNextFrame;
    private int lastStepFrame;

    internal Routine(Node owner, IEnumerator steps)
    {
        Owner = owner;
        this.steps = steps;
    }

    public Node Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Runs the next step; false when the routine has ended.</summary>
    internal bool Advance(GameClock clock)
    {
        if (!IsRunning || Owner.IsDestroyed) return IsRunning = false;
        lastStepFrame = clock.frameCount;
        bool more = steps.MoveNext();
        if (!more || !IsRunning) return IsRunning = false;
        switch (steps.Current)
        {
            case Wait w:
                // Waits chain from the end of the previous wait of the same kind, so a run of
                // waits takes exactly their sum whatever the frame rate.
                double now = w.Realtime ? clock.realtime : clock.time;
                double from = hasDeadline && !waitsForNextFrame && deadlineIsRealtime == w.Realtime && deadline <= now ? deadline : now;
                deadline = from + w.Seconds;
                deadlineIsRealtime = w.Realtime;
                hasDeadline = true;
                waitsForNextFrame = false;
                break;
            default:
                waitsForNextFrame = true;
                break;
        }
        return true;
    }

    internal void Begin(GameClock clock) => Advance(clock);

    internal bool IsDue(GameClock clock)
    {
        if (waitsForNextFrame) return lastStepFrame < clock.frameCount;
        double now = deadlineIsRealtime ? clock.realtime : clock.time;
        return deadline <= now + 1e-9;
    }
}

/// <summary>Routines of every node, resumed each frame once their wait is over.</summary>
public sealed class Routines
{
    private readonly GameClock clock;
    private readonly Log log;
    private readonly List<Routine> running = new();
    private readonly List<Routine> snapshot = new();

    public Routines(GameClock clock, Log log)
    {
        this.clock = clock;
        this.log = log;
    }

    public int Count => running.Count;

    public Routine Start(Node owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps);
        running.Add(routine);
        try { routine.Begin(clock); }
        catch (Exception e)
        {
            routine.Stop();
            log.Error($"{owner.Name}: routine failed: {e}");
        }
        return routine;
    }

    public void StopAll(Node owner)
    {
        foreach (var r in running)
            if (r.Owner == owner) r.Stop();
    }

    internal void RunDue()
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var r in snapshot)
        {
            try
            {
                // A routine behind its schedule catches up within the frame.
                int guard = 0;
                while (r.IsRunning && r.IsDue(clock) && guard++ < 10000)
                    if (!r.Advance(clock)) break;
            }
            catch (Exception e)
            {
                r.Stop();
                log.Error($"{r.Owner.Name}: routine failed: {e}");
            }
        }
        running.RemoveAll(r => !r.IsRunning || r.Owner.IsDestroyed);
    }
}
