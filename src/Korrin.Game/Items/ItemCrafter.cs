namespace Korrin.Game.Items;

/// <summary>
/// One recipe of the crafting screen, or one mix of a cooking place: what is made, from what,
/// and how long it takes. A cooking place keeps its own copies, since the last two fields are
/// that place's state.
/// </summary>
public sealed class ItemCrafter
{
    /// <summary>What is made.</summary>
    public ItemData? ItemResult;

    /// <summary>Units made.</summary>
    public int NumResult = 1;

    /// <summary>The ingredients, in order.</summary>
    public ItemNeeded[] ItemNeeds = [];

    /// <summary>Seconds a craft takes; for a cooking mix the least time between two cookings of it.</summary>
    public float CraftTime = 2;

    /// <summary>Cooking only: when this mix was last cooked.</summary>
    public float CraftTimeTemp;

    /// <summary>Cooking only: every ingredient was there at the last check.</summary>
    public bool StartBuild;

    /// <summary>A category number carried with the recipe.</summary>
    public int ItemType;

    /// <summary>The seconds a craft takes as the timer counts them: a time of 0, below 0 or not a number makes the craft finish at once.</summary>
    public float Duration => float.IsFinite(CraftTime) && CraftTime > 0 ? CraftTime : 0;

    /// <summary>The result's name, for messages and the screen.</summary>
    public string ResultName => ItemResult == null ? "nothing" : ItemResult.ItemName;

    /// <summary>A copy with its own cooking state, for one cooking place.</summary>
    public ItemCrafter Copy() => new()
    {
        ItemResult = ItemResult,
        NumResult = NumResult,
        ItemNeeds = ItemNeeds,
        CraftTime = CraftTime,
        ItemType = ItemType,
    };
}
