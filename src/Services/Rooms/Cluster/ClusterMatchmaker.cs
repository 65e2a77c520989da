using System.Collections.Concurrent;
using System.Net.WebSockets;
using Brickshot.Services.Rooms.Sockets;

namespace Brickshot.Services.Rooms.Cluster;

/// <summary>Quick match on a cluster node: the socket stays on this node (its reads, writes,
/// heartbeats and drops are the same <see cref="RoomConnection"/> as on one machine), while
/// the queue and the room are grains anywhere in the cluster.</summary>
internal sealed class ClusterMatchmaker : IRoomMatchmaker
{
    private readonly IGrainFactory grains;
    private readonly RoomLimits limits;
    private readonly TimeProvider clock;
    private readonly ILogger<ClusterMatchmaker> log;
    private readonly ConcurrentDictionary<RoomConnection, byte> live = new();

    public ClusterMatchmaker(IGrainFactory grains, RoomLimits limits, TimeProvider clock, ILogger<ClusterMatchmaker> log, IHostApplicationLifetime lifetime)
    {
        this.grains = grains;
        this.limits = limits;
        this.clock = clock;
        this.log = log;
        // A node that stops ends its sockets first, while its silo still carries the news to
        // the rooms; left open, they would hold the stop up until the host gave up on them.
        lifetime.ApplicationStopping.Register(() =>
        {
            foreach (var connection in live.Keys) connection.Drop("the server is shutting down");
        });
    }

    public async Task RunAsync(WebSocket socket, long playerId, string displayName)
    {
        // Participant ids name a connection across the whole cluster, so no node counter will do.
        var ticket = new SeatTicket("p" + Guid.NewGuid().ToString("N")[..16], playerId, displayName);
        var seat = new ClusterSeat(ticket, grains, limits, clock, log);
        var connection = new RoomConnection(socket, ticket.ToPlayer(), limits, clock, log, seat.Ended);
        seat.Attach(connection);
        live[connection] = 0;
        try
        {
            await seat.EnterAsync();
            await connection.RunAsync(Matchmaker.Control, seat.Received);
        }
        finally
        {
            live.TryRemove(connection, out _);
            await seat.DisposeAsync();
        }
    }
}
