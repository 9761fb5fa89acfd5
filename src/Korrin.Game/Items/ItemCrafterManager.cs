namespace Korrin.Game.Items;

/// <summary>
/// The crafting of the local player, one craft at a time per scene. <see cref="Craft"/> checks
/// the owner's copy of the inventory and starts a timer of the recipe's craft time; while it
/// runs the ingredients must stay, and when it ends they are taken and the result added. Nothing
/// is used up before then. In a networked game the server keeps the score: the inventory tells
/// it when a craft starts and when it ends (<see cref="CharacterInventory.RequestCraftStart"/>),
/// and the server checks and changes its own copy the same way; a craft it refuses is undone on
/// the owner by the server's item text.
/// </summary>
public class ItemCrafterManager : Component
{
    /// <summary>Data table the recipes are read from when <see cref="ItemCraftList"/> is empty.</summary>
    public string RecipeTable = "recipes";

    /// <summary>Every recipe of the crafting screen, in display order.</summary>
    public ItemCrafter[] ItemCraftList = [];

    /// <summary>The recipe chosen last.</summary>
    public ItemCrafter? ItemSelected;

    /// <summary>
    /// The recipe being made while <see cref="crafting"/>. Kept apart from <see cref="ItemSelected"/>,
    /// so choosing another recipe on the screen cannot turn the running craft into it.
    /// </summary>
    public ItemCrafter? ItemCrafting;

    /// <summary>The inventory the running craft takes from and gives to.</summary>
    public CharacterInventory? characterInventory;

    public bool crafting;

    /// <summary>When the running craft started.</summary>
    public float timeTemp;

    /// <summary>Seconds left of the running craft.</summary>
    public float CraftingDuration;

    /// <summary>Time left as a share of the craft time, from 1 down to 0.</summary>
    public float CraftingDurationNormalize;

    /// <summary>The last thing the player should be told about crafting (a result that had no room), or empty.</summary>
    public string Message = "";

    private bool _loaded;

    /// <summary>The recipes, read from <see cref="RecipeTable"/> on first use when the scene gave none.</summary>
    public ItemCrafter[] Recipes
    {
        get
        {
            if (!_loaded && ItemCraftList.Length == 0) ItemCraftList = Items.RecipeTable.Load(World, RecipeTable);
            _loaded = true;
            return ItemCraftList;
        }
    }

    protected override void OnEnable()
    {
        crafting = false;
        CraftingDurationNormalize = 0;
    }

    protected override void Start() => _ = Recipes;

    /// <summary>Chooses a recipe. A running craft keeps its own.</summary>
    public void CraftSelected(ItemCrafter? item) => ItemSelected = item;

    /// <summary>Starts crafting the chosen recipe from <paramref name="inventory"/>; false when it cannot start (nothing changes then).</summary>
    public bool Craft(CharacterInventory? inventory)
    {
        var recipe = ItemSelected;
        if (recipe is null || inventory == null || crafting) return false;
        characterInventory = inventory;
        if (!CraftRules.HasNeeds(recipe, inventory)) return false;
        ItemCrafting = recipe;
        crafting = true;
        timeTemp = Time.Time;
        Message = "";
        UpdateProgress();
        inventory.RequestCraftStart(IndexOf(recipe));
        return true;
    }

    /// <summary>Would <paramref name="crafter"/> be possible now from <paramref name="inventory"/>.</summary>
    public bool CheckNeeds(ItemCrafter? crafter, CharacterInventory? inventory) => CraftRules.HasNeeds(crafter, inventory);

    /// <summary>Stops the running craft; nothing is used up.</summary>
    public void CancelCraft() => Reset();

    protected override void Update()
    {
        if (!crafting) return;
        var recipe = ItemCrafting;
        // The character left (died, left the game): the craft ends with it.
        if (recipe is null || characterInventory == null)
        {
            Reset();
            return;
        }
        UpdateProgress();
        if (!CraftRules.HasNeeds(recipe, characterInventory))
        {
            Log.Info("stop crafting");
            Reset();
            return;
        }
        if (Time.Time >= timeTemp + recipe.Duration) CraftComplete();
    }

    /// <summary>
    /// Finishes the running craft: when the result fits once the ingredients are gone, they are
    /// taken and the result added; when it does not, nothing changes and the player is told.
    /// </summary>
    public void CraftComplete()
    {
        var recipe = ItemCrafting;
        var inventory = characterInventory;
        if (recipe is not null && inventory != null)
        {
            if (!CraftRules.HasNeeds(recipe, inventory))
            {
                Log.Info("stop crafting");
                Reset();
                return;
            }
            if (!CraftRules.ResultFits(recipe, inventory))
            {
                Message = $"No room for {recipe.ResultName}: make space and craft again";
                Log.Info($"craft refused: no room for {recipe.ResultName}");
                Reset();
                return;
            }
            CraftRules.TakeNeeds(recipe, inventory);
            CraftRules.AddResult(recipe, inventory, noLimit: false);
            Message = $"Crafted {recipe.ResultName} x {recipe.NumResult.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
            inventory.RequestCraftComplete(IndexOf(recipe));
        }
        Log.Info("craft complete");
        Reset();
    }

    /// <summary>The position of a recipe in the list (how peers name it), or -1.</summary>
    public int IndexOf(ItemCrafter? recipe) => recipe is null ? -1 : Array.IndexOf(Recipes, recipe);

    /// <summary>The recipe at a position of the list, or none.</summary>
    public ItemCrafter? RecipeAt(int index)
    {
        var recipes = Recipes;
        return index >= 0 && index < recipes.Length ? recipes[index] : null;
    }

    private void UpdateProgress()
    {
        var duration = ItemCrafting?.Duration ?? 0;
        if (duration <= 0)
        {
            CraftingDuration = 0;
            CraftingDurationNormalize = 0;
            return;
        }
        CraftingDuration = timeTemp + duration - Time.Time;
        CraftingDurationNormalize = CraftingDuration / duration;
    }

    private void Reset()
    {
        CraftingDurationNormalize = 0;
        crafting = false;
        ItemSelected = null;
        ItemCrafting = null;
    }
}
