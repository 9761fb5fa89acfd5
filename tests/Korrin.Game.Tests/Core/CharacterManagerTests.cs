
/*
 * Checks how a CharacterManager turns a chosen or newly created character into the profile on the
 * GameManager, and how its presets reach the network's list of spawnable templates. Most tests
 * build a Setup, whose flags leave out the profile, the save or the presets, then call the manager
 * and compare the profile and the recorded saves. Failures are reported by a false result or a log
 * warning, and the profile must then stay as it was. The last test loads real scenes, since it is
 * about what survives a reload.
 */
namespace Korrin.Game.Tests.Core;

using Korrin.Game.Core;

public sealed class CharacterManagerTests
{
    /// <summary>
    /// Character and Name differ by a space, "Hero1" against "Hero 1", so a test shows which of the
    /// two was used.
    /// </summary>
    private static CharacterPreset[] Presets(int count) =>
        [.. Enumerable.Range(0, count).Select(i => new CharacterPreset { Character = "Hero" + i, Name = "Hero " + i })];

    private sealed class Setup : IDisposable
    {
        /// <summary>
        /// G is set by its initializer, which runs before this body, so the world already exists
        /// here. The optional objects are made before the manager, and KorrinManager comes last.
        /// </summary>
        public Setup(int presets = 3, bool gameManager = true, bool saves = true)
        {
            if (gameManager) GameManager = G.Create("GameManager").AddComponent<GameManager>();
            if (saves) Saves = G.Create("saves").AddComponent<RecordingSave>();
            Manager = G.Add<CharacterManager>("chars", c => c.CharacterPresets = Presets(presets));
            G.Create("Korrin").AddComponent<KorrinManager>();
        }

        public GameWorld G { get; } = new();
        /// <summary>
        /// Null when the setup was asked to leave it out, as is Saves.
        /// </summary>
        public GameManager? GameManager { get; }
        public RecordingSave? Saves { get; }
        public CharacterManager Manager { get; }

        public void Dispose() => G.Dispose();
    }

    /// <summary>
    /// With three presets the valid indexes are 0 to 2: 9 and 3 both end at 2, and -1 ends at 0.
    /// Name and key are copied even when the index had to be clamped.
    /// </summary>
    [Theory]
    [InlineData(9, 2)]
    [InlineData(3, 2)]
    [InlineData(1, 1)]
    [InlineData(-1, 0)]
    public void SetCharacter_ClampsTheIndexIntoThePresets_AndCopiesTheCharacterIntoTheProfile(int index, int expected)
    {
        using var s = new Setup();
        s.Manager.SelectedCharacter = new CharacterSaveData("Eve", "KEY7", index);

        s.Manager.SetCharacter();

        Assert.Equal(expected, s.Manager.CharacterIndex);
        Assert.Equal("Hero" + expected, s.Manager.CharacterSelected?.Name);
        Assert.Equal("Eve", s.GameManager!.UserName);
        Assert.Equal("KEY7", s.GameManager.CharacterKey);
    }

    /// <summary>
    /// With no presets there is no index to clamp to, so the call has to stop before it touches the
    /// profile.
    /// </summary>
    [Fact]
    public void SetCharacter_WithoutPresets_LeavesTheProfileAlone()
    {
        using var s = new Setup(presets: 0);
        s.GameManager!.UserName = "Old";
        s.Manager.SelectedCharacter = new CharacterSaveData("New", "K", 9);

        s.Manager.SetCharacter();

        Assert.Equal("Old", s.GameManager.UserName);
        Assert.Equal("", s.GameManager.CharacterKey);
        Assert.Null(s.Manager.CharacterSelected);
    }

