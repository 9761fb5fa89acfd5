namespace Korrin.Game.Items;

/// <summary>
/// The loot of a dead AI character or animal: on the server, a drop roll, then one entry of
/// <see cref="Item"/> drawn at random lands as a pile of <see cref="DropNum"/> units on the
/// ground at a point of the body's footprint. Draws happen in this order: roll, entry, x, z.
/// </summary>
public class ItemDropAfterDead : Component
{
    /// <summary>Chance setting of the drop roll, 0..1 (see <see cref="LootRules.DropRoll"/>).</summary>
    public float DropRate = 1;

    /// <summary>The loot table: item templates, one drawn per death.</summary>
    public TemplateRef?[] Item = [];

    /// <summary>Units dropped for the <see cref="Item"/> entry at the same position; 1 each when it lists fewer entries.</summary>
    public int[] DropNum = [];

    public Vector3 Offset = LootRules.DefaultOffset;

    private bool _settingsValid = true;

    protected override void Start()
    {
        if (DropNum.Length < Item.Length) DropNum = Enumerable.Repeat(1, Item.Length).ToArray();
        _settingsValid = LootRules.CheckLoot(GameObject, nameof(ItemDropAfterDead), DropRate, Item, itemsRequired: true, footprint: false) is null;
    }

    /// <summary>The death hook: on the peer that decides, maybe one pile of the loot table. Returns the pile, if any.</summary>
    public GameObject? DropItem()
    {
        var decider = GetComponent<Korrin.Engine.Networking.Replication.NetworkBehaviour>();
        if (decider is { DecidesHere: false } || !_settingsValid || Item.Length == 0) return null;
        var random = World.Random;
        if (!LootRules.DropRoll(random, DropRate)) return null;
        var k = random.Range(0, Item.Length);
        var definition = LootRules.Definitions(World, [Item[k]])[0];
        var point = LootRules.FootprintPoint(random, Transform);
        if (definition is null) return null;
        var num = k < DropNum.Length ? DropNum[k] : 1;
        if (num < 1) return null;
        return LootRules.SpawnPile(World, decider?.Server, definition, definition.NumTag, num, DetectGround(point));
    }

    public Vector3 DetectGround(Vector3 position) => LootRules.GroundPoint(World, position, Offset);
}
