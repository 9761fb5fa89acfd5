using System.Net;
using System.Net.Sockets;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Transports;

namespace Korrin.Testing;

/// <summary>
/// A UDP relay on loopback that puts faults between clients and a server: clients connect to
/// <see cref="Port"/>, and each datagram is passed on through a <see cref="FaultQueue{T}"/>
/// per direction (loss, copies, reordering, latency, jitter). The faults hit the raw datagrams,
/// so what recovers is the UDP library's own reliability, as on a bad real network.
/// A packet layer inside the library could drop datagrams but not hold them back and send
/// them later, which is why delays live here and loss with them, in one seeded sequence.
/// Call <see cref="Pump"/> from the loop that polls the transports.
/// </summary>
public sealed class UdpFaultRelay : IDisposable
{
    private const int MaxDatagram = 65536;
    // Bounds the reads of one pump, so a socket that keeps failing cannot hold the loop.
    private const int MaxReadsPerPump = 10000;

    private sealed class Route(IPEndPoint client, Socket upstream, FaultQueue<byte[]> toServer, FaultQueue<byte[]> toClient)
    {
        public IPEndPoint Client { get; } = client;
        public Socket Upstream { get; } = upstream;
        public FaultQueue<byte[]> ToServer { get; } = toServer;
        public FaultQueue<byte[]> ToClient { get; } = toClient;
    }

    private readonly Socket _listener;
    private readonly IPEndPoint _server;
    private readonly FaultProfile _faults;
    private readonly ITimeSource _time;
    private readonly Log _log;
    private readonly Dictionary<IPEndPoint, Route> _routes = [];
    private readonly byte[] _buffer = new byte[MaxDatagram];
    private ulong _routeCount;

    public UdpFaultRelay(IPEndPoint server, FaultProfile faults, ITimeSource? time = null, Log? log = null)
    {
        _server = server;
        _faults = faults;
        _time = time ?? new SystemTimeSource();
        _log = log ?? Log.Shared;
        _listener = OpenSocket();
    }

    /// <summary>The loopback port clients connect to instead of the server's.</summary>
    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    public FaultStatistics Statistics { get; } = new();

    /// <summary>Moves every datagram that has arrived into its fault queue, and sends every one whose time has come.</summary>
    public void Pump()
    {
        ReadFromClients();
        foreach (var route in _routes.Values)
        {
            ReadFromServer(route);
            while (route.ToServer.TryDequeue(out var datagram)) TrySend(() => route.Upstream.Send(datagram));
            while (route.ToClient.TryDequeue(out var datagram)) TrySend(() => _listener.SendTo(datagram, route.Client));
        }
    }

    public void Dispose()
    {
        _listener.Dispose();
        foreach (var route in _routes.Values) route.Upstream.Dispose();
        _routes.Clear();
    }

    private void ReadFromClients()
    {
        EndPoint from = new IPEndPoint(IPAddress.Loopback, 0);
        for (var reads = 0; reads < MaxReadsPerPump && _listener.Available > 0; reads++)
        {
            int length;
            try
            {
                length = _listener.ReceiveFrom(_buffer, ref from);
            }
            catch (SocketException)
            {
                continue; // a client went away; its datagrams are simply lost
            }
            var client = (IPEndPoint)from;
            if (!_routes.TryGetValue(client, out var route))
            {
                route = OpenRoute(client);
                _routes[route.Client] = route;
            }
            route.ToServer.Enqueue(_buffer.AsSpan(0, length).ToArray());
        }
    }

    private void ReadFromServer(Route route)
    {
        for (var reads = 0; reads < MaxReadsPerPump && route.Upstream.Available > 0; reads++)
        {
            int length;
            try
            {
                length = route.Upstream.Receive(_buffer);
            }
            catch (SocketException)
            {
                continue;
            }
            route.ToClient.Enqueue(_buffer.AsSpan(0, length).ToArray());
        }
    }

    private Route OpenRoute(IPEndPoint client)
    {
        var upstream = OpenSocket();
        upstream.Connect(_server);
        var n = _routeCount++;
        var seed = _faults.Seed * 7919UL + n * 2UL;
        return new Route(
            new IPEndPoint(client.Address, client.Port),
            upstream,
            new FaultQueue<byte[]>(_faults.ToServer, seed, _time, Statistics),
            new FaultQueue<byte[]>(_faults.ToClient, seed + 1, _time, Statistics));
    }

    private static Socket OpenSocket()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    private void TrySend(Func<int> send)
    {
        try
        {
            send();
        }
        catch (SocketException ex)
        {
            _log.Debug($"fault relay: datagram not passed on: {ex.SocketErrorCode}");
        }
    }
}