    [Fact]
    public void SetupCharacter_SelectsTheCharacterAndAppliesIt()
    {
        using var s = new Setup();
        // Does in one call what the tests above do in two steps, setting SelectedCharacter and
        // then calling SetCharacter.
        s.Manager.SetupCharacter(new CharacterSaveData("Ivo", "K2", 1));
        Assert.Equal(1, s.Manager.CharacterIndex);
        Assert.Equal("Hero1", s.Manager.CharacterSelected?.Name);
        Assert.Equal("Ivo", s.GameManager!.UserName);
    }

    [Fact]
    public void CreateCharacter_SavesWithThePresetChosen_AndPutsNameAndKeyIntoTheProfile()
    {
        using var s = new Setup();
        // The preset is picked first and remembered by the manager; CreateCharacter takes just the
        // name and saves it with index 2.
        s.Manager.SelectCreateCharacter(2);

        Assert.True(s.Manager.CreateCharacter("Zed"));

        Assert.Equal(new CharacterSaveData("Zed", "", 2), Assert.Single(s.Saves!.Created));
        Assert.Equal("Zed", s.GameManager!.UserName);
        Assert.Equal("K1", s.GameManager.CharacterKey);
    }

    [Theory]
    [InlineData("a^b", "'^'")]
    [InlineData("a,b", "','")]
    [InlineData("a|b", "'|'")]
    [InlineData("a\nb", "control characters")]
    [InlineData("\t", "control characters")]
    public void CreateCharacter_WithASeparatorOrControlCharacterInTheName_IsRefusedWithAReason(string name, string reason)
    {
        using var s = new Setup();
        s.GameManager!.UserName = "Old";

        // The refusal comes before the save is asked, which the empty Created list shows. The
        // warning must name the offending character, or control characters as a group.
        Assert.False(s.Manager.CreateCharacter(name));

        Assert.Empty(s.Saves!.Created);
        Assert.Equal("Old", s.GameManager.UserName);
        Assert.Contains(s.G.Warnings, w => w.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// The second row lacks the profile, the third lacks the store, and in the fourth the store
    /// refuses. The name is fine in all three, so the failure comes from that one cause.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, "")]
    [InlineData(false, true, false, "Zed")]
    [InlineData(true, false, false, "Zed")]
    [InlineData(true, true, true, "Zed")]
    public void CreateCharacter_FailsWithoutProfileOrStoreOrWhenRefused_AndLeavesTheProfile(bool gameManager, bool saves, bool refuse, string name)
    {
        using var s = new Setup(gameManager: gameManager, saves: saves);
        if (s.Saves is not null) s.Saves.Refuse = refuse;

        Assert.False(s.Manager.CreateCharacter(name));

        // In the row without a GameManager there is no profile to compare, and the false result is
        // the whole check.
        if (s.GameManager is not null)
        {
            Assert.Equal("", s.GameManager.UserName);
            Assert.Equal("", s.GameManager.CharacterKey);
        }
    }

    [Fact]
    public void Presets_AreAddedToTheLobbyManagersSpawnableList_OnceAcrossSceneLoads()
    {
        using var g = new GameWorld();
        // The callbacks run when a scene is loaded, not here, so each load of "menu" builds a new
        // CharacterManager with the same two presets.
        g.World.Scenes.Register("persistent", _ =>
        {
            var o = g.Create("GameManager");
            o.AddComponent<GameManager>();
            o.AddComponent<GameNetwork>();
        });
        g.World.Scenes.Register("menu", _ =>
        {
            g.Create("Korrin").AddComponent<KorrinManager>();
            g.Add<CharacterManager>("chars", c => c.CharacterPresets = Presets(2));
        });
        g.LoadNow("persistent");

        for (var i = 0; i < 3; i++)
        {
            g.LoadNow("menu");
            // The step gives the newly loaded components a frame to run before the next load
            // replaces them.
            g.Step();
        }

        // Three loads of two presets would leave six entries if they were added blindly; the list
        // must hold each name once, in preset order.
        Assert.Equal(["Hero0", "Hero1"], Korrin.gameNetwork!.SpawnableTemplates);
    }
}
