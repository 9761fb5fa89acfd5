/*
 * Plays the shipped items in one SoloGame that xUnit builds afresh for each test case and Dispose
 * tears down. Tests give the character an item through Give, bring it into the hands with
 * ToggleUseEquipped or Hold, let the game run until the view has started, and then fire. Fire goes
 * through the controller's trigger, HoldFireButton through a timed mouse press. The results are
 * read from the stack's count, the character's needs and the objects found in the world.
 */
namespace Korrin.Game.Tests.Weapons;

using System.Numerics;
using Korrin.Engine.Input;
using Korrin.Engine.Rendering;
using Korrin.Game.Core;

/// <summary>The shipped items in a single game, used with the real fire button: food from the hand feeds, grenades are thrown, the last leaves none.</summary>
public sealed class ItemUseShippedTests : IDisposable
{
    private readonly SoloGame _g = new();

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Looks the item up by name in the database and adds it with -1 for both trailing arguments.
    /// The returned stack is what later checks read, so its Num shows how many units a use has
    /// taken.
    /// </summary>
    private ItemCollector Give(string name, int num)
    {
        var db = Korrin.itemManager!;
        var item = db.GetItem(db.GetIndexByName(name))!;
        return _g.Character.inventory!.AddItemByItemData(item, num, -1, -1)!;
    }

    /// <summary>
    /// Both waits are part of the press: the trigger must stay down over some game time to be
    /// noticed, and the half second after release lets the use finish before the caller asserts.
    /// </summary>
    private void Fire()
    {
        _g.Controller.Trigger1(true);
        _g.Game.Test.Seconds(0.1f);
        _g.Controller.Trigger1(false);
        _g.Game.Test.Seconds(0.5f);
    }

    [Theory]
    [InlineData("Raw Meat", 12)]
    [InlineData("Cooked Meat", 40)]
    public void FoodInHand_IsEatenOnFire_ByItsOwnValue_CookedBetterThanRaw(string food, int gain)
    {
        var needs = _g.Character.GetComponent<CharacterLiving>()!;
        // A low, known starting value leaves room for the gain: raw meat ends at 30 + 12 = 42 and
        // cooked at 30 + 40 = 70.
        needs.Hungry = 30;
        var slot = Give(food, 2);
        _g.Character.inventory!.ToggleUseEquipped(slot);
        _g.Game.Test.Seconds(1f);
        Fire();
        Assert.Equal(30 + gain, needs.Hungry);
        Assert.Equal(1, slot.Num);
    }

    [Fact]
    public void AFuelCanUsedBesideACar_FillsThatCarsTank_AndNoOther()
    {
        // Sorting by name with ordinal comparison fixes which car is index 0, so the chosen car
        // does not depend on the order of the search.
        var cars = _g.World.FindObjectsOfType<CarControl>().OrderBy(c => c.GameObject.Name, StringComparer.Ordinal).ToList();
        var car = cars.First();
        // Fuel is recorded for each car before the use, at the same indexes as cars, so the last
        // loop can show that the others kept exactly what they had.
        var before = cars.Select(c => c.Fuel).ToList();
        _g.Character.Transform.Position = car.Transform.Position + car.Transform.Right * 2f;
        var slot = Give("Fuel Can", 1);
        _g.Character.inventory!.ToggleUseEquipped(slot);
        _g.Game.Test.Seconds(1f);
        Fire();
        _g.Game.Test.Seconds(0.5f);
        Assert.False(_g.Character.inventory!.CheckItem(slot.Item, 1));
        // The can adds 40, but the tank stops at FuelMax: a car less than 40 below its maximum
        // ends exactly full. The 3 is the number of decimals compared.
        Assert.Equal(MathF.Min(car.FuelMax, before[0] + 40), car.Fuel, 3);
        for (var i = 1; i < cars.Count; i++) Assert.Equal(before[i], cars[i].Fuel);
    }

