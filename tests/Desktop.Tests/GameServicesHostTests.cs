using System.Net;
using System.Net.Sockets;
using Brickshot.Desktop.Services;
using Brickshot.Engine;
using Brickshot.Game.Services.GameServices.Online;

namespace Brickshot.Desktop.Tests;

public class GameServicesHostTests
{
    [Fact]
    public async Task A_second_window_joins_the_first_ones_server_and_takes_over_when_that_window_closes()
    {
        int port = FreeLoopbackPort();
        var folder = Path.Combine(Path.GetTempPath(), "brickshot-host-" + Guid.NewGuid().ToString("N"));
        var first = GameServicesHost.StartOnPort(new World(), port, folder);
        Assert.False((await first.Current).Joined);
        var second = GameServicesHost.StartOnPort(new World(), port, folder);
        try
        {
            Assert.True((await second.Current).Joined);
            var client = new ServicesClient(new Uri($"http://127.0.0.1:{port}/"));
            await client.SignInAsync("ann", "correct horse", null);
            await client.SubmitScoreAsync("leaderboard_star_ranking", 7);

            await first.DisposeAsync();
            // The first request finds nobody and fails; the second window starts its own server over the same data.
            await Assert.ThrowsAsync<ServicesException>(() => client.TopAsync("leaderboard_star_ranking", 0, 10));
            var takeover = second.Services.Client;
            await Assert.ThrowsAsync<ServicesException>(() => takeover.TopAsync("leaderboard_star_ranking", 0, 10));
            Assert.False((await second.Current).Joined);
            var page = await takeover.TopAsync("leaderboard_star_ranking", 0, 10);
            Assert.Equal("ann", Assert.Single(page.Entries).DisplayName);
            // The session made before the takeover still holds.
            Assert.Equal(7, (await client.MyRankAsync("leaderboard_star_ranking"))!.Value);
        }
        finally
        {
            await first.DisposeAsync();
            await second.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
