/*
 * Tests the character controller on flat ground, ramps, ledges, walls, moving platforms and
 * trigger zones. Walking creates a character with a Walker, whose FixedUpdate calls Move once per
 * step and keeps the flags and contacts for the assertions. Tests then advance the scene and look
 * at where the feet ended up; a few call Move or Raycast directly. The object's position is the
 * character's feet, and a step lasts 0.02 s.
 */
using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Physics;

namespace Korrin.Engine.Tests.Physics;

/// <summary>Walks a character at a fixed speed with gravity, as a motor would.</summary>
internal sealed class Walker : Component
{
    public Vector3 WalkVelocity;
    public float VerticalSpeed;
    public CollisionFlags Flags;
    public readonly List<ControllerContact> Hits = [];
    /// <summary>
    /// Looked up on each access and assumed present: Walking adds the Walker to an object that
    /// already has its controller.
    /// </summary>
    public CharacterController Controller => GetComponent<CharacterController>()!;

    protected internal override void FixedUpdate()
    {
        var cc = Controller;
        // IsGrounded is read before this step's Move, so it tells how an earlier move ended. On
        // the ground the speed is held at -1, which keeps pressing the character down without
        // piling up fall speed; in the air each step adds about -0.196 m/s.
        VerticalSpeed = cc.IsGrounded ? -1 : VerticalSpeed - 9.81f * Time.DeltaTime;
        Flags = cc.Move((WalkVelocity + new Vector3(0, VerticalSpeed, 0)) * Time.DeltaTime);
    }

    public void OnControllerContact(ControllerContact hit) => Hits.Add(hit);
}

public class CharacterControllerTests
{
    private static Walker Walking(PhysicsScene s, Vector3 feet, Vector3 velocity)
    {
        var cc = s.Character(feet);
        var w = cc.GameObject.AddComponent<Walker>();
        w.WalkVelocity = velocity;
        return w;
    }

