using System.Globalization;
using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>
/// One ingredient row under the expanded recipe of the crafting screen: the item's picture and name and,
/// in its number text, "X " and the units needed, green with " Ready" when one slot of the
/// inventory holds them, red when it does not.
/// </summary>
public class GUIItemDataNeed : Component
{
    public ItemData? Item;
    public int Need;
    public CharacterInventory? Inventory;
    public Vector4 Ready = new(0.35f, 0.9f, 0.4f, 1);
    public Vector4 NotReady = new(1f, 0.35f, 0.3f, 1);
    public new Label? Name;
    public Label? Num;

    /// <summary>Height of a row, in reference pixels.</summary>
    public const float Height = 26;

    protected override void Update() => Refresh();

    /// <summary>The number text as the row shows it now.</summary>
    public string NumText => "X " + Need.ToString(CultureInfo.InvariantCulture) + (IsReady ? " Ready" : "");

    public bool IsReady => Inventory != null && Item != null && Inventory.CheckItem(Item, Need);

    public void Refresh()
    {
        if (Name != null) Name.Text = Item == null ? "" : Item.ItemName;
        if (Num == null) return;
        Num.Text = NumText;
        Num.Color = IsReady ? Ready : NotReady;
    }

    /// <summary>Builds a row under <paramref name="parent"/>, <paramref name="top"/> reference pixels from its top.</summary>
    public static GUIItemDataNeed Create(GameObject parent, float top, ItemNeeded need, CharacterInventory? inventory)
    {
        var o = UiBuild.Row(parent, "Need", top, Height, margin: 12);
        o.AddComponent<Image>().Color = new Vector4(0.08f, 0.1f, 0.13f, 0.95f);
        var row = o.AddComponent<GUIItemDataNeed>();
        row.Item = need.Item;
        row.Need = need.Num;
        row.Inventory = inventory;
        UiBuild.Pinned(o, "NeedIcon", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(24, Height - 4)).AddComponent<ItemIcon>().Item = need.Item;
        row.Name = UiBuild.Text(o, "NeedName", new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(260, Height), "", 15, TextAlign.Left);
        row.Num = UiBuild.Text(o, "NeedNum", new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(200, Height), "", 15, TextAlign.Right);
        row.Refresh();
        return row;
    }
}
