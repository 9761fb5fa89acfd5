/*
 * Loads the shipped content into a fresh GameWorld for each case and checks the weapons against
 * what players are told and shown. The guns, melee weapons and throwables are looked up by name,
 * and from the item the tests reach its first-person view and its worn model. Guns and melee
 * weapons are checked on their stored numbers alone, whereas throwables are dropped and stepped
 * until they end. The last test takes a rifle through the inventory into the hands and fires it.
 */
using Korrin.Engine.Physics;
using Korrin.Engine.Rendering;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Weapons;

using Korrin.Game.Core;

/// <summary>The shipped weapons: their numbers, ammunition, models and what their throws end in.</summary>
public sealed class WeaponContentTests
{
    /// <summary>
    /// The level has to be loaded first: the static item manager is read only afterwards, and it
    /// belongs to the world just loaded.
    /// </summary>
    private static ItemManager LoadDatabase(GameWorld g)
    {
        Assert.True(g.LoadNow("zombieland"));
        return Korrin.itemManager!;
    }

    /// <summary>
    /// Inactive children count too, since a prototype may keep parts switched off. A missing object
    /// gives 0, so the callers' minimum fails with their own message instead of a null error.
    /// </summary>
    private static int RenderersUnder(GameObject? o) => o is null ? 0 : o.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Count;

    [Theory]
    [InlineData("Pistol 9mm", 15, "9mm Rounds", 1)]
    [InlineData("Revolver .44", 6, ".44 Rounds", 1)]
    [InlineData("Submachine Gun", 30, "9mm Rounds", 1)]
    [InlineData("Assault Rifle", 30, "5.56mm Rounds", 1)]
    [InlineData("Battle Rifle", 20, "7.62mm Rounds", 1)]
    [InlineData("Pump Shotgun", 6, "12 Gauge Shells", 8)]
    [InlineData("Sniper Rifle", 5, ".338 Rounds", 1)]
    public void EveryGun_HoldsTheRoundsItsDescriptionPromises_AndLoadsItsOwnAmmunition(string name, int magazine, string ammunition, int pellets)
    {
        using var g = new GameWorld(withContent: true);
        var db = LoadDatabase(g);
        var item = db.GetItemDataByName(name)!;
        var gun = Assert.IsType<FPSWeaponEquipment>(db.GetFPSitem(item.ItemIndex));
        Assert.Equal((magazine, magazine), (gun.Ammo, gun.AmmoMax));
        // A clip larger than the magazine could never be filled, and one of zero would load
        // nothing.
        Assert.InRange(gun.ClipSize, 1, magazine);
        Assert.Equal(pellets, gun.BulletNum);
        Assert.False(gun.InfinityAmmo || gun.CurtaDistancia);
        Assert.InRange(gun.ReloadTime, 0.3f, 4f);
        Assert.True(gun.Damage > 0 && gun.FireRate > 0 && gun.Distance > 0 && gun.MaxPenetrate > 0);
        // The gun names its ammunition by template, so the item is resolved through the database
        // and then compared by its display name.
        var ammo = db.GetItemDataByTemplate(gun.AmmoItem);
        Assert.NotNull(ammo);
        Assert.Equal(ammunition, ammo!.ItemName);
        var promised = magazine.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The description must state the magazine size in digits, such as 30 for the Assault
        // Rifle. Guns holding six may instead open with the word Six, an exception that applies to
        // no other size because && binds before ||.
        Assert.True(item.Description.Contains(promised, StringComparison.Ordinal) || magazine == 6 && item.Description.StartsWith("Six", StringComparison.Ordinal), item.Description);

        Assert.True(RenderersUnder(gun.GameObject) >= 3, "first-person model");
        var worn = Assert.IsType<ItemWeaponEquipment>(db.GetPrototype<ItemEquipment>(item.ItemEquip));
        Assert.True(RenderersUnder(worn.GameObject) >= 3, "worn model");
        Assert.Equal(gun.UsingType, worn.UsingType);
        // Multi-pellet weapons show no third-person tracers.
        Assert.Equal(pellets < 2, worn.ProjectileFX is not null);
        Assert.Empty(g.Warnings);
    }

