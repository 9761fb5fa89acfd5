namespace Korrin.Game.Items;

/// <summary>
/// A breakable crate with hit points: when it breaks, the server may (drop roll) put one
/// entry of <see cref="Item"/> on the ground beside it, a copy of that item's template that
/// keeps the template's own count and tag. It breaks once, so it gives its loot once.
/// </summary>
public partial class TreasureBox : DamageManager
{
    public float DropRate = 1;

    /// <summary>Item templates; one is drawn when the box breaks.</summary>
    public TemplateRef?[] Item = [];

    public Vector3 Offset = LootRules.DefaultOffset;

    private bool _settingsValid = true;
    private bool _opened;

    protected override void Start() =>
        _settingsValid = LootRules.CheckLoot(GameObject, nameof(TreasureBox), DropRate, Item, itemsRequired: true, footprint: false) is null;

    public override void OnThisThingDead()
    {
        Spawn();
        base.OnThisThingDead();
    }

    /// <summary>(Server) the loot of the broken box, once; null when the roll failed or nothing was made.</summary>
    public GameObject? Spawn()
    {
        if (!DecidesHere || _opened || !_settingsValid || Item.Length == 0) return null;
        _opened = true;
        var random = World.Random;
        if (!LootRules.DropRoll(random, DropRate)) return null;
        if (Item[random.Range(0, Item.Length)] is not { Name.Length: > 0 } template) return null;
        var point = DetectGround(Transform.Position + Vector3.UnitY);
        return LootRules.Spawn<ItemData>(World, LootRules.ServerFor(this), template.Name, point, _ => { });
    }

    public Vector3 DetectGround(Vector3 position) => LootRules.GroundPoint(World, position, Offset);
}
