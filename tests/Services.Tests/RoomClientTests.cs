/*
 * Runs the game's OnlineGameServices in a headless host against a live server and compares the
 * callbacks it makes with an expected list. RecordingListener turns each callback except progress
 * into a short string, and Until runs host frames until enough of them have arrived. Callbacks
 * that follow from network traffic are expected inside a frame, so a test that stops running
 * frames hears nothing more. The opponent is a RoomSocket that speaks to the server without any
 * game code.
 */
using System.Net.Http.Json;
using System.Text;
using Microsoft.Extensions.Logging;
using Brickshot.Engine.Hosting;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Services.GameServices.Online;
using Brickshot.Services.Tests.Support;

namespace Brickshot.Services.Tests;

/// <summary>The game's room client against the real server, the other side a bare socket.</summary>
public sealed class RoomClientTests
{
    /// <summary>Writes down every call and, given a world, checks it came inside one of its frames.</summary>
    private sealed class RecordingListener : IRealTimeListener
    {
        /// <summary>
        /// Null switches the frame check off, for a callback made directly from the test's own
        /// call.
        /// </summary>
        private readonly Engine.World? world;

        public RecordingListener(Engine.World? world) => this.world = world;

        public List<string> Heard { get; } = new();

        private void Add(string what)
        {
            // Checked before recording, so a callback from a socket thread throws here and never
            // reaches Heard.
            if (world != null) Assert.Same(world.FrameContext, SynchronizationContext.Current);
            Heard.Add(what);
        }

        /// <summary>
        /// Left out of Heard, since the tests wait for exact counts and the number of progress
        /// reports would upset them.
        /// </summary>
        public void OnRoomSetupProgress(float percent) { }
        public void OnRoomConnected(bool success) => Add("connected:" + success);
        public void OnLeftRoom() => Add("left");
        public void OnParticipantLeft(string participantId) => Add("participantLeft");
        /// <summary>
        /// Only the number of ids is kept, so the expected strings do not depend on the ids
        /// themselves.
        /// </summary>
        public void OnPeersConnected(string[] participantIds) => Add("peersConnected:" + participantIds.Length);
        public void OnPeersDisconnected(string[] participantIds) => Add("peersDisconnected:" + participantIds.Length);
        public void OnRealTimeMessageReceived(bool isReliable, string senderId, byte[] data) => Add("msg:" + Encoding.UTF8.GetString(data));
    }

