/*
 * Plays through death in a SoloGame: the player dies, the "Lose" panel opens, and he respawns or
 * watches through a flying camera. Die brings the game to the moment when the panel is up, and
 * Shown finds the button to click. Each test then lets simulated time pass, since the clicks, key
 * presses and commands are checked only after further frames have run.
 */
using System.Numerics;
using Korrin.Engine.Input;
using Korrin.Engine.Physics;
using Korrin.Engine.Rendering;
using Korrin.Engine.Ui;
using Korrin.Game.Tests.Control;

namespace Korrin.Game.Tests.Characters;

using Korrin.Game.Core;

/// <summary>Dying in the shipped survival level and coming back: the "Lose" panel's choices, what a dead player can still do, where he comes back.</summary>
public sealed class DeathAndRespawnTests
{
    private static void Die(SoloGame s)
    {
        // 255 is the largest hit a byte can hold, and it comes from no player and team 0, so team
        // protection does not apply. The 0.3 seconds give the reactions to the death time to run
        // before the caller checks them.
        s.Character.ApplyDamage(255, Vector3.UnitZ, DamagePackage.NoPlayer, 0);
        s.Game.Test.Seconds(0.3f);
        Assert.False(s.Character.IsAlive);
    }

    /// <summary>
    /// Inactive buttons of the same name are skipped. Single throws when no button or more than one
    /// is showing, so a closed panel fails here and not later at the click.
    /// </summary>
    private static Button Shown(SoloGame s, string name) =>
        s.World.FindObjectsOfType<Button>().Single(b => b.Name == name && b.GameObject.ActiveInHierarchy);

    [Fact]
    public void OnDeath_ViewControllerAndCapsuleSwitchOff_TheLosePanelOffersRespawn_WhichBringsThePlayerBackAtASpawnPoint()
    {
        using var s = new SoloGame();
        var seat = s.Character.GameObject.AddComponent<FakeSeat>();
        seat.IsSeated = true;
        // Die far from every spawn point, so coming back is a move.
        s.Character.Transform.Position = new Vector3(30, 2, 30);
        s.Game.Test.Seconds(0.3f);
        Die(s);

        Assert.False(s.Controller.Enabled);
        Assert.False(s.Character.GetComponent<PlayerView>()!.Enabled);
        Assert.False(s.Character.GetComponent<CharacterController>()!.Enabled);
        // Dying has to free the seat exactly once; a second call would count 2.
        Assert.Equal(1, seat.Unseated);
        Assert.True(Korrin.Hud!.IsPanelOpened("Lose"));
        Assert.False(MouseLock.MouseLocked); // the panel's buttons can be clicked
        // The level's own camera takes over as the spectator, looking at the body.
        Assert.Equal("MainCamera", Camera.MainOf(s.World)!.Name);
        Assert.NotNull(s.World.FindObjectOfType<SpectreCamera>()!.LookAtObject);

        Shown(s, "RespawnButton").Click();
        s.Game.Test.Seconds(0.5f);
        Assert.True(s.Character.IsAlive);
        Assert.True(s.Controller.Enabled);
        Assert.False(Korrin.Hud!.IsPanelOpened("Lose"));
        Assert.Equal("HeadCamera", Camera.MainOf(s.World)!.Name);
        var at = s.Character.Transform.Position;
        // Only X and Z are compared, so the height at which the character comes to stand does not
        // count towards the 1.5 m limit.
        var nearest = s.World.FindObjectsOfType<PlayerSpawner>().Min(p => new Vector2(p.Transform.Position.X - at.X, p.Transform.Position.Z - at.Z).Length());
        Assert.True(nearest < 1.5f, $"respawned at {at}, {nearest} m from the nearest spawn point");
    }

    [Fact]
    public void WatchFliesTheSpectatorCamera_AndInteractGoesBackToTheChoice()
    {
        using var s = new SoloGame();
        Die(s);
        Shown(s, "WatchButton").Click();
        s.Game.Test.Seconds(0.2f);
        var players = Korrin.playerManager!;
        Assert.True(players.spectreMode);
        Assert.False(Korrin.Hud!.IsPanelOpened("Lose"));
        // The hint object exists only while watching; its absence is checked again after the
        // return to the panel.
        Assert.NotNull(s.World.Find(PlayerManager.WatchHint));
        var fly = s.World.FindObjectOfType<FPSFlyCamera>()!;
        Assert.True(fly.Enabled);
        var start = fly.Transform.Position;
        s.Press(Key.W, seconds: 0.5f);
        Assert.True(Vector3.Distance(start, fly.Transform.Position) > 1, "the spectator camera did not fly");

        s.Press(Key.E);
        Assert.False(players.spectreMode);
        Assert.False(fly.Enabled);
        Assert.True(Korrin.Hud!.IsPanelOpened("Lose"));
        Assert.Null(s.World.Find(PlayerManager.WatchHint));
    }

    [Fact]
    public void ADeadCharacter_PicksNothingUp_EvenWhenItsClientAsks()
    {
        using var s = new SoloGame();
        var pile = s.World.FindObjectsOfType<ItemData>().Single(i => i.Name == "PileAxe");
        // Moved to 1.2 m from the axe while still alive, so that distance is not what stops the
        // pickup later.
        s.Character.Transform.Position = pile.Transform.Position + new Vector3(0, 0, -1.2f);
        s.Game.Test.Seconds(0.2f);
        Die(s);
        var origin = s.Character.AttackOrigin;
        // The command is called directly because the controller is off after death; the refusal
        // has to come from the handling of the command itself.
        s.Character.CmdInteractive(origin, Vector3.Normalize(pile.Transform.Position - origin));
        s.Game.Test.Seconds(0.2f);
        Assert.True(pile != null, "a dead character picked up the axe");
        Assert.Contains(s.Game.Warnings, w => w.Contains("refused: the character is dead", StringComparison.Ordinal));
    }
}
