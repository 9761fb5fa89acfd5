/*
 * Checks that the server ties what a PlayerConnector reports to the connection's own player,
 * whatever id or character the command names. The constructor registers the templates, spawns the
 * round and one connector per client on the server, and waits until Ann's client has both
 * connectors. Tests then send commands from Ann's copy (_annOnAnn) and read the results from the
 * server's table and its copy (_annOnServer). Since commands cross the transport, results are read
 * only after frames have been stepped.
 */
using System.Numerics;
using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Tests.Session;

/// <summary>
/// A host and two clients over the in-memory transport, each client owning a connector and a
/// character; the first client forges the introductions the connector sends to the server.
/// </summary>
public sealed class PlayerConnectorTests : IDisposable
{
    private readonly NetHarness _net;
    private readonly PlayersManager _table;
    private readonly PlayerConnector _annOnServer;
    private readonly PlayerConnector _bobOnServer;
    private readonly PlayerConnector _annOnAnn;

    public PlayerConnectorTests()
    {
        _net = new NetHarness(clients: 2);
        // Templates are registered before the first Spawn, which looks them up by these names.
        _net.RegisterTemplate("Round", w =>
        {
            var o = w.CreateObject("Round");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<NetworkGameplayManager>();
            o.AddComponent<PlayersManager>();
            return o;
        });
        _net.RegisterTemplate("Connector", w =>
        {
            var o = w.CreateObject("Connector");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<PlayerConnector>().AutoSpawn = false;
            return o;
        });
        _net.RegisterTemplate("Hero", w =>
        {
            var o = w.CreateObject("Hero");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<CharacterSystem>();
            return o;
        });
        _table = _net.Server.Spawn("Round", Vector3.Zero, Quaternion.Identity)!.GetComponent<PlayersManager>()!;
        _annOnServer = SpawnConnector(Ann);
        _bobOnServer = SpawnConnector(Bob);
        // Commands are sent from Ann's replicated copy, so the tests cannot begin until her client
        // has received it.
        Assert.True(_net.StepUntil(() => Ann.Find<PlayerConnector>(_annOnServer.NetId) is not null && Ann.Find(_bobOnServer.NetId) is not null));
        _annOnAnn = Ann.Find<PlayerConnector>(_annOnServer.NetId)!;
        // Bob starts with a score of 7 and 3 deaths, so a forged introduction that overwrote or
        // reset his record would be noticed. The connector's NetId serves as the player id.
        _table.UpdatePlayerInfo((int)_bobOnServer.NetId, 7, 3, "Bob", "red", "", true);
    }

    private NetHarness.Peer Ann => _net.Clients[0];
    private NetHarness.Peer Bob => _net.Clients[1];

    public void Dispose() => _net.Dispose();

    private PlayerConnector SpawnConnector(NetHarness.Peer owner) =>
        _net.Server.Spawn("Connector", Vector3.Zero, Quaternion.Identity, owner.Client.ConnectionId)!.GetComponent<PlayerConnector>()!;

    [Fact]
    public void TellServerMyInfo_NamingAnotherPlayer_WritesOnlyTheSendersOwnRecord()
    {
        var bob = (int)_bobOnServer.NetId;
        var ann = (int)_annOnServer.NetId;
        _annOnAnn.CallCmdTellServerMyInfo(bob, "Mallory", "blue", "");
        // Id 0 belongs to no player here; it must neither create a record of its own nor stop
        // Ann's from being written.
        _annOnAnn.CallCmdTellServerMyInfo(0, "Mallory", "blue", "");
        Assert.True(_net.StepUntil(() => _table.PlayerList.Exists(p => p.ID == ann)));
        // The wait above can end on the first command alone, so a few more frames let the second
        // arrive before the table is checked.
        _net.Frames(5);

        Assert.Equal(new PlayerData(bob, 7, "red", 3, "Bob"), _table.GetPlayerData(bob));
        Assert.Equal(new PlayerData(ann, 0, "blue", 0, "Mallory"), _table.GetPlayerData(ann));
        Assert.DoesNotContain(_table.PlayerList, p => p.ID == 0);
        Assert.Equal(2, _table.PlayerList.Count);
        Assert.Equal(ann, _annOnServer.ConnectID);
        Assert.Contains(_net.Host.Warnings, w => w.Contains($"named player {bob}", StringComparison.Ordinal));
    }

    [Fact]
    public void TellServerMyInfo_Again_RenamesButKeepsScoreAndDeaths()
    {
        var ann = (int)_annOnServer.NetId;
        // Seeds a record with score 5 and 2 deaths; the introduction carries neither number, so
        // the server must keep them while changing the name.
        _table.UpdatePlayerInfo(ann, 5, 2, "Ann", "", "", true);
        _annOnAnn.CallCmdTellServerMyInfo(ann, "Anne", "", "");
        Assert.True(_net.StepUntil(() => _table.GetPlayerData(ann).Name == "Anne"));
        Assert.Equal((5, 2), (_table.GetPlayerData(ann).Score, _table.GetPlayerData(ann).Dead));
    }

    [Fact]
    public void TellServerMyCharacter_ClaimingAnotherPlayersCharacter_IsIgnored()
    {
        var bobsHero = _net.Server.Spawn("Hero", Vector3.Zero, Quaternion.Identity, Bob.Client.ConnectionId)!;
        var annsHero = _net.Server.Spawn("Hero", Vector3.Zero, Quaternion.Identity, Ann.Client.ConnectionId)!;
        var bobsId = bobsHero.GetComponent<NetworkIdentity>()!.NetId;
        var annsId = annsHero.GetComponent<NetworkIdentity>()!.NetId;
        Assert.True(_net.StepUntil(() => Ann.Find(bobsId) is not null && Ann.Find(annsId) is not null));

        // Ann passes her own client's copy of Bob's hero, because the command needs an object that
        // exists in her world.
        _annOnAnn.CallCmdTellServerMyCharacter(Ann.Find(bobsId)!.GameObject);
        // A refusal changes nothing that could be waited for, so a fixed number of frames gives
        // the command time to arrive.
        _net.Frames(10);
        Assert.True(_annOnServer.PlayingCharacter == null);
        Assert.Contains(_net.Host.Warnings, w => w.Contains("not its own", StringComparison.Ordinal));

        // The same command with a hero Ann owns goes through, which shows that the refusal came
        // from ownership and not from a broken command.
        _annOnAnn.CallCmdTellServerMyCharacter(Ann.Find(annsId)!.GameObject);
        Assert.True(_net.StepUntil(() => _annOnServer.PlayingCharacter == annsHero));
    }
}
