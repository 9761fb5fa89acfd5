namespace Korrin.Game.Items;

/// <summary>One ingredient of a recipe: an item and the units needed (and used up).</summary>
public sealed class ItemNeeded
{
    /// <summary>The ingredient; an entry without one is skipped by every rule.</summary>
    public ItemData? Item;

    /// <summary>Units needed and consumed.</summary>
    public int Num;
}
