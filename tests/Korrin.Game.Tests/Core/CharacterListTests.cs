/*
 * Checks how created characters, registered players and unique ids are kept in a key-value store.
 * A character is spread over several entries: its key in the comma-separated CHARACTERS list, its
 * name under CHARACTER_ and its preset index under CharacterIndex_. The tests act through
 * PlayerSave and then look at the raw store, or write the raw store and then load, so they pin the
 * stored format as well as the behaviour. The last tests cover the id text, which is built from a
 * time, the running time and a number.
 */
using Korrin.Engine.Persistence;

namespace Korrin.Game.Tests.Core;

/// <summary>The stored list of created characters.</summary>
public sealed class CharacterListTests : IDisposable
{
    private readonly SaveWorld _w = new();

    public void Dispose() => _w.Dispose();

    private PlayerSave Saves => _w.Saves;

    [Fact]
    public void TwoCreatedCharacters_GetDistinctKeys_ListedInOrder()
    {
        var first = Saves.CreateCharacter(new CharacterSaveData("Ann", "", 1));
        var second = Saves.CreateCharacter(new CharacterSaveData("Bo", "", 0));

        Assert.True(first.IsSuccess && second.IsSuccess);
        Assert.NotEqual(first.CharacterKey, second.CharacterKey);
        // Each key is appended with a comma in front, so the list starts with one. Changing this
        // layout would break lists already stored.
        Assert.Equal("," + first.CharacterKey + "," + second.CharacterKey, _w.Store.GetString("CHARACTERS"));
        Assert.Equal("Ann", _w.Store.GetString("CHARACTER_" + first.CharacterKey));
        Assert.Equal(1, _w.Store.GetInt("CharacterIndex_" + first.CharacterKey));
        Assert.Equal(
            [new CharacterSaveData("Ann", first.CharacterKey, 1), new CharacterSaveData("Bo", second.CharacterKey, 0)],
            Saves.LoadAllCharacters());
    }

    [Fact]
    public void RemovingTheOnlyCharacter_EmptiesTheList_AndOverwritesItsSave()
    {
        var made = Saves.CreateCharacter(new CharacterSaveData("Ann", "", 0));
        // The character must carry the created key before SavePlayer, so that the health of 40
        // lands under the suffix that the removal has to reset.
        _w.Character.CharacterKey = made.CharacterKey;
        _w.Character.HP = 40;
        _w.Saves.SavePlayer(_w.Character);

        Saves.RemoveCharacter(new CharacterSaveData("Ann", made.CharacterKey, 0));

        Assert.Equal("", _w.Store.GetString("CHARACTERS"));
        Assert.Empty(Saves.LoadAllCharacters());
        Assert.False(_w.Store.Has("CHARACTER_" + made.CharacterKey));
        Assert.False(_w.Store.Has("CharacterIndex_" + made.CharacterKey));
        Assert.Equal(0, _w.Store.GetInt("HEALTH" + _w.Suffix()));
    }

    [Fact]
    public void RemovingOneOfThree_KeepsTheOthersInOrder()
    {
        // ToArray matters: without it the query would run again on each use and create three more
        // characters each time.
        var keys = new[] { "A", "B", "C" }.Select(n => Saves.CreateCharacter(new CharacterSaveData(n, "", 0)).CharacterKey).ToArray();
        Saves.RemoveCharacter(new CharacterSaveData("B", keys[1], 0));
        Assert.Equal("," + keys[0] + "," + keys[2], _w.Store.GetString("CHARACTERS"));
        Assert.Equal(["A", "C"], Saves.LoadAllCharacters().Select(c => c.PlayerName));
    }

    /// <summary>
    /// SaveCharacter adds and UpdateCharacter replaces, and neither falls back to the other. The
    /// return value is the sign of refusal, and the stored record stays Ann with index 1 until an
    /// update of the existing key.
    /// </summary>
    [Fact]
    public void SaveCharacter_OfATakenKey_AndUpdateCharacter_OfAMissingOne_WriteNothing()
    {
        Assert.True(Saves.SaveCharacter(new CharacterSaveData("Ann", "K", 1)));
        Assert.False(Saves.SaveCharacter(new CharacterSaveData("Eve", "K", 2)));
        Assert.False(Saves.UpdateCharacter(new CharacterSaveData("Eve", "NOPE", 2)));
        Assert.False(_w.Store.Has("CHARACTER_NOPE"));
        Assert.Equal(new CharacterSaveData("Ann", "K", 1), Saves.LoadCharacter("K"));

        Assert.True(Saves.UpdateCharacter(new CharacterSaveData("Eve", "K", 2)));
        Assert.Equal(new CharacterSaveData("Eve", "K", 2), Saves.LoadCharacter("K"));
    }

