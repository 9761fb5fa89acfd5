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
    public Image? Icon;
    public ItemCrafter? Crafter;
    public int Index = -1;
    public GUICraftListLoader? CrafterLoader;

    /// <summary>Height of a collapsed entry, in reference pixels.</summary>
    public const float CollapsedHeight = 40;

    /// <summary>This entry's height in the list.</summary>
    public virtual float Height => CollapsedHeight;

    protected override void Update() => ShowName();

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
        var (o, entry) = Frame<GUICraft>(parent, "Craft", top, CollapsedHeight, crafter, index, loader, new Vector4(0.14f, 0.17f, 0.22f, 0.95f));
        var button = o.AddComponent<Button>();
        (button.NormalColor, button.HoverColor) = (new Vector4(0.14f, 0.17f, 0.22f, 0.95f), new Vector4(0.2f, 0.28f, 0.38f, 1f));
        button.Clicked += entry.Craft;
        return entry;
    }

    /// <summary>The shared part of both kinds of entry: a box across the list with the result's name at its top left.</summary>
    protected static (GameObject, T) Frame<T>(GameObject parent, string name, float top, float height, ItemCrafter crafter, int index, GUICraftListLoader loader, Vector4 color) where T : GUICraft, new()
    {
        var o = UiBuild.Row(parent, name, top, height - 4, margin: 4);
        var icon = o.AddComponent<Image>();
        icon.Color = color;
        icon.OutlineColor = new Vector4(1, 1, 1, 0.2f);
        var entry = o.AddComponent<T>();
        entry.Icon = icon;
        entry.Crafter = crafter;
        entry.Index = index;
        entry.CrafterLoader = loader;
        entry.Name = UiBuild.Text(o, "CraftName", Vector2.Zero, new Vector2(12, 8), new Vector2(360, 22), "", 18, TextAlign.Left);
        entry.Name.Color = new Vector4(1, 0.92f, 0.7f, 1);
        entry.ShowName();
        return (o, entry);
    }
}
