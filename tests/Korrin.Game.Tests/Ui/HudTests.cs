/*
 * Checks the HUD on two levels. HudTests uses the nested Hud fixture, a small hand-built canvas
 * with two pages, to see how open panels, touch settings, timed lines and a missing player manager
 * affect what is shown and whether the pointer is locked. HudCharacterTests and KillLineTests load
 * the shipped level and put characters in it, to see the HUD follow a life and announce a death.
 * In both, the HUD reacts during a frame, so most tests change something, step the world and only
 * then look. Korrin holds the current HUD and player manager, which the fixture and some tests set
 * or read directly.
 */
using System.Numerics;
using Korrin.Engine.Input;
using Korrin.Engine.Rendering;
using Korrin.Engine.Scenes;
using Korrin.Engine.Ui;

namespace Korrin.Game.Tests.Ui;

using Korrin.Game.Core;

public sealed class HudTests
{
    /// <summary>
    /// Builds the least a HUD needs: its parts, a player manager and two pages that differ in
    /// LockMouse. Menu takes the pointer from the game, while Scoped leaves it there.
    /// </summary>
    private sealed class Hud : IDisposable
    {
        public Hud()
        {
            // Touch controls are switched on so that the on-screen controller shows, which lets
            // the tests see it being hidden.
            G.World.Store.SetInt(MouseLock.TouchControlsKey, 1);
            // The HUD changes nothing without a player manager, so one must exist before the first
            // frame.
            Korrin.playerManager = G.Create("Gameplay").AddComponent<PlayerManager>();
            var root = G.Create("HudRoot");
            MiniMap = G.Create("MiniMap");
            Mobile = G.Create("MobileController");
            Info = G.Create("Info").AddComponent<Label>();
            Info.GameObject.AddComponent<RectLayout>();
            Menu = G.Create("InGameMenu").AddComponent<PanelInstance>();
            Scoped = G.Create("Scoped").AddComponent<PanelInstance>();
            Scoped.LockMouse = true;
            // The HUD's parts are handed over before the first step, so it finds its pages when it
            // starts.
            Canvas = G.Add<PlayerHUDCanvas>("HUD", h =>
            {
                h.Canvas = root.AddComponent<RectLayout>();
                h.MiniMap = MiniMap;
                h.MobileController = Mobile;
                h.Info = Info;
                h.Pages = [Menu, Scoped];
            });
            // Parents are set last because the HUD object exists only once Add has returned.
            foreach (var o in new[] { root, MiniMap, Mobile, Info.GameObject, Menu.GameObject, Scoped.GameObject }) o.SetParent(Canvas.GameObject);
            // Runs the first frame, so tests begin with the first page closed and the pointer
            // locked.
            G.Step();
        }

        /// <summary>
        /// The initializer runs before the constructor's body, which already uses this world.
        /// </summary>
        public GameWorld G { get; } = new();
        public PlayerHUDCanvas Canvas { get; }
        public GameObject MiniMap { get; }
        public GameObject Mobile { get; }
        public Label Info { get; }
        public PanelInstance Menu { get; }
        public PanelInstance Scoped { get; }

        public void Dispose() => G.Dispose();
    }

    [Fact]
    public void Created_EntersTheHub_AndClosesItsFirstPage()
    {
        using var h = new Hud();
        Assert.Same(h.Canvas, Korrin.Hud);
        // Menu is first in Pages and was created active, so finding it inactive shows that the HUD
        // closed it.
        Assert.False(h.Menu.GameObject.ActiveSelf);
    }

    [Fact]
    public void APanelThatNeedsThePointer_HidesControlsAndMap_AndFreesThePointer_UntilItCloses()
    {
        using var h = new Hud();
        Assert.True(h.MiniMap.ActiveSelf);
        Assert.True(h.Mobile.ActiveSelf);
        Assert.True(MouseLock.MouseLocked);

        h.Canvas.OpenPanelByName("InGameMenu");
        // The map, controls and pointer follow the open panel in the HUD's next frame, not in the
        // call itself.
        h.G.Step();
        Assert.False(h.MiniMap.ActiveSelf);
        Assert.False(h.Mobile.ActiveSelf);
        Assert.False(MouseLock.MouseLocked);

        h.Canvas.ClosePanelByName("InGameMenu");
        h.G.Step();
        Assert.True(h.MiniMap.ActiveSelf);
        Assert.True(MouseLock.MouseLocked);
    }

