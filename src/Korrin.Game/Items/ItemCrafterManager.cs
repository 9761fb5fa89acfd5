namespace Korrin.Game.Items;

/// <summary>The crafting manager of a scene. Empty for now: the crafting work fills it in.</summary>
public class ItemCrafterManager : Component
{
}
