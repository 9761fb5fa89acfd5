/*
 * Loads recipes through RecipeTable.Load, once from the shipped content and once from a content
 * root written to a temporary directory. The item manager has to be on the world's hub before
 * Load, because recipes name their items and those names are looked up there. Refused recipes are
 * left out of the returned array and logged, so the tests compare lengths and read the log.
 */
using Korrin.Engine.Content;
using Korrin.Engine.Diagnostics;

namespace Korrin.Game.Tests.Items;

using Korrin.Game.Core;

/// <summary>The recipe data: the shipped file, and bad recipes refused one by one at load.</summary>
public sealed class RecipeTableTests
{
    [Fact]
    public void TheShippedRecipes_AllLoad_AndCoverBandagesWallsToolsAndCookedMeat()
    {
        using var g = new GameWorld(withContent: true);
        g.World.Content = GameWorld.Content;
        KorrinHub.Of(g.World).ItemManager = g.Create("items").AddComponent<ItemManager>();

        var crafting = RecipeTable.Load(g.World, "recipes");
        var campfire = RecipeTable.Load(g.World, "recipes", "Campfire");

        Assert.Empty(g.Test.Errors);
        // The raw table still holds each recipe in the file, so equal lengths mean that Load
        // refused none.
        Assert.Equal(GameWorld.Content.LoadTable<RecipeTable>("recipes").Crafting.Length, crafting.Length);
        var made = crafting.Select(r => r.ResultName).ToList();
        Assert.Contains("Bandage", made);
        Assert.Contains("Wooden Wall", made);
        Assert.Contains("Combat Knife", made);
        // Single throws if the recipe has more than one ingredient, so raw meat must be the only
        // one.
        Assert.Contains(campfire, m => m.ResultName == "Cooked Meat" && m.ItemNeeds.Single().Item!.ItemName == "Raw Meat");
    }

    /// <summary>
    /// Each row has one fault and the piece of the message that must name it. NaN is written as a
    /// string because JSON has no such number.
    /// </summary>
    [Theory]
    [InlineData("""{ "Result": "Missing", "Needs": [ { "Item": "Good", "Num": 1 } ] }""", "unknown result item 'Missing'")]
    [InlineData("""{ "Result": "Good", "Needs": [ { "Item": "Missing", "Num": 1 } ] }""", "unknown ingredient 'Missing'")]
    [InlineData("""{ "Result": "Good", "Needs": [ { "Item": "Good", "Num": 0 } ] }""", "count 0 is below 1")]
    [InlineData("""{ "Result": "Good", "NumResult": 0, "Needs": [ { "Item": "Good", "Num": 1 } ] }""", "result count 0 is below 1")]
    [InlineData("""{ "Result": "Good", "CraftTime": "NaN", "Needs": [ { "Item": "Good", "Num": 1 } ] }""", "craft time NaN")]
    [InlineData("""{ "Result": "Good", "CraftTime": -2, "Needs": [ { "Item": "Good", "Num": 1 } ] }""", "craft time -2")]
    public void ABadRecipe_IsRefusedWithOneLineNamingTheFileAndTheRecipe_AndTheOthersStay(string bad, string why)
    {
        var root = Directory.CreateTempSubdirectory("korrin-recipes-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "templates"));
            Directory.CreateDirectory(Path.Combine(root, "data"));
            // "Good" is the only item in this content, so the name "Missing" cannot be found.
            File.WriteAllText(Path.Combine(root, "templates", "Good.json"), """{ "name": "Good", "components": [ { "type": "ItemData", "ItemName": "Good" } ] }""");
            File.WriteAllText(Path.Combine(root, "data", "items.json"), """{ "Items": [ "Good" ] }""");
            var good = """{ "Result": "Good", "NumResult": 2, "CraftTime": 1, "Needs": [ { "Item": "Good", "Num": 3 } ] }""";
            // With two dollar signs, single braces are plain JSON and double braces insert a
            // value. The bad recipe lands at index 1, between two good ones, so loading has to
            // carry on after it.
            File.WriteAllText(Path.Combine(root, "data", "recipes.json"), $$"""{ "Crafting": [ {{good}}, {{bad}}, {{good}} ] }""");
            using var g = new GameWorld();
            g.World.Content = ContentLibrary.Load(root, GameAssembly.Assembly);
            KorrinHub.Of(g.World).ItemManager = g.Create("items").AddComponent<ItemManager>();

            var recipes = RecipeTable.Load(g.World, "recipes");

            Assert.Equal(2, recipes.Length);
            // The good recipe makes 2 from 3, numbers that no bad row uses, so this shows which
            // recipes survived.
            Assert.All(recipes, r => Assert.Equal((2, 3), (r.NumResult, r.ItemNeeds[0].Num)));
            var error = Assert.Single(g.Lines, l => l.Level == LogLevel.Error);
            Assert.Contains("data/recipes.json", error.Text, StringComparison.Ordinal);
            Assert.Contains("Crafting[1]", error.Text, StringComparison.Ordinal);
            Assert.Contains(why, error.Text, StringComparison.Ordinal);
        }
        finally
        {
            // The world is disposed when the try block ends, before its content directory is
            // deleted.
            Directory.Delete(root, recursive: true);
        }
    }
}
