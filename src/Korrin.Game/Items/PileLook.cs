using Korrin.Engine.Physics;
using Korrin.Engine.Rendering;

namespace Korrin.Game.Items;

/// <summary>
/// The look of a pile that code put into the world (a drop, a loot draw, a spawner): item
/// templates carry no model or collider of their own, so a pile without them gets a small
/// trigger box the interaction ray finds and a model that hints at what lies there. Piles the
/// level designer placed bring their own and are left alone.
/// </summary>
public static class PileLook
{
    public static readonly Vector3 TriggerSize = new(0.9f, 0.5f, 0.9f);

    public static void Dress(ItemData pile)
    {
        var o = pile.GameObject;
        if (o.GetComponent<Collider>() is null)
        {
            var box = o.AddComponent<BoxCollider>();
            box.Size = TriggerSize;
            box.Center = new Vector3(0, TriggerSize.Y / 2, 0);
            box.IsTrigger = true;
        }
        if (o.GetComponentInChildren<MeshRenderer>() is not null) return;
        var look = o.World.CreateObject("Look");
        look.SetActive(false);
        look.SetParent(o, worldPositionStays: false);
        // The model is built when the object wakes, so its kind is set first.
        var model = look.AddComponent<ProceduralModel>();
        model.Kind = KindOf(o.TemplateName ?? pile.ItemName);
        model.PrimaryColor = model.Kind == ModelKind.Crate ? new Vector4(0.55f, 0.42f, 0.25f, 1) : new Vector4(0.2f, 0.2f, 0.22f, 1);
        look.SetActive(true);
    }

    /// <summary>A model kind by the item's name: guns look like guns, medicine like a kit, drinks like a bottle, the rest like a small crate.</summary>
    public static ModelKind KindOf(string itemName)
    {
        bool Has(string word) => itemName.Contains(word, StringComparison.OrdinalIgnoreCase);
        if (Has("Pistol") || Has("Revolver")) return ModelKind.Pistol;
        if (Has("Rifle") || Has("Smg") || Has("Shotgun") || Has("Sniper")) return ModelKind.Rifle;
        if (Has("Med") || Has("Bandage") || Has("Antibiotic") || Has("Painkiller")) return ModelKind.Medkit;
        if (Has("Water") || Has("Soda") || Has("Bottle")) return ModelKind.Bottle;
        return ModelKind.Crate;
    }
}
