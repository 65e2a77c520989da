/*
 * Starts several services nodes inside the test process and joins them into one cluster for tests
 * that need more than one server. StartAsync creates a database, starts the nodes one after
 * another against it, then polls their membership views until they agree before handing the
 * cluster over. The nodes share the list of slots: an index keeps its meaning after a stop,
 * because the slot is emptied and not removed. Disposal walks the same list and skips the emptied
 * slots.
 */
using System.Net;
using System.Net.Sockets;
using Brickshot.Services.Cluster;
using Brickshot.Services.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;

namespace Brickshot.Services.Tests.Support;

/// <summary>Services nodes of one cluster in this process, each with Kestrel and a silo on
/// loopback ports of its own, all on one fresh PostgreSQL database.</summary>
public sealed class TestNodes : IAsyncDisposable
{
    private readonly List<ServicesServer?> nodes = new();

    private TestNodes(string database) => Database = database;

    public string Database { get; }

    public ServicesServer this[int index] => nodes[index] ?? throw new InvalidOperationException($"node {index} was stopped");

    /// <summary>Starts <paramref name="count"/> nodes; <paramref name="services"/> adds to each node's services.</summary>
    public static async Task<TestNodes> StartAsync(int count, Func<ServicesOptions, ServicesOptions>? adjust = null, Action<IServiceCollection>? services = null)
    {
        var cluster = new TestNodes(await TestPostgres.NewDatabaseAsync());
        try
        {
            for (int i = 0; i < count; i++)
            {
                // Built anew for each node, so FreePort gives each silo its own port while the
                // cluster id and database stay shared.
                var options = new ServicesOptions
                {
                    DataFolder = Path.GetTempPath(),
                    Database = cluster.Database,
                    Cluster = new ClusterSettings { ClusterId = "test", SiloPort = FreePort() },
                    Urls = new[] { "http://127.0.0.1:0" },
                    PasswordIterations = 1000,
                };
                if (adjust != null) options = adjust(options);
                cluster.nodes.Add(await ServicesServer.StartAsync(options, logging => { logging.ClearProviders(); if (Environment.GetEnvironmentVariable("BRICKSHOT_TEST_LOG") != null) logging.AddSimpleConsole().AddFilter("Microsoft", LogLevel.Warning).SetMinimumLevel(LogLevel.Debug); }, services));
            }
            await cluster.WaitForMembersAsync(count);
            return cluster;
        }
        catch
        {
            // A node joins the list only once started, so this stops the earlier ones when a later
            // start or the wait fails.
            await cluster.DisposeAsync();
            throw;
        }
    }

    /// <summary>Waits until every running node sees <paramref name="count"/> active silos.</summary>
    public async Task WaitForMembersAsync(int count)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // The count must match exactly, so after a StopAsync this can also wait for the number to
        // drop.
        while (nodes.Where(n => n != null).Any(n => ActiveSilos(n!) != count))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"the nodes did not all see {count} active silos");
            await Task.Delay(100);
        }
    }

    public static int ActiveSilos(ServicesServer node) =>
        node.Services.GetRequiredService<IClusterMembershipService>().CurrentSnapshot.Members.Values.Count(m => m.Status == SiloStatus.Active);

    /// <summary>Stops one node as its operator would (Ctrl+C): its sockets close, its silo leaves.</summary>
    public async Task StopAsync(int index)
    {
        var node = this[index];
        // Emptied before the disposal, so DisposeAsync does not stop the node again and the
        // membership wait no longer asks it.
        nodes[index] = null;
        await node.DisposeAsync();
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose; the number is read before the probe closes and frees it
        // for the silo.
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
            if (nodes[i] is { } node) await node.DisposeAsync();
        nodes.Clear();
    }
}
