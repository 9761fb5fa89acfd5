using System.Globalization;
using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Session;

using Korrin.Game.Core;
using Korrin.Game.Ui;

/// <summary>
/// Kill and death credit, on the round manager's object. The counts live in the player table
/// (<see cref="PlayersManager"/>), which only the server changes; every kill of a character
/// is announced to every peer, whose kill list gains a line, and the killer's own device shows
/// its pop-up with the new kill count. A client's request to change a score is refused.
/// </summary>
public partial class ScoreManager : NetworkBehaviour
{
    /// <summary>The kill type every announced kill carries.</summary>
    public const string KillType = "Kill";

    public GUIKillBadgeManager? guiBadgeManager;

    protected override void Start() => guiBadgeManager ??= World.FindObjectOfType<GUIKillBadgeManager>();

    private PlayersManager? Table => KorrinHub.Of(World).NetworkGameplay?.playersManager;

    /// <summary>Server: adds kills and deaths to a player's row; an id without a row changes nothing.</summary>
    public void UpdatePlayerScore(int id, int score, int dead)
    {
        if (!DecidesHere) return;
        Table?.AddScore(id, score, dead);
    }

    public void AddScore(int score, int id) => UpdatePlayerScore(id, score, 0);

    public void AddDead(int dead, int id) => UpdatePlayerScore(id, 0, dead);

    /// <summary>Server: credits the death and the kill, then announces the kill.</summary>
    public void UpdateScore(int killer, int victim, int score)
    {
        if (!DecidesHere) return;
        CallCmdScoreUpdate(killer, victim, score);
    }

    /// <summary>Server: announces a kill already credited, with the killer's kill count.</summary>
    public void AnnounceKill(int killer, int victim)
    {
        if (!DecidesHere) return;
        CallRpcScoreReceived(killer, victim, KillCount(killer));
    }

    private int KillCount(int id) => Table?.GetPlayerData(id).Score ?? 0;

    /// <summary>Only the server's own call credits a kill; a client's is refused.</summary>
    [Command(RequiresAuthority = false)]
    internal void CmdScoreUpdate(int killer, int victim, int score)
    {
        if (SentByRemoteClient)
        {
            Log.Warning($"{nameof(CmdScoreUpdate)} from connection {CommandSender} refused: scores change on the server only");
            return;
        }
        if (victim != DamagePackage.NoPlayer) UpdatePlayerScore(victim, 0, 1);
        if (killer != DamagePackage.NoPlayer) UpdatePlayerScore(killer, score, 0);
        CallRpcScoreReceived(killer, victim, KillCount(killer));
    }

    [ClientRpc]
    internal void RpcScoreReceived(int killer, int victim, int score) => AddKillText(killer, victim, KillType, score);

    /// <summary>A kill line in the kill list, and the pop-up when the local player is the killer.</summary>
    public void AddKillText(int killer, int victim, string killtype, int killerscore)
    {
        guiBadgeManager ??= World.FindObjectOfType<GUIKillBadgeManager>();
        var table = Table;
        if (table is null) return;
        var killerName = NameOf(table, killer);
        var victimName = NameOf(table, victim);
        guiBadgeManager?.PushKillText(killerName + "(" + killerscore.ToString(CultureInfo.InvariantCulture) + ")", victimName, killtype);
        if (Korrin.gameManager is { } game && game.PlayerNetID == killer && Korrin.Hud?.KillFeed is { } feed)
            feed.Kill(victimName, killerName, killerscore, killtype);
    }

    /// <summary>"Bot" for an AI, the table's name for a player, "N/A" when that is empty.</summary>
    public static string NameOf(PlayersManager table, int id)
    {
        var name = id == DamagePackage.NoPlayer ? "Bot" : table.GetPlayerData(id).Name;
        return string.IsNullOrEmpty(name) ? "N/A" : name;
    }
}
