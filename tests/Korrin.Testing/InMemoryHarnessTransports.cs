/*
 * Joins a harness's server and clients through one in-memory network, on a manual clock that
 * Advance moves by the harness's step. CreateServer has to run before CreateClient, because it
 * makes the network that the clients join.
 */
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Transports;

namespace Korrin.Testing;

/// <summary>The in-memory network on a manual clock that moves with the harness: exact and repeatable.</summary>
public sealed class InMemoryHarnessTransports(FaultProfile? faults = null) : INetHarnessTransports
{
    private const string Key = "harness";

    public ManualTimeSource Clock { get; } = new();

    /// <summary>
    /// Null until CreateServer runs; another call replaces it, and clients made earlier stay on the
    /// previous network.
    /// </summary>
    public InMemoryNetwork Network { get; private set; } = null!;

    private FaultProfile Faults { get; } = faults ?? FaultProfile.None;

    public IServerTransport CreateServer(int maxConnections)
    {
        Network = new InMemoryNetwork(Clock, Faults, new Log());
        return new InMemoryServerTransport(Network, maxConnections, Key);
    }

    public IClientTransport CreateClient(int index) => new InMemoryClientTransport(Network, Key);

    public void Advance(double seconds) => Clock.Advance(seconds);

    public void Dispose() { }
}
