using Korrin.Engine.Input;

namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>
/// The on-screen controls (sticks, touch pad and buttons, each group a child object): they feed
/// the local player's first-person controller from the virtual axes and buttons the touch
/// controls set. On the desktop they are off unless the player chose them for a touch screen
/// (<see cref="MouseLock.TouchControlsKey"/>); then keyboard and mouse drive the controller.
/// </summary>
public class MobileController : Component
{
    public GameObject[] controls = [];

    private bool _filled;

    protected override void OnEnable()
    {
        if (_filled) return;
        _filled = true;
        if (controls.Length == 0) controls = [.. GameObject.Children];
    }

    public void SetVisible(bool visible)
    {
        foreach (var group in controls)
            if (group != null) group.SetActive(visible);
    }

    private static FPSController? PlayingController() =>
        Korrin.playerManager?.PlayingCharacter is { } c && c != null ? c.GetComponent<FPSController>() : null;

    protected override void Update()
    {
        if (Korrin.playerManager?.PlayingCharacter is not { } character || character == null)
        {
            SetVisible(false);
            return;
        }
        SetVisible(true);
        var controller = character.GetComponent<FPSController>();
        if (controller == null) return;
        MouseLock.IsMobileControl = true;
        var input = InputState.Of(World);
        controller!.MoveCommand(new Vector3(input.GetAxis("Horizontal"), 0, input.GetAxis("Vertical")), input.GetButton("Jump"));
        controller.Aim(new Vector2(input.GetAxis("Touch X"), input.GetAxis("Touch Y")));
        controller.Trigger1(input.GetButton("Touch Fire1"));
        controller.Trigger2(input.GetButtonDown("Fire2"));
        if (input.GetButtonDown("Fire3"))
        {
            var seated = controller.IsSeated;
            controller.OutVehicle();
            if (!seated) controller.Interactive();
        }
        if (input.GetButtonDown("Submit")) controller.Reload();
        controller.Checking();
    }

    protected override void OnDisable()
    {
        // Keys and mouse take over again; the pointer may lock once more.
        MouseLock.IsMobileControl = false;
    }

    public void SwithView()
    {
        var controller = PlayingController();
        if (controller == null) return;
        controller!.SwithView();
    }

    public void SwithSideView()
    {
        var controller = PlayingController();
        if (controller != null) controller!.SwithSideView();
    }

    public void OpenMap() => Korrin.Hud?.TogglePanelByName("Map");

    public void OpenInventory() => Korrin.Hud?.TogglePanelByName("Inventory");
}
