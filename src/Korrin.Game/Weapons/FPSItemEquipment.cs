using Korrin.Engine.Rendering;

namespace Korrin.Game.Weapons;

/// <summary>
/// The first-person view of a held item: the base of guns and melee weapons, throwables, usable
/// and placeable items. The controller presses and releases its two triggers and asks it to
/// reload; what they do is up to each kind of item.
/// </summary>
public class FPSItemEquipment : Component
{
    /// <summary>Identifier of the item this view shows.</summary>
    public string ItemID = "";

    /// <summary>Index of the item in the database; sent with shots.</summary>
    public int ItemIndex = -1;

    /// <summary>Short status text for the HUD (the ammunition).</summary>
    public string Info = "";

    /// <summary>The inventory slot this view belongs to.</summary>
    public ItemCollector? CollectorSlot;

    /// <summary>The primary trigger is held.</summary>
    public bool OnFire1;

    /// <summary>The secondary trigger is held.</summary>
    public bool OnFire2;

    /// <summary>The view is drawn on this device (false for items held by AI).</summary>
    public bool IsVisible = true;

    public virtual void Trigger() { }

    public virtual void Trigger2() { }

    public virtual void OnTriggerRelease() => OnFire1 = false;

    public virtual void OnTrigger2Release() => OnFire2 = false;

    public virtual void Reload() { }

    public virtual void ReloadComplete() { }

    public virtual void OnAction() { }

    /// <summary>Switches every renderer of the item's hierarchy on or off.</summary>
    public void Hide(bool visible)
    {
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>(includeInactive: true)) renderer.Enabled = visible;
    }

    public void SetItemID(string id) => ItemID = id;
}
