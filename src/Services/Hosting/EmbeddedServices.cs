using System.Net.Http.Json;
using Brickshot.Services.Protocol;

namespace Brickshot.Services.Hosting;

/// <summary>
/// The services as the game uses them on one machine: joins a server already answering on the
/// loopback port (another window of the game), or starts one in this process there. Whichever
/// window started it keeps it until that window closes.
/// </summary>
public sealed class EmbeddedServices : IAsyncDisposable
{
    private ServicesServer? owned;

    private EmbeddedServices(Uri address, ServicesServer? owned, bool joined)
    {
        Address = address;
        this.owned = owned;
        Joined = joined;
    }

    public Uri Address { get; }

    /// <summary>True when another process's server was joined.</summary>
    public bool Joined { get; }

    public static async Task<EmbeddedServices> StartOrJoinAsync(int port, string dataFolder, Action<ILoggingBuilder>? logging = null)
    {
        var address = new Uri($"http://127.0.0.1:{port}/");
        if (await AnswersAsync(address)) return new EmbeddedServices(address, null, joined: true);
        try
        {
            var server = await ServicesServer.StartAsync(new ServicesOptions { DataFolder = dataFolder, Urls = new[] { address.ToString().TrimEnd('/') } }, logging);
            return new EmbeddedServices(server.Address, server, joined: false);
        }
        catch (IOException)
        {
            // Another window may have started its server in the same moment: that one is joined.
            if (await AnswersAsync(address)) return new EmbeddedServices(address, null, joined: true);
            throw;
        }
    }

    /// <summary>True when our services answer at <paramref name="address"/>; anything else on the port does not count.</summary>
    public static async Task<bool> AnswersAsync(Uri address)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        try
        {
            var health = await http.GetFromJsonAsync(new Uri(address, Routes.Health), WireJson.Default.HealthAnswer);
            return health is { Service: Routes.ServiceName, ProtocolVersion: Routes.ProtocolVersion };
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or NotSupportedException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (owned != null) await owned.DisposeAsync();
        owned = null;
    }
}
