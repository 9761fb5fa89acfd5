using System.Globalization;
using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>
/// The expanded recipe of the crafting screen: its progress while it is being made ("1 SEC."
/// down to "0 SEC."), the craft button (shown only while nothing is being made, the local
/// player's character exists and its inventory holds the ingredients) and the cancel button.
/// Its ingredient rows follow it in the list.
/// </summary>
public class GUICrafting : GUICraft
{
    public ValueBar? Process;
    public Button? CraftButton;
    public Button? CancelButton;

    /// <summary>Height of the expanded entry, without its ingredient rows.</summary>
    public const float ExpandedHeight = 92;

    public override float Height => ExpandedHeight;

    protected override void Update()
    {
        ShowName();
        var manager = Korrin.itemCraftManager;
        if (manager == null) return;
        var making = manager.crafting && ReferenceEquals(manager.ItemCrafting, Crafter);
        if (Process != null)
        {
            Process.GameObject.SetActive(making);
            if (making)
            {
                Process.ValueMax = 1;
                Process.Value = 1 - manager.CraftingDurationNormalize;
                Process.CustomText = SecondsText(manager.CraftingDuration);
            }
        }
        var inventory = LocalInventory();
        CraftButton?.GameObject.SetActive(!manager.crafting && inventory != null && manager.CheckNeeds(Crafter, inventory));
    }

    /// <summary>The seconds left as the bar shows them: truncated to a whole number, then " SEC.".</summary>
    public static string SecondsText(float seconds) => ((int)seconds).ToString(CultureInfo.InvariantCulture) + " SEC.";

    /// <summary>Starts making this recipe for the local player, unless a craft is running already.</summary>
    public void ConfirmCraft()
    {
        var manager = Korrin.itemCraftManager;
        var inventory = LocalInventory();
        if (manager == null || manager.crafting || inventory == null) return;
        manager.CraftSelected(Crafter);
        manager.Craft(inventory);
    }

    /// <summary>Stops this recipe when it is the one being made, and collapses the entry.</summary>
    public void CancelCraft()
    {
        var manager = Korrin.itemCraftManager;
        if (manager != null && manager.crafting && ReferenceEquals(manager.ItemCrafting, Crafter)) manager.CancelCraft();
        Craft();
    }

    private static CharacterInventory? LocalInventory()
    {
        var character = Korrin.playerManager?.PlayingCharacter;
        return character != null ? character.inventory : null;
    }

    /// <summary>Builds the expanded entry under <paramref name="parent"/>.</summary>
    public static new GUICrafting Create(GameObject parent, float top, ItemCrafter crafter, int index, GUICraftListLoader loader)
    {
        var o = EntryObject(parent, "Crafting", top, ExpandedHeight, new Vector4(0.17f, 0.24f, 0.32f, 0.97f));
        var entry = o.AddComponent<GUICrafting>();
        entry.Fill(crafter, index, loader);
        var time = crafter.Duration.ToString("0.#", CultureInfo.InvariantCulture);
        UiBuild.Text(o, "CraftTime", new Vector2(1, 0), new Vector2(-12, 8), new Vector2(160, 22), time + " s", 15, TextAlign.Right).Color = new Vector4(0.8f, 0.85f, 0.9f, 1);
        entry.Process = BuildBar(o);
        entry.CraftButton = BuildButton(o, "CraftButton", "CRAFT", new Vector2(-132, -8), new Vector4(0.2f, 0.55f, 0.3f, 0.95f));
        entry.CraftButton.Clicked += entry.ConfirmCraft;
        entry.CancelButton = BuildButton(o, "CancelButton", "CANCEL", new Vector2(-12, -8), new Vector4(0.55f, 0.22f, 0.2f, 0.95f));
        entry.CancelButton.Clicked += entry.CancelCraft;
        return entry;
    }

    private static Button BuildButton(GameObject entry, string name, string text, Vector2 offset, Vector4 color)
    {
        var button = UiBuild.Pinned(entry, name, new Vector2(1, 1), offset, new Vector2(110, 34)).AddComponent<Button>();
        button.Text = text;
        button.FontSize = 17;
        button.NormalColor = color;
        button.HoverColor = color + new Vector4(0.1f, 0.1f, 0.1f, 0.05f);
        return button;
    }

    /// <summary>The progress bar: a dark box, the filled part, and the seconds left beside it (text over the fill would be hard to read).</summary>
    private static ValueBar BuildBar(GameObject entry)
    {
        var bg = UiBuild.Pinned(entry, "Process", new Vector2(0, 1), new Vector2(12, -12), new Vector2(260, 26));
        bg.AddComponent<Image>().Color = new Vector4(0, 0, 0, 0.6f);
        var bar = UiBuild.Pinned(bg, "ProcessBar", Vector2.Zero, Vector2.Zero, new Vector2(0, 26));
        bar.AddComponent<Image>().Color = new Vector4(1, 0.7f, 0.2f, 0.95f);
        var value = bg.AddComponent<ValueBar>();
        value.Bar = bar.GetComponent<RectLayout>();
        value.BarBG = bg.GetComponent<RectLayout>();
        value.ValueMax = 1;
        value.ValueText = UiBuild.Text(bg, "ProcessText", new Vector2(1, 0.5f), new Vector2(110, 0), new Vector2(100, 26), "", 17, TextAlign.Left);
        bg.SetActive(false);
        return value;
    }
}
