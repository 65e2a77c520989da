using System.Net;
using System.Net.Sockets;
using Brickshot.Services.Hosting;

namespace Brickshot.Services.Embedded;

/// <summary>
/// The services as the game uses them on one machine: joins the server on the loopback port
/// when it proves it is this user's (another window of the game), or starts one in this process
/// there. Either way the data is the one services folder of the user. Whichever window started
/// the server keeps it until that window closes.
/// </summary>
public sealed class EmbeddedServices : IAsyncDisposable
{
    private static readonly TimeSpan ProofRetry = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan ProofGrace = TimeSpan.FromSeconds(2);

    private ServicesServer? owned;

    private EmbeddedServices(Uri address, ServicesServer? owned, bool joined, EarlierServicesNotice? notice)
    {
        Address = address;
        this.owned = owned;
        Joined = joined;
        Notice = notice;
    }

    public Uri Address { get; }

    /// <summary>True when another process's server was joined.</summary>
    public bool Joined { get; }

    /// <summary>What became of the services.db an earlier build left in the game's data folder, when there was one.</summary>
    public EarlierServicesNotice? Notice { get; }

    /// <summary>Joins or starts the services on <paramref name="port"/> over <paramref name="servicesFolder"/>,
    /// first bringing over the services.db an earlier build kept in <paramref name="gameDataFolder"/>
    /// when the services folder has none. Throws <see cref="NotOurServicesException"/> when
    /// something else holds the port.</summary>
    public static async Task<EmbeddedServices> StartOrJoinAsync(int port, string servicesFolder, Action<ILoggingBuilder>? logging = null, string? gameDataFolder = null)
    {
        ServicesFolder.Prepare(servicesFolder);
        var notice = gameDataFolder == null ? null : EarlierServicesFile.BringOver(gameDataFolder, servicesFolder);
        var address = new Uri($"http://127.0.0.1:{port}/");
        string keyFile = OwnerKey.FileFor(servicesFolder, port);
        if (await IsListenedOnAsync(port, keyFile)) return new EmbeddedServices(address, null, joined: true, notice);
        var key = OwnerKey.New();
        ServicesServer server;
        try
        {
            server = await ServicesServer.StartAsync(new ServicesOptions { DataFolder = servicesFolder, Urls = new[] { address.ToString().TrimEnd('/') }, OwnerKey = key }, logging);
        }
        catch (IOException)
        {
            // Another window may have started its server in the same moment: that one is joined.
            if (await IsListenedOnAsync(port, keyFile)) return new EmbeddedServices(address, null, joined: true, notice);
            throw;
        }
        // Written once the port is ours, so a window that lost the race never replaces the winner's key.
        key.WriteTo(keyFile);
        return new EmbeddedServices(server.Address, server, joined: false, notice);
    }

    /// <summary>A handler for the game's client of the services on <paramref name="port"/>: every
    /// connection it opens is proven first (a server started after the last one was proven could
    /// be anybody's).</summary>
    public static SocketsHttpHandler ProvingHandler(string servicesFolder, int port)
    {
        string keyFile = OwnerKey.FileFor(servicesFolder, port);
        return new SocketsHttpHandler
        {
            UseProxy = false,
            ConnectCallback = (_, cancel) => new ValueTask<Stream>(OwnerProof.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), keyFile, cancel)),
        };
    }

    /// <summary>True when our services listen on the port; false when nobody does. A listener that
    /// fails the proof is given a moment (a server that has just started writes its key right
    /// after), then refused.</summary>
    private static async Task<bool> IsListenedOnAsync(int port, string keyFile)
    {
        var since = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                await (await OwnerProof.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), keyFile, CancellationToken.None)).DisposeAsync();
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
            catch (NotOurServicesException) when (since.Elapsed < ProofGrace)
            {
                await Task.Delay(ProofRetry);
            }
            catch (NotOurServicesException e)
            {
                throw new NotOurServicesException($"the program listening on port {port} did not prove it is this user's services ({e.Message}), so it is not joined");
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (owned != null) await owned.DisposeAsync();
        owned = null;
    }
}
