/*
 * Drives a CharacterMotor through small physics levels and checks speed, jumping, sliding,
 * platform riding, stance and climbing. A test lays out colliders with ControlLevel, places a
 * character, sets the motor's input fields and advances the world in fixed steps before it reads
 * the motor's state. Several tests let the character settle for some steps first, since contact
 * with the ground is established by stepping. Jump tests also attach MotorEvents, whose list shows
 * the order of jump, fall and land notifications.
 */
using System.Numerics;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Control;

public class CharacterMotorTests
{
    private const float TakeOffSpeed = 5.656854f; // sqrt(2 * 1.6 * 10)

    /// <summary>
    /// At boost 1 forward, backward and sideways speeds are all 5, so the ellipse is a circle and
    /// the direction does not matter. Boost 2 stretches it: 5 × 2³ = 40 ahead, but just 5 × 2 = 10
    /// sideways.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 1, 0)] // straight up only: no horizontal top speed
    [InlineData(1, 0, 1, 0, 5)]
    [InlineData(1, 0, -1, 0, 5)]
    [InlineData(1, 0.6f, 0.8f, 0, 5)]
    [InlineData(1, 0, 3, 0, 5)] // a direction: its length does not count here
    [InlineData(2, 0, 1, 0, 40)] // straight ahead: maxForwardSpeed × boost³
    [InlineData(2, 1, 0, 0, 10)] // straight sideways: maxSidewaysSpeed × boost
    [InlineData(2, 0, 0, 0, 0)]
    public void MaxSpeedInDirection_FollowsTheEllipse(float boost, float x, float z, float y, float expected)
    {
        using var level = new ControlLevel();
        var motor = level.Character(Vector3.Zero);
        motor.boostMults = boost;
        Assert.Equal(expected, motor.MaxSpeedInDirection(new Vector3(x, y, z)), 3);
    }

    /// <summary>
    /// The angle is positive uphill. Downhill and level ground keep the full speed, and beyond 90
    /// degrees the curve holds its end value of 0.
    /// </summary>
    [Theory]
    [InlineData(-90, 1)]
    [InlineData(-30, 1)]
    [InlineData(0, 1)]
    [InlineData(45, 0.5f)]
    [InlineData(90, 0)]
    [InlineData(120, 0)]
    public void SlopeCurve_HalvesTheSpeedAt45DegreesUphill(float angle, float expected) =>
        Assert.Equal(expected, SpeedCurve.DefaultSlope().Evaluate(angle), 4);

    [Fact]
    public void Boost2_RunsAtEightTimesTheForwardSpeed()
    {
        using var level = new ControlLevel();
        level.Ground();
        // At 40 m/s the run covers up to 120 m in 3 seconds. Starting at -150 on ground that
        // reaches from -200 to 200 keeps it from running off the edge.
        var motor = level.Character(new Vector3(0, 0.05f, -150));
        level.Steps(10);
        motor.boostMults = 2;
        motor.inputMoveDirection = Vector3.UnitZ;
        level.Seconds(3);
        Assert.True(motor.grounded);
        Assert.Equal(40, motor.movement.velocity.Z, 0.5f);
        Assert.Equal(0, motor.movement.velocity.X, 0.01f);
    }

    [Fact]
    public void FirstStep_WithNoGroundNormalYet_IsFiniteAndWalks()
    {
        using var level = new ControlLevel();
        level.Ground();
        var motor = level.Character(new Vector3(0, 0.05f, 0));
        motor.inputMoveDirection = Vector3.UnitX;
        Assert.True(motor.grounded);
        // A new motor counts as grounded before it has touched anything, so its ground normal is
        // still zero. Normalising or projecting with that vector could give NaN, which the finite
        // checks below would catch.
        Assert.Equal(Vector3.Zero, motor.groundNormal);
        level.Steps(1);
        var p = motor.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        Assert.True(float.IsFinite(motor.movement.velocity.Length()));
        // Not the sliding speed: the first step on unknown ground is walking.
        Assert.InRange(motor.movement.velocity.X, 0.1f, 5.01f);
        level.Seconds(1);
        Assert.Equal(5, motor.movement.velocity.X, 0.05f);
    }

