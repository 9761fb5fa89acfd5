using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Transports;

namespace Korrin.Testing;

/// <summary>
/// Real UDP sockets on 127.0.0.1 (the server on a free port). Game time is exact; the
/// packets travel in real time, so each step waits a moment for the socket threads.
/// </summary>
public sealed class UdpHarnessTransports(int waitMillisecondsPerStep = 1) : INetHarnessTransports
{
    private const string Key = "harness";
    private readonly Log _log = new();
    private UdpServerTransport? _server;

    public IServerTransport CreateServer(int maxConnections) =>
        _server = new UdpServerTransport(0, maxConnections, Key, System.Net.IPAddress.Loopback, _log);

    public IClientTransport CreateClient(int index) =>
        new UdpClientTransport("127.0.0.1", _server?.LocalPort ?? 0, Key, _log);

    public void Advance(double seconds)
    {
        if (waitMillisecondsPerStep > 0) Thread.Sleep(waitMillisecondsPerStep);
    }

    public void Dispose() { }
}