    [Fact]
    public void AListedKeyWithoutAName_IsSkipped()
    {
        Saves.SaveCharacter(new CharacterSaveData("Ann", "K1", 0));
        // Written straight to the store to get a damaged list: blank pieces between commas, and
        // GONE, which has no name entry.
        _w.Store.SetString("CHARACTERS", ",K1,,GONE,");
        Assert.Equal(["K1"], Saves.LoadAllCharacters().Select(c => c.CharacterKey));
        // A missing character loads as a default record, not as null, so callers cannot tell it by
        // a null check.
        Assert.Equal(new CharacterSaveData(), Saves.LoadCharacter("GONE"));
    }

    /// <summary>
    /// Three presets allow 0 to 2, so the rows are the nearest bad value on either side and the
    /// largest int.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    public void AStoredPresetIndexOutsideThePresets_ReadsAsZero(int stored)
    {
        var manager = _w.World.CreateObject("chars").AddComponent<CharacterManager>();
        manager.CharacterPresets = [new CharacterPreset(), new CharacterPreset(), new CharacterPreset()];
        // Loading checks the index against the presets of the manager held by the hub, so it has
        // to be set before LoadCharacter.
        KorrinHub.Of(_w.World).CharacterManager = manager;
        Saves.SaveCharacter(new CharacterSaveData("Ann", "K", 0));
        // Goes past SaveCharacter to plant a value as a damaged or outdated store would hold it.
        _w.Store.SetInt("CharacterIndex_K", stored);

        Assert.Equal(0, Saves.LoadCharacter("K").CharacterIndex);
        Assert.Contains(_w.Warnings, l => l.Contains("preset index", StringComparison.Ordinal));
    }

    [Fact]
    public void PlayersRegister_AppendsANewIdOnce()
    {
        Assert.True(Saves.PlayersRegister("P1"));
        Assert.False(Saves.PlayersRegister("P1"));
        Assert.True(Saves.PlayersRegister("P2"));
        // Here the comma follows each id, unlike the character list, where it comes first.
        Assert.Equal("P1,P2,", _w.Store.GetString("PLAYERS"));
    }

    [Fact]
    public void APlayerIdIsMadeOnce_AndReadBackByTheNextRun()
    {
        // The store outlives both worlds and stands for what remains on disk between two runs of
        // the game.
        var store = new MemoryKeyValueStore();
        string made;
        // The first world is disposed before the second is made, so the id can only come back
        // through the store.
        using (var first = new SaveWorld(store, uid: ""))
        {
            first.Test.Step();
            made = first.Profile.UserID;
            Assert.Matches("^[0-9A-F]+-[0-9A-F]+-[0-9A-F]+$", made);
            Assert.Equal(made, store.GetString("UID"));
            Assert.Contains(first.Test.Lines, l => l.Text == "UID is generated " + made);
        }
        using var second = new SaveWorld(store, uid: "");
        second.Test.Step();
        Assert.Equal(made, second.Profile.UserID);
    }

    /// <summary>
    /// The middle part is the running time in microseconds as hex: 10 s is 10,000,000, or 989680.
    /// The last row is 4,294,967,297, one more than 2^32, which leaves 1.
    /// </summary>
    [Theory]
    [InlineData(10.0, "989680")]
    [InlineData(2147.4836, "7FFFFFD0")]        // just below the signed 32-bit limit
    [InlineData(3000.0, "B2D05E00")]           // past it: the low 32 bits, not a saturated value
    [InlineData(4294.967296 + 1e-6, "1")]      // wrapped once
    public void TheRunningTimePart_IsKeptToItsLow32Bits(double running, string expected)
    {
        // 1,700,000,000 is 6553F100 in hex, so the .4 is dropped, and 255 gives FF.
        var id = PlayerSave.FormatUniqueID(1_700_000_000.4, running, 255);
        Assert.Equal("6553F100-" + expected + "-FF", id);
    }

    [Fact]
    public void IdsMadeLongAfterStartUp_StayDistinct()
    {
        // The first and last parts are equal, so the middle one alone must differ. Both times are
        // past the signed limit near 2147 s, where a saturating conversion would give the same
        // text twice.
        var a = PlayerSave.FormatUniqueID(1_700_000_000, 3000.0, 7);
        var b = PlayerSave.FormatUniqueID(1_700_000_000, 3000.5, 7);
        Assert.NotEqual(a, b);
    }
}
