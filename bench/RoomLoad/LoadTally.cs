/*
 * Counts what a run's clients report and turns the figures into the final table. One LoadTally is
 * shared by the clients of a run, which report concurrently, so counters and histogram slots
 * change through Interlocked. The run opens and closes the counting window around the exchange,
 * gives the last removals time to arrive, then reads the counts and percentiles into a LoadResult.
 * Table lays out the results of several runs as Markdown.
 */
using System.Text;

namespace Brickshot.RoomLoad;

/// <summary>What every client of a run counted: removals sent and delivered, their delivery
/// times (a histogram in tenths of a millisecond up to ten seconds), and what went wrong.</summary>
internal sealed class LoadTally
{
    private const int Buckets = 100_000;
    /// <summary>
    /// One slot more than Buckets: the last, 100,000, collects deliveries that took ten seconds or
    /// longer.
    /// </summary>
    private readonly long[] histogram = new long[Buckets + 1];
    private long sent, delivered, received, misrouted, broken, opponentGone;
    /// <summary>
    /// Volatile because the run switches it while clients on other threads read it in Received.
    /// </summary>
    private volatile bool counting;
    private long countedReceived;

    public long SentCount => Interlocked.Read(ref sent);
    public long DeliveredCount => Interlocked.Read(ref delivered);
    public long MisroutedCount => Interlocked.Read(ref misrouted);
    public long BrokenCount => Interlocked.Read(ref broken);
    public long OpponentGoneCount => Interlocked.Read(ref opponentGone);
    public long ReceivedInWindow => Interlocked.Read(ref countedReceived);

    /// <summary>Relayed messages are counted towards the rate only inside the window.</summary>
    public bool Counting { set => counting = value; }

    public void Sent() => Interlocked.Increment(ref sent);
    public void Misrouted() => Interlocked.Increment(ref misrouted);
    public void Broken() => Interlocked.Increment(ref broken);
    public void OpponentGone() => Interlocked.Increment(ref opponentGone);

    public void Received()
    {
        Interlocked.Increment(ref received);
        if (counting) Interlocked.Increment(ref countedReceived);
    }

    /// <summary>
    /// The latency is cut to whole tenths of a millisecond: 12.34 ms lands in slot 123, and 15 s is
    /// capped to slot 100,000. This ignores the counting window, so a removal that lands after it
    /// closes is still not taken as lost.
    /// </summary>
    public void Delivered(TimeSpan latency)
    {
        Interlocked.Increment(ref delivered);
        Interlocked.Increment(ref histogram[(int)Math.Min(Buckets, latency.TotalMilliseconds * 10)]);
    }

    /// <summary>The delivery time under which <paramref name="share"/> of the removals arrived, in ms.</summary>
    public double Percentile(double share)
    {
        // The target is a rank, rounded up: 200 deliveries and a share of 0.50 give 100, and the
        // scan stops at the slot where the running count reaches it. Slot 123 is reported as 12.3
        // ms, its lower edge. Without deliveries the result is 0.
        long total = histogram.Sum(), target = (long)Math.Ceiling(total * share), seen = 0;
        for (int i = 0; i <= Buckets; i++)
            if ((seen += histogram[i]) >= target && target > 0) return i / 10.0;
        return 0;
    }
}

/// <summary>One run's figures.</summary>
internal sealed record LoadResult(
    string Target, string Pace, int Rooms, int Sockets, double PasswordSignIns, double DeviceSignIns, double MessagesPerSecond,
    double P50, double P99, double MatchedKilobytes, double PeakKilobytes, long Sent, long Lost, long Misrouted, long Dropped, string LoadAverage)
{
    public static string Table(IEnumerable<LoadResult> results)
    {
        var text = new StringBuilder();
        text.AppendLine("| target | pace | rooms | sockets | password sign-ins/s | device sign-ins/s | relayed msg/s | p50 ms | p99 ms | server KB/socket matched | peak | removals sent | lost | misrouted | opponent gone | load average |");
        text.AppendLine("|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|");
        // Cells must keep the header's order; Dropped fills the "opponent gone" column. The
        // invariant culture keeps the decimal point on any machine.
        foreach (var r in results)
            text.AppendLine(FormattableString.Invariant(
                $"| {r.Target} | {r.Pace} | {r.Rooms:N0} | {r.Sockets:N0} | {r.PasswordSignIns:N0} | {r.DeviceSignIns:N0} | {r.MessagesPerSecond:N0} | {r.P50:0.0} | {r.P99:0.0} | {r.MatchedKilobytes:0.0} | {r.PeakKilobytes:0.0} | {r.Sent:N0} | {r.Lost} | {r.Misrouted} | {r.Dropped} | {r.LoadAverage} |"));
        return text.ToString();
    }
}
