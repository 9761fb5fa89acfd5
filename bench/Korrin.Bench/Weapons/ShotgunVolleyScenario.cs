using System.Diagnostics;
using System.Numerics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Physics;
using Korrin.Engine.Randomness;
using Korrin.Engine.Scenes;

namespace Korrin.Bench.Weapons;

/// <summary>
/// A host and 64 clients on the in-memory transport, one player character each, on an 8 x 8 grid
/// in a level of 2,000 static boxes (on the server). Every character holds an 8-pellet shotgun
/// and its owner fires it 5 times per second: the server checks each shot, echoes it to every
/// client and casts the 8 seeded pellets itself against the level and the hit boxes (all on one
/// team, so every hit on a character runs the whole damage rule without a death).
/// The same play is run once without shooting; the difference of the server's step time is what
/// the shots cost. Also times the server's pellet casting alone.
/// </summary>
public sealed class ShotgunVolleyScenario : IScenario
{
    private const string Player = "VolleyPlayer", Shotgun = "VolleyShotgun", ShotgunView = "VolleyShotgunView", ShotgunModel = "VolleyShotgunModel";
    private const float Frame = 1f / 60;
    private const int Shooters = 64, Colliders = 2000, ShotsPerSecond = 5;
    private const float Spacing = 6, LevelHalf = 60;

    public string Name => "ShotgunVolley";
    public string Description => "server with 64 characters firing 8-pellet shotguns 5 times a second among 2,000 colliders: server ms per second of play spent on shots";

    public int Run(string[] args)
    {
        var seconds = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 10;
        var measured = seconds * 60;

        using var net = new NetHarness(Shooters);
        Register(net);
        foreach (var peer in net.AllPeers) BenchCharacters.SingleItemDatabase(peer.World, Shotgun);
        BuildLevel(net.Host.World);

        var ids = new List<uint>();
        for (var i = 0; i < Shooters; i++)
        {
            var at = new Vector3((i % 8 - 3.5f) * Spacing, 0, (i / 8 - 3.5f) * Spacing);
            var facing = MathUtil.Euler(0, i * 360f / Shooters, 0);
            var obj = net.Host.World.Instantiate(Player, at, facing)!;
            var ch = obj.GetComponent<PlayerCharacter>()!;
            ch.NetID = net.Clients[i].Client.ConnectionId;
            ch.Team = 1;
            net.Server.AddPlayerForConnection(ch.NetID, obj);
            ids.Add(obj.GetComponent<NetworkIdentity>()!.NetId);
        }
        net.Frames(10, Frame);
        var own = new List<PlayerCharacter>();
        for (var i = 0; i < Shooters; i++)
        {
            var ch = net.Clients[i].Find<PlayerCharacter>(ids[i])!;
            var db = KorrinHub.Of(net.Clients[i].World).ItemManager!;
            ch.inventory!.ToggleUseEquipped(ch.inventory.AddItemByItemData(db.GetItem(0), 1, -1, -1));
            own.Add(ch);
        }
        net.Frames(30, Frame);
        if (own.Any(ch => ch.HeldItemIndex() != 0) || net.Host.World.FindObjectsOfType<PlayerCharacter>().Any(c => c.HeldItemIndex() != 0))
        {
            Console.Error.WriteLine("a character does not hold the shotgun on the server");
            return 1;
        }

        // Quiet and busy stretches alternate, so a slower moment of the machine falls on both alike;
        // the medians per stretch are compared.
        const int rounds = 5;
        var stretch = Math.Max(1, seconds / rounds);
        var quiet = new List<double>();
        var busy = new List<double>();
        var hitsBefore = TotalHits(net.Host.World);
        var shots = 0;
        for (var r = 0; r < rounds; r++)
        {
            quiet.Add(Play(net, own, 30, stretch * 60, shoot: false, out _) / stretch);
            busy.Add(Play(net, own, 30, stretch * 60, shoot: true, out var n) / stretch);
            shots += n;
        }
        var hits = TotalHits(net.Host.World) - hitsBefore;
        var refused = net.Host.Lines.Count(l => l.Text.Contains("refused", StringComparison.Ordinal));
        var pelletsOnly = PelletsOnly(net.Host.World, seconds);
        var (q, b) = (Median(quiet), Median(busy));
        var played = rounds * stretch;

        Console.WriteLine($"{Shooters} shooters, {Colliders} level colliders, {shots} volleys of 8 in {played} s of shooting ({shots / (double)played:F0} per second), {refused} refused, {hits} character hits on the server");
        Console.WriteLine($"server ms per second of play (median of {rounds} stretches of {stretch} s): without shots {q:F2}, with shots {b:F2}, spent on shots {b - q:F2}");
        Console.WriteLine($"server pellet casting alone: {pelletsOnly:F2} ms per second of play ({ShotsPerSecond * Shooters * 8} pellets per second)");
        return refused == 0 && hits > 0 ? 0 : 1;
    }

