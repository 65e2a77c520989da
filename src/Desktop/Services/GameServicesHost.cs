using Brickshot.Engine;
using Brickshot.Engine.Platform;
using Brickshot.Game.App;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Services.GameServices.Online;
using Brickshot.Services.Embedded;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Brickshot.Desktop.Services;

/// <summary>
/// Puts the game's services behind <see cref="NativeManager"/>: the server named on the command
/// line, or the user's own on the loopback port from the settings (joined when another window
/// runs it and proves it is this user's, started in this process otherwise), over the user's one
/// services folder whatever data folder the window plays from. When the window that ran the
/// joined server closes, the next request that finds nobody there starts or joins one again,
/// over the same data, so the session goes on. Nothing here waits: servers start in the
/// background and requests wait for them.
/// </summary>
public sealed class GameServicesHost : IAsyncDisposable
{
    /// <summary>The loopback port when the settings name none.</summary>
    public const int DefaultPort = 47610;

    private static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(3);

    private readonly World world;
    private readonly object gate = new();
    private readonly List<Task<EmbeddedServices>> started = new();
    private readonly OnlineGameServices services;
    private readonly int port;
    private readonly string servicesFolder;
    private readonly string? dataFolder;
    private Task<EmbeddedServices>? current;
    private DateTime lastTakeover = DateTime.MinValue;

    private GameServicesHost(World world, Uri? fixedAddress, int port, string servicesFolder, string? dataFolder)
    {
        this.world = world;
        this.port = port;
        this.servicesFolder = servicesFolder;
        this.dataFolder = dataFolder;
        var client = fixedAddress != null
            ? new ServicesClient(fixedAddress)
            : new ServicesClient(EmbeddedAddress, LostServer, EmbeddedServices.ProvingHandler(servicesFolder, port));
        services = new OnlineGameServices(world, client);
        NativeManager.Backend = services;
    }

    public static GameServicesHost Start(World world, Uri? url, IAssets assets, string dataFolder, Task? notBefore = null) =>
        Start(world, url, Settings.Load(assets, world.Log), dataFolder, notBefore);

    /// <summary>The server at <paramref name="url"/>, or the user's own on the port and in the
    /// services folder the settings name; the services.db an earlier build kept in the window's
    /// <paramref name="dataFolder"/> is brought over when that folder has none yet. The user's
    /// own server is not started or joined before <paramref name="notBefore"/> has completed
    /// (requests wait for it meanwhile): its start is heavy work that would slow the window's
    /// first frame.</summary>
    internal static GameServicesHost Start(World world, Uri? url, Settings settings, string? dataFolder = null, Task? notBefore = null)
    {
        if (url != null)
        {
            world.Log.Info($"services: using {url}");
            return new GameServicesHost(world, url, 0, "", null);
        }
        var host = new GameServicesHost(world, null, Port(settings, world.Log), ServicesFolder.Resolve(settings.Get(Settings.ServicesDir)), dataFolder);
        host.StartOrJoin(notBefore ?? Task.CompletedTask);
        return host;
    }

    /// <summary>The platform the game was given.</summary>
    internal OnlineGameServices Services => services;

    /// <summary>The server started or joined most recently.</summary>
    internal Task<EmbeddedServices> Current
    {
        get
        {
            lock (gate) return current!;
        }
    }

    private Task<EmbeddedServices> StartOrJoin(Task notBefore)
    {
        lock (gate)
        {
            var attempt = Task.Run(async () =>
            {
                await notBefore.ConfigureAwait(false);
                return await EmbeddedServices.StartOrJoinAsync(port, servicesFolder,
                    logging => logging.SetMinimumLevel(LogLevel.Warning), dataFolder, line => world.Post(() => world.Log.Info(line))).ConfigureAwait(false);
            });
            _ = attempt.ContinueWith(t => world.Post(() =>
            {
                // Called off before it began: the window closed first.
                if (t.IsCanceled) return;
                if (t.IsFaulted)
                {
                    world.Log.Warning($"services: none could be started or joined on port {port} ({t.Exception!.GetBaseException().Message}); signing in will fail");
                    return;
                }
                if (t.Result.Notice is { IsWarning: true } left) world.Log.Warning(left.Line);
                else if (t.Result.Notice is { } brought) world.Log.Info(brought.Line);
                world.Log.Info(t.Result.Joined ? $"services: joined the server on port {port}" : $"services: started on port {port}, data in {servicesFolder}");
            }), TaskScheduler.Default);
            started.Add(attempt);
            current = attempt;
            return attempt;
        }
    }

    private async Task<Uri> EmbeddedAddress()
    {
        Task<EmbeddedServices> attempt;
        lock (gate) attempt = current!;
        return (await attempt.ConfigureAwait(false)).Address;
    }

    /// <summary>The joined server stopped answering: its window has closed. One of the windows
    /// left takes over (a few seconds apart at most, so a server that is truly down is not hammered).</summary>
    private void LostServer(Uri address)
    {
        lock (gate)
        {
            if (current is not { IsCompletedSuccessfully: true } done || !done.Result.Joined || DateTime.UtcNow - lastTakeover < RetryAfter) return;
            lastTakeover = DateTime.UtcNow;
            StartOrJoin(Task.CompletedTask);
        }
    }

    private static int Port(Settings settings, Log log)
    {
        var text = settings.Get(Settings.ServicesPort);
        if (text.Length == 0) return DefaultPort;
        if (int.TryParse(text, out int port) && port is > 0 and < 65536) return port;
        log.Warning($"settings: servicesPort \"{text}\" is not a port; using {DefaultPort}");
        return DefaultPort;
    }

    public async ValueTask DisposeAsync()
    {
        services.Dispose();
        List<Task<EmbeddedServices>> attempts;
        lock (gate) attempts = started.ToList();
        foreach (var attempt in attempts)
        {
            try
            {
                var server = await attempt.WaitAsync(TimeSpan.FromSeconds(5));
                await server.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5));
            }
            catch (Exception)
            {
                // Shutting down: an attempt that failed was logged when it did, and a server that
                // will not stop in time is left to the process's end.
            }
        }
    }
}
