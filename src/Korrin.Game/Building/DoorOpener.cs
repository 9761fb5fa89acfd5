namespace Korrin.Game.Building;

/// <summary>The part of a door a character interacts with: each use toggles its <see cref="Door"/> (on the server, which decides).</summary>
public class DoorOpener : ObjectTrigger
{
    /// <summary>The door this opener toggles; the nearest door up the hierarchy when unset.</summary>
    public DoorFrame? Door;

    protected override void Awake() => Door ??= GetComponentInParent<DoorFrame>();

    /// <summary>
    /// The opener presents the door's own key, so a door's key never keeps anyone out; a keyed
    /// door would need the user to bring the key instead.
    /// </summary>
    public override void Pickup(CharacterSystem character)
    {
        if (Door != null) Door.AccessDoor(Door.DoorKey);
        base.Pickup(character);
    }
}
