namespace Korrin.Game.Items;

/// <summary>
/// A placeholder that stands for another object: when first enabled, on every peer where it
/// exists, it builds a local copy of <see cref="Item"/> (not a network spawn) at its own place
/// and turn, under its own parent, hands the copy "SetItemID" and "SetItemUID" (receivers not
/// required), and goes. A placeholder without an object to build only goes.
/// </summary>
public class ObjectSpawn : Component
{
    /// <summary>Item identifier handed to the built object; written by the item database or by <see cref="SetItemID"/>.</summary>
    public string ItemID = "";

    /// <summary>Unique identifier handed to the built object; written by <see cref="SetItemUID"/>.</summary>
    public string ItemUID = "";

    /// <summary>The object it builds.</summary>
    public TemplateRef? Item;

    private bool _built;

    public void SetItemID(string id) => ItemID = id;

    public void SetItemUID(string uid) => ItemUID = uid;

    protected override void OnEnable()
    {
        if (_built) return;
        _built = true;
        Build();
        Destroy(GameObject);
    }

    /// <summary>The copy of <see cref="Item"/> in the placeholder's place, or null when there is none to build.</summary>
    private GameObject? Build()
    {
        if (Item is not { } item) return null;
        if (LootRules.CheckLoot(GameObject, nameof(ObjectSpawn), 1, [item], itemsRequired: false, footprint: false) is not null) return null;
        var copy = World.Instantiate(item.Name, Transform.Position, Transform.Rotation);
        if (copy == null) return null;
        if (GameObject.Parent is { } parent) copy.SetParent(parent, worldPositionStays: true);
        copy.SendMessage("SetItemID", ItemID);
        copy.SendMessage("SetItemUID", ItemUID);
        return copy;
    }
}
