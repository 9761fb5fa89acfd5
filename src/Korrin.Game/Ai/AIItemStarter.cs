namespace Korrin.Game.Ai;

using Korrin.Game.Core;

/// <summary>
/// Gives an AI character its items in timed waves on the server, and switches the AI's
/// fighting on once a wave is given. After each wave the first weapon goes into the hands when
/// they are empty, so the burst of the controller has something to fire.
/// </summary>
public class AIItemStarter : Component
{
    public CharacterSystem? character;
    public AICharacterShooterNav? ai;
    public ItemSet[] ItemSets = [];
    public float TimeWait = 60;
    public float timeTmp;
    public int CurrentSet;

    private bool _resolved;

    protected override void Awake()
    {
        character = GetComponent<CharacterSystem>();
        ai = GetComponent<AICharacterShooterNav>();
        timeTmp = Time.Time;
        TimeWait = World.Random.Range(TimeWait / 2, TimeWait);
    }

    protected override void Update()
    {
        if (character == null || !character.DecidesHere) return;
        if (!_resolved) _resolved = ResolveItems() is null;
        var now = Time.Time;
        while (CurrentSet < ItemSets.Length && now >= timeTmp + TimeWait)
        {
            if (getNewSet())
            {
                CurrentSet++;
                if (ai != null) ai.Fighting = true;
            }
            timeTmp = now;
        }
    }

    /// <summary>Gives set <see cref="CurrentSet"/>; false without a character or inventory.</summary>
    public bool getNewSet()
    {
        var inventory = character == null ? null : character.inventory;
        if (inventory == null || CurrentSet >= ItemSets.Length) return false;
        var set = ItemSets[CurrentSet];
        TimeWait = set.NextTime + World.Random.Range(0, 10);
        if (set.RandomEquipOne)
        {
            if (set.Items.Length > 0) inventory.AddItemByItemData(set.Items[World.Random.Range(0, set.Items.Length)], 1, -1, -1);
        }
        else
        {
            foreach (var item in set.Items) inventory.AddItemByItemData(item, 1, -1, -1);
        }
        if (inventory.IsFreeHanded() || inventory.FPSEquipment is not FPSWeaponEquipment) TakeFirstWeapon(inventory);
        inventory.IsReady = true;
        inventory.CallCmdUpdateOtherInventory(inventory.GenStickerTextData(), inventory.UpdateCount);
        return true;
    }

    private static void TakeFirstWeapon(CharacterInventory inventory)
    {
        foreach (var slot in inventory.Items)
        {
            if (slot.Item?.ItemFPS is null || slot.Item.ItemEquip is null) continue;
            inventory.EquipItemByCollector(slot);
            inventory.ToggleUseEquipped(slot);
            if (inventory.FPSEquipment is FPSWeaponEquipment) return;
        }
    }

    /// <summary>Fills each set's <see cref="ItemSet.Items"/> from its names; the first problem as text, or null.</summary>
    public string? ResolveItems()
    {
        var db = KorrinHub.Of(World).ItemManager;
        if (db == null) return ItemSets.Any(s => s.ItemNames.Length > 0) ? "there is no item database" : null;
        for (var i = 0; i < ItemSets.Length; i++)
        {
            var set = ItemSets[i];
            if (set.ItemNames.Length == 0 && set.Items.Length > 0) continue;
            var items = new ItemData[set.ItemNames.Length];
            for (var k = 0; k < items.Length; k++)
            {
                if (db.GetItemDataByTemplate(set.ItemNames[k]) is not { } item)
                    return $"field '{nameof(ItemSets)}' set {i} names unknown item '{set.ItemNames[k]}'";
                items[k] = item;
            }
            set.Items = items;
        }
        return null;
    }

    /// <summary>
    /// Checks the item sets of templates before any is spawned: each template with an item
    /// starter is built once, off, and read. The first problem as text naming the template, or null.
    /// </summary>
    public static string? CheckTemplates(World world, IEnumerable<TemplateRef?> templates)
    {
        foreach (var template in templates)
        {
            if (template is null) continue;
            var probe = world.Instantiate(template.Name);
            if (probe == null) return $"template '{template.Name}' could not be built";
            probe.SetActive(false);
            var problem = probe.GetComponent<AIItemStarter>()?.ResolveItems();
            GameObject.Destroy(probe);
            if (problem is not null) return $"template '{template.Name}': {problem}";
        }
        return null;
    }
}
