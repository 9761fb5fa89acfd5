using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Session;

using Korrin.Game.Core;

/// <summary>
/// The game player object of a connection in the play scene. On the owning client it
/// introduces the player to the server and, after <see cref="SpawnwDelay"/>, asks for a
/// character; the server creates it and replaces this connector with it.
/// <para>
/// A player's id is its connector's network id. The server always takes it from the
/// connector the command arrived on (which only its owner may use), never from the
/// command's arguments, so a client cannot write to another player's record or character.
/// </para>
/// </summary>
public partial class PlayerConnector : NetworkBehaviour
{
    [SyncVar] private GameObject? _PlayingCharacter;

    /// <summary>This connector's own network id, set on the owning client.</summary>
    public uint NetID;

    public float SpawnwDelay = 1.0f;
    public bool AutoSpawn = true;

    [SyncVar] private int _ConnectID = -1;

    /// <summary>Time of the last spawn request (creation at first).</summary>
    public float timetmp;

    protected override void Awake() => timetmp = Time.Time;

    public override void OnStartLocalPlayer() => GetNetID();

    public void GetNetID()
    {
        if (IsServerOnly)
        {
            Log.Warning("GetNetID runs on the owning client only");
            return;
        }
        NetID = NetId;
        ConnectID = (int)NetID;
        var gameManager = Korrin.gameManager;
        CallCmdTellServerMyInfo(ConnectID, gameManager?.UserName ?? "", gameManager?.Team ?? "", Korrin.GameKeyVersion);
    }

    protected override void Update()
    {
        if (!IsLocalPlayer || ConnectID == -1) return;
        var gameManager = Korrin.gameManager;
        if (PlayingCharacter == null && Korrin.playerManager?.PlayingCharacter is { } character && character != null)
        {
            PlayingCharacter = character.GameObject;
            CallCmdTellServerMyCharacter(PlayingCharacter);
        }
        gameManager?.PlayerNetID = ConnectID;
        if (PlayingCharacter == null && AutoSpawn && Time.Time > timetmp + SpawnwDelay)
        {
            RequestSpawn(-1);
            timetmp = Time.Time;
        }
    }

    public void RequestSpawn(int spawnpoint)
    {
        var gameManager = Korrin.gameManager;
        CallCmdRequestSpawnPlayer(Vector3.Zero, ConnectID, gameManager?.UserID ?? "", gameManager?.UserName ?? "",
            Korrin.characterManager?.CharacterIndex ?? 0, gameManager?.CharacterKey ?? "", spawnpoint);
        GameObject.Destroy(GameObject);
    }

    public void RequestSpawnWithTeam(byte team, int spawnpoint)
    {
        var gameManager = Korrin.gameManager;
        CallCmdRequestSpawnWithTeam(Vector3.Zero, ConnectID, gameManager?.UserID ?? "", gameManager?.UserName ?? "",
            Korrin.characterManager?.CharacterIndex ?? 0, gameManager?.CharacterKey ?? "", team, spawnpoint);
        GameObject.Destroy(GameObject);
    }

    // ---- server ----

    /// <summary>The player id of this connector's owner; a different id in a command is ignored.</summary>
    private int OwnId(int claimed, string command)
    {
        var own = (int)NetId;
        if (claimed != own) Log.Warning($"{command} from connection {CommandSender} named player {claimed}; its own id {own} is used");
        return own;
    }

    [Command]
    internal void CmdTellServerMyInfo(int id, string username, string team, string gamekey)
    {
        id = OwnId(id, nameof(CmdTellServerMyInfo));
        ConnectID = id;
        // Read from this object's own world: a command arrives during the network receive at the
        // start of the frame, which may run before this world's hub has been made current.
        var table = KorrinHub.Of(World).NetworkGameplay?.GetComponent<PlayersManager>();
        if (table is not null)
        {
            // Telling again keeps the score: a client cannot wipe its own deaths.
            var known = table.GetPlayerData(id);
            var isKnown = table.PlayerList.Exists(p => p.ID == id);
            table.UpdatePlayerInfo(id, isKnown ? known.Score : 0, isKnown ? known.Dead : 0, username, team, gamekey, true);
        }
        Log.Info("NetID " + id + " has connect to the server");
    }

    [Command]
    internal void CmdTellServerMyCharacter(GameObject? player)
    {
        if (player == null || player!.GetComponent<CharacterSystem>() is null ||
            player.GetComponent<NetworkIdentity>()?.OwnerConnectionId != CommandSender)
        {
            Log.Warning($"connection {CommandSender} named a character that is not its own; ignored");
            return;
        }
        PlayingCharacter = player;
    }

    [Command]
    private void CmdRequestSpawnPlayer(Vector3 position, int connectid, string userid, string usename, int characterindex, string characterkey, int spawn) =>
        SpawnCharacter(position, OwnId(connectid, nameof(CmdRequestSpawnPlayer)), userid, usename, characterindex, characterkey, 0, spawn);

    [Command]
    private void CmdRequestSpawnWithTeam(Vector3 position, int connectid, string userid, string usename, int characterindex, string characterkey, byte team, int spawn) =>
        SpawnCharacter(position, OwnId(connectid, nameof(CmdRequestSpawnWithTeam)), userid, usename, characterindex, characterkey, team, spawn);

    private void SpawnCharacter(Vector3 position, int connectid, string userid, string usename, int characterindex, string characterkey, byte team, int spawn)
    {
        var sender = CommandSender;
        if (HasCharacter(sender))
        {
            Log.Warning($"connection {sender} asked for a second character; refused");
            return;
        }
        Korrin.gameNetwork?.RequestSpawnPlayer(position, connectid, userid, PlayerNames.Clean(usename, Log, $"connection {sender}"), characterindex, characterkey, team, spawn, sender);
        Server?.Destroy(GameObject);
    }

    /// <summary>Whether the connection already has a living character object.</summary>
    private bool HasCharacter(int connection)
    {
        if (Server is null) return false;
        foreach (var identity in Server.Spawned.Values)
            if (identity.OwnerConnectionId == connection && !identity.IsDestroyed && identity.GetComponent<CharacterSystem>() is not null)
                return true;
        return false;
    }
}
