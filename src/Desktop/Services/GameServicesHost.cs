using Brickshot.Engine;
using Brickshot.Engine.Platform;
using Brickshot.Game.App;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Services.GameServices.Online;
using Brickshot.Services.Hosting;
using Microsoft.Extensions.Logging;

namespace Brickshot.Desktop.Services;

/// <summary>Puts the game's services behind <see cref="NativeManager"/>: the server named on
/// the command line, or the machine's own on the loopback port from the settings (joined when
/// another window runs it, started in this process otherwise). Nothing here waits: the server
/// starts in the background and requests wait for it.</summary>
public sealed class GameServicesHost : IAsyncDisposable
{
    /// <summary>The loopback port when the settings name none.</summary>
    public const int DefaultPort = 47610;

    private readonly Task<EmbeddedServices>? embedded;
    private readonly OnlineGameServices services;

    private GameServicesHost(World world, Task<Uri> address, Task<EmbeddedServices>? embedded)
    {
        this.embedded = embedded;
        services = new OnlineGameServices(world, new ServicesClient(address));
        NativeManager.Backend = services;
    }

    public static GameServicesHost Start(World world, Uri? url, IAssets assets, string dataFolder)
    {
        if (url != null)
        {
            world.Log.Info($"services: using {url}");
            return new GameServicesHost(world, Task.FromResult(url), null);
        }
        int port = Port(Settings.Load(assets, world.Log), world.Log);
        var embedded = Task.Run(() => EmbeddedServices.StartOrJoinAsync(port, dataFolder, logging => logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning)));
        _ = embedded.ContinueWith(t => world.Post(() =>
        {
            if (t.IsFaulted) world.Log.Warning($"services: none could be started or joined on port {port} ({t.Exception!.GetBaseException().Message}); signing in will fail");
            else world.Log.Info(t.Result.Joined ? $"services: joined the server on port {port}" : $"services: started on port {port}");
        }), TaskScheduler.Default);
        return new GameServicesHost(world, embedded.ContinueWith(t => t.Result.Address, TaskScheduler.Default), embedded);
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
        if (embedded == null) return;
        try
        {
            var server = await embedded.WaitAsync(TimeSpan.FromSeconds(5));
            await server.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is TimeoutException or IOException or InvalidOperationException or AggregateException or OperationCanceledException)
        {
            // Shutting down: a server that never started or will not stop in time is left to the process's end.
        }
    }
}
