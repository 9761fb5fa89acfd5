namespace Korrin.Game.Items;

/// <summary>
/// What a character shows of its inventory: which slot is worn on which body slot (sticker), the
/// model shown there, and the item in the hands with its third-person model and first-person
/// view. It works on the slots of an <see cref="InventorySlots"/> and on the stickers under the
/// owner's object; every change it makes is reported through the <c>changed</c> callback, which
/// the inventory turns into its change counter. Sending the sticker text is the inventory's job.
/// </summary>
public sealed class BodyEquipment
{
    private readonly Component _owner;
    private readonly InventorySlots _slots;
    private readonly Func<ItemManager?> _database;
    private readonly Action _changed;

    /// <param name="owner">The component whose object carries the stickers and hears the equipment notifications.</param>
    /// <param name="slots">The slots that are worn and held.</param>
    /// <param name="database">The item database of the owner's world, read on every use.</param>
    /// <param name="changed">Called on every change of what is worn or held.</param>
    public BodyEquipment(Component owner, InventorySlots slots, Func<ItemManager?> database, Action changed)
    {
        _owner = owner;
        _slots = slots;
        _database = database;
        _changed = changed;
    }

    /// <summary>The body slots under the owner's object, in hierarchy order.</summary>
    public ItemSticker[] Stickers { get; set; } = [];

    /// <summary>The sticker that anchors the first-person view (the last of its kind).</summary>
    public ItemSticker? FPSObject { get; set; }

    /// <summary>The first-person view instance shown now.</summary>
    public FPSItemEquipment? FPSEquipment { get; set; }

    /// <summary>The model instance in the hands; attacks show through it.</summary>
    public ItemEquipment? TDEquipment { get; set; }

    /// <summary>The slot last taken into the hands whose item asks to be remembered.</summary>
    public ItemCollector? PreviousPrimaryItem { get; set; }

    /// <summary>The slot whose first-person view is shown.</summary>
    public ItemCollector? CollectorAttachedTemp { get; set; }

    private List<ItemCollector> Items => _slots.Items;

    /// <summary>Numbers the stickers under the owner in hierarchy order and finds the first-person anchor.</summary>
    public void CollectStickers()
    {
        Stickers = [.. _owner.GetComponentsInChildren<ItemSticker>(includeInactive: true)];
        for (var i = 0; i < Stickers.Length; i++)
        {
            var sticker = Stickers[i];
            sticker.ItemIndex = -1;
            sticker.Index = i;
            if (sticker.equipType == EquipType.FPSItemView) FPSObject = sticker;
        }
    }

    /// <summary>The equipment model of an item, read from the database's copy of its template.</summary>
    public ItemEquipment? ModelOf(ItemData? item) =>
        item == null || item.ItemEquip is null ? null : _database()?.GetPrototype<ItemEquipment>(item.ItemEquip);

    // ---- lookups ----

    public ItemSticker? StickerAt(int index)
    {
        foreach (var sticker in Stickers)
            if (sticker != null && sticker.Index == index) return sticker;
        return null;
    }

    private ItemSticker? FirstSticker(EquipType kind)
    {
        foreach (var sticker in Stickers)
            if (sticker != null && sticker.equipType == kind) return sticker;
        return null;
    }

    public int CountStickers(EquipType kind)
    {
        var n = 0;
        foreach (var sticker in Stickers)
            if (sticker != null && sticker.equipType == kind) n++;
        return n;
    }

    /// <summary>The first sticker of that kind named <paramref name="tag"/>.</summary>
    public ItemSticker? GetItemSticker(EquipType kind, string tag)
    {
        foreach (var sticker in Stickers)
            if (sticker != null && sticker.equipType == kind && sticker.Tag == tag) return sticker;
        return null;
    }

    public ItemSticker? GetStickerByItemCollector(ItemCollector? slot) => slot is null ? null : StickerAt(slot.EquipIndex);

    /// <summary>The first slot worn on that sticker.</summary>
    public ItemCollector? SlotWornOn(ItemSticker sticker) => _slots.FindByEquipIndex(sticker.Index);

    public bool IsFreeHanded() => FPSObject != null && FPSObject.IsEmpty();

    private bool IsWorn(ItemSticker sticker) => !sticker.IsEmpty() || Items.Exists(s => s.EquipIndex == sticker.Index);

    /// <summary>Position in the slot list of the slot whose first-person view is shown, 0 when none is.</summary>
    public int GetCollectorFPSindex()
    {
        var held = CollectorAttachedTemp is null ? -1 : Items.IndexOf(CollectorAttachedTemp);
        return held < 0 ? 0 : held;
    }

    // ---- wearing ----

    public void EquipItemByCollector(ItemCollector? slot)
    {
        if (slot is not null && slot.ItemIndex != -1 && slot.Num >= 1) EquipItem(slot);
    }

    /// <summary>Puts the item on the first free sticker of its kind, else on the last one of that kind.</summary>
    public void EquipItem(ItemCollector? slot)
    {
        var model = ModelOf(slot?.Item);
        if (slot is null || model == null) return;
        ItemSticker? target = null;
        foreach (var sticker in Stickers)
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
        var model = ModelOf(slot?.Item);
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
        var model = ModelOf(slot.Item);
        if (model == null || model.itemType != sticker.equipType) return false;
        WearOn(slot, sticker);
        return true;
    }

