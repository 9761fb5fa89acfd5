using System.Globalization;
using Korrin.Engine.Ui;
using Korrin.Game.Session;

namespace Korrin.Game.Ui;

/// <summary>A player row of the score board: name, kills and deaths of a copy of the player's record.</summary>
public class GUIScoreBar : Component
{
    public new Label? Name;
    public Label? Kills;
    public Label? Deads;
    public PlayerData Player;

    protected override void Update()
    {
        Show(Name, Player.Name);
        Show(Kills, Player.Score.ToString(CultureInfo.InvariantCulture));
        Show(Deads, Player.Dead.ToString(CultureInfo.InvariantCulture));
    }

    private static void Show(Label? label, string text)
    {
        if (label == null) return;
        if (label.Text != text) label.Text = text;
        if (!label.GameObject.ActiveSelf) label.GameObject.SetActive(true);
    }
}
