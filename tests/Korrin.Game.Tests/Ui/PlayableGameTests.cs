/*
 * Plays the shipped game from the splash scene through the main menu into a single-player level,
 * steering it with scripted keys and checking character, HUD, inventory and weapon. Keys are held
 * over spans of world time, so a test reads the clock, schedules the press and then runs past its
 * end. StartSinglePlayer only sets things going: each test waits until a controller with the
 * player's own character exists before it reads or moves anything. To aim, tests place the
 * character and write the controller's angles instead of moving a mouse.
 */
using System.Numerics;
using Korrin.Engine.Input;
using Korrin.Engine.Persistence;
using Korrin.Engine.Rendering;
using Korrin.Engine.Ui;
using CharacterChoice = Korrin.Game.Ui.CharacterCreatorCanvas;
using Lock = Korrin.Game.Ui.MouseLock;

namespace Korrin.Game.Tests.Ui;

using Korrin.Game.Core;

/// <summary>From the main menu into a single game: the chosen character appears with its view and answers the keys.</summary>
public sealed class PlayableGameTests
{
    [Fact]
    public void PlayAlone_GivesTheChosenCharacter_SeenThroughItsHead_WalkingOnW_AndEscapeLeadsBackToTheMenu()
    {
        using var g = new GameWorld(withContent: true, store: new MemoryKeyValueStore());
        var keys = new PlaybackInputBackend(() => g.World.Time.Time);
        InputState.Install(g.World, keys);
        g.LoadNow("splash");
        Assert.True(g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "mainmenu", maxFrames: 10));
        g.Step();
        var choice = g.World.FindObjectOfType<CharacterChoice>()!;
        // The TemplateName check after the start depends on this index: entry 1 has to produce
        // CharacterMara.
        choice.SelectCreateCharacter(1);
        choice.NameField!.Text = "Cid";
        choice.CreateCharacter();
        g.Step(2);

        MainMenuManager.menu!.StartSinglePlayer();
        // The pattern fails on a null controller, a missing character and one that is not the
        // player's own, so the wait cannot end too early; 300 frames is the limit.
        Assert.True(g.Test.StepUntil(() => g.World.FindObjectOfType<FPSController>() is { character.IsMine: true }, maxFrames: 300));
        var controller = g.World.FindObjectOfType<FPSController>()!;
        Assert.Equal("CharacterMara", controller.GameObject.TemplateName);
        g.Test.Seconds(0.5f);
        Assert.Equal("HeadCamera", Camera.MainOf(g.World)!.Name);
        var start = controller.Transform.Position;
        var now = g.World.Time.Time;
        // W is held for 1 s while 1.5 s are run, so the key is up again before the distance is
        // taken. Only X and Z are measured, because uneven ground changes Y, and the wide range
        // proves walking without fixing an exact speed.
        keys.Hold(Key.W, now, now + 1);
        g.Test.Seconds(1.5f);

        var walked = controller.Transform.Position - start;
        Assert.InRange(new Vector2(walked.X, walked.Z).Length(), 1.5f, 8f);
        // On the ground or on something standing on it (a spawn point may face a wreck), never below it.
        Assert.True(controller.Transform.Position.Y > LevelTerrain.HeightAt(g.World, controller.Transform.Position) - 0.3f);

        // The clock must be read again: 1.5 s have passed since the last reading, so a 0.1 s press
        // scheduled from the old value would be over before it began.
        now = g.World.Time.Time;
        keys.Hold(Key.Escape, now, now + 0.1f);
        g.Test.Seconds(0.3f);
        var hud = Korrin.Hud!;
        Assert.True(hud.IsPanelOpened("InGameMenu"));
        Assert.False(Lock.MouseLocked);