    /// <summary>
    /// Runs frames on the calling thread until the condition holds, and fails after ten seconds.
    /// The condition is tested first, so one that already holds runs no frame. The short sleep
    /// gives network work on other threads time to finish between frames.
    /// </summary>
    private static void Until(HeadlessHost host, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting until {what}");
            host.RunFrame();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public async Task The_listener_hears_the_match_the_messages_in_order_and_the_other_leaving_on_the_main_thread()
    {
        await using var server = await TestServer.StartAsync();
        var host = new HeadlessHost(1);
        var client = new ServicesClient(server.Address);
        await client.SignInAsync("Alice", "correct horse", null);
        using var services = new OnlineGameServices(host.World, client);
        var listener = new RecordingListener(host.World);

        services.CreateQuickGame(1, 1, 0, listener);
        await using var other = await RoomSocket.ConnectAsync(server, await server.SignInAsync("Bobby"));
        await other.MatchedAsync();
        Until(host, () => listener.Heard.Count == 2, "connected");
        // The order matters: the listener learns of its peer before it is told that the room is
        // connected.
        Assert.Equal(new[] { "peersConnected:1", "connected:True" }, listener.Heard);

        // The name sent here is ignored: the other side receives "Alice", the name of the
        // signed-in account, with the language and number unchanged.
        services.SendMessageToAll(true, Encoding.UTF8.GetBytes("USER$whoever^en^7^"));
        services.SendMessageToAll(true, Encoding.UTF8.GetBytes("REPLAY$1"));
        Assert.Equal("msg:USER$Alice^en^7^", await other.NextAsync());
        Assert.Equal("msg:REPLAY$1", await other.NextAsync());
        await other.SendAsync("USER$Bobby^kr^9^");
        await other.SendAsync("REPLAY$1");
        await other.SendEventAsync(Protocol.Rooms.RoomEventKinds.Leave);
        // Six is the two connection callbacks plus two messages and two notices of leaving;
        // Skip(2) below drops the first pair.
        Until(host, () => listener.Heard.Count == 6, "the other left");
        Assert.Equal(new[] { "msg:USER$Bobby^kr^9^", "msg:REPLAY$1", "participantLeft", "peersDisconnected:1" }, listener.Heard.Skip(2));

        services.LeaveRoom();
        Until(host, () => listener.Heard.Count == 7, "left");
        Assert.Equal("left", listener.Heard[^1]);
    }

    [Fact]
    public async Task On_the_embedded_server_the_room_connects_through_the_connection_that_proved_it()
    {
        var folder = Directory.CreateTempSubdirectory("brickshot-embedded-room-").FullName;
        // Picked up front because the server, the proving handler and the key file must all be
        // given the same port.
        int port = LoopbackPort.Free();
        var embedded = await Embedded.EmbeddedServices.StartOrJoinAsync(port, folder, logging => logging.ClearProviders());
        try
        {
            var host = new HeadlessHost(1);
            // The handler gets the folder and port, from which the key file's path is also
            // derived, so the client can hold the server to that key.
            var client = new ServicesClient(() => Task.FromResult(embedded.Address), null, Embedded.EmbeddedServices.ProvingHandler(folder, port));
            await client.SignInAsync("Alice", "correct horse", null);
            using var services = new OnlineGameServices(host.World, client);
            var listener = new RecordingListener(host.World);
            services.CreateQuickGame(1, 1, 0, listener);

            // Bobby signs in over a plain HttpClient without the proving handler; only Alice's
            // side is under test.
            using var signIn = new HttpClient { BaseAddress = embedded.Address };
            var answer = await signIn.PostAsJsonAsync(Protocol.Routes.SignIn, new Protocol.SignInRequest("Bobby", "correct horse", null), Protocol.WireJson.Default.SignInRequest);
            var bobby = new PlayerClient(embedded.Address, (await answer.Content.ReadFromJsonAsync(Protocol.WireJson.Default.SessionAnswer))!);
            await using var other = await RoomSocket.ConnectAsync(embedded.Address, bobby);
            await other.MatchedAsync();
            Until(host, () => listener.Heard.Count == 2, "connected");
            Assert.Equal(new[] { "peersConnected:1", "connected:True" }, listener.Heard);
            services.LeaveRoom();
            Until(host, () => listener.Heard.Count == 3, "left");

            // With another key on file, the program on the port proves nothing: no room there.
            Embedded.OwnerKey.New().WriteTo(Embedded.OwnerKey.FileFor(folder, port));
            // A fresh listener keeps the first room's three entries out of the count, while the
            // same services object shows that an earlier success does not carry over to the next
            // room.
            var refused = new RecordingListener(host.World);
            services.CreateQuickGame(1, 1, 0, refused);
            Until(host, () => refused.Heard.Count > 0, "the room was refused");
            Assert.Equal(new[] { "connected:False" }, refused.Heard);
        }
        finally
        {
            // The server is stopped before its folder is deleted, because it was started on that
            // folder.
            await embedded.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_room_that_cannot_be_reached_or_asked_for_two_opponents_fails_to_connect_and_nothing_else()
    {
        var host = new HeadlessHost(1);
        await using var server = await TestServer.StartAsync();
        var client = new ServicesClient(server.Address);
        await client.SignInAsync("Alice", "correct horse", null);
        using var services = new OnlineGameServices(host.World, client);
        // No world is given because the refusal comes from within CreateQuickGame itself: the next
        // assertion runs without a single frame in between.
        var twoOpponents = new RecordingListener(null);
        services.CreateQuickGame(1, 2, 0, twoOpponents);
        Assert.Equal(new[] { "connected:False" }, twoOpponents.Heard);

        // Stops the server while the client still holds its session. The await using above
        // disposes it again at the end, so DisposeAsync has to bear a second call.
        await server.DisposeAsync();
        var gone = new RecordingListener(host.World);
        services.CreateQuickGame(1, 1, 0, gone);
        Until(host, () => gone.Heard.Count > 0, "the connection failed");
        // Extra frames give a second callback the chance to show up; the list must still hold just
        // the one failure.
        host.RunFrames(5);
        Assert.Equal(new[] { "connected:False" }, gone.Heard);
    }
}
