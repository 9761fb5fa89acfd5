namespace Korrin.Engine.Networking.Transports;

internal enum InMemoryPacketKind : byte { Connect, Accept, Reject, Disconnect, Reliable, Unreliable, Ack }

/// <summary>
/// One packet between the two ends of an in-memory link. Data packets carry a sequence
/// number; an ack carries the sequence it answers and the next sequence the receiver expects.
/// </summary>
internal readonly record struct InMemoryPacket(InMemoryPacketKind Kind, long Sequence, long NextExpected, byte[]? Data, string? Text)
{
    /// <summary>What the packet would take on a wire: a kind byte, the numbers it needs and the payload.</summary>
    public int WireSize => Kind switch
    {
        InMemoryPacketKind.Reliable or InMemoryPacketKind.Unreliable => 1 + 4 + (Data?.Length ?? 0),
        InMemoryPacketKind.Ack => 1 + 4 + 4,
        _ => 1 + (Text?.Length ?? 0),
    };

    public bool IsControl => Kind is InMemoryPacketKind.Connect or InMemoryPacketKind.Accept
        or InMemoryPacketKind.Reject or InMemoryPacketKind.Disconnect;
}

/// <summary>
/// A link between one client and the server: a fault queue per direction. The hub creates it
/// when a client starts connecting; the server finds it there.
/// </summary>
internal sealed class InMemoryLink
{
    public InMemoryLink(int id, FaultProfile faults, ITimeSource time, FaultStatistics statistics)
    {
        Id = id;
        // Each direction of each link gets its own generator, derived from the profile's seed.
        ToServer = new FaultQueue<InMemoryPacket>(faults.ToServer, faults.Seed * 7919UL + (ulong)id * 2UL, time, statistics);
        ToClient = new FaultQueue<InMemoryPacket>(faults.ToClient, faults.Seed * 7919UL + (ulong)id * 2UL + 1UL, time, statistics);
    }

    public int Id { get; }
    public FaultQueue<InMemoryPacket> ToServer { get; }
    public FaultQueue<InMemoryPacket> ToClient { get; }
    public bool ClientGone { get; set; }
    public bool ServerGone { get; set; }
}
