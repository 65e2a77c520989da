using Brickshot.Services.Cluster;
using Brickshot.Services.Endpoints;
using Brickshot.Services.Http;
using Brickshot.Services.Protocol;
using Brickshot.Services.Rooms;
using Brickshot.Services.Rooms.Cluster;
using Brickshot.Services.Saves;
using Brickshot.Services.Security;
using Brickshot.Services.Storage;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Brickshot.Services.Hosting;

/// <summary>The services server: one program whether it runs inside the game or on its own.</summary>
public sealed class ServicesServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly SqlServicesStore store;

    private ServicesServer(WebApplication app, SqlServicesStore store, Uri address)
    {
        this.app = app;
        this.store = store;
        Address = address;
    }

    /// <summary>The first address the server listens on, with the port it was given.</summary>
    public Uri Address { get; }

    /// <summary>Where the server keeps its data, for people to read (no password in it).</summary>
    public string StoreDescription => store.Describe;

    /// <summary>Builds the server on <paramref name="options"/>; the store is SQLite in the
    /// data folder unless another is given.</summary>
    public static WebApplication Build(ServicesOptions options, IServicesStore store, Action<ILoggingBuilder>? logging = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(options.Urls.ToArray());
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = Limits.SaveBodyBytes;
            if (options.OwnerKey is { } key) kestrel.ConfigureEndpointDefaults(listen => Embedded.OwnerProof.AnswerOn(listen, key));
        });
        // A line at the start and end of every request would flood a busy node's log, and while
        // that category listens the host keeps a log scope and an activity alive for each request,
        // for a room's socket its whole life long.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        logging?.Invoke(builder.Logging);
        if (options.Cluster is { } cluster) builder.AddClusterSilo(options, cluster);

        var services = builder.Services;
        if (!options.OwnsProcessSignals) services.AddSingleton<IHostLifetime, GuestLifetime>();
        services.AddSingleton(options);
        services.AddSingleton(options.Clock);
        services.AddSingleton(store);
        services.AddSingleton(_ => new PasswordWork(options.PasswordHashWorkers, options.PasswordHashQueue));
        services.AddSingleton<SignInService>();
        services.AddSingleton<SaveService>();
        services.AddSingleton(options.Rooms);
        // One machine matches in this process; a cluster node matches through the cluster's grains.
        if (options.Cluster == null) services.AddSingleton<IRoomMatchmaker, Rooms.Sockets.Matchmaker>();
        else services.AddSingleton<IRoomMatchmaker, ClusterMatchmaker>();
        services.ConfigureHttpJsonOptions(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, WireJson.Default));
        services.Configure<RouteHandlerOptions>(route => route.ThrowOnBadRequest = true);
        services.AddAuthentication(SessionAuthentication.SchemeName)
            .AddScheme<Microsoft.AspNetCore.Authentication.AuthenticationSchemeOptions, SessionAuthentication>(SessionAuthentication.SchemeName, null);
        services.AddAuthorization();
        KeepDataProtectionInMemory(services);
        services.AddServicesRateLimits(options);
        services.AddOpenApi();

        var app = builder.Build();
        // Made now, so a bad hashing setting stops the start instead of failing every password sign-in.
        app.Services.GetRequiredService<PasswordWork>();
        app.UseBadRequestReasons();
        app.UseReasonsForBareRefusals();
        // The rooms keep their own heartbeats, which the game's client answers and checks too.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        app.UseRouting();
        app.UseBodyLimits();
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseRateLimiter();

        app.MapOpenApi();
        app.MapSignIn();
        app.MapLeaderboards();
        app.MapAchievements();
        app.MapSaves();
        app.MapRooms();
        return app;
    }

    /// <summary>Authentication brings data protection along, whose start-up writes an unencrypted
    /// key ring to the user's home folder. Nothing here signs cookies or protects data, so the
    /// keys live in memory and the start-up that would write them is left out.</summary>
    private static void KeepDataProtectionInMemory(IServiceCollection services)
    {
        services.AddSingleton<IDataProtectionProvider, EphemeralDataProtectionProvider>();
        var warmUp = services.Where(d => d.ServiceType == typeof(IHostedService) && d.ImplementationType?.Name == "DataProtectionHostedService").ToList();
        foreach (var d in warmUp) services.Remove(d);
    }

    /// <summary>Starts a server and waits until it listens.</summary>
    public static async Task<ServicesServer> StartAsync(ServicesOptions options, Action<ILoggingBuilder>? logging = null)
    {
        if (options.Cluster != null && string.IsNullOrWhiteSpace(options.Database))
            throw new ArgumentException("a cluster node needs the PostgreSQL database the cluster shares", nameof(options));
        var store = await ServicesStores.OpenAsync(options);
        try
        {
            if (options.Cluster != null) await MembershipSchema.EnsureAsync(options.Database!);
            var app = Build(options, store, logging);
            await app.StartAsync();
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            return new ServicesServer(app, store, new Uri(addresses.First()));
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    /// <summary>The server's services, for tests that look inside.</summary>
    internal IServiceProvider Services => app.Services;

    /// <summary>Completes once the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        store.Dispose();
    }
}

/// <summary>The lifetime of a server that lives inside another program: it leaves the
/// process's signals to that program and stops only when disposed.</summary>
internal sealed class GuestLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
