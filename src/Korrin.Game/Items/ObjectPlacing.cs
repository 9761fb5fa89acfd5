using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Items;

using Korrin.Game.Core;

/// <summary>
/// A placed building piece: the item it was placed from (<see cref="ItemID"/>), a free data text
/// (<see cref="ItemData"/>) and its unique id (<see cref="ItemUID"/>), which the world save and a
/// placed box's store key use. The server sets the three and they replicate in this order; when
/// the piece starts on the server, it also tells every client at once, and each client then sends
/// "OnPlacingReady" to the object. Pieces authored in a level carry an empty unique id: they are
/// the level's own and are never written to the world save.
/// </summary>
public partial class ObjectPlacing : NetworkBehaviour
{
    [SyncVar] private string itemID = "";
    [SyncVar] private string itemData = "";
    [SyncVar] private string itemUID = "";

    // The third part of every id made in this process: started once from the clock, then counted,
    // so two ids made in the same frame never share it (a generator seeded anew per id would).
    private static long s_nextSerial = Random.Shared.Next(0, IdSerialRange);

    /// <summary>The third part of an id stays below this bound.</summary>
    public const int IdSerialRange = 1_000_000_000;

    private static readonly DateTime s_idEpoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc);

    public void SetItemID(string? id) => ItemID = id ?? "";

    public void SetItemData(string? data) => ItemData = data ?? "";

    public void SetItemUID(string? uid) => ItemUID = uid ?? "";

    protected override void Start()
    {
        if (IsNetworked && IsServer) CallRpcTellAllItemData(ItemID, ItemData, ItemUID);
    }

    /// <summary>The pieces enabled in one world, so the placing preview can test its spot every frame without searching the scene.</summary>
    private sealed class Registry
    {
        public readonly List<ObjectPlacing> Pieces = [];
    }

    private static Registry RegistryOf(World world)
    {
        var r = world.GetService<Registry>();
        if (r is null) world.SetService(r = new Registry());
        return r;
    }

    /// <summary>The placed pieces enabled in <paramref name="world"/> now, level-authored ones included.</summary>
    public static IReadOnlyList<ObjectPlacing> EnabledIn(World world) => RegistryOf(world).Pieces;

    protected override void OnEnable() => RegistryOf(World).Pieces.Add(this);

    protected override void OnDisable() => RegistryOf(World).Pieces.Remove(this);

    [ClientRpc]
    internal void RpcTellAllItemData(string? itemid, string? itemdata, string? itemuid)
    {
        if (!IsServer)
        {
            ItemID = itemid ?? "";
            ItemData = itemdata ?? "";
            ItemUID = itemuid ?? "";
        }
        SendMessage("OnPlacingReady");
    }

    /// <summary>
    /// A new unique id: three upper-case hexadecimal numbers joined by "-": seconds since
    /// 1970-01-01 08:00 UTC, microseconds the program has run, and a serial number.
    /// </summary>
    public string GetUniqueID() => NewUniqueID(Time.RealtimeSinceStartup);

    public static string NewUniqueID(double secondsRunning)
    {
        var serial = (int)(Interlocked.Increment(ref s_nextSerial) % IdSerialRange);
        // Both time parts are masked to 32 bits as in a character's id, so the running time wraps instead of overflowing.
        return PlayerSave.FormatUniqueID((DateTime.UtcNow - s_idEpoch).TotalSeconds, secondsRunning, serial);
    }
}