    [Fact]
    public void Jump_TakesOffAtTheJumpSpeed_AndReachesItsHeights()
    {
        // Runs one jump in a fresh level. Take-off speed is read after a single step, and the apex
        // is measured from the resting height, so the small drop at the start does not count.
        static (float TakeOff, float Apex, List<string> Events) Jump(bool hold)
        {
            using var level = new ControlLevel();
            level.Ground();
            var motor = level.Character(new Vector3(0, 0.05f, 0), o => o.AddComponent<MotorEvents>());
            level.Steps(20);
            var start = motor.Transform.Position.Y;
            motor.inputJump = true;
            level.Steps(1);
            var takeOff = motor.movement.velocity.Y;
            // Letting go after the first step makes a tapped jump; keeping the button down carries
            // the character higher, about 1.4 m against 0.8 m.
            if (!hold) motor.inputJump = false;
            var apex = start;
            // Enough steps for the character to rise and land again, so the event list includes
            // OnLand.
            for (var i = 0; i < 100; i++)
            {
                level.Steps(1);
                apex = MathF.Max(apex, motor.Transform.Position.Y);
            }
            return (takeOff, apex - start, motor.GameObject.GetComponent<MotorEvents>()!.Names);
        }

        var held = Jump(hold: true);
        var tapped = Jump(hold: false);
        Assert.Equal(TakeOffSpeed, held.TakeOff, 0.05f);
        Assert.Equal(1.4f, held.Apex, 0.1f);
        Assert.Equal(0.8f, tapped.Apex, 0.1f);
        Assert.Equal(["OnJump", "OnLand"], tapped.Events);
    }

    /// <summary>Drops the character from 2 m; the jump button goes down when it is <paramref name="pressHeight"/> above ground and up again at <paramref name="releaseHeight"/>.</summary>
    private static List<string> DropWithPress(float pressHeight, float releaseHeight)
    {
        using var level = new ControlLevel();
        level.Ground();
        var motor = level.Character(new Vector3(0, 2, 0), o => o.AddComponent<MotorEvents>());
        for (var i = 0; i < 200; i++)
        {
            var y = motor.Transform.Position.Y;
            // The button state is worked out from the height before each step. A releaseHeight of
            // -1 means it is never let go, since the feet do not get below the ground at 0.
            motor.inputJump = y <= pressHeight && y > releaseHeight;
            level.Steps(1);
        }
        return motor.GameObject.GetComponent<MotorEvents>()!.Names;
    }

    [Fact]
    public void JumpPressedJustBeforeLanding_IsCarriedOutOnLanding()
    {
        // From 2 m the character falls at about 9 m/s near the ground: 0.5 m is about 0.06 s before landing.
        var events = DropWithPress(pressHeight: 0.5f, releaseHeight: -1);
        // The motor starts out grounded, so hanging at 2 m is reported as a fall first. The checks
        // go by index because the button stays down and more events may follow the jump.
        Assert.Equal("OnFall", events[0]);
        Assert.Equal("OnLand", events[1]);
        Assert.Equal("OnJump", events[2]);
    }

    [Fact]
    public void JumpPressedLongBeforeLanding_IsLost()
    {
        // Held from early in the fall, about 0.35 s before landing.
        var events = DropWithPress(pressHeight: 1.9f, releaseHeight: -1);
        // The button is still down at the landing, yet no jump follows: what counts is how
        // recently it was pressed, not that it is held.
        Assert.Equal(["OnFall", "OnLand"], events);
    }

    [Fact]
    public void JumpReleasedBeforeLanding_IsLost()
    {
        // The press itself is recent enough, but the button is up again 0.3 m above the ground,
        // and letting go cancels the waiting jump.
        var events = DropWithPress(pressHeight: 0.8f, releaseHeight: 0.3f);
        Assert.Equal(["OnFall", "OnLand"], events);
    }

    [Fact]
    public void JumpHeldThroughAJump_GivesNoSecondJumpOnLanding()
    {
        using var level = new ControlLevel();
        level.Ground();
        var motor = level.Character(new Vector3(0, 0.05f, 0), o => o.AddComponent<MotorEvents>());
        level.Steps(10);
        // The button is never released. A second jump needs a new press, so two seconds give
        // exactly one jump and one landing.
        motor.inputJump = true;
        level.Seconds(2);
        Assert.Equal(["OnJump", "OnLand"], motor.GameObject.GetComponent<MotorEvents>()!.Names);
        Assert.True(motor.grounded);
    }

    [Fact]
    public void SteepGround_SlidesDownhillAtTheSlidingSpeed()
    {
        using var level = new ControlLevel();
        // The slab is long enough for the whole slide: 1.5 seconds at 15 m/s is about 22 m, and 50
        // m lie below the start.
        level.Slope(60, top: 0, length: 100);
        var motor = level.Character(new Vector3(0, 0.05f, 0));
        level.Seconds(1.5f);
        Assert.True(motor.TooSteep());
        var v = motor.movement.velocity;
        Assert.Equal(15, v.Length(), 1.5f);
        Assert.True(v.Z > 0 && v.Y < 0, $"downhill is +Z and down, got {v}");
        Assert.Equal(0, v.X, 0.1f);
    }

