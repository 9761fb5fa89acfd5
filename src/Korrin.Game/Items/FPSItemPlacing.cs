
namespace Korrin.Game.Items;

/// <summary>The first-person view of an item that places an object. So far only what the item database reads.</summary>
public class FPSItemPlacing : FPSItemEquipment
{
    /// <summary>The object this item places.</summary>
    public TemplateRef? Item;
}
