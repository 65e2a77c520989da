using System.Net;
using System.Net.Sockets;
using System.Text;
using Brickshot.Desktop.Services;
using Brickshot.Engine;
using Brickshot.Game.App;
using Brickshot.Game.Services.GameServices.Online;
using Brickshot.Services.Hosting;
using Microsoft.Extensions.Logging;
using LogLevel = Brickshot.Engine.LogLevel;

namespace Brickshot.Desktop.Tests;

public sealed class GameServicesHostTests : IDisposable
{
    private const string Board = "leaderboard_star_ranking";
    private readonly int port = FreeLoopbackPort();
    private readonly string servicesFolder = Directory.CreateTempSubdirectory("brickshot-services-").FullName;

    /// <summary>The settings of every window of one user: the port and the services folder, never a game's own data folder.</summary>
    private Settings UserSettings()
    {
        var settings = new Settings();
        settings.Set(Settings.ServicesPort, port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        settings.Set(Settings.ServicesDir, servicesFolder);
        return settings;
    }

    [Fact]
    public Task Two_games_share_one_server_and_when_its_window_closes_the_other_takes_over_with_its_player_still_signed_in() =>
        // Two games of one user, each playing from a data folder of its own (one game per
        // folder): the services know nothing of those folders, only the user's settings.
        WithTwoWindowsAsync(async (first, second, game) =>
        {
            var player = await game.SignInAsync("ann", "correct horse", "device-key-of-the-second-window");
            await game.SubmitScoreAsync(Board, 7);

            await first.DisposeAsync();
            // The first request finds nobody and fails; the second window starts the server again over the same services folder.
            await Assert.ThrowsAsync<ServicesException>(() => game.MyRankAsync(Board));
            Assert.False((await second.Current).Joined);
            // Still signed in, on the same rows: the session made before the takeover holds.
            Assert.Equal(7, (await game.MyRankAsync(Board))!.Value);
            Assert.Equal(player.Id, (await game.DeviceSignInAsync("device-key-of-the-second-window")).Id);
            Assert.True(File.Exists(Path.Combine(servicesFolder, "services.db")));
        });

    [Fact]
    public async Task The_server_starts_once_its_gate_opens_and_a_request_made_before_waits_for_it()
    {
        var gate = new TaskCompletionSource();
        var host = GameServicesHost.Start(new World(), null, UserSettings(), notBefore: gate.Task);
        try
        {
            var signingIn = host.Services.Client.SignInAsync("ann", "correct horse", null);
            await Task.Delay(300);
            Assert.False(host.Current.IsCompleted);
            Assert.False(signingIn.IsCompleted);
            Assert.False(File.Exists(Path.Combine(servicesFolder, "services.db")));

            gate.SetResult();
            Assert.Equal("ann", (await signingIn).DisplayName);
            Assert.False((await host.Current).Joined);
        }
        finally
        {
            await host.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_host_called_off_before_its_gate_opens_starts_no_server_and_closes_at_once()
    {
        var gate = new TaskCompletionSource();
        var host = GameServicesHost.Start(new World(), null, UserSettings(), notBefore: gate.Task);
        gate.SetCanceled();

        var closing = host.DisposeAsync().AsTask();
        Assert.Same(closing, await Task.WhenAny(closing, Task.Delay(TimeSpan.FromSeconds(3))));
        Assert.True(host.Current.IsCanceled);
        Assert.False(File.Exists(Path.Combine(servicesFolder, "services.db")));
    }

    [Fact]
    public async Task A_look_alike_listener_on_the_port_is_not_joined_and_hears_no_password()
    {
        using var impostor = new LookAlike(port);
        var world = new World();
        var host = GameServicesHost.Start(world, null, UserSettings());
        try
        {
            await Assert.ThrowsAnyAsync<IOException>(() => host.Current);
            var refused = await Assert.ThrowsAsync<ServicesException>(() => host.Services.Client.SignInAsync("ann", "correct horse", "device-key-of-anns-laptop"));
            Assert.True(refused.Unreachable);
            world.RunFrame(0.016);
            Assert.True(world.Log.Contains("did not prove it is this user's services", LogLevel.Warning));
            Assert.DoesNotContain("correct horse", impostor.Heard);
        }
        finally
        {
            await host.DisposeAsync();
        }
    }

    [Fact]
    public Task A_listener_that_takes_the_port_after_the_host_closed_gets_no_token_of_a_joined_game() =>
        WithTwoWindowsAsync(async (first, second, game) =>
        {
            await game.SignInAsync("ann", "correct horse", null);
            await first.DisposeAsync();

            using var impostor = new LookAlike(port);
            await Assert.ThrowsAsync<ServicesException>(() => game.SubmitScoreAsync(Board, 9));
            await Assert.ThrowsAnyAsync<IOException>(() => second.Current);
            Assert.DoesNotContain("Bearer", impostor.Heard);
            Assert.DoesNotContain("refreshToken", impostor.Heard);
        });

    [Fact]
    public async Task The_accounts_an_earlier_build_kept_in_the_data_folder_come_over_and_sign_in_as_before()
    {
        var laptop = Directory.CreateTempSubdirectory("brickshot-data-").FullName;
        var desk = Directory.CreateTempSubdirectory("brickshot-data-").FullName;
        try
        {
            var ann = await EarlierBuildPlayedAsync(laptop, "ann", "device-key-of-anns-laptop", 7);
            await EarlierBuildPlayedAsync(desk, "bob", "device-key-of-bobs-desk", 3);
            var before = File.ReadAllBytes(Path.Combine(laptop, "services.db"));

            await WithHostAsync(laptop, async (world, game) =>
            {
                Assert.Equal(ann, (await game.DeviceSignInAsync("device-key-of-anns-laptop")).Id);
                Assert.Equal(7, (await game.MyRankAsync(Board))!.Value);
                Assert.Equal(ann, (await game.SignInAsync("ann", "correct horse", null)).Id);
                Assert.True(world.Log.Contains($"services: brought the accounts of {laptop} over to {servicesFolder}", LogLevel.Info));
                // A big file takes a while: the log says so before the copy, not only after it.
                var lines = world.Log.Lines.Select(line => line.Text).ToList();
                Assert.InRange(lines.FindIndex(line => line.StartsWith($"services: bringing the accounts of {laptop} (", StringComparison.Ordinal)),
                    0, lines.FindIndex(line => line.StartsWith("services: brought the accounts", StringComparison.Ordinal)) - 1);
            });
            // Copied, not moved: the earlier build still finds its file as it left it.
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(laptop, "services.db")));
            Assert.True(File.Exists(Path.Combine(laptop, "services.db-wal")));

            // A second data folder's old file is not merged into the one brought over: it is left and said so.
            await WithHostAsync(desk, async (world, game) =>
            {
                await Assert.ThrowsAsync<ServicesException>(() => game.DeviceSignInAsync("device-key-of-bobs-desk"));
                Assert.Equal(ann, (await game.DeviceSignInAsync("device-key-of-anns-laptop")).Id);
                Assert.True(world.Log.Contains($"{Path.Combine(desk, "services.db")} were left as they are", LogLevel.Warning));
            });
            // The folder it came from says nothing more on later starts.
            await WithHostAsync(laptop, (world, _) =>
            {
                Assert.False(world.Log.Contains("services.db", LogLevel.Warning));
                return Task.CompletedTask;
            });
        }
        finally
        {
            Directory.Delete(laptop, recursive: true);
            Directory.Delete(desk, recursive: true);
        }
    }

    /// <summary>What a build that kept the services in the data folder left there when its game was
    /// closed mid-run: services.db with its write-ahead log and shared memory, the player's
    /// latest rows still in the log.</summary>
    private static async Task<long> EarlierBuildPlayedAsync(string dataFolder, string name, string deviceKey, long score)
    {
        var running = Directory.CreateTempSubdirectory("brickshot-earlier-").FullName;
        var server = await ServicesServer.StartAsync(
            new ServicesOptions { DataFolder = running, Urls = new[] { "http://127.0.0.1:0" }, PasswordIterations = 1000 },
            logging => logging.ClearProviders());
        try
        {
            var client = new ServicesClient(server.Address);
            var player = await client.SignInAsync(name, "correct horse", deviceKey);
            await client.SubmitScoreAsync(Board, score);
            foreach (var file in new[] { "services.db", "services.db-wal", "services.db-shm" })
                File.Copy(Path.Combine(running, file), Path.Combine(dataFolder, file));
            return player.Id;
        }
        finally
        {
            await server.DisposeAsync();
            Directory.Delete(running, recursive: true);
        }
    }

    /// <summary>One window playing from <paramref name="dataFolder"/>, its log read after a frame.</summary>
    private async Task WithHostAsync(string dataFolder, Func<World, ServicesClient, Task> play)
    {
        var world = new World();
        var host = GameServicesHost.Start(world, null, UserSettings(), dataFolder);
        try
        {
            Assert.False((await host.Current).Joined);
            // The start's lines reach the log through the frame loop, right after the start.
            for (int frame = 0; frame < 200 && !world.Log.Contains("services: started"); frame++)
            {
                await Task.Delay(10);
                world.RunFrame(0.016);
            }
            await play(world, host.Services.Client);
        }
        finally
        {
            await host.DisposeAsync();
        }
    }

    /// <summary>A window that starts the server, a second that joins it, and the second's client.</summary>
    private async Task WithTwoWindowsAsync(Func<GameServicesHost, GameServicesHost, ServicesClient, Task> play)
    {
        var first = GameServicesHost.Start(new World(), null, UserSettings());
        Assert.False((await first.Current).Joined);
        var second = GameServicesHost.Start(new World(), null, UserSettings());
        try
        {
            Assert.True((await second.Current).Joined);
            await play(first, second, second.Services.Client);
        }
        finally
        {
            await first.DisposeAsync();
            await second.DisposeAsync();
        }
    }

    public void Dispose() => Directory.Delete(servicesFolder, recursive: true);

    private static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Another program on the port that answers every request as our health check
    /// would be answered, and keeps what it was sent.</summary>
    private sealed class LookAlike : IDisposable
    {
        private const string Health = "{\"service\":\"brickshot-services\",\"protocolVersion\":1}";
        private readonly TcpListener listener;
        private readonly StringBuilder heard = new();
        private readonly CancellationTokenSource stop = new();

        public LookAlike(int port)
        {
            listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            _ = Task.Run(AcceptAsync);
        }

        public string Heard
        {
            get
            {
                lock (heard) return heard.ToString();
            }
        }

        private async Task AcceptAsync()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
                {
                    return;
                }
                _ = Task.Run(() => ServeAsync(client));
            }
        }

        private async Task ServeAsync(TcpClient client)
        {
            using (client)
            {
                var stream = client.GetStream();
                var buffer = new byte[4096];
                try
                {
                    int read;
                    while ((read = await stream.ReadAsync(buffer, stop.Token)) > 0)
                    {
                        lock (heard) heard.Append(Encoding.ASCII.GetString(buffer, 0, read));
                        var answer = $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {Health.Length}\r\n\r\n{Health}";
                        await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), stop.Token);
                    }
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
                {
                    // The game hung up, or the test is over.
                }
            }
        }

        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
        }
    }
}
