using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Items;

// The equipment side: which slot is worn on which body slot (sticker), the model shown there,
// the item in the hands with its third-person model and first-person view, and the sticker text
// that the owner announces so every peer dresses the character the same way.
public partial class CharacterInventory
{
    /// <summary>The bare-hands view shown when nothing is held.</summary>
    public TemplateRef? DefaultHand;

    /// <summary>The first-person view instance shown now.</summary>
    public FPSItemEquipment? FPSEquipment;

    /// <summary>The model instance in the hands; attacks show through it.</summary>
    public ItemEquipment? TDEquipment;

    /// <summary>Origin and direction of shots: the aiming point of the first-person camera.</summary>
    public Transform? Pointer;

    // The sticker text last dressed on a copy that does not decide about this character.
    private string? _appliedStickerText;

    // Dressing a copy from the owner's text is no change of its own: the server keeps echoing
    // the owner's counter instead of sending a new one back, which would make the owner announce again.
    private bool _dressingFromText;

    /// <summary>
    /// Guns aim from the ray pointer of the character's first-person camera, or from the camera
    /// itself when it has none, as the interaction rays do: without a pointer a gun never shoots.
    /// </summary>
    private void TakePointer()
    {
        // The view may not have found its camera yet when this wakes first: look for it here then.
        var camera = GetComponent<PlayerView>()?.FPSCamera ?? GetComponentInChildren<FPSCamera>(includeInactive: true);
        if (camera != null) Pointer = camera.RayPointer ?? camera.Transform;
    }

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

    protected override void LateUpdate()
    {
        // Only the copy that decides about the character shows a first-person view at all.
        if (!IsNetworked || Identity!.HasAuthority) FreeHandsChecker();
    }

    /// <summary>Shows the bare hands when nothing is in first person.</summary>
    public void FreeHandsChecker()
    {
        if (IsFreeHanded()) MeleeMode();
    }

    private void MeleeMode()
    {
        if (DefaultHand is not null) AttachFPSItemView(DefaultHand);
    }

    // ---- lookups ----

    private ItemSticker? StickerAt(int index)
    {
        foreach (var sticker in itemStickers)
            if (sticker != null && sticker.Index == index) return sticker;
        return null;
    }

    private ItemSticker? FirstSticker(EquipType kind)
    {
        foreach (var sticker in itemStickers)
            if (sticker != null && sticker.equipType == kind) return sticker;
        return null;
    }

    public ItemSticker? GetItemSticker(EquipType kind, string tag)
    {
        foreach (var sticker in itemStickers)
            if (sticker != null && sticker.equipType == kind && sticker.Tag == tag) return sticker;
        return null;
    }

    public ItemSticker? GetStickerByItemCollector(ItemCollector? slot) => slot is null ? null : StickerAt(slot.EquipIndex);

    public bool IsFreeHanded() => FPSObject != null && FPSObject.IsEmpty();

    private bool IsWorn(ItemSticker sticker) => !sticker.IsEmpty() || Items.Exists(s => s.EquipIndex == sticker.Index);

    // ---- wearing ----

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

    /// <summary>Puts the item on the sticker of its kind named <paramref name="tag"/>.</summary>
    public bool EquipItem(ItemCollector? slot, string tag)
    {
        var model = EquipmentOf(slot?.Item);
        if (slot is null || model == null) return false;
        var sticker = GetItemSticker(model.itemType, tag);
        if (sticker == null) return false;
        WearOn(slot, sticker);
        return true;
    }

    public bool EquipItemToStickerByCollector(ItemCollector? slot, string tag) =>
        slot is not null && slot.ItemIndex != -1 && slot.Num >= 1 && EquipItem(slot, tag);

    /// <summary>Puts the item on <paramref name="sticker"/> when its kind fits.</summary>
    public bool EquipItemToStickerByCollector(ItemCollector? slot, ItemSticker? sticker)
    {
        if (slot is null || sticker == null || slot.ItemIndex == -1 || slot.Num < 1) return false;
        var model = EquipmentOf(slot.Item);
        if (model == null || model.itemType != sticker.equipType) return false;
        WearOn(slot, sticker);
        return true;
    }

    public void EquipItemByItemIndex(int index)
    {
        if (Database == null) return;
        var slot = Items.Find(s => s.ItemIndex == index);
        if (slot is not null) EquipItem(slot);
    }

    /// <summary>Equips every slot of that item whose model puts itself on at once.</summary>
    public void AutoEquiping(ItemData? item)
    {
        if (item == null) return;
        foreach (var slot in Items.ToArray())
            if (SameItem(slot.Item, item) && EquipmentOf(slot.Item) is { AutoEquip: true }) EquipItemByCollector(slot);
    }