    /// <summary>Steps every peer for the warm-up and measured frames; returns the server's milliseconds over the measured ones.</summary>
    private static double Play(NetHarness net, List<PlayerCharacter> own, int warmup, int measured, bool shoot, out int shots)
    {
        shots = 0;
        var server = new Stopwatch();
        var interval = 60 / ShotsPerSecond;
        for (var f = 0; f < warmup + measured; f++)
        {
            if (shoot)
            {
                for (var i = 0; i < own.Count; i++)
                {
                    if ((f + i) % interval != 0) continue;
                    var ch = own[i];
                    ch.DoDamageByItemIndex(ch.AttackOrigin + new Vector3(0, 0.5f, 0), ch.Transform.Forward, 0, (byte)(1 + (f + i) % 255));
                    if (f >= warmup) shots++;
                }
            }
            if (f >= warmup) server.Start();
            net.Host.World.Step(Frame);
            server.Stop();
            foreach (var p in net.Clients) p.World.Step(Frame);
        }
        return server.Elapsed.TotalMilliseconds;
    }

    /// <summary>The same volleys cast straight on the server's ray component, without the network and the frame around them.</summary>
    private static double PelletsOnly(World server, int seconds)
    {
        var characters = server.FindObjectsOfType<PlayerCharacter>();
        var volleys = Shooters * ShotsPerSecond * seconds;
        var sw = Stopwatch.StartNew();
        for (var v = 0; v < volleys; v++)
        {
            var ch = characters[v % characters.Count];
            ch.rayActive!.ShootRay(ch.AttackOrigin + new Vector3(0, 0.5f, 0), ch.Transform.Forward, 8, 90, (byte)(1 + v % 255), 1, 35, 1, ch.NetID, ch.Team);
        }
        return sw.Elapsed.TotalMilliseconds / seconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static int TotalHits(World world) => world.FindObjectsOfType<HitCounter>().Sum(c => c.Hits);

    private static void BuildLevel(World world)
    {
        var rng = new SeededRandom(11);
        var placed = 0;
        while (placed < Colliders)
        {
            var at = new Vector3(rng.Range(-LevelHalf, LevelHalf), rng.Range(0.5f, 4f), rng.Range(-LevelHalf, LevelHalf));
            // Keep a clear circle around every character's spot.
            var gx = MathF.Round(at.X / Spacing + 3.5f) - 3.5f;
            var gz = MathF.Round(at.Z / Spacing + 3.5f) - 3.5f;
            if (MathF.Abs(gx) <= 3.5f && MathF.Abs(gz) <= 3.5f && Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(gx, gz) * Spacing) < 2f) continue;
            var o = world.CreateObject("LevelBox" + placed);
            o.Tag = "scene";
            o.Transform.Position = at;
            o.Transform.Rotation = MathUtil.Euler(0, rng.Range(0f, 360f), 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(rng.Range(0.3f, 2f), rng.Range(0.3f, 2f), rng.Range(0.3f, 2f));
            placed++;
        }
        PhysicsWorld.Of(world).SyncTransforms();
    }

    private static void Register(NetHarness net)
    {
        net.RegisterTemplate(Shotgun, w =>
        {
            var o = w.CreateObject(Shotgun);
            o.AddComponent<NetworkIdentity>();
            var d = o.AddComponent<ItemData>();
            d.ItemFPS = new TemplateRef(ShotgunView);
            d.ItemEquip = new TemplateRef(ShotgunModel);
            return o;
        });
        net.RegisterTemplate(ShotgunView, w =>
        {
            var o = w.CreateObject(ShotgunView);
            o.SetActive(false);
            var v = o.AddComponent<FPSWeaponEquipment>();
            (v.BulletNum, v.Spread, v.Damage, v.FireRate, v.Distance, v.MaxPenetrate) = (8, 90, 1, 0.2f, 35, 1);
            o.SetActive(true);
            return o;
        });
        net.RegisterTemplate(ShotgunModel, w => w.CreateObject(ShotgunModel).AddComponent<ItemWeaponEquipment>().GameObject);
        net.RegisterTemplate(Player, Character);
    }

    private static GameObject Character(World w)
    {
        var root = w.CreateObject(Player);
        root.SetActive(false);
        root.AddComponent<NetworkIdentity>();
        BenchCharacters.AddBodySlots(w, root, EquipType.PrimaryUse, EquipType.FPSItemView);
        root.AddComponent<CharacterInventory>();
        root.AddComponent<FPSRayActive>();
        var ch = root.AddComponent<PlayerCharacter>();
        ch.HPmax = 255;
        ch.HP = 255;
        var box = BenchCharacters.AddBodyHitBox(w, root);
        box.AddComponent<HitCounter>();
        root.SetActive(true);
        return root;
    }
}

/// <summary>Counts the pellets a hit box takes.</summary>
public sealed class HitCounter : Korrin.Engine.Components.Component
{
    public int Hits { get; private set; }

    public void OnHit(DamagePackage pack) => Hits += pack.Damage > 0 ? 1 : 0;
}
