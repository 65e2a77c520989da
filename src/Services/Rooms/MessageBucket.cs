namespace Brickshot.Services.Rooms;

/// <summary>A token bucket on a clock the caller passes in: bursts up to its size, then as many
/// messages a second as it refills.</summary>
public sealed class MessageBucket
{
    private readonly double size;
    private readonly double perSecond;
    private double tokens;
    private DateTimeOffset filledAt;

    public MessageBucket(int size, double perSecond, DateTimeOffset now)
    {
        this.size = size;
        this.perSecond = perSecond;
        tokens = size;
        filledAt = now;
    }

    /// <summary>Takes one token; false when the bucket is empty.</summary>
    public bool TryTake(DateTimeOffset now)
    {
        if (now > filledAt)
        {
            tokens = Math.Min(size, tokens + (now - filledAt).TotalSeconds * perSecond);
            filledAt = now;
        }
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