    [Fact]
    public void TheLastGrenadeThrown_LeavesNone_AndTheHandEmpty()
    {
        var slot = Give("Frag Grenade", 1);
        var inventory = _g.Character.inventory!;
        inventory.ToggleUseEquipped(slot);
        _g.Game.Test.Seconds(1f);
        Assert.IsType<FPSItemThrow>(inventory.FPSEquipment);
        Fire();
        Assert.False(inventory.CheckItem(slot.Item, 1));
        Assert.NotEmpty(_g.World.FindObjectsOfType<Projectile>());
        // The cast gives null for an empty hand and for another kind of view alike, so the check
        // only demands that no throwing view is left.
        Assert.Null(inventory.FPSEquipment as FPSItemThrow);
        // A second press with no grenade left must add nothing; the single projectile found
        // afterwards is still the one from the first press.
        Fire();
        Assert.Single(_g.World.FindObjectsOfType<Projectile>());
    }

    /// <summary>Puts <paramref name="slot"/> in the hands and returns its view before the view has started.</summary>
    private T Hold<T>(ItemCollector slot) where T : FPSItemEquipment
    {
        _g.Character.inventory!.ToggleUseEquipped(slot);
        return Assert.IsType<T>(_g.Character.inventory!.FPSEquipment);
    }

    /// <summary>Holds the left mouse button for <paramref name="seconds"/>, then lets the game run half a second.</summary>
    private void HoldFireButton(float seconds)
    {
        // The press is given as a span of world time, so the clock is read before the game is
        // stepped.
        var now = _g.World.Time.Time;
        _g.Keys.Hold(MouseButton.Left, now, now + seconds);
        _g.Game.Test.Seconds(seconds + 0.5f);
    }

    /// <summary>
    /// With HoldFire and a rate of 0.3 s, a press of 0.85 s has room for throws at about 0, 0.3 and
    /// 0.6 s, while the next would fall at 0.9 s, after release. That makes 3 thrown and 7 left;
    /// without HoldFire the same press throws 1.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void HoldingFire_ThrowsOnce_OrWithHoldFireOnceEveryFireRate(bool holdFire, int thrown)
    {
        var slot = Give("Frag Grenade", 10);
        var view = Hold<FPSItemThrow>(slot);
        view.HoldFire = holdFire;
        view.FireRate = 0.3f;
        _g.Game.Test.Seconds(1f);
        HoldFireButton(0.85f);
        Assert.Equal(10 - thrown, slot.Num);
        Assert.Equal(thrown, _g.World.FindObjectsOfType<Projectile>().Count);
    }

    [Fact]
    public void FoodWithAutoUse_IsEatenWhenTakenInHand_AndThePreviousItemReturns()
    {
        var needs = _g.Character.GetComponent<CharacterLiving>()!;
        needs.Hungry = 30;
        var knife = Give("Combat Knife", 1);
        Hold<FPSWeaponEquipment>(knife);
        _g.Game.Test.Seconds(0.5f);
        var apple = Give("Apple", 3);
        // AutoUse is set on the view before any game time passes, since Hold returns it before it
        // has started. No fire button is pressed in this test.
        Hold<FPSItemUsing>(apple).AutoUse = true;
        _g.Game.Test.Seconds(1f);
        Assert.True(needs.Hungry > 30);
        Assert.Equal(2, apple.Num);
        Assert.IsType<FPSWeaponEquipment>(_g.Character.inventory!.FPSEquipment);
        Assert.True(knife.InUse);
    }

    [Fact]
    public void OnAnimationEvent_TheUseWaitsForTheAnimation_AndAUnitGoneByThenMakesNoEffect()
    {
        var needs = _g.Character.GetComponent<CharacterLiving>()!;
        needs.Hungry = 30;
        var apple = Give("Apple", 1);
        var view = Hold<FPSItemUsing>(apple);
        // From here the button only begins the use; eating waits for OnAction, which the test
        // calls itself in place of the animation.
        view.OnAnimationEvent = true;
        _g.Game.Test.Seconds(1f);
        HoldFireButton(0.1f);
        // The press has been handled, yet hunger and the stack are unchanged: nothing is taken
        // before the animation event.
        Assert.Equal((30, 1), (needs.Hungry, apple.Num));

        // The unit leaves the inventory before the animation reaches its event: the removal fails, nothing is eaten.
        Assert.True(_g.Character.inventory!.RemoveItem(apple.Item, 1));
        view.OnAction();
        _g.Game.Test.Seconds(0.5f);
        Assert.Equal(30, needs.Hungry);
        Assert.Empty(_g.Character.GetComponentsInChildren<ApplyFood>());
    }

