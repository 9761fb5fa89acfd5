using BenchmarkDotNet.Attributes;

namespace Korrin.Bench.Inventory;

/// <summary>
/// Writing and reading the item list text of a 100-slot inventory (a full character save or
/// a storage box): 100 distinct items, every other one stackable, with tags and shortcuts.
///   dotnet run -c Release --project bench/Korrin.Bench -- --filter '*ItemListText*'
/// </summary>
[MemoryDiagnoser]
public class ItemListTextBench
{
    private const int Slots = 100;

    private TestWorld _world = null!;
    private CharacterInventory _inventory = null!;
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        var world = _world.World;
        for (var i = 0; i < Slots; i++)
        {
            var name = "Item" + i;
            var stack = i % 2 == 0;
            world.Templates.Register(name, w =>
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
        var definitions = new ItemData[Slots];
        for (var i = 0; i < Slots; i++)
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

        _inventory = world.CreateObject("Player").AddComponent<CharacterInventory>();
        for (var i = 0; i < Slots; i++)
            _inventory.AddItemByItemDataNoLimit(definitions[i], i % 2 == 0 ? 10 + i * 37 : 1, i % 3 == 0 ? i : -1, i < 8 ? i : -1);
        _text = _inventory.GetItemDataText();
        if (_text.Length < Slots * 10) throw new InvalidOperationException("the inventory was not filled");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public string Write() => _inventory.GetItemDataText();

    [Benchmark]
    public int Read()
    {
        _inventory.SetItemsFromText(_text);
        return _inventory.Items.Count;
    }

    [Benchmark(Baseline = true)]
    public int RoundTrip()
    {
        _inventory.SetItemsFromText(_inventory.GetItemDataText());
        return _inventory.Items.Count;
    }
}
