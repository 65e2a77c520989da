/*
 * Runs one room from connecting to its end, with Start launching RunAsync on the thread pool.
 * RunAsync opens the socket, starts the write and heartbeat loops beside it, and reads until the
 * socket closes or fails. Whatever goes out passes through one queue that the write loop drains,
 * and what comes in is posted to the main thread, to Heard or straight to the listener. The loops
 * share one cancellation source, so a failure in one ends the others. Ended then tells the
 * listener the outcome.
 */
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Brickshot.Engine;
using Brickshot.Services.Protocol;
using Brickshot.Services.Protocol.Rooms;

namespace Brickshot.Game.Services.GameServices.Online;

/// <summary>
/// One quick-match room on the services' WebSocket. The socket is read and written off the
/// main thread; every event is posted to the frame loop, where the listener hears it. The room
/// asks the server whether it is there on every heartbeat and counts a silent server as gone.
/// </summary>
internal sealed class RoomClient
{
    private readonly World world;
    private readonly ServicesClient client;
    private readonly IRealTimeListener listener;
    /// <summary>
    /// A WebSocket allows one send at a time, so game data, pings, pongs and the leave all queue
    /// here for the single write loop. The queue is unbounded: TryWrite fails only after RunAsync
    /// has completed it.
    /// </summary>
    private readonly Channel<(byte[] Bytes, WebSocketMessageType Type)> outgoing = Channel.CreateUnbounded<(byte[], WebSocketMessageType)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Written by the read loop and read by the heartbeat loop on other threads, hence the Volatile
    /// access.
    /// </summary>
    private long lastHeardMs = Environment.TickCount64;

    // Main thread only.
    private string? opponent;
    /// <summary>
    /// Never reset once true, so Ended can tell a room that never came up from one that was lost.
    /// </summary>
    private bool connected;
    private bool leaving;
    private bool over;

    public RoomClient(World world, ServicesClient client, IRealTimeListener listener)
    {
        this.world = world;
        this.client = client;
        this.listener = listener;
    }

    public void Start() => _ = Task.Run(RunAsync);

    /// <summary>Queues a message for the other participant; nothing goes before the room is ready.</summary>
    public void Send(byte[] data)
    {
        if (!connected || leaving || over)
        {
            world.Log.Info("room: a message with no room to take it was not sent");
            return;
        }
        // The array is queued without a copy, so the caller must not change it afterwards.
        outgoing.Writer.TryWrite((data, WebSocketMessageType.Binary));
    }

    /// <summary>Leaves the room; from now on the listener hears only <see cref="IRealTimeListener.OnLeftRoom"/>.</summary>
    public void Leave()
    {
        if (leaving) return;
        leaving = true;
        // The leave queues behind messages already waiting, so those are sent first. If the room
        // is still connecting, it waits for the socket, and the three-second limit covers that
        // connection attempt too.
        if (!outgoing.Writer.TryWrite((Event(RoomEventKinds.Leave), WebSocketMessageType.Text))) stop.Cancel();
        // A server that does not answer the leave is not waited for long.
        else stop.CancelAfter(TimeSpan.FromSeconds(3));
    }

    private static byte[] Event(string kind) => JsonSerializer.SerializeToUtf8Bytes(new RoomEvent(kind), WireJson.Default.RoomEvent);