    [Fact]
    public void OnAnimationEvent_AThrowWhoseUnitIsGone_ThrowsNothing()
    {
        var slot = Give("Frag Grenade", 1);
        var view = Hold<FPSItemThrow>(slot);
        view.OnAnimationEvent = true;
        _g.Game.Test.Seconds(1f);
        HoldFireButton(0.1f);
        Assert.Empty(_g.World.FindObjectsOfType<Projectile>());
        // Taking the only grenade away between the press and OnAction leaves the event with
        // nothing to consume, so it must not create a projectile.
        Assert.True(_g.Character.inventory!.RemoveItem(slot.Item, 1));
        view.OnAction();
        _g.Game.Test.Seconds(0.5f);
        Assert.Empty(_g.World.FindObjectsOfType<Projectile>());
    }

    [Fact]
    public void TheFlashlight_EachPressOfFireSwitchesALightOnTheScene_OnAndOff()
    {
        var view = Hold<FPSItemToggle>(Give("Flashlight", 1));
        // The collection is fetched once and checked three times, so the test relies on it
        // following lights as they are switched.
        var spots = RenderRegistry.Of(_g.World).SpotLights;
        _g.Game.Test.Seconds(0.5f);
        Assert.DoesNotContain(spots, s => s.GetComponentInParent<FPSItemToggle>() == view);
        // A long press of 0.5 s must switch once only; a repeat while held could leave the light
        // off again.
        HoldFireButton(0.5f);
        var beam = Assert.Single(spots, s => s.GetComponentInParent<FPSItemToggle>() == view);
        Assert.True(beam.Range > 5);
        HoldFireButton(0.1f);
        Assert.DoesNotContain(spots, s => s.GetComponentInParent<FPSItemToggle>() == view);
    }

    [Fact]
    public void TheLandingMarker_ShowsWhereTheThrownGrenadeComesDown()
    {
        var inventory = _g.Character.inventory!;
        var slot = Give("Frag Grenade", 1);
        inventory.ToggleUseEquipped(slot);
        _g.Game.Test.Seconds(1f);
        var grenade = Assert.IsType<FPSItemThrow>(inventory.FPSEquipment);
        var landing = Assert.NotNull(grenade.LandingPoint);
        var feet = _g.Character.Transform.Position;
        // Heights are set to zero so that only the distance across the ground counts; a marker
        // within 3 m of the feet would mean no real throw was predicted.
        Assert.True(Vector3.Distance(new Vector3(feet.X, 0, feet.Z), new Vector3(landing.X, 0, landing.Z)) > 3, $"marker {landing} at the thrower's feet {feet}");
        _g.Controller.Trigger1(true);
        _g.Game.Test.Seconds(0.1f);
        _g.Controller.Trigger1(false);
        var thrown = Assert.Single(_g.World.FindObjectsOfType<Projectile>());
        // The nearest the grenade's path comes to the marker, measured across the ground.
        var lowest = float.MaxValue;
        var near = thrown.Transform.Position;
        // Follows the grenade for at most 100 steps of 0.02 s, two seconds in all, and ends early
        // once it is destroyed.
        for (var i = 0; i < 100 && thrown != null && !thrown.IsDestroyed; i++)
        {
            _g.Game.Test.Seconds(0.02f);
            var p = thrown.Transform.Position;
            var d = Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(landing.X, 0, landing.Z));
            if (d < lowest) { lowest = d; near = p; }
        }
        Assert.True(lowest < 1.5f, $"marker {landing} nearest flight point {near} ({lowest:0.0} m)");
    }

    [Fact]
    public void AfterADrink_AGrenadeUsedUpMeanwhile_DoesNotComeBackIntoTheHands()
    {
        var inventory = _g.Character.inventory!;
        inventory.ToggleUseEquipped(Give("Frag Grenade", 1));
        _g.Game.Test.Seconds(1f);
        // Uses up the only grenade first, so that when the drink is finished there is no previous
        // item that could be put back in the hands.
        Fire();
        inventory.ToggleUseEquipped(Give("Bottle of Water", 1));
        _g.Game.Test.Seconds(1f);
        Assert.IsAssignableFrom<FPSItemUsing>(inventory.FPSEquipment);
        Fire();
        Assert.Null(inventory.FPSEquipment as FPSItemThrow);
    }
}
