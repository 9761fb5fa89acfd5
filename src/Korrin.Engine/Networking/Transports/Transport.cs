namespace Korrin.Engine.Networking.Transports;

/// <summary>Channel numbers: 0 is reliable and in order, 1 is unreliable (sequenced: late packets are dropped).</summary>
public static class Channels
{
    public const int Reliable = 0;
    public const int Unreliable = 1;
    public const int Count = 2;

    /// <summary>
    /// Largest unreliable payload of the UDP transport at the library's default packet size
    /// (a 1,024-byte datagram less the 4-byte header of a channelled packet). The in-memory
    /// transport holds itself to the same limit, so tests and benchmarks meet it too.
    /// </summary>
    public const int DefaultUnreliablePayloadBytes = 1020;
}

/// <summary>Receives one payload. The span is valid only during the call: copy what you keep.</summary>
public delegate void PayloadHandler(int connectionId, ReadOnlySpan<byte> payload, int channel);

/// <summary>
/// Bytes and messages sent, in total or for one connection. Bytes and messages count the
/// payloads the game sent and received; the wire bytes count every datagram with its
/// headers, acks, resends and connection upkeep.
/// </summary>
public sealed class TrafficCounters
{
    public long BytesSent;
    public long MessagesSent;
    public long BytesReceived;
    public long MessagesReceived;
    public long WireBytesSent;
    public long WireBytesReceived;

    public void CountSent(int bytes) { BytesSent += bytes; MessagesSent++; }
    public void CountReceived(int bytes) { BytesReceived += bytes; MessagesReceived++; }
}

/// <summary>
/// The server end of a transport. Events are raised only inside <see cref="Poll"/>, on the
/// calling thread; sends are queued until <see cref="Flush"/> (call it once per frame after the sends).
/// </summary>
public interface IServerTransport : IDisposable
{
    /// <summary>Starts listening; false (with a log line) when it cannot.</summary>
    bool Start();
    void Stop();
    bool IsRunning { get; }

    void Send(int connectionId, ReadOnlySpan<byte> payload, int channel);

    /// <summary>Largest payload one unreliable send to this connection can carry (one datagram); bigger ones are refused.</summary>
    int MaxUnreliablePayload(int connectionId);

    /// <summary>Closes one connection; the client hears <paramref name="reason"/>, and <see cref="ClientDisconnected"/> follows from the next poll.</summary>
    void Disconnect(int connectionId, string reason);
    void Poll();
    void Flush();

    IReadOnlyCollection<int> ConnectionIds { get; }
    TrafficCounters Counters { get; }
    TrafficCounters? CountersFor(int connectionId);

    event Action<int>? ClientConnected;
    event Action<int, string>? ClientDisconnected;
    event PayloadHandler? PayloadReceived;
}

/// <summary>The client end of a transport; the same threading rules as the server end.</summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting; <see cref="Connected"/> or <see cref="Disconnected"/> follows from a later poll.</summary>
    bool Connect();
    /// <summary>Closes the connection; <see cref="Disconnected"/> with <see cref="DisconnectReasons.Closed"/> follows from the next poll.</summary>
    void Disconnect();
    bool IsConnected { get; }

    void Send(ReadOnlySpan<byte> payload, int channel);

    /// <summary>Largest payload one unreliable send can carry (one datagram); bigger ones are refused.</summary>
    int MaxUnreliablePayload { get; }

    void Poll();
    void Flush();

    TrafficCounters Counters { get; }

    event Action? Connected;
    event Action<string>? Disconnected;
    /// <summary>Connection id is always 0 on the client end.</summary>
    event PayloadHandler? PayloadReceived;
}
