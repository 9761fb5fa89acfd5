/*
 * Plays whole sessions between one host and its clients, from the lobby into the play scene, and
 * checks what the peers see and log. A test starts a host, joins clients and then steps the set
 * until a condition holds, because an action on one peer shows on the others only after packets
 * have moved. To show that something does not happen, a test steps a fixed number of rounds and
 * looks again. Game actions such as hosting, readying and kicking run through Do, which makes that
 * peer's world the current one, and log lines serve as evidence of what a peer did or refused.
 */
using System.Numerics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Ui;

namespace Korrin.Integration.Tests.Lobby;

/// <summary>Host and clients over real UDP on 127.0.0.1: lobby, ready checks, countdown, play scene, characters, late join, kick.</summary>
public sealed class LobbyGameStartTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test method, so tests share no peers and each set picks
    /// its own port.
    /// </summary>
    private readonly LobbyPeers _peers = new();

    public void Dispose() => _peers.Dispose();

    /// <summary>
    /// The argument only labels the peer: its player name is "Hana" whatever is passed, and the
    /// name checks rely on that. No stepping is needed here, as the server must be active as soon
    /// as HostGame returns.
    /// </summary>
    private LobbyPeer Host(string name = "host")
    {
        var host = _peers.Add(name, "Hana");
        host.Do(() => host.Network.HostGame("arena", online: false));
        Assert.True(host.Network.IsServerActive);
        return host;
    }

    /// <summary>
    /// Only starts the connection. Address and port were set when the peer was built, and peers of
    /// one set share a port by default, which is how the client finds the host. The caller must
    /// step until the rows it needs have arrived.
    /// </summary>
    private LobbyPeer Join(string name)
    {
        var client = _peers.Add(name, name);
        client.Do(() => client.Network.JoinGame());
        return client;
    }

    [Fact]
    public void FourPlayers_ReadyUp_CountDownOnce_AndEachGetsItsOwnCharacterAtASpawnPoint_ThenALateJoinerGetsOneDirectly()
    {
        var host = Host();
        var clients = new[] { Join("ann"), Join("bob"), Join("cyd") };
        var everyone = _peers.All;

        // Waits for names as well as rows, since a row can be there before its owner's name has
        // arrived. The check below trims the trailing count, so "ann2" would compare as "ann".
        Assert.True(_peers.StepUntil(() => everyone.All(p => p.LobbyPlayers.Count == 4 && p.LocalLobbyPlayer is not null
            && p.LobbyPlayers.All(l => l.playerName.Length > 0))));
        // Each row carries its owner's name followed by the row count its owner saw, and every peer lists all four.
        Assert.All(everyone, p => Assert.Equal(["Hana", "ann", "bob", "cyd"], p.LobbyPlayers.Select(l => l.playerName.TrimEnd("1234".ToCharArray())).Order()));
        Assert.All(everyone, p => Assert.Equal(4, p.World.FindObjectOfType<GameLobby>()!.players.Count));
        Assert.True(host.LocalLobbyPlayer!.ReadyToBegin); // the host is ready at once

        clients[0].Do(() => clients[0].LocalLobbyPlayer!.OnReadyClicked());
        clients[1].Do(() => clients[1].LocalLobbyPlayer!.OnReadyClicked());
        // Three are ready: the host, ann and bob, while cyd holds back. The property pattern also
        // skips empty slots, which are null.
        Assert.True(_peers.StepUntil(() => host.Network.LobbySlots.Count(s => s is { ReadyToBegin: true }) == 3));

        // One player not ready: the start is refused with one line and nothing else.
        host.Do(() => host.Network.StartServerGame());
        Assert.Equal(1, host.Count("Can't Start!, Some one not ready"));
        Assert.False(host.Network.startingServer);
        // 90 steps of 1/60 s are 1.5 s, longer than the one-second countdown measured below, so a
        // countdown started despite the refusal would have left the main menu by now.
        _peers.Step(90);
        Assert.All(everyone, p => Assert.Equal("mainmenu", p.Scene));

        clients[2].Do(() => clients[2].LocalLobbyPlayer!.OnReadyClicked());
        Assert.True(_peers.StepUntil(() => host.Network.LobbySlots.All(s => s is null || s.ReadyToBegin)));
        // The host's slots turn ready before the clients hear of it, so the replicated state is
        // awaited separately on the client side.
        Assert.True(_peers.StepUntil(() => clients.All(c => c.LobbyPlayers.All(l => l.IsReady))));
        var started = host.World.Time.Time;
        host.Do(() => host.Network.StartServerGame());
        // The second call lands while the first countdown is pending. It must not start another,
        // which the single "Game is begin.." line per peer confirms later.
        host.Do(() => host.Network.StartServerGame());
        Assert.True(host.Network.startingServer);

        Assert.True(_peers.StepUntil(() => host.Logged("Game is begin..")));
        var countdown = host.World.Time.Time - started;
        // Measured in the host's world time, so the speed of the machine does not matter. The
        // upper bound allows three steps of 1/60 s, giving a range of 1.0 to 1.05 s.
        Assert.InRange(countdown, 1.0f, 1.0f + 3f / 60f);

        var ok = _peers.StepUntil(() => everyone.All(p => p.Scene == "arena" && p.Characters.Count == 4 && p.OwnCharacter is not null));
        Assert.True(ok, string.Join("; ", everyone.Select(p => $"{p.Name}: scene {p.Scene}, {p.Characters.Count} characters, own {p.OwnCharacter is not null}")));
        // Half a second more, so that a duplicate begin message or a second character would show
        // up before the counts are taken.
        _peers.Step(30);
        Assert.All(everyone, p => Assert.Equal(1, p.Count("Game is begin..")));
        // Four rows were created in total, one per player including the host; the late joiner
        // below must leave that total at four.
        Assert.Equal(1, host.Count("On Lobby server create lobby player") - 3);

        // Every peer sees four characters, each at a spawn point, one of them its own.
        var ids = new HashSet<int>();
        foreach (var p in everyone)
        {
            Assert.All(p.Characters, c => Assert.Contains(c.Transform.Position, LobbyPeer.SpawnPositions));
            var own = p.OwnCharacter!;
            Assert.True(own.IsLocalPlayer);
            Assert.Equal(p.GameManager.PlayerNetID, own.NetID);
            // Add returns false for an id already in the set, so this fails if two peers claim the
            // same character.
            Assert.True(ids.Add(own.NetID));
            // The connector and the lobby rows are only stages on the way to a character, and none
            // may be left in the play scene.
            Assert.Empty(p.World.FindObjectsOfType<PlayerConnector>());
            Assert.Empty(p.LobbyPlayers);
        }
        Assert.Single(host.World.FindObjectsOfType<NetworkGameplayManager>());

        // The player table lists all four, on every peer once the text has changed there.
        Assert.True(_peers.StepUntil(() => everyone.All(p => p.Table is { PlayerList.Count: 4 })));
        Assert.Equal(["Hana", "ann", "bob", "cyd"], host.Table!.PlayerList.Select(r => r.Name).Order());
        // The set holds the id each peer reported for its own character, so this ties the table
        // rows to the real characters, not just to their number.
        Assert.Equal(ids.Order(), host.Table.PlayerList.Select(r => r.ID).Order());

        // A connection that joins while the play scene runs gets its connector, then a character, without a lobby row.
        var late = Join("dee");
        Assert.True(_peers.StepUntil(() => late.Scene == "arena" && late.OwnCharacter is not null && late.Characters.Count == 5));
        Assert.Empty(late.LobbyPlayers);
        Assert.Equal(4, host.Count("On Lobby server create lobby player"));
        // StepUntil moves the whole set, so waiting for one peer also brings the others forward.
        Assert.All(everyone, p => Assert.True(_peers.StepUntil(() => p.Characters.Count == 5)));
    }

    [Fact]
    public void Kick_TheKickedClientLeavesByItself_AndOneThatIgnoresTheMessageIsClosedByTheHost()
    {
        var host = Host();
        var polite = Join("ann");
        var stubborn = Join("bob");
        Assert.True(_peers.StepUntil(() => host.LobbyPlayers.Count == 3 && polite.LocalLobbyPlayer is not null && stubborn.LocalLobbyPlayer is not null));
        // Without its handler this client ignores the kick message, so it can only lose its
        // connection if the host closes it.
        stubborn.Network.Client!.UnregisterHandler((ushort)GameNetwork.MsgKicked);

        // Kick and begin are handled on client connections only: sent to the server they are dropped.
        polite.Network.Client!.Send((ushort)GameNetwork.MsgKicked);
        polite.Network.Client.Send((ushort)GameNetwork.MsgBegin);
        Assert.True(_peers.StepUntil(() => host.Logged("server: dropped from connection 1: unknown message type 49")));
        // Checked without waiting, so this message must have been dropped by the time the line for
        // type 49 appeared.
        Assert.True(host.Logged("server: dropped from connection 1: unknown message type 48"));
        Assert.True(host.Network.IsServerActive);

        // Server and client use the same connection id, which lets a row on the host be matched to
        // the peer that owns it.
        var politeRow = host.LobbyPlayers.Single(l => l.OwnerConnectionId == ConnectionOf(polite));
        var stubbornRow = host.LobbyPlayers.Single(l => l.OwnerConnectionId == ConnectionOf(stubborn));
        // The host's remove button on another row kicks that player.
        host.Do(politeRow.OnRemovePlayerClick);
        // Kicks by connection id directly, without going through the row's button.
        host.Do(() => host.Network.KickPlayer(stubbornRow.OwnerConnectionId));

        Assert.True(_peers.StepUntil(() => polite.Network.Client is null && stubborn.Network.Client is null));
        Assert.Equal(1, polite.Count("Kicked by Server"));
        // The log tells the two exits apart: ann handled the message and logged it, while bob has
        // no such line and still lost his client.
        Assert.Equal(0, stubborn.Count("Kicked by Server"));
        // The one connection and one row that remain are the host's own.
        Assert.True(_peers.StepUntil(() => host.Network.Server!.Connections.Count == 1 && host.LobbyPlayers.Count == 1));
        Assert.True(host.Network.IsServerActive);
    }

    [Fact]
    public void LobbyNames_AreCleanedOnArrival_AndANonOwnerCannotSendTheRowsCommands()
    {
        var host = Host();
        // Worked through: the angle brackets, the bar, the comma and the control character are
        // dropped, leaving "bAnn/b the very long name that goes on", which is cut to 24
        // characters. The row count that ends other names falls beyond the cut, so the expected
        // text has no digit.
        var ann = _peers.Add("ann", "<b>A|n,n</b>\u0007 the very long name that goes on");
        ann.Do(() => ann.Network.JoinGame());
        var bob = Join("bob");
        Assert.True(_peers.StepUntil(() => _peers.All.All(p => p.LobbyPlayers.Count == 3 && p.LobbyPlayers.All(l => l.playerName.Length > 0))));

        var annOnHost = host.LobbyPlayers.Single(l => l.OwnerConnectionId == ConnectionOf(ann));
        Assert.Equal("bAnn/b the very long nam", annOnHost.playerName);
        Assert.True(_peers.StepUntil(() => bob.LobbyPlayers.Any(l => l.playerName == "bAnn/b the very long nam")));

        // Bob runs the own-row setup on Ann's row: its name command is refused on his side and nothing changes.
        var annRowOnBob = bob.LobbyPlayers.Single(l => l.OwnerConnectionId == ConnectionOf(ann));
        // SetupLocalPlayer sends the profile name, so a recognisable one is set first; any row
        // starting with it would prove that the command got through.
        bob.GameManager.UserName = "hijacked";
        bob.Do(annRowOnBob.SetupLocalPlayer);
        _peers.Step(30);
        Assert.Contains(bob.Lines, l => l.Text.Contains("does not own", StringComparison.Ordinal));
        Assert.DoesNotContain(_peers.All.SelectMany(p => p.LobbyPlayers), l => l.playerName.StartsWith("hijacked", StringComparison.Ordinal));
    }

    [Fact]
    public void AConnectionWithACharacter_IsRefusedASecondOne()
    {
        var host = Host();
        var ann = Join("ann");
        Assert.True(_peers.StepUntil(() => host.LobbyPlayers.Count == 2 && ann.LocalLobbyPlayer is { IsReady: false }));
        ann.Do(() => ann.LocalLobbyPlayer!.OnReadyClicked());
        // The host is ready from the start, so once ann's ready state has gone to the host and
        // come back, the game can begin.
        Assert.True(_peers.StepUntil(() => ann.LocalLobbyPlayer is { IsReady: true }));
        host.Do(() => host.Network.StartServerGame());
        Assert.True(_peers.StepUntil(() => _peers.All.All(p => p.Characters.Count == 2 && p.OwnCharacter is not null)));

        // A connector that lives on (as in a team game) asks again: refused, the first character stays.
        var annConnection = ConnectionOf(ann);
        // The server spawns a connector owned by ann's connection, because the one she arrived
        // with is gone once she has her character.
        var extra = host.Get(() => host.Network.Server!.Spawn("PlayerConnector", Vector3.Zero, Quaternion.Identity, annConnection));
        Assert.NotNull(extra);
        // The request is made from ann's copy, so the object must first arrive there and be marked
        // as hers.
        Assert.True(_peers.StepUntil(() => ann.World.FindObjectOfType<PlayerConnector>() is { IsOwned: true }));
        ann.Do(() => ann.World.FindObjectOfType<PlayerConnector>()!.RequestSpawnWithTeam(1, 0));
        Assert.True(_peers.StepUntil(() => host.Logged($"connection {annConnection} asked for a second character; refused")));
        _peers.Step(20);
        Assert.Equal(2, host.Characters.Count);
        // Two characters in total and exactly one owned by ann: the refusal neither added a
        // character nor replaced hers with nothing.
        Assert.Single(host.Characters, c => c.OwnerConnectionId == annConnection);
    }

    /// <summary>
    /// Valid only while the client is connected: Client becomes null after a kick or LeaveMatch,
    /// and this would then throw.
    /// </summary>
    private static int ConnectionOf(LobbyPeer client) => client.Network.Client!.ConnectionId;

    [Fact]
    public void TheTrafficCounters_CountTheWireBytesOfHostAndClient_AndKeepThemAfterTheClientLeaves()
    {
        var host = Host();
        var client = Join("ann");
        Assert.True(_peers.StepUntil(() => client.LocalLobbyPlayer is not null && host.LobbyPlayers.Count == 2));
        var hostCounters = host.World.GetService<INetworkCounters>()!;
        var clientCounters = client.World.GetService<INetworkCounters>()!;
        // The counter service is the GameNetwork component itself, not the client connection, so
        // totals can outlive the connection.
        Assert.Same(host.Network, hostCounters);
        Assert.All([hostCounters.TotalBytesReceived, hostCounters.TotalBytesSent, clientCounters.TotalBytesReceived, clientCounters.TotalBytesSent],
            bytes => Assert.True(bytes > 0));

        var sent = clientCounters.TotalBytesSent;
        _peers.Step(30);
        // Equality is accepted, as the rule is that the total never drops, not that idle peers
        // must send.
        Assert.True(clientCounters.TotalBytesSent >= sent);
        client.Do(client.Network.LeaveMatch);
        // LeaveMatch clears the client at once, with no step in between; the total read next comes
        // after the connection is gone.
        Assert.Null(client.Network.Client);
        Assert.True(clientCounters.TotalBytesSent >= sent);
    }
}
