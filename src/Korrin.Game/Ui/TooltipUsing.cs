using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>
/// The action window a click on a cell opens under the pointer: one button per thing the item
/// allows (use, put on, take off, put in the box, drop; pick up or look inside on the ground;
/// take from a box). The next press anywhere else closes it.
/// </summary>
public sealed class TooltipUsing : TooltipInstance
{
    public const float Width = 150, ButtonHeight = 30, Gap = 4;

    /// <summary>Most buttons the window shows.</summary>
    public const int MaxButtons = 5;

    private readonly List<ItemAction> _actions = [];
    private readonly List<Button> _buttons = [];
    private GUIItemCollector? _cell;

    /// <summary>The actions shown now, in button order.</summary>
    public IReadOnlyList<ItemAction> Actions => _actions;

    public IReadOnlyList<Button> Buttons => _buttons;

    public static TooltipUsing Build(GameObject parent)
    {
        var o = MakeWindow(parent, "TooltipUsing", new Vector2(Width, Gap + MaxButtons * (ButtonHeight + Gap)), catchesPointer: true);
        var window = o.AddComponent<TooltipUsing>();
        for (var i = 0; i < MaxButtons; i++)
        {
            var index = i;
            window._buttons.Add(AddButton(o, "Action" + i, "", new Vector2(Gap, Gap + i * (ButtonHeight + Gap)), new Vector2(Width - 2 * Gap, ButtonHeight), () => window.Press(index)));
        }
        o.SetActive(false);
        return window;
    }

    /// <summary>Opens the window for a cell at a screen point; a cell that allows nothing opens nothing.</summary>
    public void ShowTooltip(GUIItemCollector cell, Vector2 screenPoint)
    {
        ItemActions.For(cell, _actions);
        if (_actions.Count == 0) return;
        _cell = cell;
        Item = cell.Item;
        for (var i = 0; i < _buttons.Count; i++)
        {
            var used = i < _actions.Count;
            _buttons[i].GameObject.SetActive(used);
            if (used) _buttons[i].Text = ItemActions.Caption(_actions[i], cell);
        }
        if (Layout is { } layout) layout.Size = new Vector2(Width, Gap + _actions.Count * (ButtonHeight + Gap));
        ShowAt(screenPoint);
    }

    private void Press(int index)
    {
        var (cell, chosen) = (_cell, Item);
        var action = index < _actions.Count ? _actions[index] : (ItemAction?)null;
        HideTooltip();
        // The cell may show another slot by now (the lists were rebuilt): act only on the slot chosen.
        if (cell != null && action is { } a && chosen != null && ReferenceEquals(cell.Item, chosen)) ItemActions.Run(a, cell);
    }

    public override void HideTooltip()
    {
        base.HideTooltip();
        _cell = null;
    }

    /// <summary>Whether an interface object is this window or one of its buttons.</summary>
    public bool Contains(GameObject? o)
    {
        for (; o is not null; o = o.Parent)
            if (ReferenceEquals(o, GameObject)) return true;
        return false;
    }
}
