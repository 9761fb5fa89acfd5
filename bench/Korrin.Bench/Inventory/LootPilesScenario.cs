using System.Diagnostics;
using System.Numerics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Scenes;

namespace Korrin.Bench.Inventory;

/// <summary>
/// A level strewn with item piles (2,000 by default on a 100 m square) and a host with 64 clients
/// on the in-memory transport, one player character each, walking lanes straight through the
/// piles. Three runs of the same walk: without piles (the baseline of the characters alone), with
/// piles nobody touches, and with piles each player picks up one of every two seconds (the nearest
/// in reach, by the interaction command, as the game's direct interaction does). Prints, per run,
/// the server's milliseconds per frame and the bytes each client receives per second; the
/// differences to the baseline are what the piles and pickups cost.
/// </summary>
public sealed class LootPilesScenario : IScenario
{
    private const string Player = "BenchWalker", Pile = "BenchPile";
    private const float Field = 100, WalkSpeed = 3, PickupInterval = 2;
    private const float Frame = 1f / 60;
    private const int WarmupFrames = 60, MeasuredFrames = 600;

    public string Name => "LootPiles";
    public string Description => "2,000 lying piles, host + 64 clients walking through them: server ms per frame and bytes per client per second, untouched and with pickups";

    public int Run(string[] args)
    {
        var piles = args.Length > 0 && int.TryParse(args[0], out var p) ? p : 2000;
        var clients = args.Length > 1 && int.TryParse(args[1], out var c) ? c : 64;
        var baseline = Walk(clients, 0, pickups: false);
        var untouched = Walk(clients, piles, pickups: false);
        var picked = Walk(clients, piles, pickups: true);
        if (picked.Pickups == 0)
        {
            Console.Error.WriteLine("no pile was picked up");
            return 1;
        }
        Console.WriteLine($"clients {clients}, piles {piles}, {MeasuredFrames * Frame:F0} s measured per run");
        Print("no piles (baseline)", baseline, baseline);
        Print($"{piles} piles, untouched", untouched, baseline);
        Print($"{piles} piles, {picked.Pickups} picked up ({picked.Pickups / (MeasuredFrames * Frame):F1} per s)", picked, baseline);
        return 0;
    }

    private static void Print(string what, Result r, Result baseline) =>
        Console.WriteLine($"{what}: server ms per frame mean {r.MeanMs:F3} (+{r.MeanMs - baseline.MeanMs:F3}), worst {r.WorstMs:F3}; " +
                          $"bytes per client per second {r.BytesPerClientSecond:F0} (+{r.BytesPerClientSecond - baseline.BytesPerClientSecond:F0})");

    private readonly record struct Result(double MeanMs, double WorstMs, double BytesPerClientSecond, int Pickups);

    private static Result Walk(int clients, int piles, bool pickups)
    {
        using var net = new NetHarness(clients);
        Register(net);
        foreach (var peer in net.AllPeers) BenchCharacters.SingleItemDatabase(peer.World, Pile);

        var walkers = new List<uint>();
        for (var i = 0; i < clients; i++)
        {
            var at = new Vector3(-Field / 2 + (i + 0.5f) * Field / clients, 0, -Field / 2 + i * 7 % Field);
            var obj = net.Host.World.Instantiate(Player, at, Quaternion.Identity)!;
            var ch = obj.GetComponent<PlayerCharacter>()!;
            ch.NetID = net.Clients[i].Client.ConnectionId;
            net.Server.AddPlayerForConnection(ch.NetID, obj);
            walkers.Add(obj.GetComponent<NetworkIdentity>()!.NetId);
        }
        // The piles come after the players, so the players' network ids (packed into every
        // message about them) stay as short as in the baseline and only the piles' own traffic shows.
        var definition = KorrinHub.Of(net.Host.World).ItemManager!.GetItem(0)!;
        var side = (int)MathF.Ceiling(MathF.Sqrt(piles));
        for (var i = 0; i < piles; i++)
        {
            var at = new Vector3(-Field / 2 + (i % side + 0.5f) * Field / side, 0, -Field / 2 + (i / side + 0.5f) * Field / side);
            LootRules.SpawnPile(net.Host.World, net.Server, definition, -1, 1, at);
        }
        net.Frames(30, Frame);
        var own = new PlayerCharacter[clients];
        for (var i = 0; i < clients; i++) own[i] = net.Clients[i].Find<PlayerCharacter>(walkers[i])!;

        long startBytes = 0;
        var serverTime = new Stopwatch();
        var worst = 0.0;
        var nextPickup = new double[clients];
        for (var i = 0; i < clients; i++) nextPickup[i] = i * PickupInterval / clients;
        var pilesAtStart = 0;
        for (var f = 0; f < WarmupFrames + MeasuredFrames; f++)
        {
            if (f == WarmupFrames)
            {
                startBytes = BenchCharacters.SentToClients(net);
                pilesAtStart = CountPiles(net.Host.World);
            }
            var now = f * (double)Frame;
            for (var i = 0; i < clients; i++)
            {
                var ch = own[i];
                var at = ch.Transform.Position + new Vector3(0, 0, WalkSpeed * Frame);
                if (at.Z > Field / 2) at.Z -= Field;
                ch.Transform.Position = at;
                if (!pickups || f < WarmupFrames || now < nextPickup[i]) continue;
                nextPickup[i] = now + PickupInterval;
                if (NearestPile(net.Clients[i].World, ch) is { } pile) ch.Interactive(pile);
            }
            var before = serverTime.Elapsed;
            if (f >= WarmupFrames) serverTime.Start();
            net.Host.World.Step(Frame);
            serverTime.Stop();
            if (f >= WarmupFrames) worst = Math.Max(worst, (serverTime.Elapsed - before).TotalMilliseconds);
            foreach (var peer in net.Clients) peer.World.Step(Frame);
        }
        var seconds = MeasuredFrames * Frame;
        var perClient = (BenchCharacters.SentToClients(net) - startBytes) / (double)clients / seconds;
        return new Result(serverTime.Elapsed.TotalMilliseconds / MeasuredFrames, worst, perClient, pilesAtStart - CountPiles(net.Host.World));
    }

    private static int CountPiles(World world) => world.FindObjectsOfType<ItemData>().Count(d => d.GameObject.Parent is null);

    /// <summary>The pile nearest the character on its own client, when one is within the interaction reach.</summary>
    private static GameObject? NearestPile(World world, CharacterSystem ch)
    {
        GameObject? best = null;
        var bestDistance = CharacterSystem.InteractReach;
        foreach (var pile in world.FindObjectsOfType<ItemData>())
        {
            if (pile.GameObject.Parent is not null) continue;
            var d = Vector3.Distance(pile.Transform.Position, ch.AttackOrigin);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = pile.GameObject;
        }
        return best;
    }

    private static void Register(NetHarness net)
    {
        net.RegisterTemplate(Pile, w =>
        {
            var o = w.CreateObject(Pile);
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<ItemData>().ItemName = "Bench pile";
            return o;
        });
        net.RegisterTemplate(Player, w =>
        {
            var root = w.CreateObject(Player);
            root.SetActive(false);
            root.Tag = "Player";
            root.AddComponent<NetworkIdentity>();
            BenchCharacters.AddBodySlots(w, root, EquipType.PrimaryUse, EquipType.FPSItemView);
            root.AddComponent<CharacterInventory>();
            root.AddComponent<CharacterMotor>();
            root.AddComponent<FPSRayActive>();
            root.AddComponent<PlayerCharacter>();
            BenchCharacters.AddBodyHitBox(w, root);
            root.SetActive(true);
            return root;
        });
    }
}
