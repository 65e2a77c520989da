using Brickshot.Services.Protocol.Rooms;

namespace Brickshot.Services.Rooms;

/// <summary>What a room puts up with: message size, message rate and silence.</summary>
public sealed record RoomLimits
{
    public int MaxMessageBytes { get; init; } = VersusText.MaxMessageBytes;

    /// <summary>Messages a participant may send at once; the largest map fits in one burst, as a
    /// blast that removes much of it sends one count a cell.</summary>
    public int BurstMessages { get; init; } = 64;

    /// <summary>Messages a second a participant may keep up.</summary>
    public double MessagesPerSecond { get; init; } = 16;

    /// <summary>How often each side asks the other whether it is there.</summary>
    public TimeSpan HeartbeatInterval { get; init; } = RoomHeartbeat.Interval;

    /// <summary>Silence past this and the participant counts as gone.</summary>
    public TimeSpan SilenceTimeout { get; init; } = RoomHeartbeat.Timeout;
}