    public void EquipItemByItemIndex(int index)
    {
        if (_database() == null) return;
        if (_slots.FindByIndex(index) is { } slot) EquipItem(slot);
    }

    /// <summary>Equips every slot of that item whose model puts itself on at once.</summary>
    public void AutoEquipAll(ItemData? item)
    {
        if (item == null) return;
        foreach (var slot in Items.ToArray())
            if (InventorySlots.SameItem(slot.Item, item) && ModelOf(slot.Item) is { AutoEquip: true }) EquipItemByCollector(slot);
    }

    /// <summary>
    /// Equips the first weapon among the slots and takes it into the hands, when its model asks
    /// to be put on or taken up by itself. Later weapons are not looked at.
    /// </summary>
    public void ArmFirstWeapon()
    {
        foreach (var slot in Items)
        {
            var model = ModelOf(slot.Item);
            if (model == null || model.itemType is not (EquipType.PrimaryGun or EquipType.SecondaryGun or EquipType.MeleeWeapon)) continue;
            if (model.AutoEquip || model.AutoToggle)
            {
                EquipItemByCollector(slot);
                ToggleUseEquipped(slot);
            }
            return;
        }
    }

    private void WearOn(ItemCollector slot, ItemSticker sticker)
    {
        _changed();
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
        var model = ModelOf(item);
        if (sticker == null || model == null || item!.ItemEquip is not { } template) return;
        RemoveSticker(sticker);
        var copy = _owner.World.Instantiate(template.Name, sticker.Transform.Position, StickerRotation(sticker));
        if (copy == null) return;
        copy.SetParent(sticker.GameObject, worldPositionStays: true);
        if (sticker.equipType == EquipType.PrimaryUse) TDEquipment = copy.GetComponent<ItemEquipment>();
        sticker.SendMessage("OnAttached", copy);
        _owner.SendMessage("OnEquipChanged", model.UsingType);
        _changed();
    }

    private static Quaternion StickerRotation(ItemSticker sticker) =>
        MathUtil.Euler(sticker.Transform.EulerAngles + sticker.RotationOffset);

    /// <summary>Exchanges the items worn on two stickers, when each fits the other's place.</summary>
    public void SwapEquippedStickers(ItemSticker? sticker1, ItemSticker? sticker2)
    {
        if (sticker1 == null || sticker2 == null || sticker1 == sticker2) return;
        var c1 = SlotWornOn(sticker1);
        var c2 = SlotWornOn(sticker2);
        bool Fits(ItemCollector? c, ItemSticker s) => c is not null && ModelOf(c.Item) is { } m && m.itemType == s.equipType;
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
        var db = _database();
        if (slot is null || db == null) return;
        var definition = db.GetItem(slot.ItemIndex);
        if (definition == null || definition.ItemFPS is not { } view) return;
        EquipPrimaryItem(slot);
        AttachFPSItemViewAndCollector(view, slot);
        _changed();
    }

    /// <summary>Takes the item held before back into the hands, unless its slot has been used up or dropped since.</summary>
    public void EquipPreviousPrimary()
    {
        if (PreviousPrimaryItem is { } previous && previous.Num >= 1 && Items.Contains(previous)) ToggleUseEquipped(previous);
    }

    private void EquipPrimaryItem(ItemCollector slot)
    {
        var hands = FirstSticker(EquipType.PrimaryUse);
        if (hands == null) return;
        if (slot.Item != null && slot.Item.SavePreviousUse) PreviousPrimaryItem = slot;
        _changed();
        foreach (var other in Items) other.InUse = false;
        slot.InUse = true;
        AttachSticker(hands, slot.Item);
        hands.ItemIndex = slot.ItemIndex;
        hands.itemCollector = slot;
        // The holstered copy of the item now in the hands is hidden; every other worn model shows.
        foreach (var sticker in Stickers)
        {
            if (sticker == null || sticker.equipType is EquipType.PrimaryUse or EquipType.FPSItemView) continue;
            if (sticker.itemCollector is { } shown) sticker.Visible(!shown.InUse);
        }
    }

    /// <summary>Shows the bare hands when nothing is in first person.</summary>
    public void FreeHandsChecker(TemplateRef? defaultHand)
    {
        if (IsFreeHanded() && defaultHand is not null) AttachFPSItemView(defaultHand);
    }

    /// <summary>Shows a first-person view that belongs to no slot (the bare hands).</summary>
    public void AttachFPSItemView(TemplateRef? view) => AttachView(view, null, bindSlot: false);

    /// <summary>Shows the slot's first-person view; a gun takes its loaded rounds from the slot.</summary>
    public void AttachFPSItemViewAndCollector(TemplateRef? view, ItemCollector? slot) => AttachView(view, slot, bindSlot: true);

