using Korrin.Game.Core;

namespace Korrin.Game.Ui;

/// <summary>
/// The in-game HUD. So far: it enters itself in its world's hub when created, and offers the two
/// calls the menu and the items make. The HUD work fills in the panels, bars and minimap.
/// </summary>
public class PlayerHUDCanvas : PanelsManager
{
    /// <summary>The last info text shown (with its world position).</summary>
    public string InfoText { get; private set; } = "";
    public Vector3 InfoPosition { get; private set; }

    protected override void Awake() => KorrinHub.Of(World).Hud = this;

    public virtual void ResetAllHud() { }

    public virtual void ShowInfo(string info, Vector3 position)
    {
        InfoText = info;
        InfoPosition = position;
    }
}
