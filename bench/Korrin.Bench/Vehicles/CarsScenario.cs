/*
 * Measures what driven cars cost a server and one client, with both peers run in one process
 * through the harness. Run places the cars and riders with GroundAt and BuildRider, waits until
 * the client shows every car, then steps host and client by hand for 600 frames. Physics and
 * traffic figures are differences between running counters read before and after that loop, so
 * work added between the readings is counted too.
 */
using System.Diagnostics;
using System.Numerics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Physics;
using Korrin.Engine.Scenes;
using Korrin.Game.Vehicles;

namespace Korrin.Bench.Vehicles;

/// <summary>
/// Cars of the shipped template driven at once on zombieland's terrain by a host with one
/// remote client: each car has a driver seated by the server and weaves along at full throttle.
/// Prints the server's physics milliseconds per fixed step (whole step and the solver alone),
/// the server's milliseconds per 60 Hz frame, and the bytes per second one client receives per car.
/// </summary>
public sealed class CarsScenario : IScenario
{
    private const float Frame = 1f / 60;
    private const string Rider = "BenchRider";

    public string Name => "Cars";
    public string Description => "16 cars driven at once on zombieland: physics ms per step, bytes per client per second per car";

    public int Run(string[] args)
    {
        var count = args.Length > 0 && int.TryParse(args[0], out var c) ? c : 16;
        var content = Korrin.Engine.Content.ContentLibrary.Load(
            Korrin.Engine.Content.ContentLibrary.FindDefaultRoot() ?? throw new InvalidOperationException("no content folder"), Korrin.Game.GameAssembly.Assembly);
        using var net = new NetHarness(1, content: content);
        net.Server.Spawnables.Add("VehicleCar");
        net.RegisterTemplate(Rider, BuildRider);
        foreach (var peer in net.AllPeers)
        {
            KorrinHub.Of(peer.World);
            peer.World.Scenes.LoadSceneNow("zombieland");
        }
        net.Frames(30, Frame);

        var cars = new List<Car>();
        // Column is i % 4 and row is i / 4 in whole numbers: car 5 starts at x = -24 + 16 = -8 and
        // z = -70 - 16 = -86.
        for (var i = 0; i < count; i++)
        {
            // A grid 16 m apart south of the town, each car circling in its own square.
            var at = GroundAt(net.Host.World, new Vector3(-24 + i % 4 * 16f, 0, -70 - i / 4 * 16f)) + new Vector3(0, 0.6f, 0);
            var car = net.Server.Spawn("VehicleCar", at, Quaternion.Identity)!.GetComponent<Car>()!;
            var rider = net.Host.World.Instantiate(Rider, at + new Vector3(3, 0, 0), Quaternion.Identity)!;
            net.Server.Spawn(rider);
            net.Frames(2, Frame);
            // Seats the rider by calling the host's own objects directly, so no key press or
            // client request is involved.
            rider.GetComponent<CharacterDriver>()!.PickupCarCallback(car);
            cars.Add(car);
        }
        // The net ids are looked up on the client, while hasDriver is read from the host's cars.
        // Without this check the figures could describe cars that nobody drives.
        if (!net.StepUntil(() => cars.All(car => net.Clients[0].Find(car.NetId) is not null && car.hasDriver), 600, Frame))
            throw new InvalidOperationException("the cars did not reach the client");
        // One more second of play keeps the spawning and seating out of the counters read below.
        net.Frames(60, Frame);

        var physics = PhysicsWorld.Of(net.Host.World);
        var downBefore = net.Clients[0].Client.Transport!.Counters.WireBytesReceived;
        var stepsBefore = physics.StepCount;
        var solverBefore = physics.SolverTicks;
        const int frames = 600;
        var frameMs = new List<double>(frames);
        for (var f = 0; f < frames; f++)
        {
            var t = f * Frame;
            // The second component falls from 1 to 0.5 once t reaches 1.5 s, at about frame 90,
            // and stays there.
            for (var i = 0; i < cars.Count; i++) cars[i].Drive(new Vector2(1, t < 1.5f ? 1 : 0.5f), false);
            var started = Stopwatch.GetTimestamp();
            net.Host.World.Step(Frame);
            frameMs.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            // Stepped after the stopwatch reading, so the client's own work is not part of the
            // server's frame time.
            net.Clients[0].World.Step(Frame);
        }
        // Simulated time, 600 / 60 = 10 s, however long the loop really took; the byte rates are
        // therefore per second of play.
        var seconds = frames * Frame;
        var steps = physics.StepCount - stepsBefore;
        var down = net.Clients[0].Client.Transport!.Counters.WireBytesReceived - downBefore;
        // Stopwatch ticks to milliseconds, then per step: 6,000,000 ticks at 10,000,000 per second
        // are 600 ms, or 1.2 ms over 500 steps. Max avoids a division by zero when no fixed step
        // ran.
        var solverMs = (physics.SolverTicks - solverBefore) * 1000.0 / Stopwatch.Frequency / Math.Max(1, steps);
        var speeds = cars.Average(car => car.car!.Speed);
        Console.WriteLine($"{count} cars driven for {seconds:F0} s on zombieland (mean speed {speeds:F0} km/h):");
        Console.WriteLine($"  server frame: mean {frameMs.Average():F3} ms, worst {frameMs.Max():F3} ms ({steps} fixed steps)");
        Console.WriteLine($"  physics solver: {solverMs:F3} ms per fixed step");
        Console.WriteLine($"  one client receives {down / seconds:F0} B/s in all, {down / seconds / count:F0} B/s per car");
        return 0;
    }

    private static Vector3 GroundAt(World world, Vector3 at)
    {
        var physics = PhysicsWorld.Of(world);
        // The ray covers 60 m above to 60 m below the given point and takes the first surface met;
        // on a miss the point comes back unchanged.
        return physics.Raycast(at + new Vector3(0, 60, 0), -Vector3.UnitY, out var hit, 120) ? hit.Point : at;
    }

    private static GameObject BuildRider(World w)
    {
        var root = w.CreateObject(Rider);
        // Switched off until all components are on, so none of them is active before its siblings
        // exist.
        root.SetActive(false);
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<CharacterController>();
        root.AddComponent<CharacterMotor>();
        root.AddComponent<PlayerCharacter>();
        root.AddComponent<CharacterDriver>();
        root.SetActive(true);
        return root;
    }
}
