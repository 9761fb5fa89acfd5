using Korrin.Engine.Audio;

namespace Korrin.Game.Ai;

/// <summary>
/// Sits on the object that holds an AI character's first-person item: the weapon attached
/// there needs no ammunition, is not drawn and makes no first-person sound (the third-person
/// model in the hands shows and sounds the shots on every peer).
/// </summary>
public class AIWeapon : Component
{
    public FPSWeaponEquipment? EquippedWeapon;

    /// <summary>Receiver of "OnAttached"; an item without a weapon keeps the previous weapon.</summary>
    public void OnAttached(GameObject item)
    {
        if (item == null || item.GetComponent<FPSWeaponEquipment>() is not { } weapon) return;
        EquippedWeapon = weapon;
        weapon.InfinityAmmo = true;
        weapon.IsVisible = false;
        if (item.GetComponent<AudioSource>() is { } audio) audio.Enabled = false;
    }
}
