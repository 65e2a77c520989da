using System.Net;
using System.Net.Sockets;

namespace Brickshot.Services.Tests.Support;

/// <summary>A loopback port nobody listens on at the moment, for a server that must be given one.</summary>
public static class LoopbackPort
{
    public static int Free()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
