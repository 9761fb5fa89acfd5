using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Items;

/// <summary>
/// Item databases built by code instead of from the content's item table: item templates
/// with an <see cref="ItemData"/>, and a database holding one definition per such template.
/// </summary>
internal static class TestItemDatabase
{
    /// <summary>
    /// The object of an item template: networked, with an item of this name that names its
    /// equipment model and first-person view templates (when it has them).
    /// </summary>
    public static GameObject ItemTemplate(World world, string template, string itemName, bool stack, bool unique = false, string? equip = null, string? view = null)
    {
        var o = world.CreateObject(template);
        o.AddComponent<NetworkIdentity>();
        var d = o.AddComponent<ItemData>();
        d.ItemName = itemName;
        d.Stack = stack;
        d.UniqueItem = unique;
        d.ItemEquip = equip is null ? null : new TemplateRef(equip);
        d.ItemFPS = view is null ? null : new TemplateRef(view);
        return o;
    }

    /// <summary>
    /// The database of a world, made its hub's database: one switched-off definition per item
    /// template, indexed in the order given. The templates must be registered already.
    /// </summary>
    public static ItemManager Build(World world, IReadOnlyList<string> itemTemplates)
    {
        var holder = world.CreateObject("Definitions");
        holder.SetActive(false);
        var definitions = new ItemData[itemTemplates.Count];
        for (var i = 0; i < definitions.Length; i++)
        {
            var o = world.Instantiate(itemTemplates[i])
                ?? throw new InvalidOperationException($"item template '{itemTemplates[i]}' is not registered");
            o.SetParent(holder);
            definitions[i] = o.GetComponent<ItemData>()
                ?? throw new InvalidOperationException($"template '{itemTemplates[i]}' has no ItemData");
        }
        var dbObject = world.CreateObject("ItemManager");
        dbObject.SetActive(false);
        var db = dbObject.AddComponent<ItemManager>();
        db.ItemTable = ""; // the list above, never the content's table
        db.ItemsList = definitions;
        dbObject.SetActive(true);
        KorrinHub.Of(world).ItemManager = db;
        return db;
    }
}
