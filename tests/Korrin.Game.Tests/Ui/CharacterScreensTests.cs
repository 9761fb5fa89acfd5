/*
 * Boots the shipped main menu over an in-memory store and checks how saved characters turn into
 * badges, portraits and preset rows, and how creating, changing, deleting and unlocking write back
 * to the store. Most tests put index or unlock marks in the store first, then call Menu, which
 * adds the saved characters, starts at the splash scene and steps until the menu is active. They
 * then act on the returned canvas, its badges or real buttons, step a few frames, and read the
 * result from the badges and the store keys. The preset row is also tried alone in a bare world,
 * and its centring as a plain calculation.
 */
using Korrin.Engine.Persistence;
using Korrin.Engine.Scenes;
using Korrin.Engine.Ui;
using Korrin.Game.Host;

namespace Korrin.Game.Tests.Ui;

using Korrin.Game.Core;

/// <summary>The main menu's character list and preset rows, on the shipped menu scene.</summary>
public sealed class CharacterScreensTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with its
    /// own world and an empty store, and nothing saved in one reaches another.
    /// </summary>
    private readonly GameWorld _g = new(withContent: true, store: new MemoryKeyValueStore());

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Writes the saved characters in the form the game reads, then runs into the menu.
    /// Menu(("Ann", 0), ("Bo", 1)) leaves CHARACTERS as ",KAnn,KBo", CHARACTER_KBo as "Bo" and
    /// CharacterIndex_KBo as 1. With no arguments the store gets no character at all.
    /// </summary>
    private CharacterCreatorCanvas Menu(params (string Name, int Preset)[] saved)
    {
        foreach (var (name, preset) in saved)
        {
            var key = "K" + name;
            // The list starts with a comma, so splitting it yields a blank first entry; the badge
            // counts in the tests hold only if that entry is skipped.
            _g.World.Store.SetString("CHARACTERS", _g.World.Store.GetString("CHARACTERS") + "," + key);
            _g.World.Store.SetString("CHARACTER_" + key, name);
            _g.World.Store.SetInt("CharacterIndex_" + key, preset);
        }
        _g.LoadNow("splash");
        // The splash scene moves on to the menu by itself; ten frames are the limit before the
        // test fails.
        Assert.True(_g.Test.StepUntil(() => _g.World.Scenes.ActiveScene.Name == "mainmenu", maxFrames: 10));
        _g.Step(2);
        return _g.World.FindObjectOfType<CharacterCreatorCanvas>()!;
    }

    /// <summary>
    /// Inactive rows are searched too, since the row's panel may be closed. Single makes the lookup
    /// fail unless exactly one row carries the wanted ChangeCharacter flag.
    /// </summary>
    private GUICharacterPresetLoader Row(bool change) =>
        _g.World.FindObjectsOfType<GUICharacterPresetLoader>(includeInactive: true).Single(r => r.ChangeCharacter == change);

    /// <summary>
    /// ActiveSelf reads the child's own flag, so the answer is right even while the panel above it
    /// is closed.
    /// </summary>
    private static bool AdText(GUICharacterPreset entry) => entry.GameObject.Children.Single(c => c.Name == "Ad_Text").ActiveSelf;

    private string[] Names(CharacterCreatorCanvas c) => c.Badges.Select(b => b.GUIName!.Text).ToArray();

    [Fact]
    public void WithNoSave_TheCreatePanelOpens_AndNoBadgeIsDrawn()
    {
        var creator = Menu();
        Assert.Equal("CreateCharacter", MainMenuManager.menu!.CurrentPanel);
        Assert.Empty(creator.Badges);
        // Searching the inactive objects as well rules out a badge that was built but hidden,
        // which the canvas's own list would not reveal.
        Assert.Empty(_g.World.FindObjectsOfType<CharacterBadge>(includeInactive: true));
    }

    /// <summary>
    /// Three characters give the indexes 0 to 2: 7 comes down to 2 (Cy), -3 goes up to 0 (Ann), and
    /// 1 stays (Bo).
    /// </summary>
    [Theory]
    [InlineData(7, "Cy")]
    [InlineData(-3, "Ann")]
    [InlineData(1, "Bo")]
    public void TheStoredIndex_IsClampedIntoTheList(int stored, string loaded)
    {
        _g.World.Store.SetInt("INDEX_CRE_CHAR", stored);
        var creator = Menu(("Ann", 0), ("Bo", 1), ("Cy", 2));
        Assert.Equal(loaded, creator.characterLoaded.PlayerName);
        // The canvas and the manager each hold a selection, and the two must agree.
        Assert.Equal(loaded, Korrin.characterManager!.SelectedCharacter.PlayerName);
        Assert.Equal(["Ann", "Bo", "Cy"], Names(creator));
        Assert.Equal(["Alex", "Mara", "Sergeant"], creator.Badges.Select(b => b.GUIType!.Text));
        // Badges are stacked 89 layout units apart, so the third, at index 2, sits at 178.
        Assert.Equal(89 * 2, creator.Badges[2].GetComponent<RectLayout>()!.Position.Y);
    }

    [Fact]
    public void EachPreset_IsPhotographedOnce_WithTheCameraOnForOneFrameEach()
    {
        // Ann and Bo share preset 0 and Cy has preset 1, so three badges need only two
        // photographs.
        Menu(("Ann", 0), ("Bo", 0), ("Cy", 1));
        var portraits = _g.World.FindObjectOfType<CharacterPortraits>()!;
        _g.Step(6);
        Assert.Equal(2, portraits.Taken);
        Assert.False(portraits.Camera!.Enabled);
        var badges = _g.World.FindObjectsOfType<CharacterBadge>();
        // Badges with the same preset must share one texture object, not equal copies. The indexes
        // rely on the lookup returning badges in list order.
        Assert.Same(badges[0].GUIImage!.Texture, badges[1].GUIImage!.Texture);
        Assert.NotSame(badges[0].GUIImage!.Texture, badges[2].GUIImage!.Texture);
        Assert.NotNull(badges[0].GUIImage!.Texture);
    }

    [Fact]
    public void ABadgeWithAnEmptyName_DoesNothingWhenPlayed()
    {
        var creator = Menu(("Ann", 0));
        var badge = creator.Badges[0];
        // Only the name is blank; the key and preset still belong to Ann, so the name alone must
        // stop the badge from leaving the Home panel.
        badge.CharacterData = new CharacterSaveData("", "KAnn", 0);
        badge.PlayThisCharacter();
        Assert.Equal("Home", MainMenuManager.menu!.CurrentPanel);
    }

    [Fact]
    public void CreatingWithAnEmptyName_UsesTheDefaultName_WhileTheManagerRefusesAnEmptyOne()
    {
        // Called directly, the manager turns an empty name down, so the default name below has to
        // be filled in before the canvas's request reaches it.
        Assert.False(new CharacterManager().CreateCharacter(""));
        var creator = Menu();
        creator.SelectCreateCharacter(0);
        // Spaces alone count as an empty name too.
        creator.NameField!.Text = "   ";
        creator.CreateCharacter();
        _g.Step(2);
        Assert.Equal(["玩家"], Names(creator));
        Assert.Equal("Home", MainMenuManager.menu!.CurrentPanel);
    }

    [Fact]
    public void Deleting_AsksFirst_AndDeletingTheLoadedCharacter_LoadsAnother()
    {
        _g.World.Store.SetInt("INDEX_CRE_CHAR", 1);
        var creator = Menu(("Ann", 0), ("Bo", 0), ("Cy", 0));
        // The click only raises the question: all three badges must still be there until Accept is
        // pressed.
        creator.Badges[1].DeleteButton!.Click();
        _g.Step(2);
        Assert.Equal(3, creator.Badges.Count);
        var popup = _g.World.FindObjectOfType<ChoicePopup>()!;
        popup.Accept!.Click();
        _g.Step(2);

        Assert.Equal(["Ann", "Cy"], Names(creator));
        // Bo was loaded at index 1. Once he is gone the list is Ann, Cy, and index 1 names Cy.
        Assert.Equal("Cy", creator.characterLoaded.PlayerName);
        Assert.Equal("Cy", Korrin.characterManager!.SelectedCharacter.PlayerName);
    }

    [Fact]
    public void DeletingOneBeforeTheLoadedCharacter_KeepsItLoaded_AndAnIndexOutsideTheListDoesNothing()
    {
        _g.World.Store.SetInt("INDEX_CRE_CHAR", 2);
        var creator = Menu(("Ann", 0), ("Bo", 0), ("Cy", 0));
        // With three characters, 3 is the first index past the end and -1 the last one before the
        // start.
        creator.RemoveCharacter(3);
        creator.RemoveCharacter(-1);
        _g.Step(2);
        Assert.Equal(["Ann", "Bo", "Cy"], Names(creator));

        creator.RemoveCharacter(0);
        _g.Step(2);
        Assert.Equal(["Bo", "Cy"], Names(creator));
        // Cy moves from index 2 to 1 when Ann goes, so the selection has to follow the character
        // and not the number.
        Assert.Equal("Cy", creator.characterLoaded.PlayerName);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void ChangingToAnIndexThatIsNoPreset_IsRefused(int index)
    {
        // Ann starts on preset 2, so a refused index that fell back to 0 would show in the stored
        // value.
        var creator = Menu(("Ann", 2));
        creator.ChangeCharacter(index);
        _g.Step(2);
        Assert.Equal(2, _g.World.Store.GetInt("CharacterIndex_KAnn"));
        Assert.Single(creator.Badges);
    }

    [Fact]
    public void ChangingWithNoCharacterLoaded_IsRefused()
    {
        var creator = Menu();
        // Preset 1 exists, so the refusal can only come from the missing character; no list entry
        // may appear in the store.
        creator.ChangeCharacter(1);
        Assert.Empty(_g.World.Store.GetString("CHARACTERS"));
    }

    /// <summary>
    /// A null mark leaves the key unset. Only 1 unlocks: 0 does not, and neither does 2, so the
    /// check is for equality and not for "at least one".
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void ALockedPreset_StaysLockedUntilItsMarkIsExactlyOne(int? mark, bool locked)
    {
        if (mark is { } m) _g.World.Store.SetInt("Get2", m);
        Menu();
        var row = Row(change: false);
        var entries = row.CharacterList.Select(e => e.GetComponent<GUICharacterPreset>()!).ToList();
        Assert.False(entries[0].Locked);
        Assert.Equal(locked, entries[2].Locked);
        Assert.Equal(locked, AdText(entries[2]));
        Assert.False(AdText(entries[0]));
    }

    [Fact]
    public void ALockedPreset_OpensTheOffer_AndTheRewardThroughTheLocalHost_UnlocksItForGood()
    {
        var creator = Menu(("Ann", 0));
        // Set before the offer is used, so that the reward request is answered inside the test
        // world.
        HostBridge.Of(_g.World).Activity = new LocalHostActivity(_g.World, null);
        MainMenuManager.menu!.OpenPanelByName("ChangeCharacter");
        _g.Step();
        var entry = Row(change: true).CharacterList[2].GetComponent<GUICharacterPreset>()!;
        entry.GetComponent<Button>()!.Click();
        var offer = PopupUI.Instance!;
        Assert.True(offer.PopupUIgo!.ActiveSelf);
        // Clicking a locked preset opens the offer and must leave Ann on preset 0.
        Assert.Equal(0, _g.World.Store.GetInt("CharacterIndex_KAnn"));

        _g.World.FindObjectsOfType<Button>().Single(b => b.Name == "UnlockWatch").Click();
        _g.World.FindObjectOfType<ChoicePopup>()!.Accept!.Click();
        _g.Step(3);

        Assert.Equal(1, _g.World.Store.GetInt("Get2"));
        Assert.False(offer.PopupUIgo!.ActiveSelf);
        // The reward does two things: it stores the unlock mark and applies the preset that was
        // clicked, with no second click.
        Assert.Equal(2, _g.World.Store.GetInt("CharacterIndex_KAnn"));
        Assert.Equal(["Sergeant"], creator.Badges.Select(b => b.GUIType!.Text));

        // The create panel has a row of its own; finding the preset open there shows that the
        // unlock is not tied to the row that was clicked.
        MainMenuManager.menu!.OpenPanelByName("CreateCharacter");
        _g.Step();
        Assert.False(Row(change: false).CharacterList[2].GetComponent<GUICharacterPreset>()!.Locked);
    }

    [Fact]
    public void ThePresetRow_WithoutACharacterManager_DrawsNothing()
    {
        using var bare = new GameWorld();
        var canvas = bare.Create("Row").AddComponent<RectLayout>();
        var view = bare.Create("View").AddComponent<RectLayout>();
        // Canvas, view and template are all supplied, which leaves the absent character manager as
        // the reason for an empty row.
        var row = bare.Add<GUICharacterPresetLoader>("Loader", r => { r.Canvas = canvas; r.View = view; r.CharacterPresetTemplate = new TemplateRef("CharacterPresetEntry"); });
        Assert.Empty(row.CharacterList);
        Assert.Empty(canvas.GameObject.Children);
    }

    /// <summary>
    /// Each entry takes its width plus 5. Three of 100 need 315, so a view of 600 leaves 285 and
    /// the offset is 142.5; a view of 300 is too narrow and gives 0. Four of 170 need 700, so 960
    /// gives 130.
    /// </summary>
    [Theory]
    [InlineData(600, 100, 3, 142.5f)]
    [InlineData(300, 100, 3, 0)]
    [InlineData(960, 170, 4, 130)]
    public void ThePresetRow_IsCentredWhenNarrowerThanItsView(float view, float width, int count, float offset) =>
        Assert.Equal(offset, GUICharacterPresetLoader.StartOffset(view, width, count));
}
