/*
 * Measures what a firefight costs the server over an in-memory host and its clients. Run registers
 * the templates, gives every peer a one-rifle item database, spawns the target and one character
 * per client, then arms each client's own copy. The order matters: the databases and spawns need
 * the templates, and arming needs the replicated characters to have reached the clients. The frame
 * loop then has clients request shots, steps the host under a stopwatch and steps the clients
 * untimed. Warm-up frames run the same load but count toward neither time, bytes nor shots.
 */
using System.Diagnostics;
using System.Numerics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Physics;
using Korrin.Engine.Scenes;

namespace Korrin.Bench.Characters;

/// <summary>
/// A host and 16 clients on the in-memory transport, one player character each, standing in a
/// ring around a tough target. Every client fires its rifle at the target at the rifle's fire rate;
/// the server checks each shot, echoes it, and every peer replays the pellets against the hit boxes
/// (all on one team, so each hit runs the whole damage rule without killing the target).
/// Prints the server's milliseconds per frame and the bytes each client receives per second.
/// </summary>
public sealed class CombatScenario : IScenario
{
    private const string Player = "BenchPlayer", Target = "BenchTarget", Rifle = "BenchRifle", RifleView = "BenchRifleView";

    public string Name => "CharacterCombat";
    public string Description => "host + 16 clients, each character firing a rifle at its fire rate at a target: server ms per frame, bytes per client per second";

    public int Run(string[] args)
    {
        // A missing or non-numeric first argument falls back to 16 clients.
        var clients = args.Length > 0 && int.TryParse(args[0], out var c) ? c : 16;
        const float frame = 1f / 60;
        const int warmupFrames = 60, measuredFrames = 600;

        using var net = new NetHarness(clients);
        Register(net);
        // Each peer needs its own database because item lookups below go through that peer's
        // world; the rifle template must already be registered, since this instantiates it.
        foreach (var peer in net.AllPeers) BenchCharacters.SingleItemDatabase(peer.World, Rifle);

        var target = net.Server.Spawn(Target, new Vector3(0, 0, 0), Quaternion.Identity)!.GetComponent<PlayerCharacter>()!;
        target.Team = 1;
        var shooters = new List<uint>();
        for (var i = 0; i < clients; i++)
        {
            // Spaces the shooters evenly on a circle of radius 6 around the target at the origin.
            // With 16 clients, i = 4 gives a quarter turn, so the character stands at about (6, 0,
            // 0) and faces along -X.
            var angle = i * MathF.Tau / clients;
            var at = new Vector3(MathF.Sin(angle) * 6, 0, MathF.Cos(angle) * 6);
            var toTarget = MathUtil.LookRotation(MathUtil.SafeNormalize(-at), Vector3.UnitY);
            var obj = net.Host.World.Instantiate(Player, at, toTarget)!;
            var ch = obj.GetComponent<PlayerCharacter>()!;
            ch.NetID = net.Clients[i].Client.ConnectionId;
            // One team with the target: every shot runs the whole damage path, yet the target never dies.
            ch.Team = 1;
            net.Server.AddPlayerForConnection(ch.NetID, obj);
            shooters.Add(obj.GetComponent<NetworkIdentity>()!.NetId);
        }
        // Lets the spawns replicate; the lookup by NetId just below relies on each client already
        // holding its character.
        net.Frames(10, frame);
        var own = new List<PlayerCharacter>();
        for (var i = 0; i < clients; i++)
        {
            // Shots are requested through the client's own copy, not the host's object, so they
            // cross the transport as they would in play.
            var ch = net.Clients[i].Find<PlayerCharacter>(shooters[i])!;
            var db = KorrinHub.Of(net.Clients[i].World).ItemManager!;
            // Index 0 is the only entry SingleItemDatabase puts in the list, the rifle.
            var slot = ch.inventory!.AddItemByItemData(db.GetItem(0), 1, 30, -1)!;
            ch.inventory.ToggleUseEquipped(slot);
            // First throws if the character has no PrimaryUse slot; Character adds one through
            // AddBodySlots.
            var hands = ch.inventory.itemStickers.First(s => s.equipType == EquipType.PrimaryUse);
            net.Clients[i].World.CreateObject("Model").SetParent(hands.GameObject, worldPositionStays: false);
            ch.inventory.UpdateCount += 1;
            own.Add(ch);
        }
        net.Frames(10, frame);

        var fireRate = ((FPSWeaponEquipment)KorrinHub.Of(net.Host.World).ItemManager!.GetFPSitem(0)!).FireRate;
        var nextShot = new double[clients];
        long startBytes = 0;
        var serverTime = new Stopwatch();
        var worst = 0.0;
        var shots = 0;
        for (var f = 0; f < warmupFrames + measuredFrames; f++)
        {
            // Taken before the first measured step, so bytes from spawning, arming and warm-up
            // drop out of the difference.
            if (f == warmupFrames) startBytes = BenchCharacters.SentToClients(net);
            var now = f * (double)frame;
            for (var i = 0; i < clients; i++)
            {
                if (now < nextShot[i]) continue;
                // At the 0.1 s rate set in Register a client fires on frames 0, 6, 12 and so on,
                // which makes 100 shots per client in the 600 measured frames.
                nextShot[i] = now + fireRate;
                var ch = own[i];
                // Only the low byte of the frame number fits the last argument, so it wraps: frame
                // 256 passes 0 again.
                ch.DoDamageByItemIndex(ch.AttackOrigin + new Vector3(0, 0.6f, 0), ch.Transform.Forward, 0, (byte)(f & 0xFF));
                if (f >= warmupFrames) shots++;
            }
            // The stopwatch accumulates over all measured frames, so one frame's time is the
            // difference from this reading, while the mean divides the final total.
            var before = serverTime.Elapsed;
            if (f >= warmupFrames) serverTime.Start();
            net.Host.World.Step(frame);
            serverTime.Stop();
            if (f >= warmupFrames) worst = Math.Max(worst, (serverTime.Elapsed - before).TotalMilliseconds);
            foreach (var p in net.Clients) p.World.Step(frame);
        }
        var seconds = measuredFrames * frame;
        var perClient = (BenchCharacters.SentToClients(net) - startBytes) / (double)clients / seconds;

        // Guards the figures: if the host's target never recorded a hitter, the damage path did
        // not run and the run fails.
        if (target.LastHitByID < 0)
        {
            Console.Error.WriteLine("no shot reached the target");
            return 1;
        }
        // Matches on log text, so rewording the server's message would change this count; warm-up
        // lines are included.
        var refused = net.Host.Lines.Count(l => l.Text.Contains("refused", StringComparison.Ordinal));
        Console.WriteLine($"clients {clients}, {shots} shots requested in {seconds:F0} s (rifle fire rate {fireRate} s), {refused} refused by the server");
        Console.WriteLine($"server ms per frame: mean {serverTime.Elapsed.TotalMilliseconds / measuredFrames:F3}, worst {worst:F3}");
        Console.WriteLine($"bytes per client per second: {perClient:F0}");
        return 0;
    }

