/*
 * Checks that a connection which simply goes silent is ended by timeout at both ends.
 * CuttableTransports routes the first client through a relay and connects the second one directly,
 * so Cut silences one client and leaves the other working. The harness creates the server before
 * the clients, because CreateClient needs the server's port, and calls Advance as it steps to keep
 * the relay moving.
 */
using System.Net;
using System.Numerics;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Networking.Transports;

namespace Korrin.Integration.Tests.Replication;

/// <summary>
/// Real UDP on 127.0.0.1 where the first client reaches the server through a relay that the
/// test can cut: the client then goes silent without saying goodbye, as a crashed game or a
/// pulled cable would, and both ends have to notice by timeout alone.
/// </summary>
public sealed class UdpTimeoutTests : IDisposable
{
    /// <summary>
    /// Used by the server and both clients. It is short to keep the test quick, yet far longer than
    /// the millisecond pause in Advance, so the healthy client does not time out.
    /// </summary>
    private const double TimeoutSeconds = 0.5;

    private sealed class CuttableTransports : INetHarnessTransports
    {
        private const string Key = "harness";
        private readonly Log _log = new();
        private UdpServerTransport? _server;
        private UdpFaultRelay? _relay;

        /// <summary>
        /// Port 0 asks the system for a free port. The transport is kept so that CreateClient can
        /// read the port chosen.
        /// </summary>
        public IServerTransport CreateServer(int maxConnections) =>
            _server = new UdpServerTransport(0, maxConnections, Key, IPAddress.Loopback, _log) { DisconnectTimeoutSeconds = TimeoutSeconds };

        public IClientTransport CreateClient(int index)
        {
            var port = _server!.LocalPort;
            if (index == 0)
            {
                // The relay forwards to the server without adding faults; the client is then
                // pointed at the relay's port instead of the server's.
                _relay = new UdpFaultRelay(new IPEndPoint(IPAddress.Loopback, port), FaultProfile.None, log: _log);
                port = _relay.Port;
            }
            return new UdpClientTransport("127.0.0.1", port, Key, _log) { DisconnectTimeoutSeconds = TimeoutSeconds };
        }

        /// <summary>Closes the relay's sockets: from now on nothing passes between the first client and the server.</summary>
        public void Cut()
        {
            _relay?.Dispose();
            // Clearing the field stops Advance from pumping a closed relay and makes a second Cut
            // harmless, as happens when Dispose follows the test's own call.
            _relay = null;
        }

        public void Advance(double seconds)
        {
            // The sockets run on real time, so the requested seconds are ignored and a short sleep
            // lets packets travel. The relay forwards only when pumped, hence the call on each
            // advance.
            Thread.Sleep(1);
            _relay?.Pump();
        }

        public void Dispose() => Cut();
    }

    private readonly CuttableTransports _transports = new();
    private readonly NetHarness _net;

    public UdpTimeoutTests()
    {
        _net = new NetHarness(clients: 2, _transports);
        _net.RegisterTemplate("beacon", w =>
        {
            var o = w.CreateObject("beacon");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<Beacon>();
            return o;
        });
    }

    public void Dispose()
    {
        _net.Dispose();
        _transports.Dispose();
    }

    [Fact]
    public void ASilentClient_IsDroppedByTimeout_ItsObjectsGoEverywhere_AndItReturnsToACleanState()
    {
        var silent = _net.Clients[0];
        var other = _net.Clients[1];
        var owned = _net.Server.Spawn("beacon", Vector3.Zero, Quaternion.Identity, silent.Client.ConnectionId)!;
        var shared = _net.Server.Spawn("beacon", Vector3.Zero, Quaternion.Identity)!;
        var ownedId = owned.GetComponent<NetworkIdentity>()!.NetId;
        var sharedId = shared.GetComponent<NetworkIdentity>()!.NetId;
        // Both objects must have reached both clients first; otherwise the later checks that a
        // copy is gone could pass because it never arrived.
        Assert.True(_net.StepUntil(() => _net.Clients.All(c => c.Find(ownedId) is not null && c.Find(sharedId) is not null)));
        var lost = new List<string>();
        silent.Client.Disconnected += lost.Add;
        // Read while the client is still connected, to look up the server's entry after the drop.
        var silentConnection = silent.Client.ConnectionId;

        _transports.Cut();
        // Frames go by much faster than the real-time timeout, so the frame limit is generous. The
        // wait covers three separate results: the server's object, the other client's copy and the
        // silent client's own state.
        Assert.True(_net.StepUntil(() => owned.IsDestroyed && other.Find(ownedId) is null && !silent.Client.IsActive, maxFrames: 20_000));

        Assert.False(_net.Server.Connections.ContainsKey(silentConnection));
        Assert.True(_net.Server.Connections.ContainsKey(other.Client.ConnectionId));
        Assert.NotNull(other.Find(sharedId));
        Assert.True(other.Client.IsActive);
        // Comparing the whole list also fails if the event is raised twice or with another reason.
        Assert.Equal([DisconnectReasons.Timeout], lost);
        Assert.Empty(silent.Client.Spawned);
        Assert.Empty(silent.World.FindObjectsOfType<Beacon>());
    }
}
