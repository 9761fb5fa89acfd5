using System.Numerics;
using Korrin.Engine.Navigation;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Physics;
using Korrin.Engine.Scenes;
using Korrin.Game.Tests.Characters;

namespace Korrin.Game.Tests.Ai;

using Korrin.Game.Core;

/// <summary>
/// The shipped AI soldier in a networked game: a host and two remote clients on flat ground with
/// an L-shaped wall between the soldier and a player of client 0. The host runs the AI on its
/// navigation grid (built after the wall stands); the clients only follow what the server sends.
/// Seeded, with stepped time.
/// </summary>
public sealed class AiNetworkTests : IDisposable
{
    private const string Soldier = "AISoldier", Zombie = "AIZombie", Target = "TestTarget", MotorBot = "TestMotorBot", Animal = "TestAnimal";
    private static readonly Vector3 SoldierAt = new(0, 0, 0), PlayerAt = new(0, 0, 10);

    private readonly NetHarness _net = new(2, content: GameWorld.Content);

    public AiNetworkTests()
    {
        _net.Server.Spawnables.Add(Soldier);
        _net.Server.Spawnables.Add(Zombie);
        _net.RegisterTemplate(Animal, BuildAnimal);
        _net.RegisterTemplate(Target, BuildTarget);
        _net.RegisterTemplate(MotorBot, BuildMotorBot);
        foreach (var peer in _net.AllPeers)
        {
            var w = peer.World;
            // As the levels do: capsules pass through hit boxes.
            PhysicsWorld.Of(w).SetLayerCollision(0, 8, false);
            PhysicsWorld.Of(w).SetLayerCollision(9, 8, false);
            var db = w.CreateObject("ItemManager").AddComponent<ItemManager>();
            KorrinHub.Of(w).ItemManager = db;
            KorrinHub.Of(w).AiManager = w.CreateObject("AI").AddComponent<AIManager>();
            Block(w, "Ground", new Vector3(0, -0.5f, 5), new Vector3(60, 1, 60));
            // The L: a long wall across the way north, and a wing closing the west side.
            Block(w, "WallNorth", new Vector3(-1, 1.5f, 5), new Vector3(12, 3, 0.5f));
            Block(w, "WallWest", new Vector3(-7, 1.5f, 1.5f), new Vector3(0.5f, 3, 7));
        }
        _net.Frames(2);
        NavGrid.Build(_net.Host.World, new NavGridSettings { CellSize = 0.5f, AgentRadius = 0.35f, StepHeight = 0.5f, MaxSlope = 40 },
            new Vector3(-20, -2, -15), new Vector3(20, 6, 25));
    }

    public void Dispose() => _net.Dispose();