    [Fact]
    public void TogglingByNamedMessage_OpensAndClosesTheMenu()
    {
        using var h = new Hud();
        // The method is found by its name, so renaming TogglePanelByName would break callers like
        // this one without a compile error.
        h.Canvas.SendMessage("TogglePanelByName", "InGameMenu");
        Assert.True(h.Menu.GameObject.ActiveSelf);
        h.Canvas.SendMessage("TogglePanelByName", "InGameMenu");
        h.G.Step();
        Assert.False(h.Menu.GameObject.ActiveSelf);
    }

    [Fact]
    public void APanelThatLeavesThePointerToTheGame_KeepsTheMapShown()
    {
        using var h = new Hud();
        h.Canvas.OpenPanelByName("Scoped");
        h.G.Step();
        // Same steps as with the menu, but Scoped has LockMouse set, so neither map nor pointer
        // may change.
        Assert.True(h.MiniMap.ActiveSelf);
        Assert.True(MouseLock.MouseLocked);
    }

    [Fact]
    public void OnScreenControls_StayHiddenOnTheDesktop_UnlessChosen()
    {
        using var h = new Hud();
        // Changed after the HUD has started: the setting must take effect on the next frame, and
        // on the controller only.
        h.G.World.Store.SetInt(MouseLock.TouchControlsKey, 0);
        h.G.Step();
        Assert.False(h.Mobile.ActiveSelf);
        Assert.True(h.MiniMap.ActiveSelf);
    }

    [Fact]
    public void InfoAskedOnce_ShowsForATenthOfASecondAtMost()
    {
        using var h = new Hud();
        h.Canvas.ShowInfo("Nails x 12", Vector3.Zero);
        h.G.Step();
        Assert.True(h.Info.GameObject.ActiveSelf);
        Assert.Equal("Nails x 12", h.Info.Text);

        // One request lasts a tenth of a second, so after 0.15 more it must have lapsed.
        h.G.Test.Seconds(0.15f);
        Assert.False(h.Info.GameObject.ActiveSelf);
    }

    [Fact]
    public void InfoAskedEveryFrame_StaysShown()
    {
        using var h = new Hud();
        for (var i = 0; i < 30; i++)
        {
            // Each request renews the time, which is how a line stays up while the player keeps
            // looking at something.
            h.Canvas.ShowInfo("Door", Vector3.Zero);
            h.G.Step();
        }
        Assert.True(h.Info.GameObject.ActiveSelf);
    }

