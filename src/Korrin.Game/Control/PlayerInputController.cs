using Korrin.Engine.Input;

namespace Korrin.Game.Control;

using Korrin.Game.Core;

/// <summary>
/// Keyboard and mouse for the local player: each frame, the game's named buttons and axes
/// become commands of the playing character's <see cref="FPSController"/>. Look and fire act
/// only while the pointer is locked; Escape opens the in-game menu and frees the pointer.
/// </summary>
public class PlayerInputController : Component
{
    private FPSController? _controller;

    protected override void Awake() => GameInputBindings.Apply(World);

    protected override void Update()
    {
        var input = InputState.Of(World);
        if (Korrin.gameManager is { IsPlaying: true })
        {
            // Escape closes an inventory screen first; only with none open does it open the menu.
            if (input.GetButtonDown(GameInputBindings.Menu) && Korrin.Hud?.CloseInventoryScreen() != true)
            {
                TogglePanel("InGameMenu");
                AdvertisingSystem.ShowPauseAD();
                SetPointerLocked(input, !MouseLock.MouseLocked);
            }
            if (input.GetButtonDown(GameInputBindings.Scoreboard)) TogglePanel("Scoreboard");
        }

        // A dead player who watches goes back to the respawn choice with the interact key.
        if (Korrin.playerManager is { spectreMode: true } watching && input.GetButtonDown(GameInputBindings.Interact)) watching.SpectreMode(false);

        var controller = PlayingController(input);
        if (controller == null) return;

        var vehicle = input.GetButtonDown(GameInputBindings.Vehicle);
        // Seated, the movement keys steer and the jump key brakes; the vehicle key only gets out.
        // Standing, they move the character, and the vehicle key gets into the nearest vehicle in
        // reach (no aiming needed) or, with none near, interacts like the interact key.
        var seated = controller.IsSeated;
        var move = new Vector2(input.GetAxis(GameInputBindings.Horizontal), input.GetAxis(GameInputBindings.Vertical));
        if (seated) controller.Drive(move, input.GetButton(GameInputBindings.Jump));
        else controller.MoveCommand(new Vector3(move.X, 0, move.Y), input.GetButton(GameInputBindings.Jump));
        if (input.GetButtonDown(GameInputBindings.Crouch)) controller.Sit();
        if (vehicle) controller.OutVehicle();
        controller.Sprint(input.GetButton(GameInputBindings.Sprint));
        if (MouseLock.MouseLocked)
        {
            controller.Aim(new Vector2(input.GetAxis(GameInputBindings.MouseX), input.GetAxis(GameInputBindings.MouseY)));
            controller.Trigger1(input.GetButton(GameInputBindings.Fire1));
            controller.Trigger2(input.GetButtonDown(GameInputBindings.Fire2));
        }
        var boarding = vehicle && !seated && controller.GetInNearestVehicle();
        if ((vehicle && !seated && !boarding) || input.GetButtonDown(GameInputBindings.Interact)) controller.Interactive();
        if (input.GetButtonDown(GameInputBindings.View)) controller.SwithView();
        if (input.GetButtonDown(GameInputBindings.SideView)) controller.SwithSideView();
        if (input.GetButtonDown(GameInputBindings.Reload)) controller.Reload();
        if (input.GetButtonDown(GameInputBindings.Inventory)) TogglePanel("Inventory");
        if (input.GetButtonDown(GameInputBindings.Craft)) TogglePanel("Crafting");
        if (input.GetButtonDown(GameInputBindings.Map)) TogglePanel("Map");
        for (var i = 1; i <= GameInputBindings.SlotCount; i++)
            if (input.GetButtonDown(GameInputBindings.Slot(i))) UseShortcut(controller, i - 1);
        controller.Checking();
    }

    /// <summary>
    /// The local player's controller: enabled, on a character that is the local player's. Looked
    /// up again whenever the last one no longer qualifies; the pointer is locked for a new one.
    /// </summary>
    private FPSController? PlayingController(InputState input)
    {
        if (Qualifies(_controller)) return _controller;
        _controller = null;
        var enabled = FPSController.EnabledIn(World);
        for (var i = 0; i < enabled.Count; i++) // not foreach: the interface's enumerator would be garbage each frame
        {
            var c = enabled[i];
            if (!Qualifies(c)) continue;
            _controller = c;
            if (!MouseLock.IsMobileControl) SetPointerLocked(input, true);
            break;
        }
        return _controller;
    }

    private static bool Qualifies(FPSController? c) => c != null && c.IsActiveAndEnabled && c.character != null && c.character.IsMine;

    private static void SetPointerLocked(InputState input, bool locked)
    {
        MouseLock.MouseLocked = locked;
        input.PointerLocked = MouseLock.MouseLocked;
    }

    private static void TogglePanel(string name) => Korrin.Hud?.SendMessage("TogglePanelByName", name);

    /// <summary>Equips the inventory slot bound to shortcut button <paramref name="shortcut"/>, if any.</summary>
    private static void UseShortcut(FPSController controller, int shortcut)
    {
        var inventory = controller.character?.inventory;
        if (inventory == null) return;
        var slot = inventory.GetItemCollectorByShortCutIndex(shortcut);
        if (slot == null) return;
        // A number key puts the item on (when not worn yet) and takes it into the hands.
        if (slot.EquipIndex < 0) inventory.EquipItemByCollector(slot);
        if (!slot.InUse && slot.Item?.ItemFPS is not null) inventory.ToggleUseEquipped(slot);
    }
}
