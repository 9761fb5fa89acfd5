using Korrin.Engine.Networking.Matchmaking;
using Korrin.Engine.Ui;

namespace Korrin.Game.Session;

using Korrin.Game.Core;

/// <summary>One row of the match list: its name and size; a click joins the match.</summary>
public class GUIGameRoom : Component
{
    public Label? RoomName;

    /// <summary>The match this row shows.</summary>
    public MatchDescription? Match;

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button) button.Clicked += JoinRoom;
    }

    public void JoinRoom()
    {
        var network = Korrin.gameNetwork;
        if (network is null) return;
        network.MatchSelect(Match);
        MainMenuManager.menu?.EnterGame(KorrinGameType.Connect);
    }
}
