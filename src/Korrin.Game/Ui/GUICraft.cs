using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>
/// One collapsed recipe of the crafting screen: the result's name. Clicking it expands it
/// (a second click on the expanded one collapses it again).
/// </summary>
public class GUICraft : Component
{
    public new Label? Name;

    /// <summary>The result's picture.</summary>
    public ItemIcon? Icon;
    public ItemCrafter? Crafter;
    public int Index = -1;
    public GUICraftListLoader? CrafterLoader;

    /// <summary>Height of a collapsed entry, in reference pixels.</summary>
    public const float CollapsedHeight = 40;

    /// <summary>This entry's height in the list.</summary>
    public virtual float Height => CollapsedHeight;

    protected override void Update() => ShowName();

    /// <summary>The entry's clickable box.</summary>
    public Button? Box => GetComponent<Button>();

    /// <summary>Chooses this entry (or collapses it when it is the expanded one).</summary>
    public void Craft() => CrafterLoader?.Select(Index);

    protected void ShowName()
    {
        if (Name == null || Crafter is null) return;
        var text = Crafter.NumResult > 1
            ? $"{Crafter.ResultName} x {Crafter.NumResult.ToString(System.Globalization.CultureInfo.InvariantCulture)}"
            : Crafter.ResultName;
        if (Name.Text != text) Name.Text = text;
    }

    /// <summary>Builds a collapsed entry object under <paramref name="parent"/>.</summary>
    public static GUICraft Create(GameObject parent, float top, ItemCrafter crafter, int index, GUICraftListLoader loader)
    {
        var o = EntryObject(parent, "Craft", top, CollapsedHeight, new Vector4(0.14f, 0.17f, 0.22f, 0.95f));
        var entry = o.AddComponent<GUICraft>();
        entry.Fill(crafter, index, loader);
        return entry;
    }

    /// <summary>
    /// The box of an entry, across the list <paramref name="top"/> reference pixels from its top:
    /// the whole box is a button that chooses the entry, with an outline over it.
    /// </summary>
    protected static GameObject EntryObject(GameObject parent, string name, float top, float height, Vector4 color)
    {
        var o = UiBuild.Row(parent, name, top, height - 4, margin: 4);
        var button = o.AddComponent<Button>();
        (button.NormalColor, button.HoverColor, button.PressedColor) = (color, color + new Vector4(0.06f, 0.1f, 0.14f, 0.05f), color);
        var outline = o.AddComponent<Image>();
        outline.Color = Vector4.Zero;
        outline.OutlineColor = new Vector4(1, 1, 1, 0.2f);
        outline.RaycastTarget = false;
        return o;
    }

    /// <summary>Links the entry to its recipe and list, and adds the result's picture and name at its top left.</summary>
    protected void Fill(ItemCrafter crafter, int index, GUICraftListLoader loader)
    {
        if (GetComponent<Button>() is { } button) button.Clicked += Craft;
        Crafter = crafter;
        Index = index;
        CrafterLoader = loader;
        Icon = UiBuild.Pinned(GameObject, "CraftIcon", Vector2.Zero, new Vector2(8, 4), new Vector2(30, 28)).AddComponent<ItemIcon>();
        Icon.Item = crafter.ItemResult;
        Name = UiBuild.Text(GameObject, "CraftName", Vector2.Zero, new Vector2(46, 8), new Vector2(360, 22), "", 18, TextAlign.Left);
        Name.Color = new Vector4(1, 0.92f, 0.7f, 1);
        ShowName();
    }
}
