/*
 * Builds a small networked world for vehicle tests, in which the server can spawn cars, riders,
 * planes and crates. The constructor makes the templates known first, then prepares each peer's
 * own world. Tests spawn through the host, which runs a few frames and returns a network id, and
 * use that id to look up the object's components on a chosen peer.
 */
using System.Numerics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Physics;
using Korrin.Engine.Scenes;
using Korrin.Game.Vehicles;

namespace Korrin.Game.Tests.Vehicles;

/// <summary>
/// A host and one remote client on flat ground, with the shipped car template and riders: player
/// characters with a capsule, a motor, the seat component and the parachute component. The
/// airplane is a code template with the default flight numbers.
/// </summary>
internal sealed class VehicleNet : IDisposable
{
    public const string Rider = "Rider", Plane = "TestPlane", Crate = "TestCrate", Car = "VehicleCar";

    public VehicleNet(int clients = 1)
    {
        Net = new NetHarness(clients, content: GameWorld.Content);
        // The car comes from the shipped content, so only its name is added; the other templates
        // are built in code and registered.
        Net.Server.Spawnables.Add(Car);
        Net.RegisterTemplate(Rider, BuildRider);
        Net.RegisterTemplate(Plane, BuildPlane);
        Net.RegisterTemplate(Crate, w =>
        {
            var o = w.CreateObject(Crate);
            o.AddComponent<NetworkIdentity>();
            return o;
        });
        // Peers have separate worlds, so ground and layer rule are repeated in each. The box is 1
        // high and centred at -0.5, which puts its top at y = 0.
        foreach (var peer in Net.AllPeers)
        {
            var ground = peer.World.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            PhysicsWorld.Of(peer.World).SetLayerCollision(9, 8, false);
        }
    }

    public NetHarness Net { get; }
    public NetHarness.Peer Host => Net.Host;
    public NetHarness.Peer A => Net.Clients[0];

    private static GameObject BuildRider(World w)
    {
        var root = w.CreateObject(Rider);
        // Kept inactive until the components and the parachute reference are in place, so that
        // nothing starts on a half-built rider.
        root.SetActive(false);
        root.Tag = "Player";
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<CharacterController>();
        root.AddComponent<CharacterMotor>();
        var c = root.AddComponent<PlayerCharacter>();
        c.MovementPreset = [new BodyStatePreset(), new BodyStatePreset(), new BodyStatePreset { MoveSpeed = 6 }];
        root.AddComponent<CharacterDriver>();
        var sky = root.AddComponent<CharacterSkyDriving>();
        var chute = w.CreateObject("Parachute");
        chute.SetParent(root, worldPositionStays: false);
        // The parachute's own flag keeps it hidden when the root is activated below.
        chute.SetActive(false);
        sky.Parachute = chute;
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildPlane(World w)
    {
        var root = w.CreateObject(Plane);
        root.SetActive(false);
        root.AddComponent<NetworkIdentity>();
        for (var i = 0; i < 2; i++)
        {
            var seat = w.CreateObject("Seat" + i);
            seat.SetParent(root, worldPositionStays: false);
            seat.AddComponent<Seat>().ForceView = PlayerViewType.None;
        }
        var plane = root.AddComponent<Airplane>();
        plane.NeedParachute = true;
        plane.DropObject = new TemplateRef(Crate);
        root.SetActive(true);
        return root;
    }

    /// <summary>A rider owned by <paramref name="owner"/> (the host's own client for the host), standing at <paramref name="at"/>.</summary>
    public uint SpawnRider(NetHarness.Peer owner, Vector3 at)
    {
        var obj = Host.World.Instantiate(Rider, at, Quaternion.Identity)!;
        // Set before the object is handed to the connection, so the character already carries its
        // owner's id when it becomes the player.
        obj.GetComponent<PlayerCharacter>()!.NetID = owner.Client.ConnectionId;
        Assert.True(Net.Server.AddPlayerForConnection(owner.Client.ConnectionId, obj));
        // Gives the spawn time to reach the clients before a test looks the id up there.
        Net.Frames(5);
        return obj.GetComponent<NetworkIdentity>()!.NetId;
    }

    public uint SpawnCar(Vector3 at)
    {
        var obj = Net.Server.Spawn(Car, at, Quaternion.Identity)!;
        Net.Frames(5);
        return obj.GetComponent<NetworkIdentity>()!.NetId;
    }

    public static T On<T>(NetHarness.Peer peer, uint id) where T : NetworkBehaviour => peer.Find<T>(id)!;

    /// <summary>Steps while <paramref name="perFrame"/> runs before every frame.</summary>
    public void Hold(float seconds, Action perFrame)
    {
        // Rounds up, so a positive time shorter than one frame still steps once, while 0 does not
        // step.
        var frames = (int)MathF.Ceiling(seconds / NetHarness.Frame);
        for (var i = 0; i < frames; i++)
        {
            perFrame();
            Net.Step();
        }
    }

    public void Dispose() => Net.Dispose();
}
