/*
 * Plays timed key, mouse and look scripts into a headless game level and checks what the
 * character, cameras, key bindings and footsteps do. The input tests share one world per test: the
 * constructor installs the scripted backend, a game manager and the input controller, then a test
 * adds a PlayerRig, queues input and steps the world. Script times are seconds on that world's
 * clock, so nothing happens until the test steps past them. Assertions read the resulting
 * position, yaw, pointer lock or recorded calls. The binding, camera and footstep tests at the end
 * build their own worlds or levels instead.
 */
using System.Numerics;
using Korrin.Engine.Audio;
using Korrin.Engine.Input;
using Korrin.Engine.Persistence;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Control;

using Korrin.Game.Core;

/// <summary>Keyboard and mouse played from a script into a small level, headless.</summary>
[Collection(PointerLockCollection.Name)]
public sealed class PlayerInputTests : IDisposable
{
    private readonly ControlLevel _level = new();
    private readonly PlaybackInputBackend _script;
    private readonly GameManager _game;

    public PlayerInputTests()
    {
        // Both flags are static and outlive a world, so an earlier test's lock would leak in here.
        // The collection on the class keeps other tests from changing them meanwhile.
        MouseLock.IsMobileControl = false;
        MouseLock.MouseLocked = false;
        var world = _level.World;
        // The backend asks for the world's time, not the wall clock, so a script plays the same
        // however fast the machine runs.
        _script = new PlaybackInputBackend(() => world.Time.Time);
        InputState.Install(world, _script);
        _game = world.CreateObject("GameManager").AddComponent<GameManager>();
        // The manager is also published through a static, so each test replaces the one left by
        // the test before it.
        Korrin.gameManager = _game;
        _game.IsPlaying = true;
        world.CreateObject("Input").AddComponent<PlayerInputController>();
        _level.Ground();
    }

    public void Dispose()
    {
        // The static lock is released here because disposing the level's world is no guarantee
        // that it gets cleared.
        MouseLock.MouseLocked = false;
        _level.Dispose();
    }

    [Fact]
    public void ScriptedWalk_ForwardTurnRightForwardAndJump_EndsWhereExpected()
    {
        var player = new PlayerRig(_level, new Vector3(0, 0.05f, 0));
        // Walk 2 s north, turn 90 degrees right (600 px at 0.01 × 15 degrees per unit), walk 2 s east, jump.
        _script.Hold(Key.W, 0.5f, 2.5f)
               .Look(new Vector2(600, 0), 3f, 4f)
               .Hold(Key.W, 4.5f, 6.5f)
               .Hold(Key.Space, 7f, 7.1f);
        var peak = 0f;
        for (var t = 0f; t < 8.5f; t += 1 / 60f)
        {
            _level.World.Step(1 / 60f);
            // Height counts from just before the jump at 7 s, so the small drop from the 0.05 m
            // spawn height cannot pass for a jump.
            if (_level.World.Time.Time > 6.9f) peak = MathF.Max(peak, player.Root.Transform.Position.Y);
        }
        Assert.True(MouseLock.MouseLocked, "the pointer locks for the playing character");
        var p = player.Root.Transform.Position;
        // Keys ease in and out over a third of a second, so each 2 s walk at 3 m/s covers about 5.7 m.
        Assert.Equal(5.7f, p.X, 0.4f);
        // North is +Z and a right turn of 90 degrees makes forward +X, so the two equal walks end
        // at the same distance on both axes. An error in the turn would shift both values.
        Assert.Equal(5.7f, p.Z, 0.4f);
        Assert.Equal(0, p.Y, 0.1f);
        Assert.Equal(90, player.Yaw, 1);
        Assert.True(peak > 0.6f, $"jumped, peak {peak}");
        Assert.True(player.Motor.grounded);
    }

    [Fact]
    public void Escape_FreesThePointer_ThenLookAndFireAreIgnored_ButWalkingWorks()
    {
        var player = new PlayerRig(_level, new Vector3(0, 0.05f, 0));
        // The first shot comes before Escape and proves that firing works at all. The second comes
        // after it, together with the look and the walk, so one stretch of time shows what is
        // blocked and what is not.
        _script.Hold(MouseButton.Left, 0.2f, 0.3f)
               .Hold(Key.Escape, 0.5f, 0.6f)
               .Look(new Vector2(600, 0), 1f, 2f)
               .Hold(MouseButton.Left, 1f, 2f)
               .Hold(Key.D, 1f, 2f);
        // At 0.8 s Escape has been released and the second round of input has not begun, so the
        // count taken here holds just the shots fired under the lock.
        _level.Seconds(0.8f);
        var shots = player.Item.Calls.Count(c => c == "Trigger");
        Assert.True(shots > 0, "fired while the pointer was locked");
        // Runs on to 2.5 s, past the end of the script at 2 s, so late effects would show too.
        _level.Seconds(1.7f);
        Assert.False(MouseLock.MouseLocked);
        Assert.False(InputState.Of(_level.World).PointerLocked);
        // The same 600 px sweep turns the body 90 degrees when the pointer is locked.
        Assert.Equal(0, player.Yaw, 3);
        Assert.Equal(shots, player.Item.Calls.Count(c => c == "Trigger"));
        Assert.True(player.Root.Transform.Position.X > 1.5f, "walking still works");
    }

