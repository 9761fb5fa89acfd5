namespace Korrin.Game.Items;

/// <summary>An item definition and a number of units, as in lists of starter items.</summary>
public sealed class ItemDataPackage
{
#pragma warning disable IDE1006 // the game's own name
    public ItemData? item;
#pragma warning restore IDE1006
    public int Num = 1;
}