    private void WearOn(ItemCollector slot, ItemSticker sticker)
    {
        RaiseUpdateCount();
        foreach (var other in Items)
            if (other.EquipIndex == sticker.Index) other.EquipIndex = -1;
        slot.EquipIndex = sticker.Index;
        AttachSticker(sticker, slot.Item);
        sticker.ItemIndex = slot.ItemIndex;
        sticker.itemCollector = slot;
    }

    /// <summary>Replaces what the sticker shows by a fresh copy of the item's equipment model.</summary>
    private void AttachSticker(ItemSticker? sticker, ItemData? item)
    {
        var model = EquipmentOf(item);
        if (sticker == null || model == null || item!.ItemEquip is not { } template) return;
        RemoveSticker(sticker);
        var copy = World.Instantiate(template.Name, sticker.Transform.Position, StickerRotation(sticker));
        if (copy == null) return;
        copy.SetParent(sticker.GameObject, worldPositionStays: true);
        if (sticker.equipType == EquipType.PrimaryUse) TDEquipment = copy.GetComponent<ItemEquipment>();
        sticker.SendMessage("OnAttached", copy);
        SendMessage("OnEquipChanged", model.UsingType);
        RaiseUpdateCount();
    }

    private static Quaternion StickerRotation(ItemSticker sticker) =>
        MathUtil.Euler(sticker.Transform.EulerAngles + sticker.RotationOffset);

    /// <summary>Exchanges the items worn on two stickers, when each fits the other's place.</summary>
    public void SwapEquppedSticker(ItemSticker? sticker1, ItemSticker? sticker2)
    {
        if (sticker1 == null || sticker2 == null || sticker1 == sticker2) return;
        var c1 = Items.Find(s => s.EquipIndex == sticker1.Index);
        var c2 = Items.Find(s => s.EquipIndex == sticker2.Index);
        bool Fits(ItemCollector? c, ItemSticker s) => c is not null && EquipmentOf(c.Item) is { } m && m.itemType == s.equipType;
        if (c1 is not null && c2 is not null)
        {
            if (!Fits(c1, sticker2) || !Fits(c2, sticker1)) return;
            WearOn(c1, sticker2);
            WearOn(c2, sticker1);
        }
        else if (c1 is not null && Fits(c1, sticker2)) MoveToSticker(c1, sticker1, sticker2);
        else if (c2 is not null && Fits(c2, sticker1)) MoveToSticker(c2, sticker2, sticker1);
        else return;
        RemoveEquippedItem(FPSObject);
        RetakeInUse();
    }

    // With one side empty, the item simply moves over and its old place is cleared.
    private void MoveToSticker(ItemCollector slot, ItemSticker from, ItemSticker to)
    {
        RemoveSticker(from);
        from.itemCollector = null;
        WearOn(slot, to);
    }

    // ---- the hands ----

    /// <summary>Takes the slot's item into the hands and shows its first-person view.</summary>
    public void ToggleUseEquipped(ItemCollector? slot)
    {
        var db = Database;
        if (slot is null || db == null) return;
        var definition = db.GetItem(slot.ItemIndex);
        if (definition == null || definition.ItemFPS is not { } view) return;
        EquipPrimaryItem(slot);
        AttachFPSItemViewAndCollector(view, slot);
        RaiseUpdateCount();
    }

    public void EquipPreviousPrimary()
    {
        if (previousPrimaryItem is not null) ToggleUseEquipped(previousPrimaryItem);
    }

    private void EquipPrimaryItem(ItemCollector slot)
    {
        var hands = FirstSticker(EquipType.PrimaryUse);
        if (hands == null) return;
        if (slot.Item != null && slot.Item.SavePreviousUse) previousPrimaryItem = slot;
        RaiseUpdateCount();
        foreach (var other in Items) other.InUse = false;
        slot.InUse = true;
        AttachSticker(hands, slot.Item);
        hands.ItemIndex = slot.ItemIndex;
        hands.itemCollector = slot;
        // The holstered copy of the item now in the hands is hidden; every other worn model shows.
        foreach (var sticker in itemStickers)
        {
            if (sticker == null || sticker.equipType is EquipType.PrimaryUse or EquipType.FPSItemView) continue;
            if (sticker.itemCollector is { } shown) sticker.Visible(!shown.InUse);
        }
    }

    /// <summary>Shows a first-person view that belongs to no slot (the bare hands).</summary>
    public void AttachFPSItemView(TemplateRef? view) => AttachView(view, null, bindSlot: false);

