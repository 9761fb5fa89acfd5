namespace Korrin.Game.Items;

/// <summary>The crafting manager of a scene. It has no members; the hub keeps it in its crafting slot.</summary>
public class ItemCrafterManager : Component
{
}
