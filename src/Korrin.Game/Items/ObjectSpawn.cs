namespace Korrin.Game.Items;

/// <summary>An object that builds another when placed: the fields the item database writes and reads.</summary>
public class ObjectSpawn : Component
{
    public string ItemID = "";

    /// <summary>The object it builds.</summary>
    public TemplateRef? Item;
}
