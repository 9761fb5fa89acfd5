/*
 * Checks how FPSController turns look, move, zoom, trigger and view calls into changes of the
 * motor, head camera, held item and body. Every test starts from a PlayerRig standing on flat
 * ground with the pointer locked, calls the controller as input code would, and runs frames where
 * the effect is applied per frame. Move takes effect at once, while look, kick, boost and zoom
 * need frames. The recorder and fakes at the end stand for the view listener, the vehicle seat and
 * the parachute.
 */
using System.Numerics;

namespace Korrin.Game.Tests.Control;

/// <summary>
/// MouseLock is static and shared by the whole test process. xunit runs the tests of one collection
/// one after another, so no other test of this collection can change the lock midway.
/// </summary>
[Collection(PointerLockCollection.Name)]
public sealed class FPSControllerTests : IDisposable
{
    private readonly ControlLevel _level = new();
    private readonly PlayerRig _player;

    /// <summary>
    /// Sets both static switches, since a test before this one may have left them otherwise, and
    /// then lets the character settle on the ground.
    /// </summary>
    public FPSControllerTests()
    {
        MouseLock.IsMobileControl = false;
        MouseLock.MouseLocked = true;
        _level.Ground();
        _player = new PlayerRig(_level, new Vector3(0, 0.05f, 0));
        _level.Steps(3);
    }

    public void Dispose()
    {
        MouseLock.MouseLocked = false;
        _level.Dispose();
    }

    /// <summary>
    /// Runs whole game frames, in which the controller and cameras update; _level.Steps advances
    /// the world by the fixed physics step instead.
    /// </summary>
    private void Frames(int count) => _level.Game.Step(count);

