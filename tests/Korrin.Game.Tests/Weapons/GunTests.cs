/*
 * Drives one character's equipped weapon through firing, reloading, zooming and aim-triggered
 * fire, and checks rounds in the gun against rounds in the inventory. Each test starts from a
 * fresh world and calls Hold to put a weapon in hand, then presses triggers or completes reloads
 * directly and steps the world where the gun needs a frame to react. Sixty steps make one second,
 * which the timing tests rely on.
 */
using Korrin.Game.Tests.Items;
using static Korrin.Game.Tests.Items.EquipmentWorld;

namespace Korrin.Game.Tests.Weapons;

/// <summary>A gun in a character's hands, outside a network game: firing, ammunition and reloading.</summary>
public sealed class GunTests : IDisposable
{
    private readonly EquipmentWorld _w = new();
    private readonly CharacterInventory _hero;

    public GunTests() => _hero = BuildCharacter(_w.World, Standard, withController: true);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Equips the item and returns its gun. With numtag left at -1 the rifle starts full at 30
    /// rounds; 0 or more sets the loaded rounds.
    /// </summary>
    private FPSWeaponEquipment Hold(int item, int numtag = -1, int carried = 0)
    {
        // Ammunition goes in before the gun is equipped, so an empty gun finds it while it sets
        // up.
        if (carried > 0) _hero.AddItemByItemData(_w.Item(Ammo), carried, -1, -1);
        var slot = _hero.AddItemByItemData(_w.Item(item), 1, numtag, -1)!;
        _hero.ToggleUseEquipped(slot);
        _w.Step(10); // set up, and past the first fire-rate wait
        return (FPSWeaponEquipment)_hero.FPSEquipment!;
    }

    /// <summary>Holds the fire button for <paramref name="frames"/> frames.</summary>
    private void HoldTrigger(FPSWeaponEquipment gun, int frames)
    {
        // The trigger is pressed anew before every step, as a held button would be.
        for (var i = 0; i < frames; i++)
        {
            gun.Trigger();
            _w.Step();
        }
    }

    [Fact]
    public void WithoutHoldFire_HoldingFiresOnce_AndEachNewPressFiresAgain()
    {
        var gun = Hold(EquipmentWorld.Rifle);
        gun.HoldFire = false;
        // Sixty frames are ample for more shots, so a single spent round shows that holding alone
        // does not repeat.
        HoldTrigger(gun, 60);
        Assert.Equal(29, gun.Ammo);

        gun.OnTriggerRelease();
        HoldTrigger(gun, 30);
        Assert.Equal(28, gun.Ammo);

        // A press that comes before the fire rate allows is lost, and still needs a release.
        gun.OnTriggerRelease();
        gun.FireRate = 100;
        HoldTrigger(gun, 5);
        Assert.Equal(28, gun.Ammo);
    }

    [Fact]
    public void WithHoldFire_HoldingFiresAtTheFireRate()
    {
        var gun = Hold(EquipmentWorld.Rifle);
        gun.FireRate = 0.1f;
        HoldTrigger(gun, 60); // one second
        // At 0.1 s a shot falls every 6 frames, or every 7 if the wait ends just after a frame: 10
        // shots in 60 frames, or 9.
        Assert.InRange(30 - gun.Ammo, 9, 10);
    }

    [Fact]
    public void TheLastRound_IsFired_ThenTheGunReloadsByItselfFromCarriedAmmunition()
    {
        var gun = Hold(EquipmentWorld.Rifle, numtag: 1, carried: 40);
        Assert.Equal(1, gun.Ammo);
        gun.Trigger();
        Assert.Equal(0, gun.Ammo);
        // The inventory slot follows the gun's count, so the loaded rounds stay with the item.
        Assert.Equal(0, _hero.Items.Find(s => s.ItemIndex == EquipmentWorld.Rifle)!.NumTag);
        gun.Trigger(); // nothing left to fire
        Assert.Equal(0, gun.Ammo);
        Assert.False(gun.reloading);

        // The reload starts in the gun's own update, not in Trigger, hence the step.
        _w.Step();
        Assert.True(gun.reloading);
        gun.ReloadComplete();
        // 40 were carried; 30 fill the gun and 10 remain.
        Assert.Equal((30, 10), (gun.Ammo, _hero.GetItemNum(_w.Item(Ammo))));
        Assert.False(gun.reloading);
    }

