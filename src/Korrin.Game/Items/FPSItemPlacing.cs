
namespace Korrin.Game.Items;

/// <summary>The first-person view of an item that places an object: the template the item database and the server's spawn request read.</summary>
public class FPSItemPlacing : FPSItemEquipment
{
    /// <summary>The object this item places.</summary>
    public TemplateRef? Item;
}