    [Fact]
    public void Falls_Lands_AndReportsBelow()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var w = Walking(s, new Vector3(0, 3, 0), Vector3.Zero);
        // Five steps drop the character only about 6 cm from a height of 3 m, so it must still be
        // airborne. The whole fall takes about 0.8 s, well within the 100 steps that follow.
        s.Steps(5);
        Assert.False(w.Controller.IsGrounded);
        Assert.True(w.Controller.Velocity.Y < 0);
        s.Steps(100);
        Assert.True(w.Controller.IsGrounded);
        // Equality, not a bit test: a character standing on flat ground may not report side or top
        // contact as well.
        Assert.Equal(CollisionFlags.Below, w.Flags);
        Assert.InRange(w.Controller.Transform.Position.Y, -0.01f, 0.1f);
        Assert.Contains(w.Hits, h => h.Collider.Name == "ground" && h.Normal.Y > 0.99f && h.MoveDirection.Y < 0);
        Assert.Equal(1f, w.Controller.GroundNormal.Y, 3);
    }

    [Fact]
    public void WalksUpA30DegreeRamp()
    {
        using var s = new PhysicsScene();
        s.Ground();
        s.Ramp(30, startZ: 2);
        var w = Walking(s, new Vector3(0, 0, 0), new Vector3(0, 0, 3));
        s.Steps(200); // 4 s at 3 m/s: about 10 m along the ramp
        var p = w.Controller.Transform.Position;
        Assert.True(p.Z > 8, $"at {p}");
        // The slope starts at Z = 2 and height 0, so its surface lies at tan 30° × (Z - 2). The
        // range reaches further up because a round capsule bottom touches a slope off-centre,
        // which holds the feet about 5 cm above the surface, plus the skin.
        var surface = MathF.Tan(30 * MathF.PI / 180) * (p.Z - 2);
        Assert.InRange(p.Y, surface - 0.2f, surface + 0.3f);
        Assert.True(w.Controller.IsGrounded);
    }

    [Fact]
    public void IsStoppedByA60DegreeSlope()
    {
        using var s = new PhysicsScene();
        s.Ground();
        s.Ramp(60, startZ: 2);
        var w = Walking(s, new Vector3(0, 0, 0), new Vector3(0, 0, 3));
        s.Steps(200);
        var p = w.Controller.Transform.Position;
        // The slope begins at Z = 2, and in 4 s the character could have gone 12 m. The limits
        // allow it to touch the foot of the slope but not to climb.
        Assert.True(p.Z < 2.3f, $"at {p}");
        Assert.True(p.Y < 0.35f, $"at {p}");
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.5f, false)]
    public void StepsOntoLowBoxesOnly(float boxHeight, bool climbs)
    {
        using var s = new PhysicsScene();
        s.Ground();
        // Centred at Z = 12 with length 20, the ledge has its front face at Z = 2 and its top at
        // boxHeight.
        s.Box(new Vector3(0, boxHeight / 2, 12), new Vector3(4, boxHeight, 20), "ledge");
        var w = Walking(s, new Vector3(0, 0, 0), new Vector3(0, 0, 2));
        // Pins the premise of both cases: 0.2 is below the step offset and 0.5 above it. If the
        // default changes, this fails first.
        Assert.Equal(0.3f, w.Controller.StepOffset);
        s.Steps(150);
        var p = w.Controller.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 3, $"at {p}");
            Assert.True(p.Y > boxHeight - 0.01f && p.Y < boxHeight + 0.1f, $"at {p}");
            Assert.True(w.Controller.IsGrounded);
        }
        else
        {
            // The face at 2 minus the capsule radius of 0.3 gives 1.7, with 5 cm of tolerance.
            Assert.True(p.Z < 2.0f - 0.3f + 0.05f, $"at {p}");
            Assert.True(p.Y < 0.1f, $"at {p}");
            Assert.True((w.Flags & CollisionFlags.Sides) != 0);
        }
    }

    [Fact]
    public void SlidesAlongAWall()
    {
        using var s = new PhysicsScene();
        s.Ground();
        s.Box(new Vector3(0, 1, 3), new Vector3(20, 2, 1), "wall");
        // Normalised, the diagonal gives about 2.12 m/s on each axis. Over 2 s the free X motion
        // would reach 4.2 m, while Z has to stop at the wall's face of 2.5 less the radius.
        var w = Walking(s, Vector3.Zero, Vector3.Normalize(new Vector3(1, 0, 1)) * 3);
        s.Steps(100);
        var p = w.Controller.Transform.Position;
        Assert.True(p.Z < 2.5f - 0.3f + 0.01f, $"at {p}"); // stopped at the wall
        Assert.True(p.X > 2, $"at {p}"); // kept moving sideways
    }

    [Fact]
    public void KinematicPlatformCarriesTheCharacter()
    {
        using var s = new PhysicsScene();
        var platform = s.Box(new Vector3(0, -0.25f, 0), new Vector3(4, 0.5f, 4), "platform");
        var rb = platform.GameObject.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var w = Walking(s, new Vector3(0, 0.2f, 0), Vector3.Zero);
        // The platform's top is at 0 and the character starts 0.2 m above it. It must land before
        // the start position is taken, or the fall would count as carried motion.
        s.Steps(30);
        Assert.True(w.Controller.IsGrounded);
        var start = w.Controller.Transform.Position;
        rb.Velocity = new Vector3(1, 0.5f, 0);
        s.Steps(100); // two seconds
        var moved = w.Controller.Transform.Position - start;
        // WalkVelocity is zero, so the sideways motion can only come from the platform: 2 s at 1
        // m/s across and 0.5 m/s up.
        Assert.Equal(2f, moved.X, 1);
        Assert.Equal(1f, moved.Y, 1);
        Assert.True(w.Controller.IsGrounded);
    }

    [Fact]
    public void MovedPlatformTransformCarriesTheCharacter()
    {
        using var s = new PhysicsScene();
        var platform = s.Box(new Vector3(0, -0.25f, 0), new Vector3(4, 0.5f, 4), "lift");
        platform.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        var w = Walking(s, new Vector3(0, 0.2f, 0), Vector3.Zero);
        s.Steps(30);
        var start = w.Controller.Transform.Position;
        for (var i = 0; i < 50; i++)
        {
            // Here the transform is moved directly and no velocity is set, so carrying must work
            // from the change of position. 50 moves add up to 1 m in X and 0.5 m in Z.
            platform.Transform.Position += new Vector3(0.02f, 0, 0.01f);
            s.Steps(1);
        }
        var moved = w.Controller.Transform.Position - start;
        Assert.Equal(1f, moved.X, 1);
        Assert.Equal(0.5f, moved.Z, 1);
    }

    [Fact]
    public void Move_BadInput_IsRefused()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var cc = s.Character(Vector3.Zero);
        s.Steps(1);
        cc.Move(new Vector3(float.NaN, 0, 0));
        cc.Move(new Vector3(0, float.NegativeInfinity, 0));
        // Exact equality shows that a refused move leaves no partial displacement. It also shows
        // that a character without a Walker does not fall during the step.
        Assert.Equal(Vector3.Zero, cc.Transform.Position);
        Assert.Contains(s.Test.Lines, l => l.Text.Contains("refused", StringComparison.Ordinal));
        cc.Move(new Vector3(1, -0.1f, 0));
        Assert.Equal(1f, cc.Transform.Position.X, 3);
    }

    [Fact]
    public void RaysHitTheCharacterCapsule()
    {
        using var s = new PhysicsScene();
        var cc = s.Character(new Vector3(0, 0, 5));
        Assert.True(s.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 20));
        Assert.Same(cc, hit.Collider);
        // The ray at height 1 meets the straight part of the capsule, so the distance is 5 - 0.3 =
        // 4.7. No step has run, so the controller is visible to queries as soon as it exists.
        Assert.Equal(4.7f, hit.Distance, 2);
    }

    [Fact]
    public void WalkingThroughATriggerZone_EntersAndExitsOnce()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var zone = s.Box(new Vector3(0, 1, 5), new Vector3(4, 2, 2), "ladderZone");
        zone.IsTrigger = true;
        var zoneEvents = zone.GameObject.AddComponent<ContactRecorder>();
        var w = Walking(s, Vector3.Zero, new Vector3(0, 0, 3));
        var walkerEvents = w.GameObject.AddComponent<ContactRecorder>();
        // At 0.06 m per step the walk covers 12 m. The zone spans Z 4 to 6, and with the capsule's
        // width the overlap lasts about 43 steps, far more than the 10 stays required.
        s.Steps(200);
        Assert.True(w.Controller.Transform.Position.Z > 9, "walked through: triggers do not block");
        Assert.Equal(1, zoneEvents.Count("TriggerEnter:character"));
        Assert.Equal(1, zoneEvents.Count("TriggerExit:character"));
        Assert.True(zoneEvents.Count("TriggerStay:character") > 10);
        Assert.Equal(1, walkerEvents.Count("TriggerEnter:ladderZone"));
        Assert.Equal(1, walkerEvents.Count("TriggerExit:ladderZone"));
    }
}