    private static void Register(NetHarness net)
    {
        net.RegisterTemplate(Rifle, w =>
        {
            var o = w.CreateObject(Rifle);
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<ItemData>().ItemFPS = new TemplateRef(RifleView);
            return o;
        });
        net.RegisterTemplate(RifleView, w =>
        {
            var v = w.CreateObject(RifleView).AddComponent<FPSWeaponEquipment>();
            v.Damage = 1;
            v.FireRate = 0.1f;
            v.BulletNum = 3;
            return v.GameObject;
        });
        net.RegisterTemplate(Player, w => Character(w, Player, tough: false));
        net.RegisterTemplate(Target, w => Character(w, Target, tough: true));
    }

    /// <summary>
    /// Builds shooter and target alike except for starting hit points. The root stays inactive
    /// until slots, components and hit box are in place, so nothing starts on a half-built
    /// character.
    /// </summary>
    private static GameObject Character(World w, string name, bool tough)
    {
        var root = w.CreateObject(name);
        root.SetActive(false);
        root.AddComponent<NetworkIdentity>();
        BenchCharacters.AddBodySlots(w, root, EquipType.PrimaryUse, EquipType.FPSItemView);
        root.AddComponent<CharacterInventory>();
        root.AddComponent<CharacterMotor>();
        root.AddComponent<FPSRayActive>();
        var ch = root.AddComponent<PlayerCharacter>();
        ch.HPmax = 255;
        ch.HP = tough ? (byte)255 : (byte)100;
        BenchCharacters.AddBodyHitBox(w, root);
        root.SetActive(true);
        return root;
    }
}
