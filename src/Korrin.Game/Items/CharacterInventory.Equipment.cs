using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Items;

// The equipment side: the body slots and the hands are kept by BodyEquipment; this part forwards
// to it and carries the sticker text that the owner announces so every peer dresses the
// character the same way.
public partial class CharacterInventory
{
    /// <summary>The bare-hands view shown when nothing is held.</summary>
    public TemplateRef? DefaultHand;

    /// <summary>The first-person view instance shown now.</summary>
    public FPSItemEquipment? FPSEquipment
    {
        get => _equipment.FPSEquipment;
        set => _equipment.FPSEquipment = value;
    }

    /// <summary>The model instance in the hands; attacks show through it.</summary>
    public ItemEquipment? TDEquipment
    {
        get => _equipment.TDEquipment;
        set => _equipment.TDEquipment = value;
    }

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

    protected override void LateUpdate()
    {
        // Only the copy that runs the character shows a first-person view at all.
        if (SimulatedHere) FreeHandsChecker();
    }

    /// <summary>Shows the bare hands when nothing is in first person.</summary>
    public void FreeHandsChecker() => _equipment.FreeHandsChecker(DefaultHand);

    // ---- lookups ----

    public ItemSticker? GetItemSticker(EquipType kind, string tag) => _equipment.GetItemSticker(kind, tag);

    public ItemSticker? GetStickerByItemCollector(ItemCollector? slot) => _equipment.GetStickerByItemCollector(slot);

    public bool IsFreeHanded() => _equipment.IsFreeHanded();

    /// <summary>Position in <see cref="Items"/> of the slot in the hands, 0 when nothing is held; the save keeps it.</summary>
    public int GetCollectorFPSindex() => _equipment.GetCollectorFPSindex();

    // ---- wearing ----

    public void EquipItemByCollector(ItemCollector? slot) => _equipment.EquipItemByCollector(slot);

    /// <summary>Puts the item on the first free sticker of its kind, else on the last one of that kind.</summary>
    public void EquipItem(ItemCollector? slot) => _equipment.EquipItem(slot);

    /// <summary>Puts the item on the sticker of its kind named <paramref name="tag"/>.</summary>
    public bool EquipItem(ItemCollector? slot, string tag) => _equipment.EquipItem(slot, tag);

    public bool EquipItemToStickerByCollector(ItemCollector? slot, string tag) => _equipment.EquipItemToStickerByCollector(slot, tag);

    /// <summary>Puts the item on <paramref name="sticker"/> when its kind fits.</summary>
    public bool EquipItemToStickerByCollector(ItemCollector? slot, ItemSticker? sticker) => _equipment.EquipItemToStickerByCollector(slot, sticker);

    public void EquipItemByItemIndex(int index) => _equipment.EquipItemByItemIndex(index);

    /// <summary>Equips every slot of that item whose model puts itself on at once.</summary>
    public void AutoEquiping(ItemData? item) => _equipment.AutoEquipAll(item);

    /// <summary>Exchanges the items worn on two stickers, when each fits the other's place.</summary>
    public void SwapEquppedSticker(ItemSticker? sticker1, ItemSticker? sticker2) => _equipment.SwapEquippedStickers(sticker1, sticker2);

    // ---- the hands ----

    /// <summary>Takes the slot's item into the hands and shows its first-person view.</summary>
    public void ToggleUseEquipped(ItemCollector? slot) => _equipment.ToggleUseEquipped(slot);

    public void EquipPreviousPrimary() => _equipment.EquipPreviousPrimary();

    /// <summary>Shows a first-person view that belongs to no slot (the bare hands).</summary>
    public void AttachFPSItemView(TemplateRef? view) => _equipment.AttachFPSItemView(view);

    /// <summary>Shows the slot's first-person view; a gun takes its loaded rounds from the slot.</summary>
    public void AttachFPSItemViewAndCollector(TemplateRef? view, ItemCollector? slot) => _equipment.AttachFPSItemViewAndCollector(view, slot);

    /// <summary>Drops the first-person view and takes every slot in use into the hands again.</summary>
    public void OnViewChanged() => _equipment.OnViewChanged();

    /// <summary>Clears the hands when no slot in use is left.</summary>
    public void IsPrimaryCollectorStillExist() => _equipment.IsPrimaryCollectorStillExist();

    // ---- taking off ----

    public void UnEquipItem(ItemCollector? slot) => _equipment.RemoveEquipItemByCollector(slot);

    /// <summary>Takes the slot's item off its sticker, and out of the hands.</summary>
    public void RemoveEquipItemByCollector(ItemCollector? slot) => _equipment.RemoveEquipItemByCollector(slot);

    /// <summary>Every hands sticker showing the slot loses its model.</summary>
    public void RemovePrimaryEquip(ItemCollector? slot) => _equipment.RemovePrimaryEquip(slot);

    /// <summary>Clears a sticker's models and ItemIndex, then the first-person view.</summary>
    public void UnEquippedItem(ItemSticker? sticker) => _equipment.UnEquippedItem(sticker);

    /// <summary>Clears a sticker and the first-person view.</summary>
    public void RemoveEquippedItem(ItemSticker? sticker) => _equipment.RemoveEquippedItem(sticker);

    /// <summary>Clears what a sticker shows.</summary>
    public void RemoveSticker(ItemSticker? sticker) => _equipment.RemoveSticker(sticker);

    // ---- acting ----

    /// <summary>The model in the hands shows an attack.</summary>
    public void EquipmentOnAction(Vector3 direction, byte num, byte spread, byte seed) =>
        _equipment.EquipmentOnAction(direction, num, spread, seed);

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
        if (!SimulatedHere && StickerTextData != _appliedStickerText)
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

    /// <summary>
    /// Change hook of the replicated sticker text: every copy but the one that dressed the
    /// character itself follows it (the owner's, or the server's for an AI character, whose
    /// hands would otherwise lose the first-person item it fires).
    /// </summary>
    private void OnInventoryChanged(string? text)
    {
        if (IsOwned || IsLocalPlayer || IsNetworked && SimulatedHere) return;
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
        // Only a networked copy that runs the character counts its own dressing as a change.
        _dressingFromText = !(IsNetworked && SimulatedHere);
        try { _equipment.Dress(db, text); }
        finally { _dressingFromText = false; }
    }

    /// <summary>Server: the first item index the sticker text shows that the server's copy does not hold, or null.</summary>
    private int? ShowsItemNotHeld(string text)
    {
        var reader = StickerText.Read(text);
        while (reader.MoveNext())
            if (reader.Value >= 0 && !HoldsOnServer(reader.Value)) return reader.Value;
        return null;
    }

    /// <summary>
    /// Server: the owner announces what its character shows; every client then dresses it the
    /// same. Only items the server's copy holds may be shown, the one in the hands among them.
    /// </summary>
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
        if (ShowsItemNotHeld(text) is { } index)
        {
            RefuseRequest(nameof(CmdUpdateOtherInventory), $"it shows item {index}, which it does not hold");
            return;
        }
        UpdateCount = updatecout;
        LateUpdateCount = updatecout;
        StickerTextData = text;
    }
}
