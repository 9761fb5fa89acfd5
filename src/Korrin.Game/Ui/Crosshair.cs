
namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>
/// The crosshair of a first-person item view: while the view belongs to the local player, it
/// puts its pictures on the HUD's crosshair, scope and hit marker. A picture is named by text;
/// an empty name means the view has none.
/// </summary>
public class Crosshair : Component
{
    /// <summary>The first-person controller of the character holding the view, found on the root of its object.</summary>
    public FPSController? fpsController;
    public string CrosshairImg = "cross";
    public string CrosshairZoomImg = "";
    public string CrosshairHit = "hit";
    public float HitDuration = 0.2f;
    public float timeTemp = -1000;

    protected override void Start() => fpsController ??= GameObject.Root.GetComponent<FPSController>();

    /// <summary>The local player's hit landed.</summary>
    public void Hit() => timeTemp = Time.Time;

    protected override void LateUpdate()
    {
        var hud = Korrin.Hud;
        if (hud is null || fpsController == null || fpsController!.character is not { IsMine: true }) return;
        var zooming = fpsController.zooming;
        var hasCross = CrosshairImg.Length > 0;
        var normalShown = hasCross;
        if (CrosshairZoomImg.Length > 0)
        {
            hud.SetCrosshairPart(hud.CrosshairScope, zooming, CrosshairZoomImg);
            if (hasCross) normalShown = !zooming;
        }
        else hud.SetCrosshairPart(hud.CrosshairScope, false, "");
        hud.SetCrosshairPart(hud.Crosshair, normalShown, CrosshairImg);
        hud.SetCrosshairPart(hud.CrosshairHit, Time.Time - timeTemp < HitDuration, CrosshairHit);
    }
}