    [Fact]
    public void FireButton_PullsTheTriggerWhileHeld_ZoomButtonTogglesOnPress()
    {
        var player = new PlayerRig(_level, new Vector3(0, 0.05f, 0));
        _script.Hold(MouseButton.Left, 0.5f, 0.55f).Hold(MouseButton.Right, 1f, 1.5f);
        _level.Seconds(2);
        var calls = player.Item.Calls;
        // A 0.05 s hold is about three frames at 60 a second, and the trigger is pulled on each.
        // The range leaves one frame either way for where the edges of the hold fall.
        Assert.InRange(calls.Count(c => c == "Trigger"), 2, 4);
        // The right button stays down for about 30 frames, yet one call is expected, so this
        // button acts on the press and not on the hold.
        Assert.Equal(1, calls.Count(c => c == "Trigger2"));
        Assert.Contains("OnTrigger2Release", calls);
    }

    [Fact]
    public void OtherPlayersCharacter_IsNotDriven()
    {
        var other = new PlayerRig(_level, new Vector3(0, 0.05f, 0), mine: false);
        _script.Hold(Key.W, 0.1f, 1f);
        _level.Seconds(1.5f);
        Assert.Equal(0, other.Root.Transform.Position.Z, 0.01f);
        // The pointer must stay free as well: the lock is taken for a character of the local
        // player, not for whichever one is in the level.
        Assert.False(MouseLock.MouseLocked);
    }

    [Fact]
    public void CharacterThatBecomesThePlayersLater_IsPickedUpAndDriven()
    {
        var rig = new PlayerRig(_level, new Vector3(0, 0.05f, 0), mine: false);
        // W is down from 0.1 s to 3 s, across the change of ownership, so the same held key is
        // first ignored and then obeyed.
        _script.Hold(Key.W, 0.1f, 3f);
        _level.Seconds(0.5f);
        Assert.Equal(0, rig.Root.Transform.Position.Z, 0.01f);
        // LocalCharacter copies Mine into IsMine in its Update, so the change arrives with a later
        // frame. The controller therefore has to keep looking for a character after its first
        // failed search.
        rig.Root.GetComponent<LocalCharacter>()!.Mine = true;
        _level.Seconds(1.5f);
        Assert.True(rig.Root.Transform.Position.Z > 1, $"walked to {rig.Root.Transform.Position.Z}");
        Assert.True(MouseLock.MouseLocked);
    }

