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

    /// <summary>Parts of the panel a battle has no use for (a respawn button: a battle death is final).</summary>
    public GameObject[] HiddenInBattle = [];

    private int _shownRank = -1;

    protected override void OnEnable() => Show();

    /// <summary>The rank can arrive after the panel opened (the death is seen first): show it then.</summary>
    protected override void Update()
    {
        if ((Korrin.NetworkGameplay?.EndgameRanked ?? 0) != _shownRank) Show();
    }

    private void Show()
    {
        var round = Korrin.NetworkGameplay;
        _shownRank = round?.EndgameRanked ?? 0;
        var ranked = round is { IsBattleLevel: true, EndgameRanked: > 0 };
        foreach (var label in new[] { Name, Kills, Rank, RankOfAll }) label?.GameObject.SetActive(ranked);
        var battle = round is { IsBattleLevel: true };
        foreach (var part in HiddenInBattle) part?.SetActive(!battle);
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
