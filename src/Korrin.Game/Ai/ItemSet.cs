namespace Korrin.Game.Ai;

/// <summary>
/// One wave of items for an AI character. Content names the items by their item template
/// (<see cref="ItemNames"/>); <see cref="Items"/> holds the definitions the database gives for them.
/// </summary>
public sealed class ItemSet
{
    public string[] ItemNames = [];
    public ItemData[] Items = [];
    public bool RandomEquipOne = true;
    public float NextTime = 60;
}
