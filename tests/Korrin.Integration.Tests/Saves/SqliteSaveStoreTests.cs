/*
 * Checks that characters and their saves survive closing and reopening a SQLite file, and that
 * malformed save texts change nothing in it. Run bundles a connection to the file with a world, a
 * player profile and the save store, so opening a second Run on the same path acts like restarting
 * the game. Each test has its own temporary folder, deleted afterwards.
 */
using Korrin.Engine.Persistence;
using Korrin.Engine.Scenes;
using GameHub = Korrin.Game.Core.KorrinHub;

namespace Korrin.Integration.Tests.Saves;

/// <summary>The character save store over a real SQLite file in a temporary folder.</summary>
public sealed class SqliteSaveStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korrin-saves-").FullName;

    private string DbPath => Path.Combine(_dir, SqliteKeyValueStore.DefaultFileName);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { /* best effort: the folder is temporary */ }
    }

    /// <summary>A world over its own connection to the file, with a profile and the save store.</summary>
    private sealed class Run : IDisposable
    {
        public Run(string path)
        {
            Store = new SqliteKeyValueStore(path);
            World = new World(store: Store);
            var hub = GameHub.Of(World);
            var profile = World.CreateObject("GameManager").AddComponent<GameManager>();
            (profile.UserID, profile.UserName) = ("U1", "Ann");
            // The profile is put in the hub before the save store is created, so the store can
            // find the current user there.
            hub.GameManager = profile;
            Saves = World.CreateObject("PlayerSave").AddComponent<PlayerSave>();
            hub.PlayerSave = Saves;
        }

        public SqliteKeyValueStore Store { get; }
        public World World { get; }
        public PlayerSave Saves { get; }

        public void Dispose()
        {
            // The world goes first because it was built over the store and may still use it while
            // shutting down.
            World.Dispose();
            Store.Dispose();
        }
    }

    /// <summary>
    /// Builds equal data for equal keys, so a test can compare what it reads back with a fresh
    /// call. The user, level and player name here must match those passed to SaveSuffix, or the
    /// save is looked up under another name.
    /// </summary>
    private static PlayerSaveData Save(string key) => new()
    {
        UID = "U1", PlayerName = "Ann", CharacterKey = key, ItemData = "QX0,|5,|-1,|-1,", EquipData = "-1,",
        FPSItemIndex = 0, Position = "12.5,3,-7.25", LevelName = "Untitled", Food = 40, Water = 50, Health = 60,
    };

    [Fact]
    public void AReopenedFile_ListsTheSameCharacters_AndHoldsTheirSaves()
    {
        CharacterSaveData[] made;
        // The first run is closed before the second opens, so what the second one lists can only
        // have come from the file.
        using (var first = new Run(DbPath))
        {
            var a = first.Saves.CreateCharacter(new CharacterSaveData("Ann", "", 1)).CharacterKey;
            first.Saves.CreateCharacter(new CharacterSaveData("Bo", "", 0));
            first.Saves.WriteData(Save(a));
            made = first.Saves.LoadAllCharacters();
        }

        using var second = new Run(DbPath);
        // Compares the arrays element by element, so the order of the characters must survive as
        // well.
        Assert.Equal(made, second.Saves.LoadAllCharacters());
        Assert.Equal(2, made.Length);
        Assert.Equal(Save(made[0].CharacterKey), second.Saves.ReadData(PlayerSave.SaveSuffix("U1", "Untitled", made[0].CharacterKey, "Ann")));
    }

    /// <summary>
    /// The first text has ten fields and lacks the character key at the end; the second has all
    /// eleven, but its last number is NaN.
    /// </summary>
    [Theory]
    [InlineData("U1^Ann^^^0^1,2,3^Untitled^10^20^30")]
    [InlineData("U1^Ann^^^0^1,2,3^Untitled^10^20^NaN^K")]
    public void ARefusedText_LeavesTheFileByteForByteTheSame(string text)
    {
        using var run = new Run(DbPath);
        run.Saves.CreateCharacter(new CharacterSaveData("Ann", "", 0));
        run.Saves.WriteData(Save("K"));
        // Taken after a valid save, so there is data to damage. The write-ahead log is included
        // because SQLite can put new writes there while leaving the main file unchanged.
        var before = Files();

        run.Saves.SaveToLocal(text);
        run.Saves.SaveToServer(text);

        Assert.Equal(before, Files());
        // Health was saved as 60, while the refused texts carry 30 and NaN in that place, so a
        // partial write would show here.
        Assert.Equal(60, run.Store.GetInt("HEALTH" + PlayerSave.SaveSuffix("U1", "Untitled", "K", "Ann")));
    }

    /// <summary>The database file and its write-ahead log, as bytes.</summary>
    private string[] Files() =>
        [.. new[] { DbPath, DbPath + "-wal" }.Select(p => File.Exists(p) ? Convert.ToHexString(File.ReadAllBytes(p)) : "(none)")];
}
