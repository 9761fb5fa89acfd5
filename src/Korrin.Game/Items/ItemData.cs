using System.Globalization;
using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Items;

using Korrin.Game.Core;

/// <summary>
/// An item definition, and also an item lying in the world (a pile): a spawned copy of the
/// definition's template that carries how many units (<see cref="Quantity"/>) and which tag
/// (<see cref="NumTag"/>) it holds, replicated to every client.
/// <para>
/// The database writes <see cref="ItemID"/> and <see cref="ItemIndex"/> into its own copy of
/// each definition; a world copy takes them from the database by its template's name when it is
/// created (and again when it starts, for templates built by code, whose name arrives later).
/// </para>
/// <para>
/// Replicated: <see cref="Quantity"/> (dirty bit 1) then <see cref="NumTag"/> (dirty bit 2). The
/// replication layer writes each int as a packed unsigned 32-bit integer holding its 32-bit
/// pattern, so -1 survives; a full update carries both in that order, a delta the packed dirty
/// mask followed by the values of the set bits in that order.
/// </para>
/// </summary>
public partial class ItemData : NetworkBehaviour
{
    /// <summary>Tag given to world items, so the look-at and pickup checks find them.</summary>
    public const string PickupTag = "Pickup";

    /// <summary>Tag of a character's hand probe.</summary>
    public const string HandProbeTag = "Mao";

    // Units in this pile (generated property Quantity).
    [SyncVar] private int quantity = 1;

    // The pile's tag, for guns the rounds loaded; -1 when not set (generated property NumTag).
    [SyncVar] private int numTag = -1;

    private bool _handedOut;

    public string ImageSprite = "";
    public string ItemName = "";
    public string Description = "";
    public int Price;

    /// <summary>
    /// Units share one inventory slot. When false, each add of this item by the inventory rules
    /// gives a new slot holding one unit, whatever the number asked for (the rest is not added).
    /// </summary>
    public bool Stack = true;

    /// <summary>The item takes part in the one-per-body-slot rule.</summary>
    public bool UniqueItem;

    /// <summary>The inventory screens do not list the slot while it is worn.</summary>
    public bool HideOnUse = true;

    /// <summary>The first-person view template; none for items that cannot be held.</summary>
    public TemplateRef? ItemFPS;

    /// <summary>The equipment model template; none for items that cannot be worn.</summary>
    public TemplateRef? ItemEquip;

    public string SoundPickup = "";

    /// <summary>Set by the database: its suffix followed by <see cref="ItemIndex"/>; empty outside the database.</summary>
    public string ItemID = "";

    /// <summary>Set by the database: the position in its list; -1 outside the database.</summary>
    public int ItemIndex = -1;

    public bool SavePreviousUse = true;

    /// <summary>The text shown while a character looks at the pile.</summary>
    public string InfoText => ItemName + " x " + Quantity.ToString(CultureInfo.InvariantCulture);


    protected override void Awake() => TakeIdentityFromDatabase();

    /// <summary>The world items enabled in one world, so the screens find the piles near a player without searching the scene.</summary>
    private sealed class Registry
    {
        public readonly List<ItemData> Piles = [];
    }

    private static Registry RegistryOf(World world)
    {
        var r = world.GetService<Registry>();
        if (r is null) world.SetService(r = new Registry());
        return r;
    }

    /// <summary>The items enabled in <paramref name="world"/> now: world piles and backpacks (the database's definitions are switched off).</summary>
    public static IReadOnlyList<ItemData> EnabledIn(World world) => RegistryOf(world).Piles;

    protected override void OnEnable() => RegistryOf(World).Piles.Add(this);

    protected override void OnDisable() => RegistryOf(World).Piles.Remove(this);

    protected override void Start()
    {
        TakeIdentityFromDatabase();
        GameObject.Tag = PickupTag;
        PileLook.Dress(this);
    }

    /// <summary>A world copy takes the identities of the database definition made from the same template.</summary>
    public void TakeIdentityFromDatabase()
    {
        if (ItemID.Length > 0 || GameObject.TemplateName is not { } template) return;
        var definition = Korrin.itemManager?.GetItemDataByTemplate(template);
        if (definition is null || ReferenceEquals(definition, this)) return;
        ItemID = definition.ItemID;
        ItemIndex = definition.ItemIndex;
    }

    /// <summary>
    /// (Server) hands the pile to <paramref name="character"/> by the notification
    /// "PickupItemCallback", then destroys it. A pile is handed out once, even though its
    /// destruction waits for the end of the frame; it is gone even when the inventory is full.
    /// </summary>
    public virtual void Pickup(CharacterSystem? character)
    {
        if (character == null || !TryHandOut()) return;
        character!.SendMessage("PickupItemCallback", this);
        RemoveItem();
    }

    /// <summary>
    /// (Server) marks the world item as taken; false when it was taken already or this peer
    /// does not decide. The first taker wins even while the destroy waits for the frame's end.
    /// </summary>
    protected bool TryHandOut()
    {
        if (_handedOut || !DecidesHere) return false;
        _handedOut = true;
        return true;
    }

    /// <summary>Used by the server right after spawning a dropped item.</summary>
    public void SetupDrop(int numtag, int num)
    {
        NumTag = numtag;
        Quantity = num;
    }

    public void GetInfo() => Korrin.Hud?.ShowInfo(InfoText, Transform.Position);

    /// <summary>Destroys this world item (on all peers when it is spawned on this server).</summary>
    public void RemoveItem()
    {
        var server = Server;
        if (server is not null && IsServer) server.Destroy(GameObject);
        else Destroy(GameObject);
    }

    /// <summary>A collider stays in the pile's trigger: a character's hand probe picks it up (server only).</summary>
    public void OnTriggerStay(Component other)
    {
        if (other == null || _handedOut || !DecidesHere || !other.CompareTag(HandProbeTag)) return;
        Log.Debug("Entrou");
        Pickup(other.GetComponentInParent<CharacterPick>()?.Player);
    }
}
