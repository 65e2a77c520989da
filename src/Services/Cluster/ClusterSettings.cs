using System.Net;

namespace Brickshot.Services.Cluster;

/// <summary>How a node joins the cluster of servers that share one PostgreSQL database: every
/// node runs Kestrel for its players and an Orleans silo for the matchmaker and the rooms.</summary>
public sealed record ClusterSettings
{
    /// <summary>Nodes with the same id on the same database form one cluster.</summary>
    public string ClusterId { get; init; } = "brickshot";

    /// <summary>The address the other nodes reach this node's silo on.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>The port of this node's silo; each node on one machine needs its own.</summary>
    public int SiloPort { get; init; } = 11111;
}
