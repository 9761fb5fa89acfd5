using System.Globalization;
using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>
/// The amount prompt: moving a stack between the player and an opened box asks how many. The
/// field starts at the whole stack; minus, plus and "All" change it, Enter or OK moves that many
/// (at least 1, at most the stack as it is then), Cancel or Escape moves nothing.
/// </summary>
public sealed class TooltipTrade : TooltipInstance
{
    public const float Width = 340, Height = 150;

    public InputField? Number;
    public Label? Title;

    /// <summary>The prompt waits for OK.</summary>
    public bool trading;

    /// <summary>The amount asked for.</summary>
    public int number;

    private InventoryDrop _trade;

    /// <summary>Which way the units go: into the box or out of it.</summary>
    public InventoryDrop TradeKind => _trade;

    public static TooltipTrade Build(GameObject parent)
    {
        var o = MakeWindow(parent, "TooltipTrade", new Vector2(Width, Height), catchesPointer: true);
        var window = o.AddComponent<TooltipTrade>();
        window.Title = AddLabel(o, "Title", new Vector2(12, 8), new Vector2(Width - 24, 28), 18, new Vector4(1, 0.82f, 0.29f, 1), TextAlign.Center);
        AddButton(o, "Less", "-", new Vector2(12, 48), new Vector2(40, 36), () => window.Step(-1));
        var field = o.World.CreateObject("Number");
        field.SetParent(o, worldPositionStays: false);
        field.AddComponent<RectLayout>().Pin(Vector2.Zero, new Vector2(58, 48), new Vector2(120, 36));
        window.Number = field.AddComponent<InputField>();
        window.Number.MaxLength = 6;
        window.Number.ValueChanged += _ => window.UpdateNumber();
        window.Number.Submitted += _ => window.Ok();
        AddButton(o, "More", "+", new Vector2(184, 48), new Vector2(40, 36), () => window.Step(1));
        AddButton(o, "All", "All", new Vector2(230, 48), new Vector2(98, 36), window.All);
        AddButton(o, "Ok", "OK", new Vector2(12, 100), new Vector2(152, 38), window.Ok);
        AddButton(o, "Cancel", "Cancel", new Vector2(176, 100), new Vector2(152, 38), window.Cancel);
        o.SetActive(false);
        return window;
    }

    /// <summary>Asks how many units of <paramref name="slot"/> to move; the field starts at the whole stack.</summary>
    public void StartTrade(ItemCollector? slot, InventoryDrop trade)
    {
        if (slot is not { Item: { } item } || Number == null) return;
        Item = slot;
        _trade = trade;
        trading = true;
        SetNumber(slot.Num);
        if (Title != null) Title.Text = (trade == InventoryDrop.PutIntoStock ? "Put in the box: " : "Take: ") + item.ItemName;
        var screen = GetComponentInParent<Canvas>() is { ScreenSize: { X: > 0 } s, Scale: > 0 } c ? s : new Vector2(1280, 720);
        var scale = GetComponentInParent<Canvas>()?.Scale ?? 1;
        ShowAt(screen / 2 - new Vector2(Width, Height) * scale / 2);
        Number.Focus();
    }

    /// <summary>Reads the field: a text that is not a whole number counts as 0 (OK then moves 1).</summary>
    public void UpdateNumber()
    {
        if (Number == null) return;
        number = int.TryParse(Number.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    public void Ok()
    {
        var slot = Item;
        if (!trading || slot is null) return;
        UpdateNumber();
        var amount = CharacterInventory.TradeAmount(number, slot.Num);
        Log.Info("Trade " + (slot.Item?.ItemName ?? "") + " to " + amount.ToString(CultureInfo.InvariantCulture));
        var trade = _trade;
        HideTooltip();
        if (slot.Item != null && slot.Num > 0) ItemActions.Trade(slot, trade, amount);
    }

    public void Cancel() => HideTooltip();

    public override void HideTooltip()
    {
        trading = false;
        if (Number != null && Number.IsFocused) UiSystem.Of(World).Focused = null;
        base.HideTooltip();
    }

    private void Step(int by)
    {
        UpdateNumber();
        SetNumber(CharacterInventory.TradeAmount(number + by, Item?.Num ?? 1));
    }

    private void All() => SetNumber(Item?.Num ?? 1);

    private void SetNumber(int n)
    {
        number = n;
        if (Number != null) Number.Text = n.ToString(CultureInfo.InvariantCulture);
    }
}
