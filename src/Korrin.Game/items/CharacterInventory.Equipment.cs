using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Items;

// The body slots as the storage side needs them: which slot is worn on which sticker, which
// one is in the hands, and announcing the sticker text. Attaching the models shown on the
// stickers and the first-person view belongs with the rest of the equipment side.
public partial class CharacterInventory
{
    /// <summary>Numbers the stickers under this object in hierarchy order and finds the first-person anchor.</summary>
    private void CollectStickers()
    {
        itemStickers = [.. GetComponentsInChildren<ItemSticker>(includeInactive: true)];
        for (var i = 0; i < itemStickers.Length; i++)
        {
            var sticker = itemStickers[i];
            sticker.ItemIndex = -1;
            sticker.Index = i;
            if (sticker.equipType == EquipType.FPSItemView) FPSObject = sticker;
        }
    }

    private ItemSticker? StickerAt(int index)
    {
        foreach (var sticker in itemStickers)
            if (sticker != null && sticker.Index == index) return sticker;
        return null;
    }

    private bool IsWorn(ItemSticker sticker) => !sticker.IsEmpty() || Items.Exists(s => s.EquipIndex == sticker.Index);

    public void EquipItemByCollector(ItemCollector? slot)
    {
        if (slot is not null && slot.ItemIndex != -1 && slot.Num >= 1) EquipItem(slot);
    }

    /// <summary>Puts the item on the first free sticker of its kind, else on the last one of that kind.</summary>
    public void EquipItem(ItemCollector? slot)
    {
        var model = EquipmentOf(slot?.Item);
        if (slot is null || model == null) return;
        ItemSticker? target = null;
        foreach (var sticker in itemStickers)
        {
            if (sticker == null || sticker.equipType != model.itemType) continue;
            if (!IsWorn(sticker)) { target = sticker; break; }
            target = sticker;
        }
        if (target == null) return;
        WearOn(slot, target);
        if (model.AutoToggle) ToggleUseEquipped(slot);
    }

    /// <summary>Puts the item on <paramref name="sticker"/> when its kind fits.</summary>
    public bool EquipItemToStickerByCollector(ItemCollector? slot, ItemSticker? sticker)
    {
        if (slot is null || sticker == null || slot.ItemIndex == -1 || slot.Num < 1) return false;
        var model = EquipmentOf(slot.Item);
        if (model == null || model.itemType != sticker.equipType) return false;
        WearOn(slot, sticker);
        return true;
    }

    private void WearOn(ItemCollector slot, ItemSticker sticker)
    {
        RaiseUpdateCount();
        foreach (var other in Items)
            if (other.EquipIndex == sticker.Index) other.EquipIndex = -1;
        slot.EquipIndex = sticker.Index;
        sticker.ItemIndex = slot.ItemIndex;
        sticker.itemCollector = slot;
    }

    /// <summary>Takes the slot's item off its sticker (and out of the hands).</summary>
    public void RemoveEquipItemByCollector(ItemCollector? slot)
    {
        if (slot is null) return;
        var worn = StickerAt(slot.EquipIndex);
        if (worn == null) return;
        foreach (var sticker in itemStickers)
        {
            if (sticker == null || sticker.equipType != EquipType.PrimaryUse || !ReferenceEquals(sticker.itemCollector, slot)) continue;
            sticker.ItemIndex = -1;
            DestroyModels(sticker);
        }
        RaiseUpdateCount();
        DestroyModels(worn);
        worn.ItemIndex = -1;
        foreach (var other in Items)
            if (other.EquipIndex == worn.Index) other.EquipIndex = -1;
        slot.EquipIndex = -1;
        RaiseUpdateCount();
    }

    private static void DestroyModels(ItemSticker sticker)
    {
        foreach (var child in sticker.GameObject.Children.ToArray()) GameObject.Destroy(child);
    }

    /// <summary>Takes the slot's item into the hands, when it has a first-person view.</summary>
    public void ToggleUseEquipped(ItemCollector? slot)
    {
        var db = Database;
        if (slot is null || db == null) return;
        var definition = db.GetItem(slot.ItemIndex);
        if (definition == null || !HasFirstPersonView(definition)) return;
        EquipPrimaryItem(slot);
        RaiseUpdateCount();
    }

    private void EquipPrimaryItem(ItemCollector slot)
    {
        ItemSticker? hands = null;
        foreach (var sticker in itemStickers)
            if (sticker != null && sticker.equipType == EquipType.PrimaryUse) { hands = sticker; break; }
        if (hands == null) return;
        if (slot.Item != null && slot.Item.SavePreviousUse) previousPrimaryItem = slot;
        RaiseUpdateCount();
        foreach (var other in Items) other.InUse = false;
        slot.InUse = true;
        hands.ItemIndex = slot.ItemIndex;
        hands.itemCollector = slot;
        foreach (var sticker in itemStickers)
        {
            if (sticker == null || sticker.equipType is EquipType.PrimaryUse or EquipType.FPSItemView) continue;
            if (sticker.itemCollector is { } shown) sticker.Visible(!shown.InUse);
        }
    }

    /// <summary>Takes every slot that is in use into the hands again (after a view switch or a sticker change).</summary>
    public void OnViewChanged()
    {
        foreach (var slot in Items.ToArray())
            if (slot.InUse) ToggleUseEquipped(slot);
    }

    // ---- announcing what the body shows ----

    /// <summary>Sends the current sticker text to the server now (when this copy is spawned and owned).</summary>
    private void AnnounceStickers()
    {
        if (!IsOwned) return;
        CallCmdUpdateOtherInventory(GenStickerTextData(), UpdateCount);
        LateUpdateCount = UpdateCount;
    }

    private void AnnounceStickersWhenChanged()
    {
        if (IsLocalPlayer && IsReady && LateUpdateCount != UpdateCount) AnnounceStickers();
    }

    /// <summary>Takes a saved sticker text as this character's appearance and announces it.</summary>
    public void UpdateSticker(string? text)
    {
        StickerTextData = text;
        if (IsOwned) CallCmdUpdateOtherInventory(text, UpdateCount);
        IsReady = true;
    }

    /// <summary>Server: the owner announces what its character shows; every client then dresses it the same.</summary>
    [Command]
    internal void CmdUpdateOtherInventory(string? text, int updatecout)
    {
        // An entry is at most "-2147483648,": a longer text cannot belong to this character.
        if (text is null || text.Length > itemStickers.Length * 12)
        {
            Log.Warning($"{nameof(CmdUpdateOtherInventory)} from '{Name}': sticker text refused");
            return;
        }
        if (text == StickerTextData) return;
        UpdateCount = updatecout;
        LateUpdateCount = updatecout;
        StickerTextData = text;
    }
}
