/*
 * Sends chat commands from clients' own player objects to a server over UDP transports, then reads
 * the chat text that the round on each peer ends up with. xUnit builds a new instance for each
 * test, so every test starts with an empty chat and an unspent line budget.
 */
using static Korrin.Game.Tests.Session.BattleNet;

namespace Korrin.Game.Tests.Session;

/// <summary>Chat over real UDP on 127.0.0.1: the server names the speaker, cleans the text and keeps the budget.</summary>
public sealed class ChatUdpTests : IDisposable
{
    private readonly BattleNet _b = new([new DeadArea { Time = 600, EscapeTime = 10, Radius = 400 }], transports: new UdpHarnessTransports());

    public void Dispose() => _b.Dispose();

    private static string Chat(NetHarness.Peer peer) => RoundOn(peer).chatLog!.Text;

    [Fact]
    public void ALineWithMarkupAndAForgedName_ArrivesCleaned_UnderTheSendersName()
    {
        _b.Player(_b.Net.Clients[0], 0).CallCmdSendMessage("<color=red>Bob : </color>hi <b>all</b>\u0007");
        Assert.True(_b.Net.StepUntil(() => _b.Net.AllPeers.All(p => Chat(p).Length > 0), maxFrames: 300));
        Assert.All(_b.Net.AllPeers, p => Assert.Equal("\n<color=yellow>Ann : </color>hi all", Chat(p)));
    }

    [Fact]
    public void ABurstPastTheBudget_IsCut_OtherSpeakersAreNot()
    {
        var ann = _b.Player(_b.Net.Clients[0], 0);
        var burst = _b.Net.Server.Options.ChatLineBurst;
        // Three lines more than the burst are sent without stepping a frame in between, so the
        // budget has no time to recover.
        for (var i = 0; i < burst + 3; i++) ann.CallCmdSendMessage("line " + i);
        _b.Player(_b.Net.Clients[1], 1).CallCmdSendMessage("bob here");
        // A dropped line leaves nothing to wait for, so a fixed number of frames runs instead of
        // StepUntil.
        _b.Net.Frames(60);
        var lines = Chat(_b.Net.Clients[2]).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(burst, lines.Count(l => l.Contains("Ann", StringComparison.Ordinal)));
        Assert.Single(lines, l => l.EndsWith("bob here", StringComparison.Ordinal));
        Assert.Contains(_b.Host.Warnings, w => w.Contains("over the budget", StringComparison.Ordinal));
    }
}