    [Fact]
    public void ReloadComplete_LoadsWhatIsCarried_RemovesIt_AndAsksForMore()
    {
        // An empty gun with ammunition at hand begins reloading during the steps inside Hold, so
        // no call to Reload is needed.
        var gun = Hold(EquipmentWorld.Rifle, numtag: 0, carried: 12);
        Assert.True(gun.reloading);
        gun.ReloadComplete();
        Assert.Equal(12, gun.Ammo);
        Assert.Equal(0, _hero.GetItemNum(_w.Item(Ammo)));
        // Using up the last round removes the whole slot rather than leaving one with a count of
        // 0.
        Assert.DoesNotContain(_hero.Items, s => s.ItemIndex == Ammo);
        // The next step finds nothing to load and ends the reload.
        gun.ReloadComplete();
        Assert.Equal(12, gun.Ammo);
        Assert.False(gun.reloading);
    }

    [Fact]
    public void ReloadComplete_WithAClipOfOne_LoadsOneRoundPerStepUntilFull()
    {
        var gun = Hold(EquipmentWorld.Rifle, numtag: 27, carried: 10);
        // ClipSize limits what one reload step adds, not what the gun holds: from 27 it takes
        // three steps to reach 30, and 10 - 3 leaves 7 carried.
        gun.ClipSize = 1;
        gun.Reload();
        for (var expected = 28; expected <= 30; expected++)
        {
            Assert.True(gun.reloading);
            gun.ReloadComplete();
            Assert.Equal(expected, gun.Ammo);
        }
        // Reaching 30 ends the reload within the same call; no further step is needed as when
        // ammunition runs out.
        Assert.False(gun.reloading);
        Assert.Equal(7, _hero.GetItemNum(_w.Item(Ammo)));
    }

    [Fact]
    public void AReload_AddsTheRoundsActuallyRemoved_NotLastFramesCount()
    {
        var gun = Hold(EquipmentWorld.Rifle, numtag: 0, carried: 5);
        // If this count were believed, the gun would fill to 30 out of five rounds.
        gun.AmmoHave = 50; // stale: the inventory holds 5
        gun.ReloadComplete();
        Assert.Equal(5, gun.Ammo);
        Assert.Equal(0, _hero.GetItemNum(_w.Item(Ammo)));
    }

    [Fact]
    public void AGunWithoutAnAmmunitionItem_ReloadsForFree()
    {
        var gun = Hold(FlareGun);
        Assert.Null(gun.ItemUsed);
        Assert.True(gun.reloading); // empty, and nothing to carry: reloads by itself
        // Nothing is taken from the inventory; the gun simply fills to its one round.
        gun.ReloadComplete();
        Assert.Equal(1, gun.Ammo);
        Assert.False(gun.reloading);
    }

    [Fact]
    public void ATimedReload_CompletesAfterItsReloadTime()
    {
        var gun = Hold(EquipmentWorld.Rifle, numtag: 0, carried: 40);
        Assert.True(gun.reloading);
        gun.ReloadTime = 0.5f;
        gun.Reload(); // restarts the step with the new time
        // 20 frames are 0.33 s, short of the 0.5 s; the next 20 bring it to 0.67 s and past the
        // end.
        _w.Step(20);
        Assert.Equal(0, gun.Ammo);
        _w.Step(20);
        Assert.Equal((30, 10), (gun.Ammo, _hero.GetItemNum(_w.Item(Ammo))));
    }

    [Fact]
    public void Info_ShowsLoadedAndCarriedRounds_OrTheUnlimitedMark()
    {
        var gun = Hold(EquipmentWorld.Rifle, carried: 90);
        Assert.Equal("30/90", gun.Info);
        Assert.Same(_w.Item(Ammo), gun.ItemUsed);

        var knife = Hold(Knife);
        Assert.Equal("无限", knife.Info);
        HoldTrigger(knife, 3);
        // Shots with the unlimited weapon leave the count where it was.
        Assert.Equal(30, knife.Ammo);
    }

    [Fact]
    public void SettingUp_TellsTheWielderTheReach_AndAimsFromTheInventoryPointer()
    {
        var gun = Hold(Knife);
        var character = _hero.GetComponent<CharacterSystem>()!;
        Assert.Same(character, gun.character);
        // This reach of 2 is a value apart from the 2.5 the aim trigger receives for the same
        // knife.
        Assert.Equal(2, character.PrimaryWeaponDistance);
        Assert.Same(_hero.Pointer, gun.Pointer);
    }

