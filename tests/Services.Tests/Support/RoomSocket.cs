using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Brickshot.Services.Protocol;
using Brickshot.Services.Protocol.Rooms;

namespace Brickshot.Services.Tests.Support;

/// <summary>A bare room client for the tests: sends any frame, hostile ones included, and reads
/// what the server sends, answering its heartbeats on the way.</summary>
public sealed class RoomSocket : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
    private readonly ClientWebSocket socket = new();

    private RoomSocket() { }

    public static Task<RoomSocket> ConnectAsync(TestServer server, PlayerClient player) => ConnectAsync(server.Address, player);

    public static async Task<RoomSocket> ConnectAsync(Uri server, PlayerClient player)
    {
        var room = new RoomSocket();
        room.socket.Options.SetRequestHeader("Authorization", "Bearer " + player.Session.AccessToken);
        var address = new UriBuilder(new Uri(server, Routes.QuickMatch)) { Scheme = "ws" }.Uri;
        await room.socket.ConnectAsync(address, CancellationToken.None);
        return room;
    }

    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;
    public string? CloseReason => socket.CloseStatusDescription;

    public Task SendAsync(string text) => SendAsync(Encoding.UTF8.GetBytes(text));

    public Task SendAsync(byte[] bytes) => socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None);

    public Task SendTextAsync(string text) => socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendEventAsync(string kind) =>
        socket.SendAsync(JsonSerializer.SerializeToUtf8Bytes(new RoomEvent(kind), WireJson.Default.RoomEvent), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The next frame that is not a heartbeat: a room event as "kind:ids", the text of a
    /// relayed message as "msg:TEXT", or "closed" once the server closed. Fails after a few seconds.</summary>
    public Task<string> NextAsync() => ReadAsync().WaitAsync(Patience);

    /// <summary>The next frame, however long it takes (a cancelled read would end the socket).</summary>
    public async Task<string> ReadAsync()
    {
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                if (socket.State is not (WebSocketState.Open or WebSocketState.CloseSent)) return "closed";
                var frame = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (frame.MessageType == WebSocketMessageType.Close) return "closed";
                if (frame.MessageType == WebSocketMessageType.Binary) return "msg:" + Encoding.UTF8.GetString(buffer, 0, frame.Count);
                var e = JsonSerializer.Deserialize(buffer.AsSpan(0, frame.Count), WireJson.Default.RoomEvent)!;
                if (e.Kind == RoomEventKinds.Ping)
                {
                    await SendEventAsync(RoomEventKinds.Pong);
                    continue;
                }
                return e.Kind + (e.Participant != null ? ":" + e.Participant : "") + (e.Participants != null ? ":" + string.Join(",", e.Participants) : "");
            }
        }
        catch (WebSocketException)
        {
            return "closed";
        }
    }

    /// <summary>Reads the two events of a match and gives the own and the opponent's ids.</summary>
    public async Task<(string Self, string Opponent)> MatchedAsync()
    {
        var peers = await NextAsync();
        var connected = await NextAsync();
        Assert.StartsWith(RoomEventKinds.PeersConnected + ":", peers);
        Assert.StartsWith(RoomEventKinds.Connected + ":", connected);
        return (connected[(RoomEventKinds.Connected.Length + 1)..], peers[(RoomEventKinds.PeersConnected.Length + 1)..]);
    }

    /// <summary>Checks the two events of this waiting socket's match with the player who saw it
    /// as <paramref name="opponentSaw"/>; the first comes from <paramref name="waitingRead"/>, a
    /// read begun while it waited.</summary>
    public async Task AssertMatchedWithAsync(Task<string> waitingRead, (string Self, string Opponent) opponentSaw)
    {
        Assert.Equal(RoomEventKinds.PeersConnected + ":" + opponentSaw.Self, await waitingRead.WaitAsync(Patience));
        Assert.Equal(RoomEventKinds.Connected + ":" + opponentSaw.Opponent, await NextAsync());
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (socket.State == WebSocketState.Open)
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, new CancellationTokenSource(TimeSpan.FromSeconds(1)).Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        socket.Dispose();
    }
}
