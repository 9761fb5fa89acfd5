/*
 * Checks rigidbody behaviour by building a small world, advancing it a set number of steps and
 * comparing the outcome with values worked out by hand. Each test makes its own PhysicsScene, gets
 * bodies from DynamicBox, and disposes the scene at its end. A step lasts 0.02 s, so 50 steps make
 * one second, and the expected numbers rest on that. Tests about contacts attach a ContactRecorder
 * before stepping, since it holds only what arrives while the world runs.
 */
using System.Numerics;
using Korrin.Engine.Physics;

namespace Korrin.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Size is the edge length of a cube. The body keeps its defaults, gravity included, so a test
    /// that needs level motion has to switch gravity off itself.
    /// </summary>
    private static Rigidbody DynamicBox(PhysicsScene s, Vector3 position, string name = "body", float size = 1)
    {
        var box = s.Box(position, new Vector3(size), name);
        return box.GameObject.AddComponent<Rigidbody>();
    }

    [Fact]
    public void FreeFall_WithoutDrag_FollowsGravityExactly()
    {
        using var s = new PhysicsScene();
        var rb = DynamicBox(s, new Vector3(0, 100, 0));
        // Only the gain over the following 50 steps is compared: 50 × 0.02 s × 9.81 = 9.81.
        // Whatever speed the first ten steps build up cancels out.
        s.Steps(10);
        var v0 = rb.Velocity.Y;
        s.Steps(50); // one second
        Assert.Equal(-9.81f, rb.Velocity.Y - v0, 3);
        Assert.Equal(0, rb.Velocity.X, 5);
    }

    [Fact]
    public void Drag_SlowsTheBody()
    {
        using var s = new PhysicsScene();
        var rb = DynamicBox(s, new Vector3(0, 100, 0));
        rb.UseGravity = false;
        rb.Drag = 1;
        rb.Velocity = new Vector3(10, 0, 0);
        // From 10 m/s the stepwise damping leaves about 3.64. Continuous decay would leave 10/e ≈
        // 3.68, which the range also admits, so the exact damping formula is not pinned.
        s.Steps(50);
        Assert.InRange(rb.Velocity.X, 3.4f, 3.8f); // (1 - 0.02)^50 ≈ 0.364
    }

    [Fact]
    public void Box_FallsAndRestsOnGround_ReportingOneEnter()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var rb = DynamicBox(s, new Vector3(0, 3, 0), "crate");
        var rec = rb.GameObject.AddComponent<ContactRecorder>();
        // The centre drops from 3 to 0.5, half an edge above the ground's top at 0. That takes
        // about 0.7 s of the 3 s, so over a hundred steps remain to produce stay messages and to
        // reveal a bounce or a false exit.
        s.Steps(150);
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rec.Count("CollisionEnter:ground") == 1, string.Join(",", rec.Events.Take(20)));
        Assert.Equal(1, rec.Count("CollisionEnter:ground"));
        Assert.True(rec.Count("CollisionStay:ground") > 10);
        // Without a collider name the prefix matches exits from whatever the crate touched, not
        // just the ground.
        Assert.Equal(0, rec.Count("CollisionExit"));
        // The recorder stores Collision objects for enter messages only, so index 0 is the landing
        // itself.
        var c = rec.Collisions[0];
        Assert.True(c.Normal.Y > 0.9f, $"normal {c.Normal}");
        Assert.True(c.RelativeVelocity.Y > 2, $"relative velocity {c.RelativeVelocity}"); // the ground comes up at the falling crate
    }

    /// <summary>
    /// With force 4 and mass 2 over one 0.02 s step: Impulse gives 4 / 2 = 2, VelocityChange
    /// ignores mass and gives 4, Force gives 4 × 0.02 / 2 = 0.04, and Acceleration gives 4 × 0.02 =
    /// 0.08.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f)]
    [InlineData(ForceMode.Force, 0.04f)]
    [InlineData(ForceMode.Acceleration, 0.08f)]
    public void AddForce_ModesChangeVelocityAsDocumented(ForceMode mode, float expected)
    {
        using var s = new PhysicsScene();
        var rb = DynamicBox(s, new Vector3(0, 10, 0));
        rb.UseGravity = false;
        rb.Mass = 2;
        rb.AddForce(new Vector3(4, 0, 0), mode);
        // A single step matters here, because the expected Force and Acceleration values contain
        // exactly one step's duration.
        s.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Fact]
    public void AddTorque_SpinsUnlessRotationIsFrozen()
    {
        using var s = new PhysicsScene();
        var free = DynamicBox(s, new Vector3(0, 10, 0), "free");
        // Five metres apart, the two unit cubes cannot touch, so a difference in spin comes from
        // FreezeRotation alone.
        var frozen = DynamicBox(s, new Vector3(5, 10, 0), "frozen");
        frozen.FreezeRotation = true;
        foreach (var rb in new[] { free, frozen })
        {
            rb.UseGravity = false;
            rb.AddTorque(new Vector3(0, 10, 0), ForceMode.Impulse);
        }
        s.Steps(5);
        Assert.True(free.AngularVelocity.Y > 1);
        Assert.Equal(0, frozen.AngularVelocity.Y, 3);
        Assert.Equal(Quaternion.Identity, frozen.Transform.Rotation);
    }

    [Fact]
    public void CenterOfMass_DefaultsToCollidersAndCanBeSet()
    {
        using var s = new PhysicsScene();
        var o = s.Test.Create("car");
        o.Transform.Position = new Vector3(0, 10, 0);
        var box = o.AddComponent<BoxCollider>();
        // The offset collider is the body's only shape, which makes the derived centre of mass
        // local (0, 1, 0).
        box.Center = new Vector3(0, 1, 0);
        var rb = o.AddComponent<Rigidbody>();
        s.Steps(1);
        Assert.Equal(1, rb.CenterOfMass.Y, 3);
        rb.CenterOfMass = new Vector3(0, -0.5f, 0);
        s.Steps(1);
        Assert.Equal(-0.5f, rb.CenterOfMass.Y, 3);
        // The body is falling, so the world value is compared with the current position rather
        // than a constant. Nothing has turned the body, hence the local offset of -0.5 applies
        // unrotated.
        Assert.Equal(rb.Transform.Position.Y - 0.5f, rb.WorldCenterOfMass.Y, 3);
    }

    [Fact]
    public void KinematicBody_FollowsItsTransformAndPushesDynamicBodies()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var pusher = DynamicBox(s, new Vector3(-3, 0.5f, 0), "pusher");
        pusher.IsKinematic = true;
        var crate = DynamicBox(s, new Vector3(0, 0.5f, 0), "crate");
        s.Steps(10);
        // 100 moves of 0.04 m take the pusher from -3 to 1. Its front face starts 2 m from the
        // crate's and meets it after about 50 moves; it ends at 1.5, so a crate pushed ahead has
        // its centre near 2 or beyond.
        for (var i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vector3(0.04f, 0, 0); // 2 m/s
            s.Steps(1);
        }
        Assert.Equal(1f, pusher.Transform.Position.X, 3);
        // Gravity was left on for the pusher, so an unchanged height shows that a kinematic body
        // ignores it.
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 3);
        Assert.True(crate.Transform.Position.X > 1.5f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void KinematicBody_MovedByVelocity()
    {
        using var s = new PhysicsScene();
        var rb = DynamicBox(s, Vector3.Zero);
        rb.IsKinematic = true;
        rb.Velocity = new Vector3(1, 0, 0);
        // One second at 1 m/s gives X = 1, without the test touching the transform. Gravity is on
        // here too and must not change Y.
        s.Steps(50);
        Assert.Equal(1f, rb.Transform.Position.X, 2);
        Assert.Equal(0f, rb.Transform.Position.Y, 3);
    }

    [Fact]
    public void LayerMatrix_LetsBodiesPassThrough()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // The ground is on layer 0, the default of PhysicsScene.Box. The pair is set as (0, 9) and
        // read back as (9, 0) below, so the matrix has to be symmetric.
        s.Physics.SetLayerCollision(0, 9, false);
        var ghost = DynamicBox(s, new Vector3(0, 2, 0), "ghost");
        ghost.GameObject.Layer = 9;
        // Two seconds of free fall cover nearly 20 m. The ground slab ends at -1, so a centre
        // below -2 means the ghost went right through it.
        s.Steps(100);
        Assert.True(ghost.Transform.Position.Y < -2, $"ghost at {ghost.Transform.Position}");
        Assert.False(s.Physics.GetLayerCollision(9, 0));
    }

    [Fact]
    public void Trigger_EnterAndExitArriveOncePerPair()
    {
        using var s = new PhysicsScene();
        var zone = s.Box(new Vector3(0, 0, 0), new Vector3(2, 2, 2), "zone");
        zone.IsTrigger = true;
        var zoneRec = zone.GameObject.AddComponent<ContactRecorder>();
        var rb = DynamicBox(s, new Vector3(-5, 0, 0), "ball", 0.5f);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(5, 0, 0);
        var ballRec = rb.GameObject.AddComponent<ContactRecorder>();
        // The ball moves 0.1 m per step and ends near X = 5. It overlaps the zone from about -1.25
        // to 1.25, some 25 steps, which leaves a wide margin over the 8 stays demanded.
        s.Steps(100);
        Assert.True(rb.Transform.Position.X > 3, $"ball at {rb.Transform.Position}"); // passed through
        Assert.Equal(1, zoneRec.Count("TriggerEnter:ball"));
        Assert.Equal(1, zoneRec.Count("TriggerExit:ball"));
        Assert.True(zoneRec.Count("TriggerStay:ball") >= 8);
        Assert.Equal(1, ballRec.Count("TriggerEnter:zone"));
        Assert.Equal(1, ballRec.Count("TriggerExit:zone"));
        // This prefix covers enter, stay and exit alike, so the trigger must not have caused a
        // collision message of any kind.
        Assert.Equal(0, ballRec.Count("Collision"));
        var enter = zoneRec.Events.IndexOf("TriggerEnter:ball");
        var exit = zoneRec.Events.IndexOf("TriggerExit:ball");
        Assert.True(enter < exit);
    }

    [Fact]
    public void BadInput_IsRefusedAndTheWorldKeepsWorking()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // One vector holds a negative, a zero and a NaN component. The collider must still end up
        // with finite bounds that have extent along X and Z.
        var box = s.Box(new Vector3(0, 5, 0), new Vector3(-1, 0, float.NaN), "bad");
        var (min, max) = box.Bounds;
        Assert.True(PhysicsMath.IsFinite(min) && PhysicsMath.IsFinite(max) && max.X > min.X && max.Z > min.Z);
        var rb = box.GameObject.AddComponent<Rigidbody>();
        rb.Velocity = new Vector3(float.NaN, 0, 0);
        rb.AngularVelocity = new Vector3(0, float.PositiveInfinity, 0);
        rb.AddForce(new Vector3(float.NaN, 1, 1));
        rb.AddTorque(new Vector3(float.NegativeInfinity, 0, 0), ForceMode.Impulse);
        rb.Mass = -3;
        rb.Mass = 0;
        rb.Transform.Position = new Vector3(float.NaN, 1, 1);
        var sphere = s.Test.Create("s").AddComponent<SphereCollider>();
        sphere.Radius = 0;
        s.Steps(100);
        Assert.True(PhysicsMath.IsFinite(rb.Transform.Position));
        // The height that replaces the zero is not assumed, so the range only says that the box
        // came to rest on the ground, whose top is at 0, and did not sink in.
        Assert.InRange(rb.Transform.Position.Y, -0.05f, 1);
        rb.Mass = 2; // a good value again is taken
        s.Steps(1);
        // MassInUse is read after a step, so it shows the mass the simulation works with and not
        // merely the stored property.
        Assert.Equal(2, rb.MassInUse);
        // Nine assignments or calls above pass bad values. At least seven log lines are asked for,
        // so the exact number is left open.
        Assert.True(s.Test.Lines.Count(l => l.Text.Contains("refused") || l.Text.Contains("clamped")) >= 7);
        Assert.True(s.Physics.Raycast(new Vector3(5, 5, 5), -Vector3.UnitY, out var hit));
        Assert.Equal("ground", hit.Collider.Name);
    }

    [Fact]
    public void DisabledCollider_LeavesQueriesAndComesBack()
    {
        using var s = new PhysicsScene();
        var box = s.Box(new Vector3(0, 0, 5), Vector3.One);
        // No step runs between these changes and the rays, so queries have to notice Enabled and
        // SetActive at once. The last case deactivates the object while the collider itself is
        // still enabled.
        box.Enabled = false;
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        box.Enabled = true;
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        box.GameObject.SetActive(false);
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void TwoWorldsInOneProcess_SimulateIdentically()
    {
        // Being static, the function captures nothing, so the two runs share no local state. The
        // positions are copied into an array before the scene is disposed.
        static Vector3[] Run()
        {
            using var s = new PhysicsScene();
            s.Ground();
            var bodies = new List<Rigidbody>();
            for (var i = 0; i < 20; i++)
            {
                // Neighbours start 0.1 m apart vertically and are shifted sideways by up to 0.8 m,
                // and each gets its own torque. The pile therefore topples with many contacts,
                // where a dependence on ordering would show up.
                var rb = DynamicBox(s, new Vector3(i % 3 * 0.4f, 1 + i * 1.1f, i % 2 * 0.3f), "b" + i);
                rb.AddTorque(new Vector3(i, 2, 1), ForceMode.Impulse);
                bodies.Add(rb);
            }
            s.Steps(150);
            return [.. bodies.Select(b => b.Transform.Position)];
        }
        var first = Run();
        var second = Run();
        // The comparison has no tolerance: a difference in the last bit of one coordinate fails
        // the test.
        Assert.Equal(first, second);
    }
}
