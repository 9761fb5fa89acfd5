/*
 * Loads the shipped scenes with their real content and checks that they are playable: terrain,
 * buildings, ladder, cameras, HUD and menu wiring. Level loads a scene directly and runs a frame,
 * while MainMenu goes through the splash scene with an empty in-memory store. Physics tests then
 * cast rays or move a character, and menu tests click buttons and read back panels, labels and
 * stored values. Several tests end by requiring that no warnings were raised, so content that
 * merely logs a complaint fails too.
 */
using System.Numerics;
using System.Reflection;
using Korrin.Engine.Persistence;
using Korrin.Engine.Physics;
using Korrin.Engine.Rendering;
using Korrin.Engine.Scenes;
using Korrin.Engine.Ui;

namespace Korrin.Game.Tests.Ui;

using Korrin.Game.Control;
using Korrin.Game.Core;
using Korrin.Game.Session;

/// <summary>The shipped menu and levels: what a player walks on, what the buttons reach, what the HUD shows.</summary>
public sealed class LevelContentTests
{
    /// <summary>
    /// Fails at once if the scene cannot be loaded, then runs a frame so that the objects have
    /// started before a test looks at them. The caller owns the returned world and must dispose of
    /// it.
    /// </summary>
    private static GameWorld Level(string scene)
    {
        var g = new GameWorld(withContent: true);
        Assert.True(g.LoadNow(scene));
        g.Step();
        return g;
    }

    [Theory]
    [InlineData("zombieland")]
    [InlineData("battleground")]
    public void Level_LoadsQuietly_WithLight_Spawns_FourHiddenAiGroups_AndAMinimapCamera(string scene)
    {
        using var g = Level(scene);
        Assert.Empty(g.Warnings);
        Assert.NotNull(g.World.FindObjectOfType<RenderSettings>());
        Assert.NotNull(g.World.FindObjectOfType<DirectionalLight>());
        Assert.True(g.World.FindGameObjectsWithTag("Respawn").Count >= 4);
        Assert.True(g.World.FindObjectsOfType<PlayerSpawner>().Count >= 4);
        // The stored difficulty (none: easy) switches on the first group only.
        var groups = g.World.FindObjectOfType<Level>()!;
        // The order of the array matters: it must be the first group, not just any one of the
        // four, that is active.
        Assert.Equal([true, false, false, false], new[] { groups.BotSpawner0, groups.BotSpawner1, groups.BotSpawner2, groups.BotSpawner3 }.Select(o => o!.ActiveSelf));

        var hud = Korrin.Hud;
        Assert.NotNull(hud);
        var picture = hud.Map!.MiniMap!.GetComponent<RawImage>()!;
        Assert.NotNull(picture.Source);
        // Source is what the picture is set to and Shown what it displays; both are needed for the
        // minimap to be visible.
        Assert.NotNull(picture.Shown);
        Assert.True(hud.Map.WorldRealSize.X > 0);
        Assert.NotNull(hud.HPbar);
        Assert.NotNull(hud.Info);
        Assert.True(g.World.FindObjectsOfType<ItemData>().Count >= 8, "items lie about to be picked up");
    }

    [Theory]
    [InlineData("zombieland")]
    [InlineData("battleground")]
    public void Ground_IsSolidWhereItIsDrawn_FlatInTown_HillyOutside(string scene)
    {
        using var g = Level(scene);
        var physics = PhysicsWorld.Of(g.World);
        var rises = 0;
        // A spread of places in town and out towards the edges. Each needs something solid beneath
        // it, and at least two of the six must be higher than 1 for the hills check.
        foreach (var (x, z) in new[] { (0f, 0f), (0f, 100f), (-90f, -90f), (80f, 60f), (-100f, 20f), (60f, -100f) })
        {
            // The ray starts at height 200 and is 400 long, so it reaches down to -200 and covers
            // high and low ground alike.
            Assert.True(physics.Raycast(new Vector3(x, 200, z), -Vector3.UnitY, out var hit, 400), $"ground under ({x}, {z})");
            var drawn = LevelTerrain.HeightAt(g.World, new Vector3(x, 0, z));
            // A ray may meet a roof or another object first, and then its height says nothing
            // about the terrain. Heights are therefore compared just where the terrain collider
            // itself was hit.
            if (hit.Collider is TerrainCollider) Assert.Equal(drawn, hit.Point.Y, 1);
            if (drawn > 1) rises++;
        }
        Assert.True(physics.Raycast(new Vector3(0, 50, 0), -Vector3.UnitY, out var centre, 100));
        // The first thing hit at the town centre must be at height 0, so the spot has to be free
        // of objects as well as flat.
        Assert.Equal(0, centre.Point.Y, 1);
        Assert.True(rises >= 2, "hills rise away from the town and the roads");
    }