        // Single also fails if two buttons share this name, so the click cannot land on the wrong
        // one.
        g.World.FindObjectsOfType<Button>().Single(b => b.Name == "DisconnectButton").Click();
        Assert.True(g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "mainmenu", maxFrames: 30));
        g.Step();
        Assert.NotNull(MainMenuManager.menu);
        Assert.Null(g.World.FindObjectOfType<FPSController>());
        Assert.Empty(g.Test.Errors);
    }

    [Fact]
    public void LookingAtAPile_ShowsItsNameAndQuantityOnTheHud()
    {
        using var g = new GameWorld(withContent: true, store: new MemoryKeyValueStore());
        var keys = new PlaybackInputBackend(() => g.World.Time.Time);
        InputState.Install(g.World, keys);
        g.LoadNow("splash");
        Assert.True(g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "mainmenu", maxFrames: 10));
        g.Step();
        MainMenuManager.menu!.StartSinglePlayer();
        Assert.True(g.Test.StepUntil(() => g.World.FindObjectOfType<FPSController>() is { character.IsMine: true }, maxFrames: 300));
        var controller = g.World.FindObjectOfType<FPSController>()!;
        var character = controller.character!;
        g.Test.Seconds(0.3f);

        // Stand two metres in front of the axe lying in the street, looking down at it.
        var pile = g.World.FindObjectsOfType<ItemData>().Single(i => i.Name == "PileAxe");
        var target = pile.Transform.Position;
        character.Transform.Position = target + new Vector3(0, 0, -1.6f);
        character.Transform.Rotation = Quaternion.Identity;
        // The head's position is used only after the character has been moved, because the pitch
        // depends on where the eyes now are.
        var head = controller.GetComponentInChildren<FPSCamera>()!.Transform;
        var look = Vector3.Normalize(target + new Vector3(0, 0.2f, 0) - head.Position);
        // Turned and pitched as the mouse would: the controller applies its own angles every frame.
        controller.rotationX = controller.rotationXtemp = 0;
        // look has length 1, so its Y is the sine of the pitch, turned here from radians into
        // degrees. With the aim point 1.6 ahead of the head and 1.5 below it, look.Y is about
        // -0.68 and the angle about -43. The Temp twin gets the same value so the two agree.
        controller.rotationY = controller.rotationYtemp = MathF.Asin(look.Y) * 180 / MathF.PI;
        g.Test.Seconds(0.1f);
        Assert.Equal(pile.InfoText, Korrin.Hud!.InfoText);

        var id = pile.ItemID;
        var inventory = character.GetComponent<CharacterInventory>()!;
        // Counts entries, not quantities, and compares with the state before the press, so an axe
        // the character already carries does not upset the result.
        var before = inventory.Items.Count(i => i.Item?.ItemID == id);
        var now = g.World.Time.Time;
        keys.Hold(Key.E, now, now + 0.1f);
        g.Test.Seconds(0.3f);
        // The variable is never reassigned, so this holds only because == treats a destroyed
        // object as null. Assert.Null looks at the reference itself and would fail here.
        Assert.True(pile == null, string.Join("\n", g.Lines.Select(l => l.Text).TakeLast(20)));
        Assert.Equal(before + 1, inventory.Items.Count(i => i.Item?.ItemID == id));
    }

    [Fact]
    public void APickedUpGun_IsTakenInHandWithKey1_AndItsShotLowersADummysHitPoints()
    {
        using var g = new GameWorld(withContent: true, store: new MemoryKeyValueStore());
        var keys = new PlaybackInputBackend(() => g.World.Time.Time);
        InputState.Install(g.World, keys);
        g.LoadNow("splash");
        Assert.True(g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "mainmenu", maxFrames: 10));
        g.Step();
        MainMenuManager.menu!.StartSinglePlayer();
        Assert.True(g.Test.StepUntil(() => g.World.FindObjectOfType<FPSController>() is { character.IsMine: true }, maxFrames: 300));
        var controller = g.World.FindObjectOfType<FPSController>()!;
        var character = controller.character!;
        // The level's zombies and animals wander where they like: keep them out of this shot.
        foreach (var spawner in g.World.FindObjectsOfType<EnemySpawner>()) spawner.GameObject.SetActive(false);
        foreach (var animal in g.World.FindObjectsOfType<AnimalCharacter>()) global::Korrin.Engine.Scenes.GameObject.Destroy(animal.GameObject);
        g.Test.Seconds(0.3f);

        var pile = g.World.FindObjectsOfType<ItemData>().Single(i => i.Name == "PileRevolver");
        var target = pile.Transform.Position;
        character.Transform.Position = target + new Vector3(0, 0, -1.6f);
        character.Transform.Rotation = Quaternion.Identity;
        var head = controller.GetComponentInChildren<FPSCamera>()!.Transform;
        var look = Vector3.Normalize(target + new Vector3(0, 0.2f, 0) - head.Position);
        controller.rotationX = controller.rotationXtemp = 0;
        controller.rotationY = controller.rotationYtemp = MathF.Asin(look.Y) * 180 / MathF.PI;
        g.Test.Seconds(0.1f);
        var now = g.World.Time.Time;
        keys.Hold(Key.E, now, now + 0.1f);
        g.Test.Seconds(0.3f);
        Assert.True(pile == null);

        // The revolver's number key: key 1 unless something picked up before it took that one.
        var revolver = Assert.Single(character.inventory!.Items, s => s.Item != null && s.Item.ItemName.Contains("Revolver", StringComparison.Ordinal));
        // Shortcut counts from zero and is added to Alpha1 below: 0 gives key 1 and 8 gives key 9.
        // Outside that range the sum would name a key that is no digit from 1 to 9.
        Assert.InRange(revolver.Shortcut, 0, 8);
        now = g.World.Time.Time;
        keys.Hold(Key.Alpha1 + revolver.Shortcut, now, now + 0.1f);
        g.Test.Seconds(0.5f);
        var gun = Assert.IsType<FPSWeaponEquipment>(controller.FPSItem());

        // A dummy at eye height five metres ahead, looked at straight.
        var dummy = g.Create("Dummy");
        // Placed along +Z because the character still has the identity rotation and its pitch is
        // set to zero below, which puts the box in the line of sight.
        dummy.Transform.Position = head.Position + new Vector3(0, 0, 5);
        dummy.AddComponent<global::Korrin.Engine.Physics.BoxCollider>().Size = new Vector3(1, 2, 1);
        var health = dummy.AddComponent<DamageManager>();
        dummy.AddComponent<HitMark>(); // hits reach the hit points through the hit box
        controller.rotationY = controller.rotationYtemp = 0;
        g.Test.Seconds(0.3f);
        var ammo = gun.Ammo;
        now = g.World.Time.Time;
        keys.Hold(MouseButton.Left, now, now + 0.2f);
        g.Test.Seconds(1f);
        // A gun with endless ammunition passes without using any; the hit point check below then
        // shows that a shot was fired. That check counts on a new DamageManager starting with 100.
        Assert.True(gun.Ammo < ammo || gun.InfinityAmmo, $"ammo {ammo} -> {gun.Ammo}");
        Assert.True(health.HP < 100, $"HP {health.HP}: " + string.Join("\n", g.Lines.Select(l => l.Text).TakeLast(20)));
        Assert.Empty(g.Test.Errors);
    }
}
