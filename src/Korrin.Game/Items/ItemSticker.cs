using Korrin.Engine.Rendering;

namespace Korrin.Game.Items;

/// <summary>
/// A body slot of a character: a point on the body that shows the equipment model of one
/// inventory slot. The inventory numbers its stickers when it is created.
/// </summary>
public class ItemSticker : Component
{
    /// <summary>Position of this sticker in the inventory's sticker list.</summary>
    public int Index;

    /// <summary>The kind of model this sticker takes.</summary>
    public EquipType equipType;

    /// <summary>The inventory slot whose item this sticker shows; null when none.</summary>
    public ItemCollector? itemCollector;

    /// <summary>Name of this sticker, to address one sticker among several of a kind.</summary>
    public new string Tag = "";

    /// <summary>Euler angles in degrees added to the sticker's rotation for attached models.</summary>
    public Vector3 RotationOffset;

    /// <summary>Item index of the model shown; -1 when none.</summary>
    public int ItemIndex = -1;

    /// <summary>Whether the attached models are drawn.</summary>
    public bool IsVisible = true;

    /// <summary>Shows or hides the attached models: every renderer under the sticker is switched on or off.</summary>
    public void Visible(bool visible)
    {
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>(includeInactive: true)) renderer.Enabled = visible;
        IsVisible = visible;
    }

    /// <summary>True when nothing is attached.</summary>
    public bool IsEmpty()
    {
        // Indexed: asked for every character every frame, where a foreach over the read-only list allocates.
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] != null) return false;
        return true;
    }

    /// <summary>The equipment model attached first, or null.</summary>
    public ItemEquipment? GetEquipped()
    {
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] != null) return children[i].GetComponent<ItemEquipment>();
        return null;
    }
}
