using Korrin.Engine.Diagnostics;
using LiteNetLib;

namespace Korrin.Engine.Networking.Transports;

/// <summary>How our two channels map onto the UDP library's delivery methods.</summary>
internal static class UdpChannels
{
    /// <summary>The library's manager set up the same way on both ends: our two channels, IPv4, readers recycled by us, traffic counted.</summary>
    public static NetManager CreateManager(EventBasedNetListener listener) => new(listener)
    {
        ChannelsCount = Channels.Count,
        IPv6Enabled = false,
        AutoRecycle = false,
        EnableStatistics = true,
        UnconnectedMessagesEnabled = false,
    };

    /// <summary>Largest unreliable payload to this peer; before there is a peer, the one at the initial packet size.</summary>
    public static int MaxUnreliablePayload(NetPeer? peer) =>
        peer?.GetMaxSinglePacketSize(MethodOf(Channels.Unreliable)) ?? NetConstants.InitialMtu - NetConstants.ChanneledHeaderSize;

    public static DeliveryMethod MethodOf(int channel) =>
        channel == Channels.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;

    /// <summary>
    /// The library's ping interval (ms) for a disconnect timeout (ms). Pings are what keep an
    /// idle connection alive, so several must fit into the timeout; at the library's default of
    /// one second a timeout under a second would drop healthy idle peers.
    /// </summary>
    public static int PingIntervalFor(int disconnectTimeoutMs) => Math.Clamp(disconnectTimeoutMs / 4, 25, 1000);

    /// <summary>
    /// Sends on one of our channels. An unreliable payload must fit one datagram (the
    /// library would throw); a bigger one is refused with a log line.
    /// </summary>
    public static bool TrySend(NetPeer peer, ReadOnlySpan<byte> payload, int channel, Log log, string who)
    {
        if (channel is not (Channels.Reliable or Channels.Unreliable))
        {
            log.Warning($"{who}: channel {channel} does not exist; payload not sent");
            return false;
        }
        var method = MethodOf(channel);
        if (channel == Channels.Unreliable)
        {
            var limit = MaxUnreliablePayload(peer);
            if (payload.Length > limit)
            {
                log.Warning($"{who}: unreliable payload of {payload.Length} bytes is over the {limit}-byte datagram limit; not sent");
                return false;
            }
        }
        peer.Send(payload, (byte)channel, method);
        return true;
    }
}
