/*
 * Plays kills on a BattleNet round and compares what the host and its clients hold afterwards.
 * Most tests kill through the harness, which needs a victim index and a killer id; two call the
 * score manager directly, once on the host and once as a client's command. Row and Lines then read
 * a player's counters and the kill list from one peer's own world, so a result that reached the
 * host but not a client fails. The last class checks the chat log in a bare GameWorld without a
 * network.
 */
using System.Numerics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Ui;
using Korrin.Game.Ui;
using static Korrin.Game.Tests.Session.BattleNet;

namespace Korrin.Game.Tests.Session;

using Korrin.Game.Core;

/// <summary>Kill and death credit on the server, the kill list on every peer and the killer's pop-up.</summary>
public sealed class ScoreTests : IDisposable
{
    private readonly BattleNet _b = new([new DeadArea { Time = 600, EscapeTime = 10, Radius = 400 }]);

    /// <summary>
    /// xUnit builds a new instance for each test, so a test starts with its own net and no score
    /// left from another.
    /// </summary>
    public ScoreTests() => _b.StartBattle();

    public void Dispose() => _b.Dispose();

    private static PlayerData Row(NetHarness.Peer peer, int id) => RoundOn(peer).playersManager!.GetPlayerData(id);

    private static List<string> Lines(NetHarness.Peer peer) =>
        [.. peer.World.FindObjectOfType<GUIKillBadgeManager>()!.badgeList.Select(l => l.KillText!.Text)];

    private static bool PopupShown(NetHarness.Peer peer) => peer.World.FindObjectOfType<KillFeedPopup>()!.Frame!.ActiveSelf;

    /// <summary>
    /// Compared literally, with the colour markup and both outer spaces, so a change to the line's
    /// format fails here.
    /// </summary>
    private const string Kill = " <color='#F0C200FF'>Kill</color> ";

    [Fact]
    public void PlayerKill_CreditsOnceOnEveryPeer_ShowsTheLine_AndThePopupOnTheKillerOnly()
    {
        _b.Kill(1, _b.PlayerId(0));

        foreach (var peer in _b.Net.AllPeers)
        {
            Assert.Equal((1, 0), (Row(peer, _b.PlayerId(0)).Score, Row(peer, _b.PlayerId(0)).Dead));
            Assert.Equal((0, 1), (Row(peer, _b.PlayerId(1)).Score, Row(peer, _b.PlayerId(1)).Dead));
            // The number in brackets is the killer's score with this kill already counted.
            Assert.Equal(["Ann(1)" + Kill + "Bob"], Lines(peer));
        }
        Assert.True(PopupShown(_b.Net.Clients[0]));
        Assert.Equal("击杀数 1", _b.Net.Clients[0].World.FindObjectOfType<KillFeedPopup>()!.KillCount!.Text);
        Assert.False(PopupShown(_b.Net.Clients[1]));
        Assert.False(PopupShown(_b.Net.Clients[2]));

        // The pop-up goes away by itself: 3.1 seconds later it must be hidden with no further
        // event.
        _b.Net.Seconds(3.1f);
        Assert.False(PopupShown(_b.Net.Clients[0]));
    }

    [Fact]
    public void BotKill_OnlyTheVictimDies_AndTheKillerIsNamedBot()
    {
        _b.Kill(2, DamagePackage.NoPlayer);
        // NoPlayer has no row to credit, so the victim's death is the one change to look for.
        Assert.Equal((0, 1), (Row(_b.Host, _b.PlayerId(2)).Score, Row(_b.Host, _b.PlayerId(2)).Dead));
        Assert.All(_b.Net.AllPeers, p => Assert.Equal(["Bot(0)" + Kill + "Cid"], Lines(p)));
        Assert.All(_b.Net.Clients, p => Assert.False(PopupShown(p)));
    }