    [Theory]
    [InlineData("HouseSouth")]
    [InlineData("HouseWest0")]
    [InlineData("HouseNorth")]
    public void Buildings_HaveSolidWalls_AndAnOpenDoorway(string name)
    {
        using var g = Level("zombieland");
        var physics = PhysicsWorld.Of(g.World);
        var house = g.World.Find(name)!;
        var t = house.Transform;
        var building = house.GetComponent<LevelBuilding>()!;
        // Both start points are given in the house's own space, with the front at positive Z, so
        // the test holds for a house turned any way. With a width of 8 and a depth of 6 they are
        // (0, 1, 6) and (3.4, 1, 6), three units before the front.
        var inFront = t.TransformPoint(new Vector3(0, 1, building.Depth / 2 + 3));
        var beside = t.TransformPoint(new Vector3(building.Width / 2 - 0.6f, 1, building.Depth / 2 + 3));
        var inward = -t.Forward;

        Assert.True(physics.Raycast(beside, inward, out var wall, 10));
        Assert.Equal("WallFrontRight", wall.GameObject.Name);
        // Passing the front and meeting the back wall first proves that the doorway is open and
        // nothing inside blocks the line. The length of 20 must cover the 3 units in front plus
        // the depth of the house.
        Assert.True(physics.Raycast(inFront, inward, out var through, 20));
        Assert.Equal("WallBack", through.GameObject.Name);
    }

