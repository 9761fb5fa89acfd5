/*
 * Checks the parts of the HUD that tell the player something or change a setting: the controls
 * hint, the pause menu's settings, the pickup line, the loading screen and the menu's name line.
 * The hint's text is first built straight from bindings, then followed in a running SoloGame as
 * keys are pressed. Settings tests go through the pause menu's real buttons and read the store
 * back, so that a change held only in memory would fail. The last two tests start at the splash
 * scene in a GameWorld, because they need the main menu.
 */
using System.Numerics;
using Korrin.Engine.Input;
using Korrin.Engine.Persistence;
using Korrin.Engine.Rendering;
using Korrin.Engine.Ui;
using Korrin.Game.Tests.Control;

namespace Korrin.Game.Tests.Ui;

using Korrin.Game.Core;

/// <summary>The HUD's controls hint, the pickup line, the loading screen and the pause menu's settings, in the shipped game.</summary>
[Collection(PointerLockCollection.Name)]
public sealed class HudControlsTests
{
    /// <summary>
    /// The null row checks the untouched defaults. In the last row the left key becomes Q, and
    /// since the hint writes the movement keys as up, left, down, right, the result is "WQSD".
    /// </summary>
    [Theory]
    [InlineData(null, Key.None, "Space jump")]
    [InlineData("Jump", Key.J, "J jump")]
    [InlineData("Crouch", Key.LeftControl, "Ctrl crouch")]
    [InlineData("Horizontal", Key.Q, "WQSD move")] // the left key of the movement axis
    public void Hint_NamesTheKeysBoundNow(string? button, Key key, string expected)
    {
        var bindings = GameInputBindings.Defaults();
        // The -1 marks the key as the negative direction of the axis; the other buttons take a
        // plain key.
        if (button == "Horizontal") bindings.Rebind(button, 0, InputSource.Of(key, -1));
        else if (button is not null) bindings.Rebind(button, 0, InputSource.Of(key));

        var text = ControlsHint.Build(bindings, hidden: false);

        Assert.Contains(expected, text);
        Assert.Contains("crouch", text);
        Assert.Contains("Mouse L fire", text);
        Assert.Contains("H hide help", text);
        // Rebinding source 0 replaces the old key, so Space must be gone and not listed beside J.
        if (button == "Jump") Assert.DoesNotContain("Space", text);
        // Hidden, the hint shrinks to the one key that brings it back, whatever else is bound.
        Assert.Equal("H help", ControlsHint.Build(bindings, hidden: true));
    }

    private static Label HintLabel(SoloGame s) => s.World.FindObjectsOfType<ControlsHint>().Single().GetComponentInChildren<Label>()!;

    [Fact]
    public void TheHintKey_HidesTheHint_AndTheChoiceIsKeptForTheNextGame()
    {
        using var s = new SoloGame();
        var label = HintLabel(s);
        Assert.Contains("C crouch", label.Text);
        Assert.True(label.FontSize >= 16, "the hint is readable");

        s.Press(Key.H);
        Assert.Equal("H help", label.Text);
        // The choice is written to the store as 1 at the key press, which is what lets it outlast
        // this game.
        Assert.Equal(1, s.World.Store.GetInt(ControlsHint.HiddenKey));

        s.Press(Key.H);
        Assert.Contains("Space jump", label.Text);
    }

    [Fact]
    public void PauseMenuSettings_RebindJump_TheHintShowsTheNewKey_AndBackReturnsToThePauseMenu()
    {
        using var s = new SoloGame();
        var hud = Korrin.Hud!;
        s.Press(Key.Escape);
        Assert.True(hud.IsPanelOpened("InGameMenu"));

        s.World.FindObjectsOfType<Button>().Single(b => b.Name == "SettingsButton" && b.IsActiveAndEnabled).Click();
        s.Game.Step();
        Assert.True(hud.IsPanelOpened("Settings"));
        Assert.False(hud.IsPanelOpened("InGameMenu"));
        // Settings takes the pause menu's place, and the pointer must stay free through the
        // change.
        Assert.False(MouseLock.MouseLocked);

        var settings = s.World.FindObjectsOfType<MenuSettings>().Single(m => m.IsActiveAndEnabled);
        // ChangeKey only starts listening; the next key pressed becomes the binding, so J has to
        // come after this call.
        settings.ChangeKey(GameInputBindings.Jump);
        s.Press(Key.J);
        Assert.Contains("J jump", HintLabel(s).Text);
        // Bindings are loaded anew from the store over fresh defaults, which shows that J was
        // saved and not merely put to use.
        Assert.Contains("J", InputBindings.Load(s.World.Store, s.World.Log, GameInputBindings.Defaults()).Find("Jump")!.Sources[0].ToString());

        // The active check limits the search to the button on the panel that is open.
        s.World.FindObjectsOfType<Button>().Single(b => b.Name == "SettingsBack" && b.IsActiveAndEnabled).Click();
        s.Game.Step();
        Assert.True(hud.IsPanelOpened("InGameMenu"));
        Assert.False(hud.IsPanelOpened("Settings"));
        Assert.Empty(s.Game.Test.Errors);
    }

