/*
 * Drives a four-wheeled rigid body through the physics simulation and checks its wheels on flat
 * ground, in the air and on bumpy terrain. BuildCar assembles the chassis and wheels in a
 * PhysicsScene, Drive sets the controls, and s.Steps advances the simulation before results are
 * read. Controls persist between steps, so each phase of a drive starts from the speed and heading
 * the previous one left.
 */
using System.Numerics;
using Korrin.Engine.Physics;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Tests.Physics;

public class WheelTests
{
    private sealed record Car(Rigidbody Body, WheelCollider FL, WheelCollider FR, WheelCollider RL, WheelCollider RR)
    {
        public WheelCollider[] All => [FL, FR, RL, RR];

        /// <summary>
        /// Torque goes to the rear pair and steering to the front pair, while the brake acts on all
        /// four. Every call overwrites all three controls, so passing 0 is how the previous torque,
        /// steer or brake is released.
        /// </summary>
        public void Drive(float torque, float steer, float brake)
        {
            foreach (var w in new[] { RL, RR }) w.MotorTorque = torque;
            FL.SteerAngle = FR.SteerAngle = steer;
            foreach (var w in All) w.BrakeTorque = brake;
        }
    }

    private static Car BuildCar(PhysicsScene s, Vector3 position)
    {
        var car = s.Test.Create("car");
        car.Transform.Position = position;
        var chassis = car.AddComponent<BoxCollider>();
        chassis.Size = new Vector3(1.8f, 0.6f, 4f);
        // Half of the 0.6 height, which puts the underside of the box level with the wheel origins
        // at local y = 0 and leaves the wheels to reach below it.
        chassis.Center = new Vector3(0, 0.3f, 0);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1000;
        rb.CenterOfMass = new Vector3(0, -0.1f, 0);
        WheelCollider Wheel(string name, float x, float z)
        {
            var o = s.Test.Create(name);
            // Keeping the local pose while parenting makes x and z below offsets from the car,
            // wherever the car was placed.
            o.SetParent(car, worldPositionStays: false);
            o.Transform.LocalPosition = new Vector3(x, 0, z);
            var w = o.AddComponent<WheelCollider>();
            w.Radius = 0.35f;
            w.SuspensionDistance = 0.3f;
            return w;
        }
        return new Car(rb, Wheel("FL", -0.8f, 1.4f), Wheel("FR", 0.8f, 1.4f), Wheel("RL", -0.8f, -1.4f), Wheel("RR", 0.8f, -1.4f));
    }

    [Fact]
    public void CarOnFlatGround_Accelerates_Steers_AndStops()
    {
        using var s = new PhysicsScene();
        s.Ground(1000);
        var car = BuildCar(s, new Vector3(0, 0.6f, 0));

        s.Steps(100); // settle on the springs
        Assert.All(car.All, w => Assert.True(w.IsGrounded));
        var rest = car.Body.Transform.Position;
        Assert.InRange(rest.Y, 0.2f, 0.7f);
        Assert.True(car.Body.Velocity.Length() < 0.1f);
        Assert.True(car.FL.TryGetGroundContact(out var hit) && hit.Collider.Name == "ground");

        car.Drive(torque: 600, steer: 0, brake: 0);
        s.Steps(250); // five seconds
        var speed = Vector3.Dot(car.Body.Velocity, car.Body.Transform.Forward);
        Assert.True(speed > 5, $"speed {speed}");
        Assert.True(car.Body.Transform.Position.Z > 10);
        Assert.True(MathF.Abs(car.Body.Transform.Position.X) < 0.5f, $"drifted to {car.Body.Transform.Position}");
        // Rolling without slip at the 5 m/s checked above would give 5 / (2π × 0.35) × 60, about
        // 136 rpm, so 50 leaves a wide margin.
        Assert.True(car.RL.Rpm > 50, $"rpm {car.RL.Rpm}");
        Assert.True(Vector3.Dot(car.Body.Transform.Up, Vector3.UnitY) > 0.98f); // still upright

        var headingBefore = car.Body.Transform.EulerAngles.Y;
        car.Drive(torque: 300, steer: 20, brake: 0);
        s.Steps(100);
        // DeltaAngle takes the short way round, so a heading that passes 360 still gives a small
        // signed turn. Positive means to the right.
        var turned = MathUtil.DeltaAngle(headingBefore, car.Body.Transform.EulerAngles.Y);
        Assert.True(turned > 15, $"turned {turned} degrees");
        Assert.True(Vector3.Dot(car.Body.Transform.Up, Vector3.UnitY) > 0.95f);

        car.Drive(torque: 0, steer: 0, brake: 3000);
        s.Steps(250);
        Assert.True(car.Body.Velocity.Length() < 0.2f, $"still moving at {car.Body.Velocity}");
        // Zero decimals means rounding to a whole number, so a tiny remaining spin still passes.
        Assert.Equal(0f, car.RL.Rpm, 0);
    }

    [Fact]
    public void WheelInTheAir_IsNotGrounded()
    {
        using var s = new PhysicsScene();
        var car = BuildCar(s, new Vector3(0, 50, 0));
        s.Steps(2);
        Assert.All(car.All, w => Assert.False(w.IsGrounded));
        Assert.False(car.FL.TryGetGroundContact(out _));
    }

    [Fact]
    public void CarOnHillyTerrain_DrivesUphillAndStaysUpright()
    {
        using var s = new PhysicsScene();
        var ground = s.Test.Create("terrain");
        // The grid spans 200 m from its corner, so this offset puts its middle under the car at x
        // = 0, z = 0.
        ground.Transform.Position = new Vector3(-100, 0, -100);
        var heights = new float[65, 65];
        for (var z = 0; z < 65; z++)
            for (var x = 0; x < 65; x++)
                heights[z, x] = z * 0.05f + 0.3f * MathF.Sin(x * 0.4f) * MathF.Sin(z * 0.3f); // rising along +z with bumps
        Assert.True(ground.AddComponent<TerrainCollider>().SetHeights(heights, new Vector3(200, 2, 200)));
        var car = BuildCar(s, new Vector3(0, 4, 0));
        s.Steps(100);
        Assert.All(car.All, w => Assert.True(w.IsGrounded));
        Assert.True(car.FL.TryGetGroundContact(out var hit) && hit.Collider is TerrainCollider);

        // Taken after settling, so the drop from y = 4 does not count in the climb measured below.
        var start = car.Body.Transform.Position;
        car.Drive(torque: 800, steer: 0, brake: 0);
        s.Steps(300);
        var end = car.Body.Transform.Position;
        Assert.True(end.Z - start.Z > 20, $"drove from {start} to {end}");
        Assert.True(end.Y > start.Y, "went uphill");
        Assert.True(Vector3.Dot(car.Body.Transform.Up, Vector3.UnitY) > 0.9f);
    }
}
