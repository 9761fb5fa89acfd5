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
        var definitions = BenchItemDatabase.Build(world, Slots, i => i % 2 == 0, world.Templates.Register);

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