    /// <summary>
    /// Input along the slide adds 0.4 × 15 = 6 m/s, while input across it adds the full 15 m/s at a
    /// right angle: √(15² + 15²) = 21.2.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 21)]      // along the downhill direction: (1 + 0.4) × 15
    [InlineData(1, 0, 21.21f)]  // across it: the full input on top of the slide, √2 × 15
    public void SteepGround_WantedMovementAlongCountsLessThanAcross(float x, float z, float expectedSpeed)
    {
        using var level = new ControlLevel();
        level.Slope(60, top: 0, length: 200);
        var motor = level.Character(new Vector3(0, 0.05f, 0));
        // Lets the slide begin before any input is given.
        level.Seconds(0.2f);
        motor.inputMoveDirection = new Vector3(x, 0, z);
        level.Seconds(1.5f);
        var v = motor.movement.velocity;
        Assert.Equal(expectedSpeed, v.Length(), 1.5f);
        Assert.True(v.Z > 0);
        // Both rows expect nearly the same speed, so the length cannot tell them apart; the
        // sideways part can.
        Assert.Equal(x > 0, v.X > 1);
    }

    [Fact]
    public void MovingPlatform_CarriesTheCharacterStandingOnIt()
    {
        using var level = new ControlLevel();
        level.Ground();
        // The top of the platform is at 1 + 0.2 = 1.2 m, so the feet at 1.25 start just above it.
        var platform = level.Box(new Vector3(0, 1, 0), new Vector3(6, 0.4f, 6), "ferry");
        var motor = level.Character(new Vector3(0, 1.25f, 0));
        level.Seconds(0.5f);
        Assert.True(motor.grounded);
        Assert.Same(platform.Transform, motor.movingPlatform.activePlatform);
        // Taken after the character has settled and before the platform moves, so the distance
        // below comes from the ride alone: 1.5 m/s × 2 s = 3 m.
        var start = motor.Transform.Position;
        platform.GameObject.AddComponent<Mover>().Velocity = new Vector3(1.5f, 0, 0);
        level.Seconds(2);
        var moved = motor.Transform.Position - start;
        Assert.Equal(3, moved.X, 0.15f);
        Assert.Equal(0, moved.Z, 0.05f);
        Assert.True(motor.grounded);
        Assert.Equal(1.5f, motor.movingPlatform.platformVelocity.X, 0.05f);
    }

    /// <summary>
    /// In the take-off step both transferring settings hand over the platform's 1.5 m/s, while None
    /// leaves the character with its own speed of 0.
    /// </summary>
    [Theory]
    [InlineData(MovementTransferOnJump.InitTransfer, 1.5f)]
    [InlineData(MovementTransferOnJump.PermaTransfer, 1.5f)]
    [InlineData(MovementTransferOnJump.None, 0)]
    public void JumpingOffAMovingPlatform_TakesItsVelocityAlongAsSet(MovementTransferOnJump transfer, float expectedX)
    {
        using var level = new ControlLevel();
        level.Ground();
        var platform = level.Box(new Vector3(0, 1, 0), new Vector3(20, 0.4f, 6), "ferry");
        var motor = level.Character(new Vector3(0, 1.25f, 0));
        motor.movingPlatform.movementTransfer = transfer;
        platform.GameObject.AddComponent<Mover>().Velocity = new Vector3(1.5f, 0, 0);
        level.Seconds(1);
        Assert.Equal(0, motor.movement.velocity.X, 0.05f); // standing still relative to the platform
        motor.inputJump = true;
        level.Steps(1);
        Assert.False(motor.grounded);
        Assert.Equal(expectedX, motor.movement.velocity.X, 0.05f);
        Assert.Equal(expectedX, motor.movement.frameVelocity.X, 0.05f);
    }

    [Fact]
    public void RemovedPlatform_EndsTheRiding()
    {
        using var level = new ControlLevel();
        var ground = level.Ground();
        var platform = level.Box(new Vector3(0, 1, 0), new Vector3(6, 0.4f, 6), "ferry");
        platform.GameObject.AddComponent<Mover>().Velocity = new Vector3(1, 0, 0);
        var motor = level.Character(new Vector3(0, 1.25f, 0));
        level.Seconds(0.5f);
        Assert.NotNull(motor.movingPlatform.activePlatform);
        // The motor still refers to this platform when it goes away. It must stop riding without
        // using the dead object, and must not keep the old platform velocity.
        GameObject.Destroy(platform.GameObject);
        level.Steps(2);
        Assert.False(motor.MoveWithPlatform());
        Assert.Equal(Vector3.Zero, motor.movingPlatform.platformVelocity);
        level.Seconds(1);
        Assert.True(motor.grounded);
        // Still ground becomes the active platform too, with a velocity of zero.
        Assert.Same(ground.Transform, motor.movingPlatform.activePlatform);
        Assert.Equal(Vector3.Zero, motor.movingPlatform.platformVelocity);
    }

