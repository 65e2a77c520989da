using System.Net.WebSockets;
using System.Text.Json;
using Brickshot.Services.Protocol;
using Brickshot.Services.Protocol.Rooms;

namespace Brickshot.Services.Rooms.Sockets;

/// <summary>
/// One player's WebSocket: reads frames (bounded in size, each one admitted by the rules),
/// writes through one queue so frames never interleave, and asks the other side whether it is
/// there on every heartbeat. The room and the matchmaker decide what the frames mean.
/// </summary>
internal sealed class RoomConnection
{
    /// <summary>How long a dropped peer gets to answer the close before the socket is cut.</summary>
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    private readonly WebSocket socket;
    private readonly TimeProvider clock;
    private readonly RoomLimits limits;
    private readonly ILogger log;
    private readonly CancellationTokenSource abort = new();
    private readonly FrameSender outgoing;
    private readonly Action<RoomConnection, bool> gone;
    private int ended;

    /// <summary><paramref name="gone"/> hears once that the connection ended, and whether it left on its own.</summary>
    public RoomConnection(WebSocket socket, RoomPlayer player, RoomLimits limits, TimeProvider clock, ILogger log, Action<RoomConnection, bool> gone)
    {
        this.gone = gone;
        this.socket = socket;
        outgoing = new FrameSender(socket, abort, CloseGrace,
            () => log.LogInformation("room: {Participant} dropped: it does not read what is sent to it", player.ParticipantId));
        this.clock = clock;
        this.limits = limits;
        this.log = log;
        Player = player;
        Rules = new PeerRules(limits, clock.GetUtcNow());
    }

    public RoomPlayer Player { get; }

    public PeerRules Rules { get; }

    /// <summary>The room once matched, and this connection's seat in it.</summary>
    public RoomHost? Room { get; set; }

    public int Seat { get; set; }

    /// <summary>Dropped, left or closed: nothing it sends counts any more.</summary>
    public bool Ended => Volatile.Read(ref ended) != 0;

    /// <summary>Reads until the socket closes; the other loops end with it.</summary>
    public async Task RunAsync(Action<RoomConnection, RoomEvent> control, Action<RoomConnection, byte[]> message)
    {
        var beating = HeartbeatLoopAsync();
        try
        {
            await ReadLoopAsync(control, message);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            log.LogDebug("room: {Participant}'s socket ended ({Reason})", Player.ParticipantId, e.Message);
        }
        finally
        {
            if (Interlocked.Exchange(ref ended, 1) == 0) gone(this, false);
            outgoing.Complete();
            abort.Cancel();
            await Task.WhenAll(outgoing.Current, beating).ConfigureAwait(false);
            abort.Dispose();
        }
    }

    private async Task ReadLoopAsync(Action<RoomConnection, RoomEvent> control, Action<RoomConnection, byte[]> message)
    {
        var buffer = new byte[limits.MaxMessageBytes + 1];
        while (true)
        {
            int length = 0;
            ValueWebSocketReceiveResult frame;
            do
            {
                if (length == buffer.Length)
                {
                    // Too large already: say so without reading the rest.
                    Drop(Rules.Admit(length, clock.GetUtcNow()) ?? "a message is too large");
                    await DrainAsync(buffer);
                    return;
                }
                frame = await socket.ReceiveAsync(buffer.AsMemory(length), abort.Token);
                if (frame.MessageType == WebSocketMessageType.Close) return;
                length += frame.Count;
            }
            while (!frame.EndOfMessage);

            if (Ended) continue;
            var now = clock.GetUtcNow();
            if (frame.MessageType == WebSocketMessageType.Binary)
            {
                message(this, buffer[..length]);
                continue;
            }
            if (Rules.Admit(length, now) is { } refused)
            {
                Drop(refused);
                continue;
            }
            RoomEvent? parsed = null;
            try { parsed = JsonSerializer.Deserialize(buffer.AsSpan(0, length), WireJson.Default.RoomEvent); }
            catch (JsonException) { }
            if (parsed?.Kind is null) Drop("a control frame is a room event");
            else control(this, parsed);
        }
    }

    /// <summary>Reads and forgets frames until the peer closes or the grace runs out.</summary>
    private async Task DrainAsync(byte[] buffer)
    {
        while ((await socket.ReceiveAsync(buffer, abort.Token)).MessageType != WebSocketMessageType.Close) { }
    }

    private async Task HeartbeatLoopAsync()
    {
        try
        {
            while (!abort.IsCancellationRequested)
            {
                await Task.Delay(limits.HeartbeatInterval, clock, abort.Token);
                if (Rules.IsSilent(clock.GetUtcNow())) Drop("timed out: nothing heard for too long");
                else Send(new RoomEvent(RoomEventKinds.Ping));
            }
        }
        catch (OperationCanceledException) { }
    }

    public void Send(RoomEvent e) =>
        outgoing.Send(JsonSerializer.SerializeToUtf8Bytes(e, WireJson.Default.RoomEvent), WebSocketMessageType.Text);

    public void Send(byte[] message) => outgoing.Send(message, WebSocketMessageType.Binary);

    /// <summary>Closes this connection for breaking a rule; its room hears of it once.</summary>
    public void Drop(string reason)
    {
        if (Interlocked.Exchange(ref ended, 1) != 0) return;
        log.LogInformation("room: {Participant} dropped: {Reason}", Player.ParticipantId, reason);
        outgoing.Close(WebSocketCloseStatus.PolicyViolation, reason);
        gone(this, false);
    }

    /// <summary>Takes this connection out at its own request.</summary>
    public void Leave()
    {
        if (Interlocked.Exchange(ref ended, 1) != 0) return;
        Send(new RoomEvent(RoomEventKinds.Left));
        outgoing.Close(WebSocketCloseStatus.NormalClosure, "left the room");
        gone(this, true);
    }
}