    private async Task RunAsync()
    {
        ClientWebSocket socket;
        try
        {
            socket = await client.OpenRoomAsync(Routes.QuickMatch, stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is ServicesException or OperationCanceledException)
        {
            world.Post(() => Ended(e.Message));
            return;
        }
        using (socket)
        {
            var writing = WriteLoopAsync(socket);
            var beating = HeartbeatLoopAsync(socket);
            string reason = "the room closed";
            try
            {
                await ReadLoopAsync(socket).ConfigureAwait(false);
                if (socket.CloseStatusDescription is { Length: > 0 } said) reason = said;
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or JsonException)
            {
                reason = stop.IsCancellationRequested && !leaving ? "the server went silent" : e.Message;
            }
            // Both loops must have finished before the using block disposes the socket they work
            // on. Cancelling ends their waits, and completing the queue makes later writes fail.
            stop.Cancel();
            outgoing.Writer.TryComplete();
            await Task.WhenAll(writing, beating).ConfigureAwait(false);
            world.Post(() => Ended(reason));
        }
    }

    private async Task ReadLoopAsync(ClientWebSocket socket)
    {
        var buffer = new byte[VersusText.MaxMessageBytes * 4];
        while (true)
        {
            int length = 0;
            ValueWebSocketReceiveResult frame;
            do
            {
                // A message may arrive in several pieces, each placed after the last: pieces of
                // 100 and 50 bytes give a length of 150. A full buffer with no end of message
                // leaves no room for another piece, so the room ends.
                if (length == buffer.Length) throw new WebSocketException("the server sent a frame too large");
                frame = await socket.ReceiveAsync(buffer.AsMemory(length), stop.Token).ConfigureAwait(false);
                if (frame.MessageType == WebSocketMessageType.Close) return;
                length += frame.Count;
            }
            while (!frame.EndOfMessage);
            // Any complete message counts as a sign of life, not only a pong.
            Volatile.Write(ref lastHeardMs, Environment.TickCount64);

            if (frame.MessageType == WebSocketMessageType.Binary)
            {
                // The range makes a copy, because the buffer is overwritten by the next message
                // before the posted callback may have run.
                var data = buffer[..length];
                world.Post(() =>
                {
                    if (!leaving && !over) listener.OnRealTimeMessageReceived(true, opponent ?? "", data);
                });
                continue;
            }
            var e = JsonSerializer.Deserialize(buffer.AsSpan(0, length), WireJson.Default.RoomEvent);
            // Pings are answered here rather than on the main thread, so a slow frame does not
            // delay the pong.
            if (e?.Kind == RoomEventKinds.Ping) outgoing.Writer.TryWrite((Event(RoomEventKinds.Pong), WebSocketMessageType.Text));
            else if (e != null) world.Post(() => Heard(e));
        }
    }

    private void Heard(RoomEvent e)
    {
        if (over) return;
        // Checked before the leaving test, since this event is the answer to Leave; other events
        // are dropped once leaving.
        if (e.Kind == RoomEventKinds.Left)
        {
            Ended("left the room");
            return;
        }
        if (leaving) return;
        var ids = e.Participants?.ToArray() ?? Array.Empty<string>();
        switch (e.Kind)
        {
            case RoomEventKinds.PeersConnected:
                opponent = ids.FirstOrDefault();
                listener.OnPeersConnected(ids);
                break;
            case RoomEventKinds.Connected:
                connected = true;
                listener.OnRoomConnected(true);
                break;
            case RoomEventKinds.ParticipantLeft:
                listener.OnParticipantLeft(e.Participant ?? "");
                break;
            case RoomEventKinds.PeersDisconnected:
                // Forgetting the opponent here keeps Ended from reporting the same disconnection
                // again.
                if (opponent != null && ids.Contains(opponent)) opponent = null;
                listener.OnPeersDisconnected(ids);
                break;
        }
    }

    /// <summary>The socket is gone: the listener hears how it ended, once.</summary>
    private void Ended(string reason)
    {
        // A leave can get here twice, first by the server's Left event and then by the socket
        // closing; only the first counts.
        if (over) return;
        over = true;
        world.Log.Info($"room: {reason}");
        if (leaving)
        {
            listener.OnLeftRoom();
            return;
        }
        if (!connected)
        {
            listener.OnRoomConnected(false);
            return;
        }
        // An opponent that can no longer be reached is gone, whichever side lost the line.
        if (opponent is { } lost)
        {
            opponent = null;
            listener.OnPeersDisconnected(new[] { lost });
        }
        listener.OnLeftRoom();
    }

    private async Task WriteLoopAsync(ClientWebSocket socket)
    {
        try
        {
            await foreach (var (bytes, type) in outgoing.Reader.ReadAllAsync(stop.Token).ConfigureAwait(false))
                await socket.SendAsync(bytes, type, endOfMessage: true, stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // Cancelling wakes the read loop, which would otherwise go on waiting after sending
            // has failed.
            stop.Cancel();
        }
    }

    private async Task HeartbeatLoopAsync(ClientWebSocket socket)
    {
        try
        {
            while (true)
            {
                await Task.Delay(RoomHeartbeat.Interval, stop.Token).ConfigureAwait(false);
                // Checked once per interval, so silence is noticed up to about one interval after
                // the timeout. If the interval were 5 s and the timeout 12 s, checks at 5 and 10
                // would pass and the one at 15 would end the room.
                if (Environment.TickCount64 - Volatile.Read(ref lastHeardMs) > RoomHeartbeat.Timeout.TotalMilliseconds)
                {
                    socket.Abort();
                    stop.Cancel();
                    return;
                }
                outgoing.Writer.TryWrite((Event(RoomEventKinds.Ping), WebSocketMessageType.Text));
            }
        }
        catch (OperationCanceledException) { }
    }
}