    /// <summary>Shows the slot's first-person view; a gun takes its loaded rounds from the slot.</summary>
    public void AttachFPSItemViewAndCollector(TemplateRef? view, ItemCollector? slot) => AttachView(view, slot, bindSlot: true);

    private void AttachView(TemplateRef? view, ItemCollector? slot, bool bindSlot)
    {
        RaiseUpdateCount();
        var anchor = FPSObject;
        if (view is null || anchor == null) return;
        RemoveEquippedItem(anchor);
        var copy = World.Instantiate(view.Name, anchor.Transform.Position, StickerRotation(anchor));
        if (copy == null) return;
        copy.SetParent(anchor.GameObject, worldPositionStays: true);
        FPSEquipment = copy.GetComponent<FPSItemEquipment>();
        // A fresh copy of the template does not know which item it shows: the database wrote
        // that into its own copy, and shots are sent by that item index.
        if (FPSEquipment != null && Database?.GetPrototype<FPSItemEquipment>(view) is { } known)
        {
            FPSEquipment.ItemID = known.ItemID;
            FPSEquipment.ItemIndex = known.ItemIndex;
        }
        if (bindSlot) collectorAttachedTemp = slot;
        anchor.SendMessage("OnAttached", copy);
        anchor.itemCollector = slot;
        if (bindSlot && slot is not null && FPSEquipment is FPSWeaponEquipment gun) gun.SetCollectorSlot(slot);
    }

    /// <summary>Drops the first-person view and takes every slot in use into the hands again.</summary>
    public void OnViewChanged()
    {
        RemoveEquippedItem(FPSObject);
        RetakeInUse();
    }

    private void RetakeInUse()
    {
        foreach (var slot in Items.ToArray())
            if (slot.InUse) ToggleUseEquipped(slot);
    }

    /// <summary>Clears the hands when no slot in use is left.</summary>
    public void IsPrimaryCollectorStillExist()
    {
        foreach (var slot in Items)
            if (slot.InUse && slot.Num >= 1) return;
        RaiseUpdateCount();
        if (FPSObject == null) return;
        FPSObject.ItemIndex = -1;
        DestroyModels(FPSObject);
        FPSEquipment = null;
    }

    // ---- taking off ----

    public void UnEquipItem(ItemCollector? slot)
    {
        if (slot is not null) RemoveEquipItemByCollector(slot);
    }

    /// <summary>
    /// Takes the slot's item off its sticker, and out of the hands. The hands are cleared even
    /// when the slot was never worn on a body sticker: a slot leaving the inventory must not
    /// leave its model, its first-person view or a gun writing rounds into it behind.
    /// </summary>
    public void RemoveEquipItemByCollector(ItemCollector? slot)
    {
        if (slot is null) return;
        RemovePrimaryEquip(slot);
        ReleaseView(slot);
        var worn = StickerAt(slot.EquipIndex);
        if (worn == null) return;
        UnEquippedItem(worn);
        foreach (var other in Items)
            if (other.EquipIndex == worn.Index) other.EquipIndex = -1;
        slot.EquipIndex = -1;
        RaiseUpdateCount();
    }

    /// <summary>Every hands sticker showing the slot loses its model.</summary>
    public void RemovePrimaryEquip(ItemCollector? slot)
    {
        if (slot is null) return;
        foreach (var sticker in itemStickers)
        {
            if (sticker == null || sticker.equipType != EquipType.PrimaryUse || !ReferenceEquals(sticker.itemCollector, slot)) continue;
            sticker.ItemIndex = -1;
            sticker.itemCollector = null;
            DestroyModels(sticker);
            RaiseUpdateCount();
        }
    }

    // The first-person view of the slot goes with it, and the gun lets go of the slot.
    private void ReleaseView(ItemCollector slot)
    {
        var anchor = FPSObject;
        var shown = ReferenceEquals(collectorAttachedTemp, slot) || anchor != null && ReferenceEquals(anchor.itemCollector, slot);
        if (!shown) return;
        if (FPSEquipment != null && ReferenceEquals(FPSEquipment.CollectorSlot, slot)) FPSEquipment.CollectorSlot = null;
        if (ReferenceEquals(collectorAttachedTemp, slot)) collectorAttachedTemp = null;
        if (anchor != null)
        {
            anchor.itemCollector = null;
            DestroyViews(anchor);
        }
        RaiseUpdateCount();
    }