    [Fact]
    public void NoPlayingCharacter_LookingForOneEachFrame_AllocatesNothing()
    {
        // With no character of its own the controller never finds one and has to search in each
        // measured frame. The 300 props make a search that allocates per object stand out.
        _ = new PlayerRig(_level, new Vector3(0, 0.05f, 0), mine: false);
        for (var i = 0; i < 300; i++) _level.World.CreateObject("prop " + i);
        var input = _level.World.FindObjectsOfType<PlayerInputController>().Single();

        // Returns the average bytes allocated per frame. The 30 unmeasured steps let first-use
        // costs pass, and the counter covers this thread alone, so work done on other threads
        // would not be seen.
        long PerFrame(bool inputOn)
        {
            input.Enabled = inputOn;
            _level.Steps(30);
            var before = GC.GetAllocatedBytesForCurrentThread();
            _level.Steps(100);
            return (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        }
        var without = PerFrame(false);
        var with = PerFrame(true);
        // The run with the input off is the baseline, which cancels what the world itself
        // allocates. A 64-bit .NET object takes at least 24 bytes, so a single new object per
        // frame would already break the limit of 16.
        Assert.True(with - without < 16, $"{with} bytes a frame with the input, {without} without");
    }

    [Fact]
    public void ViewKey_SwitchesToThirdPerson_AndBack()
    {
        var player = new PlayerRig(_level, new Vector3(0, 0.05f, 0));
        _script.Hold(Key.V, 0.5f, 0.6f).Hold(Key.V, 1.0f, 1.1f);
        // Checks fall at 0.8 s, between the two presses, and at 1.3 s, after the second. A toggle
        // repeating while V is held would flip several times in each 0.1 s press.
        _level.Seconds(0.8f);
        Assert.Equal(PlayerViewType.ThirdView, player.View.View);
        _level.Seconds(0.5f);
        Assert.Equal(PlayerViewType.FirstVeiw, player.View.View);
    }

    [Fact]
    public void PanelKeys_ToggleTheirHudPanels()
    {
        var hud = _level.World.CreateObject("HUD").AddComponent<PanelRecorder>();
        _ = new PlayerRig(_level, new Vector3(0, 0.05f, 0));
        _script.Hold(Key.Tab, 0.2f, 0.3f).Hold(Key.M, 0.4f, 0.5f).Hold(Key.N, 0.6f, 0.7f).Hold(Key.Escape, 0.8f, 0.9f);
        _level.Seconds(1);
        // The whole sequence is compared, so a panel toggled twice during one 0.1 s hold, or in
        // the wrong order, fails.
        Assert.Equal(["Inventory", "Map", "Scoreboard", "InGameMenu"], hud.Toggled);
    }

    [Fact]
    public void ShiftHeld_RunsAtTheRunningSpeed()
    {
        var player = new PlayerRig(_level, new Vector3(0, 0.05f, 0));
        _script.Hold(Key.W, 0.2f, 3f).Hold(Key.LeftShift, 0.2f, 3f);
        _level.Seconds(2);
        Assert.True(player.Character.Sprint);
        // Measured at 2 s, with both keys still down and the ease-in long over. The rig's motor
        // speeds are 1, so the velocity equals the preset's number directly.
        Assert.Equal(player.Character.MovementPreset[0].MoveSpeedMax, player.Motor.movement.velocity.Z, 0.1f);
    }

    [Fact]
    public void Ladder_ForwardInputClimbs_BackwardInputComesDown()
    {
        var player = new PlayerRig(_level, new Vector3(0, 0.05f, 0));
        // The trigger reaches from z -0.1 to 1.3 (0.6 ± 0.7), so the character at z 0 starts
        // inside it. The wall's front face is at 1.3 too and stops it from walking out the far
        // side.
        var ladder = _level.Box(new Vector3(0, 3, 0.6f), new Vector3(1, 6, 1.4f), "ladder");
        ladder.IsTrigger = true;
        ladder.GameObject.AddComponent<Ladder>();
        _level.Box(new Vector3(0, 3, 1.5f), new Vector3(2, 6, 0.4f), "wall");
        _script.Hold(Key.W, 0.5f, 3f);
        _level.Seconds(3);
        // Read at 3 s, just as W is released, so it is the height that the way down is measured
        // from.
        var top = player.Root.Transform.Position.Y;
        Assert.True(top > 1.2f, $"climbed to {top}");
        _script.Hold(Key.S, 3.2f, 4f);
        _level.Seconds(1);
        Assert.True(player.Root.Transform.Position.Y < top - 0.4f, $"came down to {player.Root.Transform.Position.Y}");
    }
}

/// <summary>A HUD that records the panels it is asked to toggle.</summary>
public class PanelRecorder : PlayerHUDCanvas
{
    public List<string> Toggled { get; } = [];

    /// <summary>
    /// Hides the base method instead of overriding it. A call through a PlayerHUDCanvas reference
    /// runs the base version, so the list fills only when the method is looked up on the object's
    /// actual type.
    /// </summary>
    public new void TogglePanelByName(string name) => Toggled.Add(name);
}

public sealed class GameInputBindingsTests
{
    /// <summary>
    /// Assert.Single also fails when a button has a second default source, so adding one means
    /// changing this test.
    /// </summary>
    [Theory]
    [InlineData(GameInputBindings.Jump, "Space")]
    [InlineData(GameInputBindings.Sprint, "LeftShift")]
    [InlineData(GameInputBindings.Crouch, "C")]
    [InlineData(GameInputBindings.Fire1, "Mouse.Left")]
    [InlineData(GameInputBindings.Fire2, "Mouse.Right")]
    [InlineData(GameInputBindings.Reload, "R")]
    [InlineData(GameInputBindings.Interact, "E")]
    [InlineData(GameInputBindings.Vehicle, "F")]
    [InlineData(GameInputBindings.View, "V")]
    [InlineData(GameInputBindings.Inventory, "Tab")]
    [InlineData(GameInputBindings.Menu, "Escape")]
    [InlineData("Slot1", "Alpha1")]
    [InlineData("Slot9", "Alpha9")]
    public void Defaults_BindTheDesktopKeys(string name, string source) =>
        Assert.Equal(source, Assert.Single(GameInputBindings.Defaults().Find(name)!.Sources).ToString());

