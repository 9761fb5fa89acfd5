using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korrin.Engine.Networking.Replication;

namespace Korrin.Bench.Inventory;

/// <summary>
/// The server's check of a spending request against its copy of a remote player's inventory
/// (30 slots, the item asked for in the last one): take one unit, and the same plus handing it
/// back (a pickup); and the held-item check of a sticker text or a shot.
///   dotnet run -c Release --project bench/Korrin.Bench -- --filter '*ServerInventoryCheck*'
/// </summary>
[MemoryDiagnoser]
public class ServerInventoryCheckBench
{
    private const int Slots = 30;

    private NetHarness _net = null!;
    private CharacterInventory _copy = null!;
    private ItemData _last = null!;
    private string _lastId = "";

    [GlobalSetup]
    public void Setup()
    {
        _net = new NetHarness(clients: 1);
        _net.RegisterTemplate("Player", w =>
        {
            var o = w.CreateObject("Player");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<CharacterInventory>();
            return o;
        });
        var definitions = BenchItemDatabase.Build(_net.Host.World, Slots, _ => true, _net.RegisterTemplate);

        var player = _net.Server.Spawn("Player", Vector3.Zero, Quaternion.Identity, _net.Clients[0].Client.ConnectionId)!;
        _copy = player.GetComponent<CharacterInventory>()!;
        if (!_copy.IsServerCopy) throw new InvalidOperationException("not the server's copy of a remote player");
        foreach (var d in definitions) _copy.GiveOnServer(d, 1_000_000, -1);
        _last = definitions[^1];
        _lastId = _last.ItemID;
        if (!_copy.TakeOnServer(_lastId, 1, "bench")) throw new InvalidOperationException("the copy does not hold the item");
    }

    [GlobalCleanup]
    public void Cleanup() => _net.Dispose();

    [Benchmark(Baseline = true)]
    public bool HoldsCheck() => _copy.HoldsOnServer(_last.ItemIndex);

    [Benchmark]
    public bool TakeOneUnit()
    {
        var taken = _copy.TakeOnServer(_lastId, 1, "bench");
        if (_copy.GetItemNum(_last) < 1000) _copy.GiveOnServer(_last, 1_000_000, -1);
        return taken;
    }

    [Benchmark]
    public bool TakeAndHandBack()
    {
        var taken = _copy.TakeOnServer(_lastId, 1, "bench");
        _copy.GiveOnServer(_last, 1, -1);
        return taken;
    }
}