    /// <summary>
    /// An angle beyond a full turn is moved by 360 once and then clamped: -400 becomes -40, while
    /// -800 becomes -440 and is cut to -360.
    /// </summary>
    [Theory]
    [InlineData(-400, -360, 360, -40)]
    [InlineData(50, -60, 60, 50)]
    [InlineData(70, -60, 60, 60)]
    [InlineData(400, -360, 360, 40)]
    [InlineData(-800, -360, 360, -360)] // one turn only
    public void ClampAngle_AddsOneTurnThenClamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, FPSController.ClampAngle(angle, min, max), 4);

    /// <summary>
    /// The direction is cut to length one and then multiplied by its length. For (0.3, 0.4) the
    /// length is 0.5, so (0.15, 0.2) remains, which the character multiplies by its walk speed.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, 0, 0.25f)]   // half input gives a quarter
    [InlineData(0, 2, 0, 1)]          // longer than one is cut to one
    [InlineData(0.3f, 0.4f, 0.3f * 0.5f, 0.4f * 0.5f)]
    [InlineData(-1, 0, -1, 0)]
    [InlineData(1e-30f, 0, 0, 0)]     // a length that rounds to zero is no input, not NaN
    public void Move_ShapesTheInput_BeforeTheCharacterAppliesItsSpeed(float x, float z, float expectedX, float expectedZ)
    {
        _player.Controller.Move(new Vector3(x, 0, z));
        var walk = _player.Character.MovementPreset[0].MoveSpeed;
        var wanted = _player.Motor.inputMoveDirection;
        Assert.Equal(expectedX * walk, wanted.X, 4);
        Assert.Equal(expectedZ * walk, wanted.Z, 4);
        // The raw input is kept unshaped next to the shaped direction given to the motor.
        Assert.Equal(new Vector3(x, 0, z), _player.Controller.inputDirection);
    }

    [Fact]
    public void Move_GoesAlongTheHeadingOfTheHead_WithoutItsPitch()
    {
        _player.Controller.Aim(new Vector2(6, 2)); // 90 degrees right and 30 up
        Frames(1);
        // Clears the look input so that the second frame does not turn the player by another 90
        // degrees.
        _player.Controller.Aim(Vector2.Zero);
        Frames(1);
        Assert.Equal(90, _player.Yaw, 1);
        _player.Controller.Move(new Vector3(0, 0, 1));
        var wanted = _player.Motor.inputMoveDirection;
        // With the head turned 90 degrees right, forward is +X at the walk speed of 3. Had the
        // pitch of 30 degrees counted, Y would not be zero.
        Assert.Equal(3, wanted.X, 2);
        Assert.Equal(0, wanted.Y, 4);
        Assert.Equal(0, wanted.Z, 2);
    }

    [Fact]
    public void MouseDelta_TurnsTheBody15DegreesRightInOneFrame()
    {
        _player.Controller.Aim(new Vector2(1, 0));
        Frames(1);
        Assert.Equal(15, _player.Yaw, 2);
        Assert.Equal(15, _player.Controller.rotationX, 3);
    }

    [Fact]
    public void PointerUnlocked_LookIsIgnored()
    {
        MouseLock.MouseLocked = false;
        _player.Controller.Aim(new Vector2(1, 1));
        Frames(5);
        Assert.Equal(0, _player.Yaw, 3);
        Assert.Equal(0, _player.Controller.rotationY);
    }

    [Fact]
    public void TouchControls_LookWithoutAPointerLock()
    {
        MouseLock.MouseLocked = false;
        MouseLock.IsMobileControl = true;
        // Dispose resets the pointer lock but not this flag, so it is put back here even when the
        // assertion fails.
        try
        {
            _player.Controller.Aim(new Vector2(1, 0));
            Frames(1);
            Assert.Equal(15, _player.Yaw, 2);
        }
        finally { MouseLock.IsMobileControl = false; }
    }

    [Fact]
    public void Pitch_StaysWithinTheStanceLimits_AndBeyondThePresetsTheLastLimitsStay()
    {
        _player.Character.MovementPreset = [new BodyStatePreset { FPSCameraMinY = -30, FPSCameraMaxY = 30 }];
        _player.Controller.Aim(new Vector2(0, 4)); // 60 degrees up each frame
        Frames(3);
        Assert.Equal(30, _player.Controller.rotationY, 3);
        // -20 asks for 300 degrees down in one frame: 30 - 300 = -270, still within one turn, so
        // it is clamped to -30 and not wrapped round.
        _player.Controller.Aim(new Vector2(0, -20));
        Frames(3);
        Assert.Equal(-30, _player.Controller.rotationY, 3);
        // A movement state beyond the presets leaves the limits as they were.
        _player.Character.MovementPreset = [];
        _player.Controller.Aim(new Vector2(0, 20));
        Frames(3);
        Assert.Equal(30, _player.Controller.rotationY, 3);
    }

    /// <summary>
    /// Both yaw values must be reset together; if one stayed at 360, the smoothing between them
    /// would spin the view back a full turn.
    /// </summary>
    [Fact]
    public void YawReaching360_ResetsAppliedAndWantedYaw()
    {
        _player.Controller.Aim(new Vector2(24, 0)); // 360 degrees in one frame
        Frames(1);
        Assert.Equal(0, _player.Controller.rotationX);
        Assert.Equal(0, _player.Controller.rotationXtemp);
    }

    [Fact]
    public void Kick_DecaysByATwentiethEachFrame()
    {
        _player.Controller.Kick(new Vector2(0, 10));
        Frames(20);
        // Each frame keeps 95 percent of the kick, so 20 frames leave 10 × 0.95²⁰, about 3.58.
        Assert.Equal(10 * MathF.Pow(0.95f, 20), _player.Controller.kickPower.Y, 3);
    }

    [Fact]
    public void Boost_FallsBackTowardOne()
    {
        _player.Controller.Boost(2);
        Frames(60);
        // Of the extra 1 above normal speed, about 0.364 is left after 60 frames.
        Assert.Equal(1.364f, _player.Motor.boostMults, 2);
    }

    [Fact]
    public void ZoomTwice_TurnsZoomOffAndTheFieldOfViewReturnsByHalves()
    {
        var offset = new Vector3(0, -0.1f, 0.2f);
        _player.Controller.Zoom(65, offset);
        Frames(20);
        Assert.True(_player.Controller.zooming);
        Assert.Equal(65, _player.Camera.FieldOfView, 2);
        Assert.Equal(offset, _player.Head.aimOffset);

        // The same call again switches the zoom off. The flag and aimPosition change at once,
        // while the field of view and the head's offset follow in later frames.
        _player.Controller.Zoom(65, offset);
        Assert.False(_player.Controller.zooming);
        Assert.Equal(Vector3.Zero, _player.Controller.aimPosition);
        var before = _player.Camera.FieldOfView;
        Frames(1);
        // The distance to the normal 40 halves each frame: from 65 it goes to 52.5 and then 46.25.
        Assert.Equal(40 + (before - 40) / 2, _player.Camera.FieldOfView, 3);
        Frames(1);
        Assert.Equal(40 + (before - 40) / 4, _player.Camera.FieldOfView, 3);
        Assert.Equal(Vector3.Zero, _player.Head.aimOffset);
    }

    [Fact]
    public void Zoom_SlowsTheLookInProportionToTheFieldOfView()
    {
        _player.Controller.Zoom(20);
        _player.Controller.Aim(new Vector2(1, 0));
        Frames(1);
        // The slower look applies in full from the first frame of the zoom.
        Assert.Equal(7.5f, _player.Controller.rotationX, 3); // 15 × 20/40
    }

    [Fact]
    public void Triggers_ReachTheHeldItem()
    {
        _player.Controller.Trigger1(true);
        _player.Controller.Trigger1(false);
        _player.Controller.Trigger2(true);
        _player.Controller.Trigger2(false);
        _player.Controller.Reload();
        // Press and release arrive as separate calls in the order given, which a held item relies
        // on to know when to stop.
        Assert.Equal(["Trigger", "OnTriggerRelease", "Trigger2", "OnTrigger2Release", "Reload"], _player.Item.Calls);
        Assert.Contains(_level.Game.Lines, l => l.Text == "Reload");
    }

    [Fact]
    public void SwithView_SwapsFirstAndThirdPerson_AndLeavesFreeView()
    {
        var view = _player.View;
        _player.Controller.SwithView();
        Assert.Equal(PlayerViewType.ThirdView, view.View);
        _player.Controller.SwithView();
        Assert.Equal(PlayerViewType.FirstVeiw, view.View);
        // Free view is not part of the swap, so the call must leave it alone.
        view.View = PlayerViewType.FreeView;
        _player.Controller.SwithView();
        Assert.Equal(PlayerViewType.FreeView, view.View);
    }

    [Fact]
    public void FirstPerson_HidesTheOwnBody_ThirdPersonShowsItAndMovesTheCamera()
    {
        Frames(1);
        Assert.False(_player.Body.ActiveSelf);
        Assert.True(_player.Head.GameObject.ActiveSelf);
        // The first-person item is hidden by a scale of zero, not by switching it off, so its
        // scale is what tells whether it shows.
        Assert.Equal(Vector3.One, _player.Head.FPSItemView!.Transform.LocalScale);

        // Added after the first frame, so it counts the coming switch alone: one notification, not
        // one per frame.
        var changes = _player.Root.AddComponent<ViewChangeRecorder>();
        // Above the ground: an offset below it would be pulled in by the ground.
        _player.Head.ThirdViewOffset = new Vector3(1, 0.5f, -4);
        _player.Controller.SwithView();
        // The camera eases toward its offset; ten frames bring it within 2 cm.
        Frames(10);
        Assert.True(_player.Body.ActiveSelf);
        Assert.True(_player.Head.IsThirdView);
        Assert.Equal(Vector3.Zero, _player.Head.FPSItemView!.Transform.LocalScale);
        Assert.True(Vector3.Distance(new Vector3(1, 0.5f, -4), _player.Camera.Transform.LocalPosition) < 0.02f, $"{_player.Camera.Transform.LocalPosition}");
        Assert.Equal(1, changes.Count);

        _player.Controller.SwithSideView();
        Frames(10);
        // Switching sides mirrors the X offset from 1 to -1.
        Assert.Equal(-1, _player.Camera.Transform.LocalPosition.X, 0.01f);
    }

    [Theory]
    [InlineData(0, 0.5f, -4, 1.5f)]    // a wall 1.5 m behind the head
    [InlineData(0, -2, -4, 0)]          // below the ground: the ground under the feet
    public void TheOverTheShoulderCamera_StopsShortOfWhatLiesBetweenItAndTheHead(float x, float y, float z, float wallBehind)
    {
        if (wallBehind > 0)
        {
            var head = _player.Head.Transform.Position;
            // The wall is 0.2 m thick and its centre lies 0.1 m further back, so the near face is
            // exactly wallBehind from the head.
            _level.Box(head + new Vector3(0, 0, -wallBehind - 0.1f), new Vector3(10, 10, 0.2f), "wall");
        }
        _player.Head.ThirdViewOffset = new Vector3(x, y, z);
        _player.Controller.SwithView();
        Frames(20);
        var camera = _player.Camera.Transform.Position;
        var eye = _player.Head.Transform.Position;
        // Against the wall the camera must stop WallMargin in front of the near face. In the
        // ground row it must stay above the ground and still be more than 1 m behind the head, not
        // pulled right into it.
        if (wallBehind > 0) Assert.InRange(eye.Z - camera.Z, wallBehind - FPSCamera.WallMargin - 0.05f, wallBehind - FPSCamera.WallMargin + 0.05f);
        else Assert.True(camera.Y > 0.05f && camera.Z < eye.Z - 1, $"camera at {camera}, under the ground or not behind");
    }

    /// <summary>
    /// Another player's character shows its body and has no active head camera here, and it ignores
    /// look input even though the pointer is locked.
    /// </summary>
    [Fact]
    public void AnotherPlayersCopy_ShowsItsBody_AndItsHeadCameraIsOff()
    {
        var other = new PlayerRig(_level, new Vector3(5, 0.05f, 0), mine: false);
        Frames(2);
        Assert.True(other.Body.ActiveSelf);
        Assert.False(other.Head.GameObject.ActiveSelf);
        other.Controller.Aim(new Vector2(1, 0));
        Frames(1);
        Assert.Equal(0, other.Yaw, 3);
    }

    [Fact]
    public void HeadCamera_FollowsTheStanceEyeHeight()
    {
        // Eye height comes from the motor's preset, while the index is set on the character. Both
        // lists need an entry at index 1.
        _player.Motor.MotorPreset = [new MotorPreset(), new MotorPreset { FPSCamOffset = new Vector3(0, 0.9f, 0) }];
        _player.Character.MovementPreset = [new BodyStatePreset(), new BodyStatePreset()];
        _player.Character.MovementIndex = 1;
        Frames(1);
        Assert.Equal(new Vector3(0, 0.9f, 0), _player.Head.Transform.LocalPosition);
    }

    [Fact]
    public void FreeView_LookTurnsTheOrbitCamera_AndWalkingFollowsWhereItLooks()
    {
        // The template must be registered before the rig is built, because the free camera already
        // exists right after construction.
        _level.World.Templates.Register("FreeCam", w => w.CreateObject("freecam").AddComponent<OrbitCamera>().GameObject);
        var other = new PlayerRig(_level, new Vector3(10, 0.05f, 0), setup: v => v.FreeCamera = new Korrin.Engine.Scenes.TemplateRef("FreeCam"));
        var view = other.View;
        Assert.NotNull(view.freeCamera);
        Frames(1);
        Assert.False(view.freeCamera!.GameObject.ActiveSelf);

        view.View = PlayerViewType.FreeView;
        Frames(1);
        Assert.True(view.freeCamera.GameObject.ActiveSelf);
        Assert.False(other.Head.GameObject.ActiveSelf);
        Assert.True(other.Body.ActiveSelf);
        Assert.Equal(view.OrbitDistance, view.freeCamera.distance);

        other.Controller.Aim(new Vector2(0.375f, 0)); // 0.375 × 120 × 10 × 0.02 = 9 degrees per call
        // Together with the call above this makes 11 calls of 9 degrees, 99 in all. In free view
        // each call turns the orbit camera directly, so the calls add up without a frame between
        // them.
        for (var i = 0; i < 10; i++) other.Controller.Aim(new Vector2(0.375f, 0));
        Frames(1);
        Assert.Same(other.Root, view.freeCamera.Target);
        // The look goes to the orbit camera alone and leaves nothing for the head to apply.
        Assert.Equal(Vector2.Zero, other.Controller.mouseDirection);
        Assert.Equal(99, view.freeCamera.x, 2);

        other.Controller.Move(new Vector3(0, 0, 1));
        // Moving turns the body to the camera's heading, so forward becomes (sin 99°, cos 99°) ×
        // 3, about (2.96, -0.47).
        Assert.Equal(99, other.Yaw, 1);
        var wanted = other.Motor.inputMoveDirection;
        Assert.Equal(MathF.Sin(99 * MathF.PI / 180) * 3, wanted.X, 2);
        Assert.Equal(MathF.Cos(99 * MathF.PI / 180) * 3, wanted.Z, 2);
    }

    [Fact]
    public void OutVehicle_WithoutSeatOrParachute_DoesNothing_AndMoveCommandWalks()
    {
        // With no driver or parachute set, leaving a vehicle must do nothing and not throw.
        _player.Controller.OutVehicle();
        _player.Controller.MoveCommand(new Vector3(0, 0, 1), jump: true);
        Assert.True(_player.Motor.inputJump);
        Assert.Equal(3, _player.Motor.inputMoveDirection.Z, 3);
    }

    [Fact]
    public void MoveCommand_InASeat_DrivesInsteadOfWalking()
    {
        var seat = _player.Root.AddComponent<FakeSeat>();
        seat.IsSeated = true;
        var sky = _player.Root.AddComponent<FakeParachute>();
        _player.Controller.Driver = seat;
        _player.Controller.SkyDrive = sky;
        _player.Controller.MoveCommand(new Vector3(0.5f, 0, 1), jump: true);
        // In a seat the X and Z of the movement become the driving axis and the jump button
        // becomes the brake. The motor gets no input.
        Assert.Equal([(new Vector2(0.5f, 1), true)], seat.Drives);
        Assert.Equal(Vector3.Zero, _player.Motor.inputMoveDirection);
        _player.Controller.OutVehicle();
        // Leaving reaches the seat and the parachute alike, once each.
        Assert.Equal(1, seat.Outs);
        Assert.Equal(1, sky.Releases);
    }
}