    [Fact]
    public void SavedRebinding_WinsOverTheDefaults_AndABadSaveIsIgnoredWithALogLine()
    {
        using var game = new GameWorld();
        var store = new MemoryKeyValueStore();
        var rebound = GameInputBindings.Defaults();
        // Replaces the source at index 0 of Jump alone. Reload is checked after loading to show
        // that the other buttons keep theirs.
        rebound.Rebind(GameInputBindings.Jump, 0, InputSource.Of(Key.J));
        rebound.Save(store);
        var loaded = GameInputBindings.Load(store, game.World.Log);
        Assert.Equal("J", loaded.Find(GameInputBindings.Jump)!.Sources[0].ToString());
        Assert.Equal("R", loaded.Find(GameInputBindings.Reload)!.Sources[0].ToString());

        // Overwrites the saved rebinding under the same store key, which is why the fallback is
        // Space and not the J saved before.
        store.SetString(InputBindings.StoreKey, "button Jump=NoSuchKey\n");
        var fallback = GameInputBindings.Load(store, game.World.Log);
        Assert.Equal("Space", fallback.Find(GameInputBindings.Jump)!.Sources[0].ToString());
        Assert.Contains(game.Warnings, w => w.Contains("bindings ignored", StringComparison.Ordinal));
    }
}

public sealed class CameraAndFootstepTests
{
    [Fact]
    public void OrbitCamera_CirclesItsTargetAtItsDistance_WithPitchLimits()
    {
        using var game = new GameWorld();
        var target = game.Create("target");
        target.Transform.Position = new Vector3(3, 1, 0);
        var orbit = game.Add<OrbitCamera>("orbit", o => o.Target = target);
        orbit.distance = 10;
        // A negative vertical aim raises the pitch.
        orbit.Aim(new Vector2(0, -50)); // pitch +120: clamped to 80
        game.Step(1);
        Assert.Equal(80, orbit.y, 3);
        Assert.Equal(10, Vector3.Distance(orbit.Transform.Position, target.Transform.Position), 3);
        // At 80 degrees and distance 10 the camera is 10 × sin 80 ≈ 9.85 above the target, which
        // is at height 1, so about 10.85.
        Assert.True(orbit.Transform.Position.Y > 10, "looks down from above");
        // The yaw is read without another step, so Aim has to change it at once. It starts from 0
        // because the first aim had no horizontal part.
        orbit.Aim(new Vector2(0.375f, 0)); // 0.375 × 120 × 10 × 0.02 = 9 degrees
        Assert.Equal(9, orbit.x, 3);
    }

    [Fact]
    public void FlyCamera_MovesAlongItsAxes_AndRunsTwiceAsFastWithShift()
    {
        using var game = new GameWorld();
        var world = game.World;
        var script = new PlaybackInputBackend(() => world.Time.Time);
        InputState.Install(world, script, GameInputBindings.Defaults());
        var fly = game.Add<FPSFlyCamera>("spectator");
        fly.Speed = 10;
        script.Hold(Key.W, 0, 10).Hold(Key.LeftShift, 2, 10);
        game.Step(60); // the W axis eases in over a third of a second
        var afterOne = fly.Transform.Position.Z;
        // Covers second 1 to 2, when the ease-in is over and Shift is not yet down: 10 units at
        // speed 10.
        game.Step(60);
        Assert.Equal(10, fly.Transform.Position.Z - afterOne, 0.3f);
        // Two seconds pass after Shift goes down at 2 s, so the speed has settled before the next
        // one-second measurement.
        game.Step(120);
        var before = fly.Transform.Position.Z;
        game.Step(60);
        Assert.Equal(20, fly.Transform.Position.Z - before, 0.3f);
    }

    /// <summary>
    /// At 2 m/s, 370 frames cover about 12.3 m, which holds four full stretches of 3 m. The run
    /// ends well short of the fifth at 15 m, so a frame more or less does not change the count.
    /// </summary>
    [Theory]
    [InlineData(2, true, 4)]  // one step sound every 1.5 s
    [InlineData(0, true, 0)]  // standing still: none
    [InlineData(2, false, 0)] // dead: none
    public void Footsteps_PlayEveryThreeMetres(float speed, bool alive, int expected)
    {
        using var level = new ControlLevel();
        var audio = new SilentAudioBackend();
        // The clip is registered under the name that FoodSteps lists below, and the history is
        // counted by that name, so the three must match.
        AudioSystem.Install(level.World, audio).Register(new AudioClip("step", new float[500]));
        level.Ground();
        var player = new PlayerRig(level, new Vector3(0, 0.05f, 0));
        player.Root.AddComponent<AudioSource>();
        var steps = player.Root.AddComponent<CharacterFootStep>();
        steps.FoodSteps = ["step"];
        player.Character.IsAlive = alive;
        for (var i = 0; i < 370; i++) // about 6.2 s
        {
            // The character measures its velocity from how far it moved in the frame.
            player.Character.Transform.Position += new Vector3(speed * TestWorld.Frame, 0, 0);
            level.Game.Step(1);
        }
        Assert.Equal(expected, audio.History.Count(h => h.Clip == "step"));
    }
}
