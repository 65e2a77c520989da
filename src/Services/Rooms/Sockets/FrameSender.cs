using System.Net.WebSockets;

namespace Brickshot.Services.Rooms.Sockets;

/// <summary>
/// Sends one socket's frames one at a time, in the order they were given. A send runs only
/// while something waits to go out, so an idle socket holds a short queue and no pending loop:
/// with thousands of players connected, that is most of them, most of the time.
/// </summary>
internal sealed class FrameSender
{
    private readonly object gate = new();
    private readonly Queue<Frame> queue = new();
    private readonly WebSocket socket;
    private readonly CancellationTokenSource abort;
    private readonly TimeSpan closeGrace;
    private readonly Action behind;
    private bool completed, sending;
    private Task current = Task.CompletedTask;

    /// <summary>Frames that may wait behind the one being sent. A peer that stops reading leaves
    /// the send stuck; past this many it is cut off rather than held in memory frame by frame.</summary>
    public const int MaxWaitingFrames = 256;

    /// <summary>Frames go out on <paramref name="socket"/>; <paramref name="abort"/> is cancelled
    /// when a send fails, and <paramref name="closeGrace"/> after the close went out (or was
    /// given, if it cannot go out).
    /// <paramref name="behind"/> hears once that the peer was cut off for not reading.</summary>
    public FrameSender(WebSocket socket, CancellationTokenSource abort, TimeSpan closeGrace, Action behind)
    {
        this.socket = socket;
        this.abort = abort;
        this.closeGrace = closeGrace;
        this.behind = behind;
    }

    public void Send(byte[] bytes, WebSocketMessageType type) => Add(new Frame(bytes, type, null, null));

    /// <summary>Sends the close after what is queued; nothing goes out after it.</summary>
    public void Close(WebSocketCloseStatus status, string reason) => Add(new Frame(Array.Empty<byte>(), WebSocketMessageType.Close, status, reason));

    /// <summary>Takes no more frames.</summary>
    public void Complete()
    {
        lock (gate) completed = true;
    }

    /// <summary>The send under way, if any; once <see cref="Complete"/> was called none follows it.</summary>
    public Task Current
    {
        get { lock (gate) return sending ? current : Task.CompletedTask; }
    }

    private void Add(Frame frame)
    {
        lock (gate)
        {
            if (completed) return;
            if (queue.Count < MaxWaitingFrames)
            {
                queue.Enqueue(frame);
                if (frame.Close != null)
                {
                    completed = true;
                    // The grace starts again once the close is out; this one ends a socket whose
                    // close never gets out, behind frames a peer that stopped reading never takes.
                    abort.CancelAfter(closeGrace);
                }
                if (sending) return;
                sending = true;
                current = Task.Run(SendQueuedAsync);
                return;
            }
            completed = true;
            queue.Clear();
        }
        behind();
        // Aborting ends the stuck send (whose failure cancels the rest) and the peer's reads.
        socket.Abort();
    }

    private async Task SendQueuedAsync()
    {
        try
        {
            while (true)
            {
                Frame frame;
                lock (gate)
                {
                    if (!queue.TryDequeue(out frame))
                    {
                        sending = false;
                        return;
                    }
                }
                if (frame.Close is { } status)
                {
                    await socket.CloseOutputAsync(status, frame.Reason, abort.Token);
                    abort.CancelAfter(closeGrace);
                    Stop();
                    return;
                }
                await socket.SendAsync(frame.Bytes, frame.Type, endOfMessage: true, abort.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            Stop();
            abort.Cancel();
        }
    }

    private void Stop()
    {
        lock (gate)
        {
            completed = true;
            sending = false;
            queue.Clear();
        }
    }

    private readonly record struct Frame(byte[] Bytes, WebSocketMessageType Type, WebSocketCloseStatus? Close, string? Reason);
}
