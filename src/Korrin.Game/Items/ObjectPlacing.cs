namespace Korrin.Game.Items;

/// <summary>A placed building piece. So far only the identities the item database sets.</summary>
public class ObjectPlacing : Component
{
    public string ItemID = "";
    public string ItemUID = "";
}
