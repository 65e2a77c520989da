/*
 * Tests how FrameSender ends a connection whose peer has stopped reading, once through a full
 * backlog and once through a close that cannot go out. StalledSocket plays that peer: its
 * SendAsync reports the call and then waits until it is cancelled or the socket is aborted. Both
 * tests wait for FirstSend before going on, so the first frame is known to be inside the socket,
 * and then expect Current to finish and the abort source to be cancelled.
 */
using System.Net.WebSockets;
using Brickshot.Services.Rooms.Sockets;

namespace Brickshot.Services.Tests;

public sealed class FrameSenderTests
{
    [Fact]
    public async Task A_peer_that_never_reads_is_cut_off_once_its_backlog_is_full_instead_of_piling_up_frames()
    {
        using var socket = new StalledSocket();
        using var abort = new CancellationTokenSource();
        int toldBehind = 0;
        var sender = new FrameSender(socket, abort, TimeSpan.FromSeconds(2), () => toldBehind++);

        // The first frame is stuck in the socket; the backlog fills behind it.
        sender.Send(new byte[] { 1 }, WebSocketMessageType.Binary);
        // Until the socket has taken the first frame it might still count as waiting, and the loop
        // below could overflow one frame early. The time limit turns a hang into a failure.
        Assert.True(await socket.FirstSend.WaitAsync(TimeSpan.FromSeconds(10)));
        // Exactly as many frames as may wait: the backlog is full but not over its limit, so
        // nothing is cut off yet.
        for (int i = 0; i < FrameSender.MaxWaitingFrames; i++) sender.Send(new byte[] { 1 }, WebSocketMessageType.Binary);
        Assert.False(socket.Aborted);
        Assert.Equal(0, toldBehind);

        // One frame over the limit. The abort and the callback are checked without an await, so
        // both must have happened before Send returns.
        sender.Send(new byte[] { 2 }, WebSocketMessageType.Binary);
        Assert.True(socket.Aborted);
        Assert.Equal(1, toldBehind);
        await sender.Current.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(abort.IsCancellationRequested);
        // Nothing more is taken once it was cut off.
        sender.Send(new byte[] { 3 }, WebSocketMessageType.Binary);
        // Still 1: neither the waiting frames nor the late one reached the socket.
        Assert.Equal(1, socket.Sends);
        Assert.Equal(1, toldBehind);
    }

    [Fact]
    public async Task A_close_stuck_behind_a_peer_that_never_reads_still_ends_the_socket_after_the_grace()
    {
        using var socket = new StalledSocket();
        using var abort = new CancellationTokenSource();
        // The grace is short to keep the test quick; the ten seconds below are only a limit
        // against hanging.
        var sender = new FrameSender(socket, abort, TimeSpan.FromMilliseconds(100), () => { });
        sender.Send(new byte[] { 1 }, WebSocketMessageType.Binary);
        Assert.True(await socket.FirstSend.WaitAsync(TimeSpan.FromSeconds(10)));

        // Dropped for breaking a rule: the close waits behind the stuck frame and never goes out.
        sender.Close(WebSocketCloseStatus.PolicyViolation, "too many messages");
        await sender.Current.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(abort.IsCancellationRequested);
    }

    /// <summary>A socket whose peer does not read: a send never finishes until the socket is aborted.</summary>
    private sealed class StalledSocket : WebSocket
    {
        private readonly CancellationTokenSource aborted = new();
        /// <summary>
        /// Continuations run elsewhere, so the waiting test does not resume inside SendAsync before
        /// the send has begun to stall.
        /// </summary>
        private readonly TaskCompletionSource<bool> firstSend = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<bool> FirstSend => firstSend.Task;
        public bool Aborted => aborted.IsCancellationRequested;
        public int Sends { get; private set; }

        public override async Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken)
        {
            Sends++;
            // TrySetResult, because SetResult would throw on a second send.
            firstSend.TrySetResult(true);
            // Either token ends the endless delay by throwing, so a stalled send fails and never
            // completes normally.
            using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, aborted.Token);
            await Task.Delay(Timeout.Infinite, either.Token);
        }

        public override void Abort() => aborted.Cancel();

        public override WebSocketCloseStatus? CloseStatus => null;
        public override string? CloseStatusDescription => null;
        public override WebSocketState State => Aborted ? WebSocketState.Aborted : WebSocketState.Open;
        public override string? SubProtocol => null;

        public override Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) => Task.CompletedTask;
        public override Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) => Task.CompletedTask;
        /// <summary>
        /// These tests only send; a receive comes back as a failed task instead of hanging.
        /// </summary>
        public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken) =>
            Task.FromException<WebSocketReceiveResult>(new NotSupportedException());
        public override void Dispose() => aborted.Dispose();
    }
}
