/*
 * Sends more unreliable data per frame than one datagram carries, in both directions between a
 * server and one client, and checks that it arrives. Each message starts with a number that the
 * receiving handler adds to a set, so a test compares the sets with what was sent. The second test
 * sends single messages too big for a datagram, which must go over the reliable channel with a
 * warning.
 */
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Networking.Transports;

namespace Korrin.Integration.Tests.Replication;

/// <summary>
/// More unreliable messages in one frame than one datagram holds, both ways over real UDP:
/// the replication layer batches them to what the transport can carry, so they all arrive.
/// </summary>
public sealed class UdpUnreliableBatchTests : IDisposable
{
    private const ushort Sample = NetMessageTypes.FirstCustom + 7;
    private const int PerFrame = 100;
    private const int BodyBytes = 28; // with the type and the length prefix, a 30-byte message: 3 KB a frame
    private const int Frames = 30;

    private readonly NetHarness _net = new(clients: 1, new UdpHarnessTransports());
    /// <summary>
    /// As sets, these show which numbers arrived but hide repeats and order, neither of which is
    /// under test here.
    /// </summary>
    private readonly HashSet<uint> _atClient = [];
    private readonly HashSet<uint> _atServer = [];

    public UdpUnreliableBatchTests()
    {
        _net.Clients[0].Client.RegisterHandler(Sample, m => _atClient.Add(m.Reader.ReadUInt32()));
        _net.Server.RegisterHandler(Sample, m => _atServer.Add(m.Reader.ReadUInt32()));
    }

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// The number fills the first four bytes, where the handlers read it back, and the rest stays
    /// zero. The size must therefore be at least 4.
    /// </summary>
    private static byte[] Body(uint number, int size = BodyBytes)
    {
        var body = new byte[size];
        BitConverter.TryWriteBytes(body, number);
        return body;
    }

    [Fact]
    public void ThreeKilobytesPerFrame_BothWays_ArriveWhole()
    {
        var client = _net.Clients[0].Client;
        var connection = client.ConnectionId;
        // Guards the test's own premise: 100 messages of 30 bytes are 3000 bytes, which must
        // exceed two full datagrams, or batching would hardly be exercised.
        Assert.True(PerFrame * (BodyBytes + 2) > 2 * _net.Server.Transport!.MaxUnreliablePayload(connection), "a frame must need several datagrams");
        for (uint frame = 0; frame < Frames; frame++)
        {
            for (uint i = 0; i < PerFrame; i++)
            {
                // Gives each message its own number across frames: frame 2, message 5 is 205, and
                // the last one is 2999.
                var number = frame * PerFrame + i;
                Assert.True(_net.Server.Send(connection, Sample, Body(number), Channels.Unreliable));
                Assert.True(client.Send(Sample, Body(number), Channels.Unreliable));
            }
            _net.Step();
        }
        const int Sent = Frames * PerFrame;
        // The result is ignored on purpose, since the count checks below report how many messages
        // arrived when some are missing.
        _net.StepUntil(() => _atClient.Count == Sent && _atServer.Count == Sent, maxFrames: 300);

        Assert.Equal(Sent, _atClient.Count);
        Assert.Equal(Sent, _atServer.Count);
        // No warnings means that nothing was too big and moved to the reliable channel, so the
        // messages really travelled as unreliable ones.
        Assert.Empty(_net.AllPeers.SelectMany(p => p.Warnings));
    }

    [Fact]
    public void OneMessageBiggerThanADatagram_GoesReliably_WithOneWarning()
    {
        var client = _net.Clients[0].Client;
        for (uint n = 1; n <= 3; n++)
        {
            _net.Server.Send(client.ConnectionId, Sample, Body(n, 3000), Channels.Unreliable);
            client.Send(Sample, Body(n, 3000), Channels.Unreliable);
        }
        _net.StepUntil(() => _atClient.Count == 3 && _atServer.Count == 3, maxFrames: 300);

        Assert.Equal([1u, 2u, 3u], _atClient.Order());
        Assert.Equal([1u, 2u, 3u], _atServer.Order());
        // Three oversized messages went each way, yet each sender may warn only once.
        Assert.Single(_net.Host.Warnings, w => w.Contains("sent on the reliable channel", StringComparison.Ordinal));
        Assert.Single(_net.Clients[0].Warnings, w => w.Contains("sent on the reliable channel", StringComparison.Ordinal));
    }
}
