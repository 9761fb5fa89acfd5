using Korrin.Engine.Networking.Transports;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Networking.Replication;

/// <summary>
/// The server's view of one client. Connection ids are the server's own: 0 is the host's
/// local client, remote clients count up from 1 and are not reused while the server runs.
/// </summary>
public sealed class NetConnection
{
    internal NetConnection(int id, int transportId, bool isLocal)
    {
        Id = id;
        TransportId = transportId;
        IsLocal = isLocal;
    }

    public int Id { get; }

    /// <summary>The transport's id for the connection; -1 for the host's local client.</summary>
    internal int TransportId { get; }

    /// <summary>The host's own client, in the same process and world.</summary>
    public bool IsLocal { get; }

    /// <summary>The client has the server's scene loaded and receives objects.</summary>
    public bool IsReady { get; internal set; }

    /// <summary>The object the connection plays with, or null.</summary>
    public NetworkIdentity? PlayerObject { get; internal set; }

    internal int Strikes { get; set; }

    /// <summary>Game time the connection was made at; the join deadline counts from it.</summary>
    internal double ConnectedAt { get; init; }

    /// <summary>The connection has loaded the server's scene or had a player once; the join deadline no longer applies.</summary>
    internal bool HasJoined { get; set; }

    internal RequestBudget? SpawnBudget { get; set; }
    internal RequestBudget? ChatBudget { get; set; }

    internal Outbox Outbox { get; } = new();

    internal TrafficCounters? Counters { get; set; }

    /// <summary>With interest management: the positional objects this client has been told of, with the rate band of each.</summary>
    internal Dictionary<uint, byte> Visible { get; set; } = [];

    /// <summary>The set being worked out at a refresh; swapped with <see cref="Visible"/>.</summary>
    internal Dictionary<uint, byte> NextVisible { get; set; } = [];

    public override string ToString() => IsLocal ? "connection 0 (host)" : $"connection {Id}";
}
