using Brickshot.Services.Hosting;

namespace Brickshot.Services.Cluster;

/// <summary>Puts an Orleans silo beside Kestrel in a clustered node: membership in the shared
/// PostgreSQL database, silo-to-silo traffic on the node's silo port, no client gateway (the
/// only clients are the node's own endpoints, in the same process).</summary>
internal static class SiloHosting
{
    public const string ServiceId = "brickshot-services";

    public static void AddClusterSilo(this WebApplicationBuilder builder, ServicesOptions options, ClusterSettings cluster)
    {
        // The silo's own start-up and membership chatter would drown the server's lines.
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.UseOrleans(silo =>
        {
            silo.UseAdoNetClustering(ado =>
            {
                ado.Invariant = "Npgsql";
                ado.ConnectionString = options.Database;
            });
            silo.Configure<Orleans.Configuration.ClusterOptions>(c =>
            {
                c.ClusterId = cluster.ClusterId;
                c.ServiceId = ServiceId;
            });
            silo.ConfigureEndpoints(cluster.Address, cluster.SiloPort, gatewayPort: 0);
            // A room's traffic between two nodes is many small calls; on one connection a busy
            // pair of nodes queues them behind each other (p99 about a third lower with four).
            silo.Configure<Orleans.Configuration.ConnectionOptions>(c => c.ConnectionsPerEndpoint = 4);
            // The default directory may lose a room's entry when another node leaves, and the room
            // with it; the distributed directory recovers its entries from the nodes that stay.
#pragma warning disable ORLEANSEXP003
            silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
        });
    }
}