    [Theory]
    [InlineData("zombieland")]
    [InlineData("battleground")]
    public void APlayerCharacterStandingStill_StaysWhereItIs_AndStandsOnTheGround(string scene)
    {
        using var g = Level(scene);
        var spawn = g.World.FindObjectOfType<PlayerSpawner>()!.Transform.Position;
        var character = g.World.Instantiate("CharacterPlayer", spawn, Quaternion.Identity)!;
        g.Test.Seconds(0.5f);
        // The first half second lets the character drop onto the ground; movement is measured from
        // here, so the fall does not count as sliding.
        var settled = character.Transform.Position;
        g.Test.Seconds(1);

        var moved = character.Transform.Position - settled;
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.05f, $"the character slid {moved} on its own");
        // Here 0.3 is a tolerance in units, unlike the whole number in the terrain checks, which
        // is a count of decimal places.
        Assert.Equal(LevelTerrain.HeightAt(g.World, settled), settled.Y, 0.3);
    }

    [Fact]
    public void TheWatchTowerLadder_TakesAPlayerWalkingIntoItUpToThePlatform()
    {
        using var g = Level("zombieland");
        var climb = g.World.FindObjectOfType<Ladder>()!.Transform.Position;
        var platform = g.World.Find("Platform")!.Transform.Position;
        // Starts 1.5 units from the ladder on its negative X side and slightly raised, then turns
        // by a quarter so that walking forward leads into it.
        var character = g.World.Instantiate("CharacterMara", climb + new Vector3(-1.5f, 1, 0), Quaternion.Identity)!;
        var controller = character.GetComponent<FPSController>()!;
        character.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // facing +X, the ladder
        g.Test.Seconds(0.5f);
        var foot = character.Transform.Position.Y;

        // Holds the greatest height reached, so slipping back after touching the platform's height
        // does not undo the climb.
        var top = foot;
        for (var i = 0; i < 600 && top < platform.Y; i++)
        {
            // The command is given again before every frame, like a held key, until the platform's
            // height or the limit of 600 frames is reached.
            controller.MoveCommand(new Vector3(0, 0, 1), false);
            g.Step();
            top = MathF.Max(top, character.Transform.Position.Y);
        }
        Assert.True(top >= platform.Y, $"climbed from {foot} to {top} only (at {character.Transform.Position}, ladder {climb}, enabled {controller.IsActiveAndEnabled}); the platform is at {platform.Y}");
    }

    [Fact]
    public void LevelCamera_GivesWayToThePlayersCamera_AndComesBackWhenItIsGone()
    {
        using var g = Level("zombieland");
        var level = g.World.FindObjectOfType<LevelCamera>()!.GetComponent<Camera>()!;
        Assert.Same(level, Camera.MainOf(g.World));

        var head = g.Create("HeadCamera");
        // The tag is what makes this camera count as the player's, so it is set before the frame
        // that lets the level camera react.
        head.Tag = "MainCamera";
        var player = head.AddComponent<Camera>();
        g.Step();
        Assert.False(level.Enabled);
        Assert.Same(player, Camera.MainOf(g.World));

        // Switching the object off is enough to hand the view back; it does not have to be
        // destroyed.
        head.SetActive(false);
        g.Step();
        Assert.True(level.Enabled);
        Assert.Same(level, Camera.MainOf(g.World));
    }

    [Theory]
    [InlineData("mainmenu")]
    [InlineData("zombieland")]
    public void EveryButtonMessage_HasAReceiverOnItsTarget(string scene)
    {
        using var g = Level(scene);
        // Inactive buttons are included because most menu pages are hidden at any moment, and a
        // broken button there would otherwise go unnoticed.
        var buttons = g.World.FindObjectsOfType<Button>(includeInactive: true);
        Assert.NotEmpty(buttons);
        foreach (var b in buttons.Where(b => b.Message.Length > 0))
        {
            // Messages are sent by method name, which the compiler cannot check. A button without
            // a target sends to its own object, and a non-empty argument means the receiver must
            // take one parameter, otherwise none.
            var target = b.MessageTarget ?? b.GameObject;
            var arity = b.MessageArgument.Length > 0 ? 1 : 0;
            Assert.True(target.Components.Any(c => HasMethod(c.GetType(), b.Message, arity)),
                $"button '{b.Name}' sends '{b.Message}' to '{target.Name}', which has no such method");
            // For these two messages a matching method is not enough, as the argument must also
            // name a page that exists.
            if (b.Message is "OpenPanelByName" or "TogglePanelByName")
                Assert.NotNull(target.GetComponent<PanelsManager>()!.FindPage(b.MessageArgument));
        }
    }

    /// <summary>The shipped main menu, reached from the splash scene as the program does.</summary>
    private static GameWorld MainMenu()
    {
        // The fresh in-memory store keeps saved characters and settings of other runs out of the
        // test.
        var g = new GameWorld(withContent: true, store: new MemoryKeyValueStore());
        g.LoadNow("splash");
        // The splash scene gets at most 10 frames to switch over; the extra step afterwards lets
        // the menu's objects start.
        Assert.True(g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "mainmenu", maxFrames: 10));
        g.Step();
        return g;
    }

    /// <summary>
    /// Matches name and number of parameters, not their types. Non-public methods count, but
    /// reflection does not return private ones declared in a base class, so a receiver hidden there
    /// would be reported as missing.
    /// </summary>
    private static bool HasMethod(Type type, string name, int arity) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(m => m.Name == name && m.GetParameters().Length == arity);

    [Fact]
    public void MainMenu_LevelList_ShowsEveryLevel_AndPickingOneGoesBackToTheGameChoices()
    {
        using var g = MainMenu();
        var menu = MainMenuManager.menu!;
        // Opened first so that there is a page to return to, which the check of CurrentPanel after
        // the pick relies on.
        menu.OpenPanelByName("EnterWorld");

        menu.OpenPanelByName("Levels");
        g.Step();
        var list = g.World.FindObjectOfType<GUILevelPresetsLoader>()!;
        Assert.Equal(["zombieland", "battleground", "deathmatch"], list.Entries.Select(e => e.SceneName));
        Assert.Equal("Battleground", list.Entries[1].LevelName!.Text);

        list.Entries[1].GetComponent<Button>()!.Click();
        g.Step();

        Assert.Equal("battleground", menu.SceneStart);
        // The choice must be in the store as well as in the menu object, or it would be lost when
        // the menu goes away.
        Assert.Equal("battleground", g.World.Store.GetString(MainMenuManager.StartSceneKey));
        Assert.Equal("EnterWorld", menu.CurrentPanel);
        Assert.Contains("Battleground", g.World.Find("LevelName")!.GetComponent<Label>()!.Text, StringComparison.Ordinal);
        Assert.Empty(g.Warnings);
    }

    [Fact]
    public void MainMenu_PopupManager_AsksForAPassword_AndShowsAFailedJoin()
    {
        using var g = MainMenu();
        var popup = Popup.Pop!;
        var prompt = popup.PasswordPanel!;
        Assert.False(prompt.GameObject.ActiveSelf);

        // One variable tells three outcomes apart: empty if neither callback ran, "cancelled" for
        // the wrong one and the entered text for the right one.
        var typed = "";
        popup.AskingPassword("need password ", pw => typed = pw, () => typed = "cancelled");
        Assert.True(prompt.GameObject.ActiveInHierarchy);
        prompt.ServerNameText!.Text = "pw";
        // The text is handed over by this call, not read by the OK button, so it must come before
        // the click.
        prompt.SetPassword(prompt.ServerNameText);
        g.World.Find("PasswordOk")!.GetComponent<Button>()!.Click();
        Assert.Equal("pw", typed);
        Assert.Same(popup, prompt.popup);

        popup.Asking("Unable to connect");
        g.Step();
        Assert.True(popup.QuestionPanel!.ActiveInHierarchy);
        Assert.Equal("Unable to connect", popup.QuestionText!.Text);
        g.World.Find("PopupQuestionOk")!.GetComponent<Button>()!.Click();
        Assert.False(popup.IsAsking);
        Assert.Empty(g.Warnings);
    }

    [Fact]
    public void MainMenu_CreatingACharacterFromAPreset_MakesItTheCharacterToPlay()
    {
        // With an empty store there is no character yet, which is why the menu is expected to open
        // on CreateCharacter and not on Home.
        using var g = new GameWorld(withContent: true, store: new MemoryKeyValueStore());
        g.LoadNow("splash");
        g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "mainmenu", maxFrames: 10);
        g.Step(2);
        var menu = MainMenuManager.menu!;
        Assert.Equal("CreateCharacter", menu.CurrentPanel);
        // Two kinds of preset row can exist; the one without ChangeCharacter belongs to creating a
        // new character.
        var row = g.World.FindObjectsOfType<GUICharacterPresetLoader>().Single(r => !r.ChangeCharacter);
        row.CharacterList[0].GetComponent<Button>()!.Click();
        Assert.Equal("NewCharacter", menu.CurrentPanel);
        var creator = g.World.FindObjectOfType<CharacterCreatorCanvas>()!;
        creator.NameField!.Text = "Cid";
        g.World.FindObjectsOfType<Button>().Single(b => b.Name == "NewCharacterCreate").Click();
        g.Step(2);

        Assert.Equal("Home", menu.CurrentPanel);
        Assert.Equal(["Cid"], creator.Badges.Select(b => b.CharacterData.PlayerName));
        creator.SetCharacter();
        Assert.Equal("Cid", Korrin.gameManager!.UserName);
        Assert.Equal(0, Korrin.characterManager!.CharacterIndex);
        Assert.NotEqual("", Korrin.gameManager.CharacterKey);
        // Choosing the same character again must keep its key, so a key made anew on each call
        // would fail here.
        var key = Korrin.gameManager.CharacterKey;
        creator.SetCharacter();
        Assert.Equal(key, Korrin.gameManager.CharacterKey);
        Assert.Empty(g.Warnings);
    }

    /// <summary>
    /// Covers an empty text, a number below the range, one above it, and a word. The panel name
    /// both finds the form and decides between joining and hosting.
    /// </summary>
    [Theory]
    [InlineData("", "Join")]
    [InlineData("0", "Join")]
    [InlineData("70000", "Join")]
    [InlineData("port", "Host")]
    public void MainMenu_BadPort_StartsNothing_AndSaysWhy(string port, string panel)
    {
        using var g = new GameWorld(withContent: true, store: new MemoryKeyValueStore());
        g.LoadNow("splash");
        g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "mainmenu", maxFrames: 10);
        g.Step();
        // The page with the form has not been opened, so inactive objects must be searched too.
        var form = g.World.FindObjectsOfType<MenuNetworkForm>(includeInactive: true).Single(f => f.Name == panel);
        form.PortField!.Text = port;

        if (panel == "Join") form.JoinAddress();
        else form.HostLan();
        g.Step();

        // Checked after a frame has run, so that a start delayed to the next frame would be caught
        // as well.
        Assert.False(Korrin.gameNetwork!.IsNetworkActive);
        Assert.Contains("1 to 65535", form.Problem!.Text, StringComparison.Ordinal);
    }
}
