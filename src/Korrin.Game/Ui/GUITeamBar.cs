using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>A heading row of the score board: the team's name.</summary>
public class GUITeamBar : Component
{
    public Label? TeamName;
}