    [Fact]
    public void PauseMenuSettings_QualityButton_CyclesTheLevel_AndTheStoreKeepsIt()
    {
        using var s = new SoloGame();
        s.Press(Key.Escape);
        s.World.FindObjectsOfType<Button>().Single(b => b.Name == "SettingsButton" && b.IsActiveAndEnabled).Click();
        s.Game.Step();
        var label = s.World.FindObjectsOfType<Label>().Single(l => l.Name == "QualityText" && l.IsActiveAndEnabled);
        Assert.Equal("Medium", label.Text);
        var next = s.World.FindObjectsOfType<Button>().Single(b => b.Name == "QualityPlus" && b.IsActiveAndEnabled);
        // The level starts at Medium, so the first click gives High, the next wraps round to Low,
        // and the fourth reaches High again: one full circle and a step more.
        foreach (var expected in new[] { QualityLevel.High, QualityLevel.Low, QualityLevel.Medium, QualityLevel.High })
        {
            next.Click();
            s.Game.Step();
            Assert.Equal(expected.ToString(), label.Text);
            Assert.Equal(expected, RenderQuality.Load(s.World.Store));
        }
        Assert.Empty(s.Game.Test.Errors);
    }

    [Fact]
    public void PickingUpAPile_SaysWhatWasPickedUp_ForAFewSeconds()
    {
        using var s = new SoloGame();
        var pile = s.World.FindObjectsOfType<ItemData>().Single(i => i.Name == "PileAxe");
        // Name and quantity are read before the pickup, since the pile may not be usable
        // afterwards.
        var name = pile.ItemName;
        var count = pile.Quantity;
        var hud = Korrin.Hud!;
        Assert.False(hud.PickupText!.GameObject.ActiveSelf);

        s.Character.SendMessage("PickupItemCallback", pile);
        s.Game.Test.Seconds(0.2f);

        Assert.True(hud.PickupText.GameObject.ActiveSelf);
        Assert.Equal($"picked up {name} x {count}", hud.PickupText.Text);
        // 0.2 seconds have already passed, so this wait ends well after the line's time is up.
        s.Game.Test.Seconds(hud.PickupTextTime + 0.2f);
        Assert.False(hud.PickupText.GameObject.ActiveSelf);
    }

    [Fact]
    public void Play_PutsUpTheLoadingScreenAtOnce_UntilThePlayersCharacterStandsInTheLevel()
    {
        using var g = new GameWorld(withContent: true, store: new MemoryKeyValueStore());
        g.LoadNow("splash");
        Assert.True(g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "mainmenu", maxFrames: 10));
        g.Step();
        var levels = Korrin.levelManager!;
        Assert.False(levels.IsLoading);

        MainMenuManager.menu!.StartSinglePlayer();
        // One frame after Play the loading screen must be up, naming the level to come.
        g.Step();
        Assert.True(levels.IsLoading);
        Assert.Equal("Zombie Land", levels.LoadingText!.Text);

        // Up over the menu's countdown and the level's first frames, down in the frame the character is there.
        var sawLevelWhileLoading = false;
        // StepUntil evaluates this condition as it steps, so it also serves to record whether the
        // level was ever active under the loading screen. It gives up after 300 frames.
        Assert.True(g.Test.StepUntil(() =>
        {
            if (g.World.Scenes.ActiveScene.Name == "zombieland" && levels.IsLoading) sawLevelWhileLoading = true;
            return Korrin.playerManager?.PlayingCharacter != null;
        }, maxFrames: 300));
        Assert.True(sawLevelWhileLoading);
        g.Step();
        Assert.False(levels.IsLoading);
        // The higher sort order draws the loading screen over the HUD. The global:: prefix is
        // needed because Korrin alone means the class here, not the namespace.
        Assert.True(Korrin.levelManager!.Preloader!.GetComponent<global::Korrin.Engine.Ui.Canvas>()!.SortOrder
            > Korrin.Hud!.GetComponent<global::Korrin.Engine.Ui.Canvas>()!.SortOrder);
    }

    [Fact]
    public void PlayingAs_FollowsTheNameAsItIsTyped()
    {
        using var g = new GameWorld(withContent: true, store: new MemoryKeyValueStore());
        g.LoadNow("splash");
        Assert.True(g.Test.StepUntil(() => g.World.Scenes.ActiveScene.Name == "mainmenu", maxFrames: 10));
        g.Step();
        var menu = MainMenuManager.menu!;
        var field = g.World.FindObjectOfType<CharacterCreatorCanvas>()!.NameField!;

        // Two edits are made, so a label that copied the name only once would fail on the second.
        field.Text = "An";
        g.Step();
        Assert.Equal("An", menu.CharacterName!.Text);
        field.Text = "Ann";
        g.Step();
        Assert.Equal("Ann", menu.CharacterName.Text);
        Assert.Equal("", Korrin.gameManager!.UserName); // kept only when the game starts
    }
}