    [Theory]
    [InlineData("Combat Knife")]
    [InlineData("Machete")]
    [InlineData("Fire Axe")]
    [InlineData("Baseball Bat")]
    public void EveryMeleeWeapon_IsAShortWeaponThatNeedsNoAmmunition(string name)
    {
        using var g = new GameWorld(withContent: true);
        var db = LoadDatabase(g);
        var item = db.GetItemDataByName(name)!;
        var weapon = Assert.IsType<FPSWeaponEquipment>(db.GetFPSitem(item.ItemIndex));
        // These three flags together make a weapon melee here: no ammunition used, short reach,
        // and one blow per press.
        Assert.True(weapon.InfinityAmmo && weapon.CurtaDistancia && !weapon.HoldFire);
        Assert.InRange(weapon.Distance, 1.5f, 3f);
        Assert.Equal((byte)1, weapon.BulletNum);
        Assert.Equal("", weapon.AmmoItem);
        Assert.True(RenderersUnder(weapon.GameObject) >= 2);
        Assert.True(RenderersUnder(db.GetPrototype<ItemEquipment>(item.ItemEquip)?.GameObject) >= 2);
    }

    [Theory]
    [InlineData("Frag Grenade", true)]
    [InlineData("Molotov Cocktail", true)]
    [InlineData("Smoke Grenade", false)]
    public void EveryThrowable_HasModels_AndEndsInWhatItThrowsUp(string name, bool explodes)
    {
        using var g = new GameWorld(withContent: true);
        var db = LoadDatabase(g);
        var item = db.GetItemDataByName(name)!;
        var view = Assert.IsType<FPSItemThrow>(db.GetFPSitem(item.ItemIndex));
        Assert.True(RenderersUnder(view.GameObject) >= 1);
        Assert.True(RenderersUnder(db.GetPrototype<ItemEquipment>(item.ItemEquip)?.GameObject) >= 1);

        // The view only names what it throws, so the object is created directly, 30 units up, with
        // room to fall before it ends.
        var thrown = g.World.Instantiate(view.Item!.Name, new System.Numerics.Vector3(0, 30, 0), System.Numerics.Quaternion.Identity)!;
        var projectile = thrown.GetComponent<Projectile>()!;
        Assert.NotNull(thrown.GetComponent<Rigidbody>());
        g.Step(60);
        Assert.True(thrown.Transform.Position.Y < 30, "falls");
        // Sixty steps make one second. The full duration is run again with 10 steps to spare, so a
        // duration of 3 would give 190 steps, on top of the 60 already taken.
        g.Step((int)(projectile.Duration * 60) + 10);
        // The variable still holds its reference; it compares equal to null because the engine
        // treats a destroyed object that way.
        Assert.True(thrown == null);
        var end = g.World.Find(projectile.Spawn!.Name);
        Assert.NotNull(end);
        // The pattern is false when there is no Explosion or when its damage or radius is zero,
        // which is what the smoke grenade's case expects.
        Assert.Equal(explodes, end!.GetComponent<Explosion>() is { Damage: > 0, Radius: > 0 });
        Assert.Empty(g.Warnings);
    }

    [Fact]
    public void TheShippedPlayer_WearsTheAssaultRifle_TakesItIntoItsHands_AndFiresIt()
    {
        using var g = new GameWorld(withContent: true);
        var db = LoadDatabase(g);
        var player = g.World.Instantiate("CharacterPlayer")!;
        var inventory = player.GetComponent<CharacterInventory>()!;
        // Sixty loose rounds go in before the rifle so that its ammunition display has a reserve
        // to count.
        inventory.AddItemByItemData(db.GetItemDataByName("5.56mm Rounds"), 60, -1, -1);
        var rifle = inventory.AddItemByItemData(db.GetItemDataByName("Assault Rifle"), 1, -1, -1)!;
        inventory.EquipItem(rifle);
        inventory.ToggleUseEquipped(rifle);
        g.Step(10);

        var back = inventory.GetStickerByItemCollector(rifle)!;
        Assert.Equal(EquipType.PrimaryGun, back.equipType);
        // The rifle keeps its place on the back while in use, but that copy is hidden so it is not
        // drawn twice.
        Assert.False(back.IsVisible);
        Assert.IsType<ItemWeaponEquipment>(inventory.TDEquipment);
        var gun = Assert.IsType<FPSWeaponEquipment>(inventory.FPSEquipment);
        Assert.Equal(rifle.ItemIndex, gun.ItemIndex);
        // Loaded rounds come first, then the reserve in the inventory: a full magazine of 30 and
        // the 60 added above.
        Assert.Equal("30/60", gun.Info);
        gun.Trigger();
        Assert.Equal(29, gun.Ammo);
        // The shot is also written to the inventory item, so the count of loaded rounds stays with
        // the rifle and not just with its view.
        Assert.Equal(29, rifle.NumTag);
    }
}
