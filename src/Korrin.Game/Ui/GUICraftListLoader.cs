using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

using Korrin.Game.Core;

/// <summary>
/// The recipe list of the crafting screen, under <see cref="Canvas"/> (a scroll area's content):
/// one entry per recipe of the crafting manager, stacked from the top, the selected one expanded
/// with its ingredient rows below it. Rebuilt when enabled and after every choice. A
/// <see cref="Status"/> line tells the player what the last craft did.
/// </summary>
public class GUICraftListLoader : Component
{
    public RectLayout? Canvas;

    /// <summary>The recipe shown expanded, by its position in the list; -1 for none.</summary>
    public int indexSelected = -1;

    /// <summary>The line that shows the crafting manager's last message.</summary>
    public Label? Status;

    private readonly List<GameObject> _entries = [];

    /// <summary>The entries of the last rebuild, in list order (the expanded one included).</summary>
    public IReadOnlyList<GUICraft> Entries => [.. _entries.Select(e => e.GetComponent<GUICraft>()).OfType<GUICraft>()];

    /// <summary>The ingredient rows of the last rebuild.</summary>
    public IReadOnlyList<GUIItemDataNeed> Needs => [.. _entries.Select(e => e.GetComponent<GUIItemDataNeed>()).OfType<GUIItemDataNeed>()];

    protected override void OnEnable() => UpdateList();

    protected override void Update()
    {
        var message = Korrin.itemCraftManager?.Message ?? "";
        if (Status != null && Status.Text != message) Status.Text = message;
    }

    /// <summary>Expands the recipe at <paramref name="index"/>, or collapses it when it is the expanded one; then rebuilds.</summary>
    public void Select(int index)
    {
        indexSelected = indexSelected == index ? -1 : index;
        UpdateList();
    }

    /// <summary>Clears the previous entries and lists every recipe of the crafting manager.</summary>
    public void UpdateList()
    {
        // Switched off at once: the destroy waits for the frame's end, and the new list is drawn this frame.
        foreach (var o in _entries)
        {
            o.SetActive(false);
            GameObject.Destroy(o);
        }
        _entries.Clear();
        var manager = Korrin.itemCraftManager;
        if (manager == null || Canvas == null) return;
        var character = Korrin.playerManager?.PlayingCharacter;
        var inventory = character != null ? character.inventory : null;
        var recipes = manager.Recipes;
        var top = 4f;
        for (var i = 0; i < recipes.Length; i++)
        {
            var recipe = recipes[i];
            var entry = i == indexSelected
                ? (GUICraft)GUICrafting.Create(Canvas.GameObject, top, recipe, i, this)
                : GUICraft.Create(Canvas.GameObject, top, recipe, i, this);
            _entries.Add(entry.GameObject);
            top += entry.Height;
            if (i != indexSelected) continue;
            foreach (var need in recipe.ItemNeeds)
            {
                if (need.Item == null) continue;
                _entries.Add(GUIItemDataNeed.Create(Canvas.GameObject, top, need, inventory).GameObject);
                top += GUIItemDataNeed.Height;
            }
            top += 6;
        }
        Canvas.Size = Canvas.Size with { Y = top + 4 };
    }
}
