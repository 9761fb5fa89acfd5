namespace Korrin.Game.Vehicles;

/// <summary>
/// The crate an airplane drops: it falls slowly, and the first character to interact with it
/// receives its contents (item templates) from the server; then the crate is gone.
/// </summary>
public class SupplyCrate : Korrin.Engine.Networking.Replication.NetworkBehaviour
{
    public string[] Contents = [];

    public string CrateName = "Supply crate";

    private bool _opened;

    public void GetInfo()
    {
        if (KorrinHub.Of(World).Hud is { } hud) hud.ShowInfo(CrateName, Transform.Position);
    }

    /// <summary>Receiver of "Pickup" (server): the contents go to the character once.</summary>
    public void Pickup(CharacterSystem character)
    {
        if (!DecidesHere || _opened || character == null || !character.IsAlive) return;
        _opened = true;
        var items = KorrinHub.Of(World).ItemManager;
        foreach (var name in Contents)
            if (items?.GetItemDataByTemplate(name) is { } item) character.PickupItemCallback(item);
        if (IsServer) Server?.Destroy(GameObject);
        else Destroy(GameObject);
    }
}
