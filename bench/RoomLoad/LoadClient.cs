/*
 * Drives one simulated player: HTTP sign-in first, then a web socket on which two flows run side
 * by side. DeviceSignInAsync has to come before ConnectAsync, because it puts the bearer token
 * into the socket's request headers. ConnectAsync starts ReadLoopAsync, which handles whatever
 * arrives, while PlayAsync sends the rounds. The two meet in the Signal counters, which the reader
 * raises on the opponent's messages and the player waits on. Both clients of a match must live in
 * this process, since the receiver looks up send times in its Opponent's array.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Brickshot.Services.Protocol;
using Brickshot.Services.Protocol.Rooms;

namespace Brickshot.RoomLoad;

/// <summary>One player of the load: signs in, takes a quick match, then plays rounds of the
/// versus messages within the room's rules (information, removals in bursts up to the map's
/// total, a replay, and again), timing every removal from its send to its arrival.</summary>
internal sealed class LoadClient
{
    private const int Number = 7;
    private static readonly int Total = VersusText.CountedCells(Number * 2);

    private readonly ClientWebSocket socket = new();
    private readonly LoadTally tally;
    /// <summary>
    /// Send timestamps indexed by removal number; numbers start at 1, so slot 0 stays unused. The
    /// opponent's client reads this array when the removal reaches it.
    /// </summary>
    private readonly long[] sentAt = new long[Total + 1];
    private readonly Signal opponentUsers = new();
    private readonly Signal opponentReplays = new();
    private readonly TaskCompletionSource matched = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// A web socket allows one outstanding send at a time, and both the play loop and the ping
    /// replies of the read loop send, so each takes this first.
    /// </summary>
    private readonly SemaphoreSlim sending = new(1, 1);
    private string? opponentId;
    /// <summary>
    /// The removal number expected next from the opponent; back to 1 whenever a USER$ message opens
    /// a round.
    /// </summary>
    private int opponentNext = 1;

    public LoadClient(int player, Uri node, LoadTally tally)
    {
        Player = player;
        Name = PlayerSeed.Name(player);
        Node = node;
        this.tally = tally;
    }

    public int Player { get; }
    public string Name { get; }
    public Uri Node { get; }
    public string? ParticipantId { get; private set; }
    public LoadClient? Opponent { get; set; }
    public Task Matched => matched.Task;
    public string? OpponentId => opponentId;

    /// <summary>Signs in with name and password, as on a new machine (the server checks the hash).</summary>
    public async Task PasswordSignInAsync(HttpClient http) =>
        await SessionOf(await http.PostAsJsonAsync(new Uri(Node, Routes.SignIn), new SignInRequest(Name, PlayerSeed.Password, null), WireJson.Default.SignInRequest));

    /// <summary>Signs in with the device key, as the game does at every start; the room takes this session.</summary>
    public async Task DeviceSignInAsync(HttpClient http)
    {
        var session = await SessionOf(await http.PostAsJsonAsync(new Uri(Node, Routes.DeviceSignIn), new DeviceSignInRequest(PlayerSeed.DeviceKey(Player)), WireJson.Default.DeviceSignInRequest));
        socket.Options.SetRequestHeader("Authorization", "Bearer " + session.AccessToken);
    }

    private static async Task<SessionAnswer> SessionOf(HttpResponseMessage answer)
    {
        using (answer)
        {
            if (!answer.IsSuccessStatusCode) throw new HttpRequestException($"sign-in refused: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
            return (await answer.Content.ReadFromJsonAsync(WireJson.Default.SessionAnswer))!;
        }
    }

    public async Task ConnectAsync()
    {
        await socket.ConnectAsync(new UriBuilder(new Uri(Node, Routes.QuickMatch)) { Scheme = "ws" }.Uri, CancellationToken.None);
        _ = ReadLoopAsync();
    }

    /// <summary>Plays rounds until <paramref name="stop"/>, at <paramref name="pace"/>.</summary>
    public async Task PlayAsync(Pace pace, CancellationToken stop)
    {
        // Cancellation ends play quietly, whether it comes from the stop token or from the read
        // loop cancelling the signals; a socket failure is tallied as broken.
        try
        {
            // Players do not all shoot in the same instant.
            await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * pace.Every.TotalMilliseconds), stop);
            // The signals count over the whole connection and are not reset, so round n waits for
            // the opponent's nth USER$ and nth REPLAY$1.
            for (int round = 1; !stop.IsCancellationRequested; round++)
            {
                await SendAsync($"USER${Name}^en^{Number}^");
                await opponentUsers.AtLeastAsync(round, stop);
                // The count advances only in the inner loop, so the last burst may be short: a
                // total of 10 in bursts of 4 goes out as 4, 4 and 2.
                for (int count = 1; count <= Total && !stop.IsCancellationRequested;)
                {
                    for (int b = 0; b < pace.Burst && count <= Total; b++, count++)
                    {
                        // Stamped before the send, so the entry exists when the opponent receives
                        // the removal, and the measured time includes any wait for the send lock.
                        sentAt[count] = Stopwatch.GetTimestamp();
                        await SendAsync($"REMOVE${count}");
                        tally.Sent();
                    }
                    await Task.Delay(pace.Every, stop);
                }
                await SendAsync("REPLAY$1");
                // The opponent opens its next round only after reading this client's REPLAY$1,
                // which follows the removals. Waiting for that USER$ before sending again keeps
                // sentAt from being overwritten while the opponent still needs it.
                await opponentReplays.AtLeastAsync(round, stop);
            }
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException) { tally.Broken(); }
    }

    private async Task SendAsync(string text)
    {
        await sending.WaitAsync();
        try { await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Binary, true, CancellationToken.None); }
        finally { sending.Release(); }
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[4096];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var frame = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (frame.MessageType == WebSocketMessageType.Close) break;
                // Binary frames hold the opponent's game text; the others are the room's own
                // events in JSON.
                if (frame.MessageType == WebSocketMessageType.Binary) Relayed(Encoding.UTF8.GetString(buffer, 0, frame.Count));
                else await ControlAsync(JsonSerializer.Deserialize(buffer.AsSpan(0, frame.Count), WireJson.Default.RoomEvent)!);
            }
        }
        catch (WebSocketException) { }
        finally
        {
            // However the loop ends, a PlayAsync waiting for the opponent is released instead of
            // hanging.
            opponentUsers.Cancel();
            opponentReplays.Cancel();
        }
    }

    private async Task ControlAsync(RoomEvent e)
    {
        switch (e.Kind)
        {
            case RoomEventKinds.Ping:
                await sending.WaitAsync();
                try { await socket.SendAsync(JsonSerializer.SerializeToUtf8Bytes(new RoomEvent(RoomEventKinds.Pong), WireJson.Default.RoomEvent), WebSocketMessageType.Text, true, CancellationToken.None); }
                finally { sending.Release(); }
                break;
            case RoomEventKinds.PeersConnected: opponentId = e.Participants?.FirstOrDefault(); break;
            case RoomEventKinds.Connected:
                // Set before the task completes, so whoever awaited Matched finds the id in place.
                ParticipantId = e.Participant;
                matched.TrySetResult();
                break;
            case RoomEventKinds.PeersDisconnected: tally.OpponentGone(); break;
        }
    }

    private void Relayed(string text)
    {
        tally.Received();
        if (text.StartsWith("USER$", StringComparison.Ordinal))
        {
            opponentNext = 1;
            opponentUsers.Raise();
        }
        else if (text == "REPLAY$1") opponentReplays.Raise();
        else if (text.StartsWith("REMOVE$", StringComparison.Ordinal))
        {
            // Skips the seven characters of "REMOVE$", so "REMOVE$12" gives 12.
            int count = int.Parse(text.AsSpan(7), provider: System.Globalization.CultureInfo.InvariantCulture);
            if (count != opponentNext || Opponent == null) tally.Misrouted();
            else tally.Delivered(Stopwatch.GetElapsedTime(Opponent.sentAt[count]));
            // Continues from the number received, so one gap counts once: expecting 3 and getting
            // 5 is one misroute, and 6 is expected next.
            opponentNext = count + 1;
        }
        else tally.Misrouted();
    }

    public async Task CloseAsync()
    {
        try
        {
            using var give = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            if (socket.State == WebSocketState.Open) await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, give.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        socket.Dispose();
    }

    /// <summary>A count that only rises, and waits for it to reach a value.</summary>
    private sealed class Signal
    {
        private readonly object gate = new();
        private int value;
        private TaskCompletionSource changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private bool cancelled;

        public void Raise()
        {
            TaskCompletionSource old;
            lock (gate)
            {
                value++;
                // Each raise completes the current source and leaves a fresh one for later
                // waiters; completing it outside the lock keeps the locked section short.
                old = changed;
                changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
            }
            old.TrySetResult();
        }

        public void Cancel()
        {
            // The flag stops later waits, while cancelling the source ends those already pending.
            lock (gate) cancelled = true;
            changed.TrySetCanceled();
        }

        public async Task AtLeastAsync(int target, CancellationToken stop)
        {
            while (true)
            {
                Task wait;
                lock (gate)
                {
                    // Checked before the cancelled flag, so a count already reached still succeeds
                    // after Cancel.
                    if (value >= target) return;
                    if (cancelled) throw new OperationCanceledException();
                    // Taken under the same lock as the check, so a raise just afterwards completes
                    // this very task and is not missed. The loop then checks again, as one raise
                    // may not reach the target.
                    wait = changed.Task;
                }
                await wait.WaitAsync(stop);
            }
        }
    }
}
