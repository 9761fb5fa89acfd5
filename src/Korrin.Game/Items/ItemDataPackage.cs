namespace Korrin.Game.Items;

/// <summary>An item definition and a number of units, as in lists of starter items.</summary>
public sealed class ItemDataPackage
{
    public ItemData? item;
    public int Num = 1;
}
