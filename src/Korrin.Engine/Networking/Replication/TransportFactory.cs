using System.Net;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Transports;

namespace Korrin.Engine.Networking.Replication;

/// <summary>Makes transports for a <see cref="NetworkManager"/>; register one as a world service to choose it.</summary>
public interface ITransportFactory
{
    IServerTransport CreateServer(int port, int maxConnections);
    IClientTransport CreateClient(string address, int port);
}

/// <summary>Real play: UDP sockets.</summary>
public sealed class UdpTransportFactory(string connectionKey, Log? log = null, IPAddress? bindAddress = null) : ITransportFactory
{
    public IServerTransport CreateServer(int port, int maxConnections) =>
        new UdpServerTransport(port, maxConnections, connectionKey, bindAddress, log);

    public IClientTransport CreateClient(string address, int port) =>
        new UdpClientTransport(address, port, connectionKey, log);
}

/// <summary>Tests: every world of the process on one in-memory network (address and port are ignored).</summary>
public sealed class InMemoryTransportFactory(InMemoryNetwork network, string connectionKey = "korrin") : ITransportFactory
{
    public InMemoryNetwork Network { get; } = network;

    public IServerTransport CreateServer(int port, int maxConnections) => new InMemoryServerTransport(Network, maxConnections, connectionKey);

    public IClientTransport CreateClient(string address, int port) => new InMemoryClientTransport(Network, connectionKey);
}
