using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>
/// A panel background that takes dropped cells: "Ground" drops the dragged own item (or the
/// worn one) beside the character, "Inventory" picks a ground pile up or takes a worn item off.
/// </summary>
public class DropItemArea : Component, IDropReceiver
{
    public string Type = InventoryDragRules.Ground;

    public void OnDrop(PointerEvent e) =>
        InventoryDragRules.Apply(e.Dragged?.GetComponent<GUIItemCollector>(), null, Type, areaHasInventory: Type == InventoryDragRules.Inventory);
}