    [Theory]
    [InlineData(0.2f, true)]  // within the step offset (0.3) of the ground
    [InlineData(0.5f, false)]
    public void CopyThatDoesNotSimulate_IsGroundedByTheProbe(float height, bool expected)
    {
        using var level = new ControlLevel();
        level.Ground();
        // The box spans from the feet to 0.2 m above them. If the probe counted the character's
        // own colliders, the row at 0.5 m would come out as grounded.
        var motor = level.Character(new Vector3(0, height, 0), o =>
        {
            // A hit box on another layer below the feet, part of the character itself.
            var hitBox = o.World.CreateObject("hitbox");
            hitBox.Layer = 8;
            hitBox.SetParent(o);
            hitBox.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
            hitBox.AddComponent<Korrin.Engine.Physics.BoxCollider>().Size = new Vector3(0.5f, 0.2f, 0.5f);
        });
        // The motor no longer moves the character but must still report whether it is grounded,
        // which the probe decides.
        motor.isEnabled = false;
        level.Steps(3);
        Assert.Equal(expected, motor.grounded);
        Assert.Equal(height, motor.Transform.Position.Y, 4); // not moved
    }

    [Fact]
    public void StanceShape_FollowsTheMovementIndex_AndIgnoresIndicesBeyondThePresets()
    {
        using var level = new ControlLevel();
        level.Ground();
        var motor = level.Character(new Vector3(0, 0.05f, 0));
        // The second preset differs from the capsule that ControlLevel sets up, 1.8 m high with
        // radius 0.3, so a change of shape shows.
        motor.MotorPreset = [new MotorPreset(), new MotorPreset { Height = 1.2f, Center = new Vector3(0, 0.6f, 0), Redius = 0.35f }];
        motor.MovementIndex = 1;
        level.Steps(1);
        Assert.Equal(1.2f, motor.controller!.Height);
        Assert.Equal(0.35f, motor.controller.Radius);
        // Index 5 has no preset among the two. The capsule keeps its last shape instead of failing
        // or going back to the first.
        motor.MovementIndex = 5;
        level.Steps(1);
        Assert.Equal(1.2f, motor.controller.Height);
    }

    [Fact]
    public void Climbing_HasNoGravity_AndCannotBackOffInTheAir()
    {
        using var level = new ControlLevel();
        level.Ground();
        var motor = level.Character(new Vector3(0, 3, 0));
        motor.Climb(0);
        level.Steps(1);
        var start = motor.Transform.Position;
        // Thirty steps without climb input must neither drop the character nor let the backward
        // input push it away from what it climbs.
        for (var i = 0; i < 30; i++)
        {
            motor.Climb(0);
            motor.inputMoveDirection = -Vector3.UnitZ; // backwards, away from where it faces
            level.Steps(1);
        }
        Assert.Equal(start.Y, motor.Transform.Position.Y, 0.01f);
        Assert.Equal(start.Z, motor.Transform.Position.Z, 0.01f);
        for (var i = 0; i < 10; i++)
        {
            motor.Climb(1);
            level.Steps(1);
        }
        // Ten steps at full climb input raise it by 0.2 m, which is 0.02 m a step.
        Assert.Equal(start.Y + 0.2f, motor.Transform.Position.Y, 0.03f);
    }

    /// <summary>
    /// Velocity is distance divided by step time, so a step of zero could turn it into NaN or
    /// infinity. Position must stay exactly the same and velocity finite.
    /// </summary>
    [Fact]
    public void ZeroStepTime_ChangesNothing()
    {
        using var level = new ControlLevel();
        level.Ground();
        var motor = level.Character(new Vector3(0, 0.05f, 0));
        level.Steps(10);
        motor.inputMoveDirection = Vector3.UnitZ;
        motor.useFixedUpdate = false;
        var before = motor.Transform.Position;
        level.World.Step(0);
        Assert.Equal(before, motor.Transform.Position);
        Assert.True(float.IsFinite(motor.movement.velocity.Length()));
    }
}
