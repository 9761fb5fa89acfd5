using System.Globalization;
using Korrin.Engine.Content;

namespace Korrin.Game.Items;

/// <summary>One ingredient as the recipe data writes it: an item template name and a count.</summary>
public sealed class RecipeNeed
{
    public string Item = "";
    public int Num = 1;
}

/// <summary>One recipe as the recipe data writes it; items are named by their templates.</summary>
public sealed class RecipeEntry
{
    public string Result = "";
    public int NumResult = 1;
    public RecipeNeed[] Needs = [];
    public float CraftTime = 2;
    public int ItemType;
}

/// <summary>
/// The recipes as content (<c>content/data/recipes.json</c>): the crafting screen's list in
/// display order, and the mixes of each kind of cooking place. Read against the item database;
/// a recipe naming an unknown item, a count below 1 or a time that is not a number of seconds
/// is refused with one log line naming the file and the recipe, and the rest are kept.
/// </summary>
public sealed class RecipeTable
{
    public RecipeEntry[] Crafting = [];
    public Dictionary<string, RecipeEntry[]> Cooking = [];

    /// <summary>The crafting recipes of data table <paramref name="table"/>, or the mixes of cooking place <paramref name="cookingPlace"/>.</summary>
    public static ItemCrafter[] Load(World world, string table, string? cookingPlace = null)
    {
        var content = world.Content;
        var db = KorrinHub.Of(world).ItemManager;
        if (content is null || db is null || string.IsNullOrEmpty(table) || !content.HasTable(table)) return [];
        var file = $"data/{table}.json";
        RecipeTable data;
        try { data = content.LoadTable<RecipeTable>(table); }
        catch (ContentException ex)
        {
            world.Log.Error($"recipes not loaded: {ex.Message}");
            return [];
        }
        RecipeEntry[] entries;
        string section;
        if (cookingPlace is null)
        {
            (entries, section) = (data.Crafting, "Crafting");
        }
        else if (!data.Cooking.TryGetValue(cookingPlace, out entries!))
        {
            world.Log.Error($"{file}: there are no cooking mixes for '{cookingPlace}'");
            return [];
        }
        else section = "Cooking." + cookingPlace;

        var recipes = new List<ItemCrafter>(entries.Length);
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            if (Build(entry, db, out var recipe) is { } why)
                world.Log.Error($"{file}: recipe {section}[{i.ToString(CultureInfo.InvariantCulture)}] ('{entry.Result}') refused: {why}");
            else recipes.Add(recipe!);
        }
        return [.. recipes];
    }

    /// <summary>Makes the recipe of an entry; what is wrong with it, or null when it is sound.</summary>
    public static string? Build(RecipeEntry entry, ItemManager db, out ItemCrafter? recipe)
    {
        recipe = null;
        if (db.GetItemDataByTemplate(entry.Result) is not { } result) return $"unknown result item '{entry.Result}'";
        if (entry.NumResult < 1) return $"result count {entry.NumResult.ToString(CultureInfo.InvariantCulture)} is below 1";
        if (!float.IsFinite(entry.CraftTime) || entry.CraftTime < 0) return $"craft time {entry.CraftTime.ToString(CultureInfo.InvariantCulture)} is not a number of seconds";
        if (entry.Needs.Length == 0) return "it needs no ingredient";
        var needs = new ItemNeeded[entry.Needs.Length];
        for (var n = 0; n < needs.Length; n++)
        {
            var need = entry.Needs[n];
            if (db.GetItemDataByTemplate(need.Item) is not { } item) return $"unknown ingredient '{need.Item}'";
            if (need.Num < 1) return $"ingredient '{need.Item}' count {need.Num.ToString(CultureInfo.InvariantCulture)} is below 1";
            needs[n] = new ItemNeeded { Item = item, Num = need.Num };
        }
        recipe = new ItemCrafter
        {
            ItemResult = result,
            NumResult = entry.NumResult,
            ItemNeeds = needs,
            CraftTime = entry.CraftTime,
            ItemType = entry.ItemType,
        };
        return null;
    }
}
