using Korrin.Engine.Scenes;

namespace Korrin.Bench.Inventory;

/// <summary>An item database of <c>Item0</c>, <c>Item1</c>… definitions built in a world, for the inventory benchmarks.</summary>
internal static class BenchItemDatabase
{
    /// <summary>Registers the item templates (with <paramref name="register"/>), builds their definitions and puts the database into the world's hub.</summary>
    public static ItemData[] Build(World world, int count, Func<int, bool> stacks, Action<string, Func<World, GameObject>> register)
    {
        for (var i = 0; i < count; i++)
        {
            var name = "Item" + i;
            var stack = stacks(i);
            register(name, w =>
            {
                var o = w.CreateObject(name);
                var d = o.AddComponent<ItemData>();
                d.ItemName = name;
                d.Stack = stack;
                return o;
            });
        }
        var holder = world.CreateObject("Definitions");
        holder.SetActive(false);
        var definitions = new ItemData[count];
        for (var i = 0; i < count; i++)
        {
            var o = world.Instantiate("Item" + i)!;
            o.SetParent(holder);
            definitions[i] = o.GetComponent<ItemData>()!;
        }
        var dbObject = world.CreateObject("ItemManager");
        dbObject.SetActive(false);
        var db = dbObject.AddComponent<ItemManager>();
        db.ItemTable = "";
        db.ItemsList = definitions;
        dbObject.SetActive(true);
        KorrinHub.Of(world).ItemManager = db;
        return definitions;
    }
}