    [Fact]
    public void PlayerSelfKill_OneDeath_NoKill_NoLine()
    {
        // Killer and victim are the same id here. Going through the damage path, that counts a
        // death but no kill, unlike the direct score call in the next test.
        _b.Kill(1, _b.PlayerId(1));
        Assert.All(_b.Net.AllPeers, p => Assert.Equal((0, 1), (Row(p, _b.PlayerId(1)).Score, Row(p, _b.PlayerId(1)).Dead)));
        Assert.All(_b.Net.AllPeers, p => Assert.Empty(Lines(p)));
    }

    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(0, -1, 1, 0)]
    [InlineData(-1, 0, 0, 1)]
    public void HumanCredit_KillerAndVictim_AnAiIdChangesNoRow(int killerIndex, int victimIndex, int annKills, int annDeaths)
    {
        var ann = _b.PlayerId(0);
        // A negative index stands for an AI, so (0, -1) means Ann kills a bot and (-1, 0) means a
        // bot kills Ann.
        int Id(int index) => index < 0 ? DamagePackage.NoPlayer : ann;
        // Calls the host's score manager directly, past the damage path, so the row (0, 0) gives
        // Ann both a kill and a death and the line "Ann(1) Kill Ann".
        using (Korrin.Use(_b.Host.World)) RoundOn(_b.Host).scoreManager!.UpdateScore(Id(killerIndex), Id(victimIndex), 1);
        _b.Net.Frames(10);
        Assert.All(_b.Net.AllPeers, p => Assert.Equal((annKills, annDeaths), (Row(p, ann).Score, Row(p, ann).Dead)));
        var line = (killerIndex < 0 ? "Bot(0)" : $"Ann({annKills})") + Kill + (victimIndex < 0 ? "Bot" : "Ann");
        Assert.All(_b.Net.AllPeers, p => Assert.Equal([line], Lines(p)));
    }

    [Fact]
    public void ForgedScore_FromAClient_IsRefused()
    {
        RoundOn(_b.Net.Clients[1]).scoreManager!.CallCmdScoreUpdate(_b.PlayerId(1), _b.PlayerId(0), 50);
        _b.Net.Frames(10);
        Assert.All(_b.Net.AllPeers, p => Assert.Equal(0, Row(p, _b.PlayerId(1)).Score));
        // The warning proves that the command reached the host and was turned down there;
        // unchanged scores alone would also fit a message that was never delivered.
        Assert.Contains(_b.Host.Warnings, w => w.Contains("CmdScoreUpdate", StringComparison.Ordinal));
        Assert.All(_b.Net.AllPeers, p => Assert.Empty(Lines(p)));
    }

    [Fact]
    public void KillList_AFifthLinePushesTheFirstOutAtTheNextFrame_AndLinesLeaveAfterTheirLifeTime()
    {
        var peer = _b.Net.Clients[0];
        var list = peer.World.FindObjectOfType<GUIKillBadgeManager>()!;
        for (var i = 1; i <= 5; i++) list.PushText("line " + i);
        // The list is trimmed while the world steps, not in PushText, so the step must come before
        // the four remaining lines are read.
        _b.Net.Step();
        Assert.Equal(["line 2", "line 3", "line 4", "line 5"], Lines(peer));
        Assert.Equal(new Vector2(0, 20), list.badgeList[1].GetComponent<RectLayout>()!.Position);
        _b.Net.Seconds(5.1f);
        Assert.Empty(Lines(peer));
    }
}

/// <summary>The chat log keeps the last lines only.</summary>
public sealed class ChatLogTests
{
    [Fact]
    public void Log_KeepsTheLast100Lines()
    {
        using var g = new GameWorld();
        var chat = g.Create("Round").AddComponent<ChatLog>();
        // Adds 120 lines, numbered 0 to 119; dropping the oldest 20 leaves 20 to 119.
        for (var i = 0; i < ChatLog.MaxLines + 20; i++) chat.AddLog("line " + i);
        // Removing empty entries keeps a line break at the end of the text from counting as a
        // line.
        var lines = chat.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(ChatLog.MaxLines, lines.Length);
        Assert.Equal("line 20", lines[0]);
        Assert.Equal("line 119", lines[^1]);
        Assert.True(chat.showLog);
    }
}
