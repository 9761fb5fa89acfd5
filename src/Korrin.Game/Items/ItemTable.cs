namespace Korrin.Game.Items;

/// <summary>
/// The item database as content: <c>content/data/items.json</c> names the item templates in
/// index order. An item's index and identifier come from its position in <see cref="Items"/>.
/// </summary>
public sealed class ItemTable
{
    public string[] Items = [];
}
