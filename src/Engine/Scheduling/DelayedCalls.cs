namespace Brickshot.Engine.Scheduling;

/// <summary>Calls of an owner's operation after a delay in game time, cancelled by owner.</summary>
public sealed class DelayedCalls
{
    private readonly GameClock clock;
    private readonly List<Entry> pending = new();
    private readonly List<Entry> due = new();
    private long sequence;
    private int runningFrame = -1;

    public DelayedCalls(GameClock clock) => this.clock = clock;

    private sealed record Entry(Node Owner, Action Action, double DueTime, long Sequence, int AddedFrame);

    public int Count => pending.Count;

    public void Add(Node owner, Action action, float seconds) =>
        pending.Add(new Entry(owner, action, clock.time + Math.Max(0f, seconds), sequence++, clock.frameCount));

    public void CancelAll(Node owner) => pending.RemoveAll(e => e.Owner == owner);

    public bool HasPending(Node owner) => pending.Exists(e => e.Owner == owner);

    /// <summary>Runs every call that is due, earliest first. A call made while this runs waits
    /// for the next frame, so a zero delay never runs twice in one frame.</summary>
    internal void RunDue(Log log)
    {
        runningFrame = clock.frameCount;
        due.Clear();
        foreach (var e in pending)
            if (e.DueTime <= clock.time + 1e-9 && e.AddedFrame < runningFrame) due.Add(e);
        if (due.Count == 0) return;
        due.Sort(static (a, b) => a.DueTime != b.DueTime ? a.DueTime.CompareTo(b.DueTime) : a.Sequence.CompareTo(b.Sequence));
        foreach (var e in due)
        {
            // A call cancelled by an earlier one in this batch no longer counts.
            if (!pending.Remove(e)) continue;
            if (e.Owner.IsDestroyed) continue;
            try { e.Action(); }
            catch (Exception ex) { log.Error($"{e.Owner.Name}: delayed call failed: {ex}"); }
        }
        pending.RemoveAll(e => e.Owner.IsDestroyed);
    }
}
