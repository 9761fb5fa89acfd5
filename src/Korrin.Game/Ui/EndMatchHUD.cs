using System.Globalization;
using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>
/// The battle's end screen (on the "Win" and "Lose" panels): the player's name, kills and rank.
/// When first shown in a round it adds the round to the stored statistics ("Win" for a winner,
/// the kills to "Kills"); showing it again in the same round counts nothing. Outside a battle
/// (no rank) it shows nothing.
/// </summary>
public class EndMatchHUD : Component
{
    public const string WinKey = "Win";
    public const string KillsKey = "Kills";

    public new Label? Name;
    public Label? Kills;
    public Label? Rank;
    public Label? RankOfAll;

    protected override void OnEnable()
    {
        var round = Korrin.NetworkGameplay;
        var ranked = round is { IsBattleLevel: true, EndgameRanked: > 0 };
        foreach (var label in new[] { Name, Kills, Rank, RankOfAll }) label?.GameObject.SetActive(ranked);
        if (!ranked) return;
        var record = round!.playersManager?.GetPlayerData(Korrin.gameManager?.PlayerNetID ?? -1) ?? Session.PlayerData.Empty;
        if (!round.ResultCounted)
        {
            round.ResultCounted = true;
            var store = World.Store;
            var wins = store.GetInt(WinKey);
            store.SetInt(WinKey, wins + (round.EndgameRanked == 1 ? 1 : 0));
            store.SetInt(KillsKey, store.GetInt(KillsKey) + record.Score);
            AdvertisingSystem.ADShowNative();
        }
        var rank = round.EndgameRanked.ToString(CultureInfo.InvariantCulture);
        Name?.Text = record.Name;
        Kills?.Text = record.Score.ToString(CultureInfo.InvariantCulture);
        Rank?.Text = "#" + rank;
        RankOfAll?.Text = "#" + rank + "/" + round.PlayersAliveMax.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Button: watch the rest of the battle.</summary>
    public void Spectate()
    {
        Korrin.playerManager?.SpectreMode(true);
        Korrin.Hud?.CloseAllPanels();
    }
}
