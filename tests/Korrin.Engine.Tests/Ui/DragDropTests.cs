/*
 * Checks when a press with pointer movement becomes a drag, a drop or a plain click. Slot
 * components count their callbacks and swap items when one is dropped on another. Each test
 * schedules a pointer path and a button hold on the fixture's clock, runs simulated time past them
 * and then reads the slots.
 */
using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Input;
using Korrin.Engine.Scenes;
using Korrin.Engine.Ui;

namespace Korrin.Engine.Tests.Ui;

public class DragDropTests
{
    /// <summary>An inventory-like slot: drags its item, accepts drops.</summary>
    private sealed class Slot : Component, IDragReceiver, IDropReceiver, IClickReceiver
    {
        public string Item = "";
        public int Drags, Moves, Ends, Clicks;
        public GameObject? DroppedFrom;

        public void OnDragStart(PointerEvent e)
        {
            Drags++;
            // The drag image comes from the event's Visual, which is why the test can look for the
            // item name in the draw list.
            e.Visual = new DragVisual { Text = Item, Color = new Vector4(1, 0, 0, 1) };
        }

        public void OnDrag(PointerEvent e) => Moves++;
        public void OnDragEnd(PointerEvent e) => Ends++;
        public void OnClick(PointerEvent e) => Clicks++;

        /// <summary>
        /// Runs on the receiving slot, with the source in e.Dragged, which must carry a Slot. The
        /// tuple assignment swaps both items at once, so an empty target leaves the source empty.
        /// </summary>
        public void OnDrop(PointerEvent e)
        {
            DroppedFrom = e.Dragged;
            var from = e.Dragged!.GetComponent<Slot>()!;
            (Item, from.Item) = (from.Item, Item);
        }
    }

    [Fact]
    public void Dragging_FromOneSlotToAnother_DropsThereWithADragImageAndNoClick()
    {
        using var f = new UiFixture();
        var a = f.Box("A", null, 0, 0, 50, 50);
        a.AddComponent<Image>();
        var slotA = a.AddComponent<Slot>();
        slotA.Item = "Rifle";
        var b = f.Box("B", null, 200, 0, 50, 50);
        b.AddComponent<Image>();
        var slotB = b.AddComponent<Slot>();

        var t = f.Now;
        // The press comes at 0.05, the travel lasts from 0.1 to 0.4 and the release is at 0.6. The
        // check at 0.3 is therefore in mid-drag and the one at 0.8 after the drop; (225, 25) is
        // the centre of B.
        f.Script.Move(new Vector2(25, 25), new Vector2(25, 25), t, t)
            .Hold(MouseButton.Left, t + 0.05f, t + 0.6f)
            .Move(new Vector2(25, 25), new Vector2(225, 25), t + 0.1f, t + 0.4f);

        f.Test.Seconds(0.3f);
        Assert.Same(a, f.Ui.Dragging);
        Assert.Contains("Rifle", f.Ui.DrawList.AllText()); // the drag image follows the pointer
        f.Test.Seconds(0.5f);

        Assert.Equal(1, slotA.Drags);
        Assert.True(slotA.Moves > 0);
        Assert.Equal(1, slotA.Ends);
        Assert.Same(a, slotB.DroppedFrom);
        Assert.Equal("Rifle", slotB.Item);
        Assert.Equal("", slotA.Item);
        Assert.Equal(0, slotA.Clicks + slotB.Clicks);
        Assert.Null(f.Ui.Dragging);
    }

    [Fact]
    public void SmallMovement_IsAClickNotADrag()
    {
        using var f = new UiFixture();
        var a = f.Box("A", null, 0, 0, 50, 50);
        a.AddComponent<Image>();
        var slot = a.AddComponent<Slot>();
        var t = f.Now;
        // The pointer moves 3 right and 1 down, about 3.2 pixels, which is too little to start a
        // drag, and it is released over the same box.
        f.Script.Move(new Vector2(25, 25), new Vector2(25, 25), t, t)
            .Hold(MouseButton.Left, t + 0.05f, t + 0.3f)
            .Move(new Vector2(25, 25), new Vector2(28, 26), t + 0.1f, t + 0.2f);
        f.Test.Seconds(0.5f);
        Assert.Equal(0, slot.Drags);
        Assert.Equal(1, slot.Clicks);
    }

    [Fact]
    public void DroppingOnNothing_EndsTheDragWithoutADrop()
    {
        using var f = new UiFixture();
        var a = f.Box("A", null, 0, 0, 50, 50);
        a.AddComponent<Image>();
        var slot = a.AddComponent<Slot>();
        slot.Item = "Axe";
        var t = f.Now;
        f.Script.Move(new Vector2(25, 25), new Vector2(25, 25), t, t)
            .Hold(MouseButton.Left, t + 0.05f, t + 0.5f)
            .Move(new Vector2(25, 25), new Vector2(600, 400), t + 0.1f, t + 0.3f);
        f.Test.Seconds(0.7f);
        // The release at (600, 400) is outside the only box. The source still hears that the drag
        // ended, and without a drop no swap happens, so it keeps its item.
        Assert.Equal(1, slot.Ends);
        Assert.Equal("Axe", slot.Item);
    }
}
