namespace Korrin.Game.Items;

/// <summary>A placed building piece: the identities set when it is placed.</summary>
public class ObjectPlacing : Component
{
    public string ItemID = "";
    public string ItemUID = "";
}