    private void AttachView(TemplateRef? view, ItemCollector? slot, bool bindSlot)
    {
        _changed();
        var anchor = FPSObject;
        if (view is null || anchor == null) return;
        RemoveEquippedItem(anchor);
        var copy = _owner.World.Instantiate(view.Name, anchor.Transform.Position, StickerRotation(anchor));
        if (copy == null) return;
        copy.SetParent(anchor.GameObject, worldPositionStays: true);
        FPSEquipment = copy.GetComponent<FPSItemEquipment>();
        // A fresh copy of the template does not know which item it shows: the database wrote
        // that into its own copy, and shots are sent by that item index.
        if (FPSEquipment != null && _database()?.GetPrototype<FPSItemEquipment>(view) is { } known)
        {
            FPSEquipment.ItemID = known.ItemID;
            FPSEquipment.ItemIndex = known.ItemIndex;
        }
        if (bindSlot) CollectorAttachedTemp = slot;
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
        _changed();
        if (FPSObject == null) return;
        FPSObject.ItemIndex = -1;
        DestroyModels(FPSObject);
        FPSEquipment = null;
    }

    // ---- taking off ----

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
        _changed();
    }

    /// <summary>Every hands sticker showing the slot loses its model.</summary>
    public void RemovePrimaryEquip(ItemCollector? slot)
    {
        if (slot is null) return;
        foreach (var sticker in Stickers)
        {
            if (sticker == null || sticker.equipType != EquipType.PrimaryUse || !ReferenceEquals(sticker.itemCollector, slot)) continue;
            sticker.ItemIndex = -1;
            sticker.itemCollector = null;
            DestroyModels(sticker);
            _changed();
        }
    }

    // The first-person view of the slot goes with it, and the gun lets go of the slot.
    private void ReleaseView(ItemCollector slot)
    {
        var anchor = FPSObject;
        var shown = ReferenceEquals(CollectorAttachedTemp, slot) || anchor != null && ReferenceEquals(anchor.itemCollector, slot);
        if (!shown) return;
        if (FPSEquipment != null && ReferenceEquals(FPSEquipment.CollectorSlot, slot)) FPSEquipment.CollectorSlot = null;
        if (ReferenceEquals(CollectorAttachedTemp, slot)) CollectorAttachedTemp = null;
        if (anchor != null)
        {
            anchor.itemCollector = null;
            DestroyViews(anchor);
        }
        _changed();
    }

    /// <summary>Clears a sticker's models and ItemIndex, then the first-person view of the item worn there.</summary>
    public void UnEquippedItem(ItemSticker? sticker)
    {
        if (sticker == null) return;
        _changed();
        if (FPSObject != null && FPSObject.itemCollector is { } held && held.EquipIndex == sticker.Index) DestroyViews(FPSObject);
        DestroyModels(sticker);
        sticker.ItemIndex = -1;
    }

    /// <summary>Clears a sticker and the first-person view.</summary>
    public void RemoveEquippedItem(ItemSticker? sticker)
    {
        _changed();
        if (sticker == null) return;
        sticker.ItemIndex = -1;
        DestroyModels(sticker);
        if (FPSObject != null) DestroyViews(FPSObject);
    }

    /// <summary>Clears what a sticker shows.</summary>
    public void RemoveSticker(ItemSticker? sticker)
    {
        _changed();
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

    // ---- keeping unique items within the body slots ----

    /// <summary>
    /// The slot to drop before another unique item of <paramref name="item"/>'s kind comes in:
    /// a unique item of that kind lying in the bag, else, once such items fill every sticker of
    /// the kind, one that is worn. Null when nothing has to go; <paramref name="worn"/> tells which.
    /// </summary>
    public ItemCollector? UniqueToMakeRoomFor(ItemData? item, out bool worn)
    {
        worn = false;
        var model = ModelOf(item);
        if (model == null) return null;
        var kind = model.itemType;
        var stickersOfKind = CountStickers(kind);

        foreach (var slot in Items)
            if (IsUniqueOfKind(slot, kind) && slot.EquipIndex == -1) return slot;

        var count = 0;
        foreach (var slot in Items)
        {
            if (!IsUniqueOfKind(slot, kind)) continue;
            count++;
            if (count < stickersOfKind || slot.EquipIndex == -1) continue;
            worn = true;
            return slot;
        }
        return null;
    }

    private bool IsUniqueOfKind(ItemCollector slot, EquipType kind)
    {
        if (slot.Item == null || !slot.Item.UniqueItem) return false;
        var model = ModelOf(slot.Item);
        return model != null && model.itemType == kind;
    }

    // ---- the sticker text ----

    /// <summary>The sticker text of these stickers: what each one shows.</summary>
    public string WriteStickerText() => StickerText.Write(Stickers);

    /// <summary>
    /// Dresses the stickers from a sticker text: entry i is the item index shown on sticker i, or
    /// -1 to clear it. Entries that are not integers, indexes not in the database and positions
    /// beyond the stickers leave those stickers as they are.
    /// </summary>
    public void Dress(ItemManager db, string text)
    {
        var reader = StickerText.Read(text);
        while (reader.MoveNext())
        {
            var i = reader.Position;
            if (i >= Stickers.Length || Stickers[i] is not { } sticker || sticker == null) continue;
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
}
