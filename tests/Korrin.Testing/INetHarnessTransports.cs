using Korrin.Engine.Networking.Transports;

namespace Korrin.Testing;

/// <summary>Makes the transports of a <see cref="NetHarness"/> and lets time pass on them.</summary>
public interface INetHarnessTransports : IDisposable
{
    IServerTransport CreateServer(int maxConnections);
    IClientTransport CreateClient(int index);

    /// <summary>Called once per harness step, after the game time advanced by <paramref name="seconds"/>.</summary>
    void Advance(double seconds);
}