    private static void Block(World w, string name, Vector3 at, Vector3 size)
    {
        var o = w.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>A player character that stands still: a capsule and a body and a head hit box.</summary>
    private static GameObject BuildTarget(World w)
    {
        var root = w.CreateObject(Target);
        root.SetActive(false);
        root.Tag = "Player";
        root.AddComponent<NetworkIdentity>();
        var cc = root.AddComponent<CharacterController>();
        cc.Height = 1.8f;
        cc.Center = new Vector3(0, 0.9f, 0);
        var c = root.AddComponent<PlayerCharacter>();
        c.MovementPreset = [new BodyStatePreset()];
        CharacterNet.HitBox(root, "HitBody", new Vector3(0, 1, 0), new Vector3(0.5f, 1.2f, 0.35f), 1);
        CharacterNet.HitBox(root, "HitHead", new Vector3(0, 1.75f, 0), new Vector3(0.28f, 0.3f, 0.28f), 2);
        root.SetActive(true);
        return root;
    }

    /// <summary>An AI character that walks with a character motor instead of a navigation agent.</summary>
    private static GameObject BuildMotorBot(World w)
    {
        var root = w.CreateObject(MotorBot);
        root.SetActive(false);
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<CharacterController>();
        root.AddComponent<CharacterMotor>();
        root.AddComponent<HumanCharacter>().MovementPreset = [new BodyStatePreset()];
        root.AddComponent<AICharacterShooterNav>().Fighting = false;
        root.SetActive(true);
        return root;
    }

    /// <summary>An animal with the character defaults it is built with.</summary>
    private static GameObject BuildAnimal(World w)
    {
        var root = w.CreateObject(Animal);
        root.SetActive(false);
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<FPSRayActive>();
        root.AddComponent<AnimalCharacter>();
        root.SetActive(true);
        return root;
    }

    private uint SpawnSoldier(int seed)
    {
        _net.Host.World.Random.Reseed((ulong)seed);
        var soldier = _net.Server.Spawn(Soldier, SoldierAt, Quaternion.Identity)!;
        // Sight is blocked at the start: the soldier takes the player as its target by rushing.
        soldier.GetComponent<AICharacterShooterNav>()!.RushMode = true;
        return soldier.GetComponent<NetworkIdentity>()!.NetId;
    }

    private uint SpawnPlayer(int client = 0, Vector3? at = null)
    {
        var obj = _net.Host.World.Instantiate(Target, at ?? PlayerAt, Quaternion.Identity)!;
        var connection = _net.Clients[client].Client.ConnectionId;
        obj.GetComponent<PlayerCharacter>()!.NetID = connection;
        Assert.True(_net.Server.AddPlayerForConnection(connection, obj));
        return obj.GetComponent<NetworkIdentity>()!.NetId;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void TheSoldierWalksAroundTheLWallToThePlayerAndShoots_AndEveryPeerSeesTheSame(int seed)
    {
        var playerId = SpawnPlayer();
        var soldierId = SpawnSoldier(seed);
        var host = _net.Host;
        var player = host.Find<PlayerCharacter>(playerId)!;
        var soldier = host.Find<HumanCharacter>(soldierId)!;
        var ai = soldier.GetComponent<AICharacterShooterNav>()!;

        var wentAround = false;
        var crossedWall = false;
        var last = soldier.Transform.Position;
        var hit = _net.StepUntil(() =>
        {
            var p = soldier.Transform.Position;
            // The only way north is round the east end of the long wall.
            if (p.X > 5) wentAround = true;
            if (last.Z < 5 != p.Z < 5 && MathF.Abs(p.X + 1) < 6) crossedWall = true;
            last = p;
            return player.HP < player.HPmax;
        }, maxFrames: 60 * 40);

        Assert.True(hit, $"no hit: soldier at {soldier.Transform.Position}, target {ai.ObjectTarget?.Name}, state {ai.aiState}, "
            + $"held {soldier.inventory?.FPSEquipment?.Name}, path {soldier.GetComponent<NavigationAgent>()!.HasPath}\n"
            + string.Join("\n", host.Warnings.TakeLast(8)));
        Assert.True(wentAround, "the soldier never went round the east end of the wall");
        Assert.False(crossedWall, "the soldier went through the wall");
        Assert.Same(player.GameObject, ai.ObjectTarget);
        Assert.Equal(DamagePackage.NoPlayer, player.LastHitByID);

        _net.Seconds(1);
        ai.Fighting = false;
        ai.ObjectTarget = null;
        ai.isShooting = false;
        _net.Seconds(1.5f);
        foreach (var client in _net.Clients)
        {
            Assert.Equal(player.HP, client.Find<PlayerCharacter>(playerId)!.HP);
            var copy = client.Find<HumanCharacter>(soldierId)!;
            Assert.True(Vector3.Distance(copy.Transform.Position, soldier.Transform.Position) < 1f,
                $"{client.Client.ConnectionId}: soldier at {copy.Transform.Position}, host {soldier.Transform.Position}");
            Assert.Equal(soldier.HeldItemIndex(), copy.HeldItemIndex());
        }
    }

    [Fact]
    public void OnAClientTheAiIsNotServerControlled_AndItsMotorDoesNotRun()
    {
        var bot = _net.Server.Spawn(MotorBot, new Vector3(3, 0, 0), Quaternion.Identity)!;
        var id = bot.GetComponent<NetworkIdentity>()!.NetId;
        _net.Frames(30);

        var onHost = bot.GetComponent<HumanCharacter>()!;
        Assert.True(onHost.isServerControl);
        Assert.True(onHost.Motor!.isEnabled);
        Assert.Equal(DamagePackage.NoPlayer, onHost.NetID);
        foreach (var client in _net.Clients)
        {
            var copy = client.Find<HumanCharacter>(id)!;
            Assert.False(copy.isServerControl);
            Assert.False(copy.Motor!.isEnabled);
            Assert.Equal(DamagePackage.NoPlayer, copy.NetID);
        }
    }

    [Theory]
    [InlineData(Animal, 2)] // an animal as built: damage 2 within 1 m
    [InlineData(Zombie, 5)] // the shipped zombie: damage 5 within 1.2 m
    public void ACreatureStrike_HitsEachHitBoxInReachInFrontWithItsOwnDamage_OnEveryPeer(string template, int damage)
    {
        var creature = _net.Server.Spawn(template, new Vector3(10, 0, 0), Quaternion.Identity)!.GetComponent<AnimalCharacter>()!;
        // Standing still: the strike is called as the attack animation would call it.
        if (creature.GetComponent<AICharacterShooterNav>() is { } ai) ai.Enabled = false;
        var inFront = SpawnPlayer(0, new Vector3(10, 0, 0.6f));
        var behind = SpawnPlayer(1, new Vector3(10, 0, -0.6f));
        _net.Frames(10);
        Assert.Equal(damage, creature.Damage);

        creature.DoAttack();
        _net.Frames(10);

        // Both boxes of the one in front are in reach: the body takes the damage once, the head twice over.
        foreach (var peer in _net.AllPeers)
        {
            Assert.Equal(100 - (damage + 2 * damage), peer.Find<PlayerCharacter>(inFront)!.HP);
            Assert.Equal(100, peer.Find<PlayerCharacter>(behind)!.HP);
        }
        Assert.Equal(DamagePackage.NoPlayer, _net.Host.Find<PlayerCharacter>(inFront)!.LastHitByID);
    }
}
