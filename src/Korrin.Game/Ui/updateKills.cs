using System.Globalization;
using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>The statistics panel: rounds won and total kills, as the end screen stored them.</summary>
#pragma warning disable IDE1006 // the game's own name
public class updateKills : Component
#pragma warning restore IDE1006
{
    public Label? Wins;
    public Label? kills;

    protected override void Start()
    {
        Wins?.Text = World.Store.GetInt(EndMatchHUD.WinKey).ToString(CultureInfo.InvariantCulture);
        kills?.Text = World.Store.GetInt(EndMatchHUD.KillsKey).ToString(CultureInfo.InvariantCulture);
    }
}
