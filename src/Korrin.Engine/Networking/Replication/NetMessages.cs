using Korrin.Engine.Networking.Transports;

namespace Korrin.Engine.Networking.Replication;

/// <summary>
/// Message type numbers. A payload on the wire is a batch of messages, each a packed length
/// followed by a packed type and the body. Types below <see cref="FirstCustom"/> belong to the
/// replication layer and its lobby; games register their own from <see cref="FirstCustom"/> up.
/// </summary>
public static class NetMessageTypes
{
    /// <summary>Server to client: the client's connection id and the server's network scene.</summary>
    public const ushort Welcome = 1;
    /// <summary>Client to server: the client has the server's scene loaded and wants objects.</summary>
    public const ushort Ready = 2;
    /// <summary>Server to client: load this scene, then report ready.</summary>
    public const ushort SceneChange = 3;
    public const ushort Spawn = 4;
    public const ushort Destroy = 5;
    /// <summary>Server to client: deltas of one object's dirty components.</summary>
    public const ushort Update = 6;
    public const ushort Command = 7;
    /// <summary>Server to client: a remote call, to all clients or to one.</summary>
    public const ushort Rpc = 8;
    /// <summary>Server to client: an object's owner or player flag changed.</summary>
    public const ushort Owner = 9;

    public const ushort LobbyReadyRequest = 40;
    public const ushort LobbyRemoveRequest = 41;
    public const ushort LobbyAllReady = 42;

    public const ushort FirstCustom = 48;

    public static string NameOf(uint type) => type switch
    {
        Welcome => "welcome",
        Ready => "ready",
        SceneChange => "scene change",
        Spawn => "spawn",
        Destroy => "destroy",
        Update => "update",
        Command => "command",
        Rpc => "remote call",
        Owner => "owner",
        LobbyReadyRequest => "lobby ready request",
        LobbyRemoveRequest => "lobby remove request",
        LobbyAllReady => "lobby all ready",
        _ => $"message {type}",
    };
}

/// <summary>A received message: who sent it (the server end sees the connection id; a client sees 0), and its body.</summary>
public readonly struct NetMessage(int connectionId, ushort type, int channel, NetworkReader reader)
{
    public int ConnectionId { get; } = connectionId;
    public ushort Type { get; } = type;
    public int Channel { get; } = channel;

    /// <summary>The body; valid only during the handler call.</summary>
    public NetworkReader Reader { get; } = reader;
}

public delegate void NetMessageHandler(NetMessage message);

/// <summary>Limits and rates shared by the server and client ends.</summary>
public sealed class NetOptions
{
    /// <summary>State deltas per second sent by the server.</summary>
    public float SendRate { get; set; } = 30f;

    /// <summary>Bad messages a connection may send before the server disconnects it.</summary>
    public int MaxStrikes { get; set; } = 16;

    /// <summary>Largest payload accepted from the transport.</summary>
    public int MaxPayloadBytes { get; set; } = 256 * 1024;

    /// <summary>Batches of the reliable channel are sent when they reach this size.</summary>
    public int ReliableBatchBytes { get; set; } = 16 * 1024;

    // Batches of the unreliable channel are as big as the transport says one datagram can carry.

    public int MaxStringBytes { get; set; } = NetworkWriter.DefaultMaxStringBytes;

    /// <summary>
    /// Seconds a remote connection has to join (load the server's scene, which gives it a lobby
    /// or game player) before the server closes it, so silent connections cannot hold the slots;
    /// 0 or less: no deadline.
    /// </summary>
    public float JoinDeadlineSeconds { get; set; } = 10f;

    /// <summary>Spawn-causing requests (drops, throws, placing) a connection may make per second, after its burst.</summary>
    public float SpawnRequestsPerSecond { get; set; } = 10f;

    public int SpawnRequestBurst { get; set; } = 20;

    /// <summary>Chat lines a connection may send per second, after its burst.</summary>
    public float ChatLinesPerSecond { get; set; } = 2f;

    public int ChatLineBurst { get; set; } = 5;

    /// <summary>Which objects each client hears of; off unless enabled.</summary>
    public InterestOptions Interest { get; set; } = new();
}

/// <summary>Per-channel batches of outgoing messages of one connection.</summary>
internal sealed class Outbox
{
    private readonly NetworkWriter[] _batches = [new NetworkWriter(1024), new NetworkWriter(256)];

    /// <summary>Bytes a message's packed length takes in a batch, at most.</summary>
    private const int LengthPrefixBytes = 5;

    public NetworkWriter Batch(int channel) => _batches[channel];

    /// <summary>Whether a message fits a batch of <paramref name="limit"/> bytes on its own.</summary>
    public static bool FitsAlone(int messageLength, int limit) => messageLength + LengthPrefixBytes <= limit;

    /// <summary>Whether the message would take the channel's batch past the limit, so the batch must go out first.</summary>
    public bool WouldOverflow(int channel, int messageLength, int limit)
    {
        var batch = _batches[channel];
        return batch.Length > 0 && batch.Length + messageLength + LengthPrefixBytes > limit;
    }

    public void Append(int channel, ReadOnlySpan<byte> message)
    {
        var batch = _batches[channel];
        batch.WritePackedUInt32((uint)message.Length);
        batch.WriteBytes(message);
    }

    public void Clear()
    {
        foreach (var b in _batches) b.Reset();
    }
}

/// <summary>Splits a received payload into its messages.</summary>
internal static class Batches
{
    public delegate void MessageCallback<TState>(TState state, uint type, NetworkReader reader);

    /// <summary>Calls <paramref name="onMessage"/> per message; false when the batch framing is broken (the rest is dropped).</summary>
    public static bool Read<TState>(NetworkReader reader, TState state, MessageCallback<TState> onMessage)
    {
        while (reader.Remaining > 0)
        {
            var length = reader.ReadPackedUInt32();
            if (reader.Failed || length == 0 || length > (uint)reader.Remaining) return false;
            var outer = reader.BeginWindow((int)length);
            // A truncated type leaves the reader failed; the callback reports it.
            var type = reader.ReadPackedUInt32();
            onMessage(state, type, reader);
            reader.EndWindow(outer);
        }
        return true;
    }

    public static int ClampChannel(int channel) => channel is >= 0 and < Channels.Count ? channel : Channels.Reliable;
}