    /// <summary>Clears a sticker's models and ItemIndex, then the first-person view.</summary>
    public void UnEquippedItem(ItemSticker? sticker)
    {
        if (sticker == null) return;
        RaiseUpdateCount();
        if (FPSObject != null && FPSObject.itemCollector is { } held && held.EquipIndex == sticker.Index) DestroyViews(FPSObject);
        DestroyModels(sticker);
        sticker.ItemIndex = -1;
    }

    /// <summary>Clears a sticker and the first-person view.</summary>
    public void RemoveEquippedItem(ItemSticker? sticker)
    {
        RaiseUpdateCount();
        if (sticker == null) return;
        sticker.ItemIndex = -1;
        DestroyModels(sticker);
        if (FPSObject != null) DestroyViews(FPSObject);
    }

    /// <summary>Clears what a sticker shows.</summary>
    public void RemoveSticker(ItemSticker? sticker)
    {
        RaiseUpdateCount();
        if (sticker == null) return;
        sticker.ItemIndex = -1;
        DestroyModels(sticker);
    }

    private void DestroyModels(ItemSticker sticker)
    {
        foreach (var child in sticker.GameObject.Children.ToArray())
        {
            if (child == null) continue;
            if (TDEquipment != null && TDEquipment.GameObject == child) TDEquipment = null;
            if (FPSEquipment != null && FPSEquipment.GameObject == child) FPSEquipment = null;
            Discard(child);
        }
    }

    private void DestroyViews(ItemSticker anchor)
    {
        foreach (var child in anchor.GameObject.Children.ToArray())
        {
            if (child == null || child.GetComponent<FPSItemEquipment>() is null) continue;
            if (FPSEquipment != null && FPSEquipment.GameObject == child) FPSEquipment = null;
            Discard(child);
        }
    }

    // Detached and switched off at once, so the sticker reads as empty in this very frame;
    // the object itself goes at the end of the frame.
    private static void Discard(GameObject child)
    {
        child.SetActive(false);
        child.SetParent(null);
        GameObject.Destroy(child);
    }

    // ---- acting ----

    /// <summary>The model in the hands shows an attack.</summary>
    public void EquipmentOnAction(Vector3 direction, byte num, byte spread, byte seed)
    {
        if (TDEquipment != null) TDEquipment.Action(direction, num, spread, seed);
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
        if (!IsReady && StickerTextData != GenStickerTextData()) onReceivedStickers(StickerTextData);
        // A copy that only shows the character dresses it from the replicated text, also when
        // the text came with the first state of a late join, which runs no change hook.
        if (IsNetworked && !Identity!.HasAuthority && StickerTextData != _appliedStickerText)
        {
            _appliedStickerText = StickerTextData;
            onReceivedStickers(StickerTextData);
        }
    }

    /// <summary>Announces the current sticker text at once.</summary>
    public void UpdateInventoryToAll()
    {
        IsReady = true;
        if (IsOwned) CallCmdUpdateOtherInventory(GenStickerTextData(), UpdateCount);
    }

    /// <summary>Takes a saved sticker text as this character's appearance and announces it.</summary>
    public void UpdateSticker(string? text)
    {
        StickerTextData = text;
        if (IsOwned) CallCmdUpdateOtherInventory(text, UpdateCount);
        IsReady = true;
    }

    /// <summary>Change hook of the replicated sticker text: every copy but the owner's dresses the character.</summary>
    private void OnInventoryChanged(string? text)
    {
        if (IsOwned || IsLocalPlayer) return;
        _appliedStickerText = text;
        onReceivedStickers(text);
    }

    /// <summary>
    /// Dresses the stickers from a sticker text: entry i is the item index shown on sticker i, or
    /// -1 to clear it. Entries that are not integers, indexes not in the database and positions
    /// beyond the stickers leave those stickers as they are.
    /// </summary>
    public void onReceivedStickers(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        IsReady = true;
        var db = Database;
        if (db == null) return;
        _dressingFromText = !IsNetworked || !Identity!.HasAuthority;
        try { DressFrom(db, text); }
        finally { _dressingFromText = false; }
    }

    private void DressFrom(ItemManager db, string text)
    {
        var reader = StickerText.Read(text);
        while (reader.MoveNext())
        {
            var i = reader.Position;
            if (i >= itemStickers.Length || itemStickers[i] is not { } sticker || sticker == null) continue;
            var v = reader.Value;
            if (v == -1)
            {
                RemoveSticker(sticker);
                continue;
            }
            var definition = db.GetItem(v);
            if (definition == null) continue;
            if (sticker.ItemIndex == v && !sticker.IsEmpty()) continue; // already shown
            AttachSticker(sticker, definition);
            sticker.ItemIndex = v;
        }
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
