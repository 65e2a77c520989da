namespace Brickshot.Services.Rooms;

/// <summary>What the rules keep about one connection, waiting or seated: when it was last heard
/// and how many messages it may still send.</summary>
public sealed class PeerRules
{
    private readonly RoomLimits limits;
    private readonly MessageBucket bucket;
    private DateTimeOffset lastHeard;

    public PeerRules(RoomLimits limits, DateTimeOffset now)
    {
        this.limits = limits;
        bucket = new MessageBucket(limits.BurstMessages, limits.MessagesPerSecond, now);
        lastHeard = now;
    }

    /// <summary>Any frame at all from the participant, a heartbeat included.</summary>
    public void Heard(DateTimeOffset now)
    {
        if (now > lastHeard) lastHeard = now;
    }

    /// <summary>Nothing heard for longer than the silence timeout.</summary>
    public bool IsSilent(DateTimeOffset now) => now - lastHeard > limits.SilenceTimeout;

    /// <summary>Why a frame of <paramref name="bytes"/> bytes is refused before it is read, or none.</summary>
    public string? Admit(int bytes, DateTimeOffset now)
    {
        Heard(now);
        if (bytes > limits.MaxMessageBytes) return $"a message has at most {limits.MaxMessageBytes} bytes";
        if (!bucket.TryTake(now)) return "too many messages";
        return null;
    }
}
