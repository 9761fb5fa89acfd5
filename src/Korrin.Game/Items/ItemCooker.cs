using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Items;

/// <summary>
/// A cooking place (a campfire): on the server, once every <see cref="UpdateInterval"/>, each
/// mix whose ingredients lie in this object's inventory is cooked, at most once per its
/// <see cref="ItemCrafter.CraftTime"/>: the ingredients leave and the result arrives. Each mix is
/// checked again just before it is cooked, so two mixes that share the last unit of an
/// ingredient cook one and the other waits. Players put food in and take it out through the
/// place's storage (its <see cref="ItemStocker"/>), which publishes every change.
/// </summary>
public class ItemCooker : NetworkBehaviour
{
    /// <summary>The inventory that holds the ingredients and takes the results; the one on this object.</summary>
    public CharacterInventory? inventory;

    /// <summary>The mixes this place cooks; read from <see cref="RecipeTable"/> for <see cref="Place"/> when empty.</summary>
    public ItemCrafter[] ItemMixes = [];

    /// <summary>Data table of the mixes.</summary>
    public string RecipeTable = "recipes";

    /// <summary>Which cooking place's mixes of the table this place cooks.</summary>
    public string Place = "Campfire";

    /// <summary>Seconds between two checks.</summary>
    public float UpdateInterval = 1;

    /// <summary>When the last check ran.</summary>
    public float timeTmp;

    // Mixes cooked at least once: a mix not cooked yet has no wait, whenever the game's clock started.
    private readonly HashSet<ItemCrafter> _cooked = new(ReferenceEqualityComparer.Instance);

    protected override void Start()
    {
        inventory = GetComponent<CharacterInventory>();
        if (ItemMixes.Length == 0) ItemMixes = [.. Items.RecipeTable.Load(World, RecipeTable, Place).Select(m => m.Copy())];
    }

    protected override void Update()
    {
        if (inventory == null || !DecidesHere) return;
        UpdateMixer();
    }

    /// <summary>One timed check: marks the ready mixes, then cooks those whose time has come.</summary>
    public void UpdateMixer()
    {
        var now = Time.Time;
        if (inventory == null || now <= timeTmp + UpdateInterval) return;
        checkCook();
        timeTmp = now;
        foreach (var mix in ItemMixes)
        {
            if (!mix.StartBuild || (_cooked.Contains(mix) && now < mix.CraftTimeTemp + mix.CraftTime)) continue;
            // An earlier mix of this check may have used what this one counted on.
            if (!CraftRules.IsMixReady(mix, inventory))
            {
                mix.StartBuild = false;
                continue;
            }
            CraftRules.TakeNeeds(mix, inventory);
            CraftRules.AddResult(mix, inventory, noLimit: true);
            mix.CraftTimeTemp = now;
            _cooked.Add(mix);
        }
    }

    /// <summary>Marks each mix whose ingredients are all in the inventory now.</summary>
    public void checkCook()
    {
        if (inventory == null) return;
        foreach (var mix in ItemMixes) mix.StartBuild = CraftRules.IsMixReady(mix, inventory);
    }
}