/// <summary>
/// Implements no interface, so OnViewChanged is found by its name; renaming it would leave Count at
/// zero.
/// </summary>
internal sealed class ViewChangeRecorder : Korrin.Engine.Components.Component
{
    public int Count;

    public void OnViewChanged() => Count++;
}

/// <summary>
/// Records what the controller asks of a vehicle seat. IsSeated is set by the test and decides
/// whether MoveCommand drives or walks.
/// </summary>
internal sealed class FakeSeat : Korrin.Engine.Components.Component, ICharacterDriver
{
    public bool IsSeated { get; set; }
    public List<(Vector2, bool)> Drives { get; } = [];
    public int Outs;

    public void Drive(Vector2 axis, bool brake) => Drives.Add((axis, brake));
    public void OutVehicle() => Outs++;
    public bool GetInNearestVehicle() => false;

    public int Unseated;

    /// <summary>
    /// Counts the call and clears the seat, so the character counts as on foot afterwards.
    /// </summary>
    public void NoVehicle()
    {
        Unseated++;
        IsSeated = false;
    }
}

/// <summary>
/// Counts releases, so a test can tell one call from none or several.
/// </summary>
internal sealed class FakeParachute : Korrin.Engine.Components.Component, ICharacterSkyDriving
{
    public int Releases;

    public void ReleaseParachute() => Releases++;
}