    [Fact]
    public void AShot_KicksTheController_AndAScope_HidesTheViewAndNarrowsTheSpreadWhileZoomed()
    {
        var gun = Hold(EquipmentWorld.Rifle);
        var controller = _hero.GetComponent<FPSController>()!;
        Assert.Same(controller, gun.fpsController);
        gun.KickPower = new System.Numerics.Vector2(0.5f, 3);
        gun.Trigger();
        Assert.Equal(gun.KickPower, controller.kickPower);

        (gun.HideWhenZoom, gun.SpreadZoomMult) = (true, 0.25f);
        // The second trigger toggles the zoom: this call turns it on and the later one turns it
        // off. Spread and renderers follow in the gun's update, so each toggle is followed by a
        // step.
        gun.Trigger2();
        Assert.True(controller.zooming);
        _w.Step();
        Assert.Equal(0.25f, gun.spreadmult);
        // Collected once and reused after zooming out, so both checks look at the same renderers.
        var renderers = gun.GameObject.GetComponentsInChildren<Korrin.Engine.Rendering.MeshRenderer>(includeInactive: true);
        Assert.All(renderers, r => Assert.False(r.Enabled));

        gun.Trigger2();
        _w.Step();
        Assert.False(controller.zooming);
        Assert.Equal(1f, gun.spreadmult);
        Assert.All(renderers, r => Assert.True(r.Enabled));
    }

    [Fact]
    public void TheAimTrigger_FiresWhileTheCrosshairRestsOnATarget_AndReleasesOnAnythingElse()
    {
        var gun = Hold(EquipmentWorld.Rifle);
        var controller = _hero.GetComponent<FPSController>()!;
        var (aim, eye) = AimTrigger(controller);
        var target = _w.Target("Target", new System.Numerics.Vector3(0, 1.5f, 10), System.Numerics.Vector3.One, Raycast.FireTag);
        _w.Step(10);
        Assert.True(gun.OnFire1);
        Assert.True(gun.Ammo < 30);
        Assert.Equal("Target", aim.LastHitName);

        // Only the tag changes, not the position, so the release can come from nothing else.
        target.Tag = "Untagged";
        _w.Step();
        Assert.False(gun.OnFire1);

        // Looking at nothing leaves the trigger as it was.
        target.Tag = Raycast.FireTag;
        _w.Step();
        Assert.True(gun.OnFire1);
        // Half a turn points the eye along -Z, where no target stands.
        eye.Transform.Rotation = Korrin.Engine.Scenes.MathUtil.Euler(0, 180, 0);
        _w.Step();
        Assert.Equal("", aim.LastHitName);
        Assert.True(gun.OnFire1);
    }

    /// <summary>An aim trigger looking along +Z from eye height, pressing the trigger of <paramref name="controller"/>.</summary>
    private (Raycast Aim, Korrin.Engine.Scenes.GameObject Eye) AimTrigger(FPSController controller)
    {
        var eye = _w.World.CreateObject("Eye");
        eye.Transform.Position = new System.Numerics.Vector3(0, 1.5f, 0);
        // The aim component sits on its own object and looks through the eye's camera, so tests
        // steer it by turning the eye.
        var aim = _w.World.CreateObject("FieldOfView").AddComponent<Raycast>();
        aim.Camera = eye.AddComponent<Korrin.Engine.Rendering.Camera>();
        aim.fpsControle = controller;
        return (aim, eye);
    }

    [Fact]
    public void TheAimTrigger_NeverReleasesAFireThePlayerHolds()
    {
        var gun = Hold(EquipmentWorld.Rifle);
        var controller = _hero.GetComponent<FPSController>()!;
        var (aim, eye) = AimTrigger(controller);
        _w.Target("Wall", new System.Numerics.Vector3(0, 1.5f, 10), System.Numerics.Vector3.One, "Untagged");
        // The player starts this fire through the controller. The untagged wall would end a fire
        // begun by the aim trigger, but must leave this one alone.
        controller.Trigger1(true);
        _w.Step(10);
        Assert.Equal("Wall", aim.LastHitName);
        Assert.True(gun.OnFire1);
    }

    [Fact]
    public void AGunSetUp_GivesTheAimTriggerItsReach()
    {
        // Made before the gun is equipped and linked to nothing here, so the gun's set-up has to
        // find it in the world.
        var aim = _w.World.CreateObject("FieldOfView").AddComponent<Raycast>();
        Hold(Knife);
        Assert.Equal(2.5f, aim.rangetiro);
        Hold(EquipmentWorld.Rifle);
        Assert.Equal(100f, aim.rangetiro);
    }
}
