using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>One line of the kill list: its text and the time it was added.</summary>
public class GUIKillBadge : Component
{
    public Label? KillText;
    public float timeTemp;
}