    [Fact]
    public void InfoPosition_IsTheViewportPointAroundTheCanvasCentre_OrTheCentreWithoutACamera()
    {
        using var h = new Hud();
        h.Canvas.Canvas!.Size = new Vector2(1280, 720);
        // There is no camera yet, so a point well off to the side still gives the centre.
        Assert.Equal(Vector2.Zero, h.Canvas.GetWorldSpaceUIposition(new Vector3(5, 0, 10)));

        // The camera stands at the origin unturned and looks along positive Z, so (0, 0, 10) is
        // straight ahead and must land on the canvas centre.
        var camera = h.G.Create("MainCamera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();
        InputState.Of(h.G.World);
        var ahead = h.Canvas.GetWorldSpaceUIposition(new Vector3(0, 0, 10));
        var right = h.Canvas.GetWorldSpaceUIposition(new Vector3(2, 0, 10));
        var above = h.Canvas.GetWorldSpaceUIposition(new Vector3(0, 2, 10));

        Assert.Equal(0, ahead.X, 3);
        Assert.Equal(0, ahead.Y, 3);
        Assert.True(right.X > 0);
        Assert.True(above.Y < 0, "layout y grows downward, so a point above shows higher up");
    }

    [Fact]
    public void KillMessage_ShowsForItsTime()
    {
        using var h = new Hud();
        var line = h.G.Create("Kill").AddComponent<Label>();
        // The fixture has no kill line, so this test supplies one before the message is shown.
        h.Canvas.KillText = line;
        h.Canvas.ShowKillMessage("Mara killed Alex");
        h.G.Step();
        Assert.True(line.GameObject.ActiveSelf);
        Assert.Equal("Mara killed Alex", line.Text);
        h.G.Test.Seconds(h.Canvas.KillTextTime + 0.1f);
        Assert.False(line.GameObject.ActiveSelf);
    }

    [Fact]
    public void WithoutAPlayerManager_TheHudLeavesEverythingAsItIs()
    {
        using var h = new Hud();
        // Taken away after the start, so opening the menu, which would otherwise hide the map,
        // must now leave it shown.
        Korrin.playerManager = null;
        h.Canvas.OpenPanelByName("InGameMenu");
        h.G.Step();
        Assert.True(h.MiniMap.ActiveSelf);
    }

    [Fact]
    public void InGameMenu_ResumeLocksThePointerAndCloses_DisconnectFreesIt()
    {
        using var h = new Hud();
        var menu = h.Menu.GameObject.AddComponent<GameMenuCanvas>();
        h.Canvas.OpenPanelByName("InGameMenu");
        h.G.Step();

        menu.Resume();
        h.G.Step();
        Assert.False(h.Menu.GameObject.ActiveSelf);
        Assert.True(MouseLock.MouseLocked);

        h.Canvas.OpenPanelByName("InGameMenu");
        menu.Disconnect();
        // No frame is stepped after Disconnect: the panel must close and the pointer come free
        // within the call, whereas Resume was given a frame.
        Assert.False(h.Menu.GameObject.ActiveSelf);
        Assert.False(MouseLock.MouseLocked);
    }
}

/// <summary>
/// Uses the shipped HUD and player prefab, so it also covers the scene's own wiring of bars, map,
/// crosshair and ammo line.
/// </summary>
public sealed class HudCharacterTests
{
    [Fact]
    public void Hud_FollowsTheLocalCharacter_AndHidesWhileItIsDead()
    {
        using var g = new GameWorld(withContent: true);
        Assert.True(g.LoadNow("zombieland"));
        g.Step();
        var hud = Korrin.Hud!;
        var character = g.World.Instantiate("CharacterPlayer", new Vector3(0, 1, 0), Quaternion.Identity)!.GetComponent<CharacterSystem>()!;
        // The HUD follows whichever character is set here; spawning one is not enough.
        Korrin.playerManager!.PlayingCharacter = character;
        // The maximum is set by hand, so a bar showing 150 must have taken it from this character.
        character.HPmax = 150;
        g.Step(2);

        Assert.True(hud.Canvas!.GameObject.ActiveSelf);
        Assert.Equal(150, hud.HPbar!.ValueMax);
        Assert.Equal(character.HP, hud.HPbar.Value);
        Assert.Same(character.GameObject, hud.Map!.Player);
        Assert.Equal("", hud.AmmoText!.Text);

        // The flag is cleared directly, with no damage dealt, so the HUD is shown to react to the
        // state and not to a hit.
        character.IsAlive = false;
        g.Step();
        Assert.False(hud.Canvas.GameObject.ActiveSelf);
        Assert.False(hud.Crosshair!.ActiveSelf);
        Assert.False(hud.MiniMap!.ActiveSelf);
        Assert.False(MouseLock.MouseLocked);
    }
}

/// <summary>
/// Kills a character in the shipped level and reads the line the HUD shows, with no call to
/// ShowKillMessage from the test itself.
/// </summary>
public sealed class KillLineTests
{
    /// <summary>
    /// The number is the NetID of the last hitter. 7 is Mara, so she is named; -1 matches nobody,
    /// and 3 is Alex himself, so both give the plain line.
    /// </summary>
    [Theory]
    [InlineData(7, "Mara killed Alex")]
    [InlineData(-1, "Alex died")]
    [InlineData(3, "Alex died")]
    public void ACharacterThatDies_IsAnnounced_WithItsKillerWhenKnown(int lastHitBy, string line)
    {
        using var g = new GameWorld(withContent: true);
        Assert.True(g.LoadNow("zombieland"));
        var victim = g.World.Instantiate("CharacterPlayer", new Vector3(0, 1, 0), Quaternion.Identity)!.GetComponent<CharacterSystem>()!;
        var killer = g.World.Instantiate("CharacterPlayer", new Vector3(3, 1, 0), Quaternion.Identity)!.GetComponent<CharacterSystem>()!;
        victim.UserName = "Alex";
        victim.NetID = 3;
        killer.UserName = "Mara";
        killer.NetID = 7;
        // Half a second lets the level and both characters settle, and the line must still be
        // hidden before the blow.
        g.Test.Seconds(0.5f);
        var hud = Korrin.Hud!;
        Assert.False(hud.KillText!.GameObject.ActiveSelf);

        // 255 damage is enough to kill in one hit, so lastHitBy comes from this blow alone.
        victim.ApplyDamage(255, Vector3.UnitZ, lastHitBy, 0);
        g.Step();

        Assert.False(victim.IsAlive);

        Assert.True(hud.KillText.GameObject.ActiveSelf);
        Assert.Equal(line, hud.KillText.Text);
    }
}
