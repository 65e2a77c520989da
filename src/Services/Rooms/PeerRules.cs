namespace Brickshot.Services.Rooms;

/// <summary>What the rules keep about one connection, waiting or seated: when it was last heard
/// and how many messages it may still send.</summary>
public sealed class PeerRules
{
    private readonly RoomLimits limits;
    private readonly MessageBucket bucket;
    // UTC ticks: read by the heartbeat while the reader writes it, so it is one atomic word.
    private long lastHeardTicks;

    public PeerRules(RoomLimits limits, DateTimeOffset now)
    {
        this.limits = limits;
        bucket = new MessageBucket(limits.BurstMessages, limits.MessagesPerSecond, now);
        lastHeardTicks = now.UtcTicks;
    }

    /// <summary>Any frame at all from the participant, a heartbeat included.</summary>
    public void Heard(DateTimeOffset now)
    {
        if (now.UtcTicks > Interlocked.Read(ref lastHeardTicks)) Interlocked.Exchange(ref lastHeardTicks, now.UtcTicks);
    }

    /// <summary>Nothing heard for longer than the silence timeout.</summary>
    public bool IsSilent(DateTimeOffset now) => now.UtcTicks - Interlocked.Read(ref lastHeardTicks) > limits.SilenceTimeout.Ticks;

    /// <summary>Why a frame of <paramref name="bytes"/> bytes is refused before it is read, or none.</summary>
    public string? Admit(int bytes, DateTimeOffset now)
    {
        Heard(now);
        if (bytes > limits.MaxMessageBytes) return $"a message has at most {limits.MaxMessageBytes} bytes";
        if (!bucket.TryTake(now)) return "too many messages";
        return null;
    }
}
