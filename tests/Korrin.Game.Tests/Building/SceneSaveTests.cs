/*
 * Checks how placed pieces are written to a key-value store and built again when a level starts.
 * SaveLevel owns one game world with one memory store; its Start loads a level and adds a fresh
 * database and world save, so calling it twice plays a restart over the same data. The save keeps
 * four parallel texts per level: item ids and unique ids separated by commas, positions and
 * rotations separated by bars with commas inside. Tests either place pieces and save them, or
 * write the texts by hand before Start, then compare pieces, texts and warnings.
 */
using System.Numerics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Persistence;
using Korrin.Engine.Scenes;
using Korrin.Game.Tests.Items;

namespace Korrin.Game.Tests.Building;

using Korrin.Game.Core;

/// <summary>
/// A level that keeps its buildings, started and started again over one store: an item database
/// whose "Wall" (QX0) and "Box" (QX1, a storage box) place pieces, and the world save.
/// </summary>
internal sealed class SaveLevel : IDisposable
{
    public SaveLevel()
    {
        // The store belongs to the game world and not to a level, which is why its contents
        // outlive a second Start.
        G = new GameWorld(store: new MemoryKeyValueStore());
        Piece("Wall", _ => { });
        Piece("Box", o =>
        {
            o.AddComponent<CharacterInventory>();
            o.AddComponent<ItemStocker>();
        });
        // The levels are empty, so a piece found after Start can only have come from the store.
        foreach (var level in new[] { "levelA", "levelB" }) World.Scenes.Register(level, _ => { });
    }

    public GameWorld G { get; }
    public World World => G.World;
    /// <summary>
    /// Start replaces both this and the database; a reference kept from before belongs to the
    /// earlier run.
    /// </summary>
    public SceneSave Save { get; private set; } = null!;
    public ItemManager Db { get; private set; } = null!;

    /// <summary>
    /// Registers three linked templates: for "Wall", the item "ItemWall" names the view "ViewWall",
    /// whose placing tool names the piece "Wall". That chain leads from an item to the piece it
    /// builds.
    /// </summary>
    private void Piece(string name, Action<GameObject> extra)
    {
        World.Templates.Register(name, w =>
        {
            var o = w.CreateObject(name);
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<ObjectPlacing>();
            extra(o);
            return o;
        });
        World.Templates.Register("View" + name, w =>
        {
            var o = w.CreateObject("View" + name);
            o.AddComponent<FPSItemPlacing>().Item = new TemplateRef(name);
            return o;
        });
        World.Templates.Register("Item" + name, w => TestItemDatabase.ItemTemplate(w, "Item" + name, name, stack: true, view: "View" + name));
    }

    /// <summary>Starts (or starts again) a level: its database and lobby manager, then its world save, then one frame.</summary>
    public SceneSave Start(string level = "levelA", Action<SceneSave>? setup = null)
    {
        Assert.True(G.LoadNow(level));
        // The network manager and database come before the world save, which loads nothing when
        // there is no item database.
        KorrinHub.Of(World).GameNetwork = G.Create("Network").AddComponent<GameNetwork>();
        Db = TestItemDatabase.Build(World, ["ItemWall", "ItemBox"]);
        Save = G.Add("WorldSave", setup);
        // Loading happens within this frame, so callers find the restored pieces as soon as Start
        // returns.
        G.Step();
        return Save;
    }

    public ObjectPlacing Place(string itemid, string uid, Vector3 at, Quaternion? rotation = null) =>
        Db.DirectPlacingObject(itemid, uid, at, rotation ?? Quaternion.Identity)!;

    public List<ObjectPlacing> Pieces => World.FindObjectsOfType<ObjectPlacing>();

    /// <summary>
    /// The level's name is put directly before the key, with no separator, as in "levelAOBJPOS".
    /// </summary>
    public string Stored(string key, string level = "levelA") => World.Store.GetString(level + key);

    /// <summary>
    /// Writes the texts raw, so the caller supplies the closing separators and may store broken
    /// entries. Call it before the Start that should read them.
    /// </summary>
    public void Store(string ids, string uids, string positions, string rotations, string level = "levelA")
    {
        World.Store.SetString(level + SceneSave.IdKey, ids);
        World.Store.SetString(level + SceneSave.UidKey, uids);
        World.Store.SetString(level + SceneSave.PositionKey, positions);
        World.Store.SetString(level + SceneSave.RotationKey, rotations);
    }

    public void Dispose() => G.Dispose();
}

public sealed class SceneSaveTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of this class for each test case, so no stored world
    /// leaks from one case to another.
    /// </summary>
    private readonly SaveLevel _l = new();

    public void Dispose() => _l.Dispose();

    /// <summary>
    /// The order matters: expected arrays in the tests list ids, unique ids, positions and
    /// rotations in this sequence.
    /// </summary>
    private static readonly string[] Keys = [SceneSave.IdKey, SceneSave.UidKey, SceneSave.PositionKey, SceneSave.RotationKey];

    [Fact]
    public void TwoPieces_AreStoredAsTheFourTexts_UnderTheLevelsKeys()
    {
        var save = _l.Start();
        _l.Place("QX0", "u1", new Vector3(1, 2, 3));
        _l.Place("QX1", "u2", new Vector3(4.5f, 0, -2));
        save.SaveObjectPlacing();
        // Entries at the same index in the four texts describe one piece, and each entry is closed
        // by its separator, the last one included.
        Assert.Equal(["QX0,QX1,", "u1,u2,", "1,2,3|4.5,0,-2|", "0,0,0,1|0,0,0,1|"], Keys.Select(k => _l.Stored(k)));
        Assert.Equal("levelAOBJPOS", save.KeyOf(SceneSave.PositionKey));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void AFirstStart_PlacesNothing_AndTheFirstAutomaticSaveComesThreeSecondsLater(int pieces)
    {
        _l.Start();
        Assert.Empty(_l.Pieces);
        for (var i = 0; i < pieces; i++) _l.Place("QX0", "u" + i, new Vector3(i, 0, 0));
        _l.G.Test.Seconds(2.8f);
        // Asks whether the key exists, since a missing text and a saved empty one could not be
        // told apart by content. With no pieces, the save after three seconds still writes all
        // four keys.
        Assert.All(Keys, k => Assert.False(_l.World.Store.Has("levelA" + k)));
        _l.G.Test.Seconds(0.4f);
        Assert.Equal(pieces == 0 ? "" : "QX0,QX0,", _l.Stored(SceneSave.IdKey));
        Assert.All(Keys, k => Assert.True(_l.World.Store.Has("levelA" + k)));
    }

    [Fact]
    public void WithAutoSaveOff_NothingIsEverWritten()
    {
        _l.Start(setup: s => s.AutoSave = false);
        _l.Place("QX0", "u1", Vector3.Zero);
        // Far beyond the three seconds after which the first automatic save would have come.
        _l.G.Test.Seconds(10);
        Assert.All(Keys, k => Assert.False(_l.World.Store.Has("levelA" + k)));
    }

    [Fact]
    public void AStartAgain_BringsBackEachPieceOnce_InTheSavedOrder_WithItsIdsPlaceAndTurn()
    {
        var save = _l.Start();
        // The unique ids run C, A, B, so a restore that sorted them would fail. ToList copies the
        // values now, while the pieces of this run still exist.
        var made = new[]
        {
            _l.Place("QX1", "C-1-1", new Vector3(3, 0.5f, -1), MathUtil.Euler(0, 30, 0)),
            _l.Place("QX0", "A-2-2", new Vector3(-2, 1.25f, 7), MathUtil.Euler(0, 270, 0)),
            _l.Place("QX0", "B-3-3", new Vector3(0.125f, 0, 0), MathUtil.Euler(10, 0, 5)),
        }.Select(p => (p.ItemID, p.ItemUID, p.Transform.Position, p.Transform.Rotation)).ToList();
        save.SaveObjectPlacing();

        _l.Start();
        var back = _l.Pieces;
        Assert.Equal(made.Select(m => (m.ItemID, m.ItemUID)), back.Select(p => (p.ItemID, p.ItemUID)));
        for (var i = 0; i < made.Count; i++)
        {
            Assert.True(Vector3.Distance(made[i].Position, back[i].Transform.Position) < 1e-5f);
            // The sign is dropped because q and -q describe the same turn.
            Assert.True(MathF.Abs(Quaternion.Dot(made[i].Rotation, back[i].Transform.Rotation)) > 0.99999f);
        }
    }

    [Fact]
    public void ARestoredBox_HasItsContentsAgain_ThroughItsUniqueId()
    {
        _l.Start();
        var box = _l.Place("QX1", "B0X-1-2", new Vector3(1, 0, 1)).GetComponent<ItemStocker>()!;
        _l.G.Step();
        box.inventory!.AddItemByItemDataNoLimit(_l.Db.GetItem(0), 5, -1, -1);
        // Long enough for the automatic saves of both the world and the box; neither is called by
        // hand here.
        _l.G.Test.Seconds(3.5f);
        // The contents lie under the piece's unique id alone, without the level's name. Restoring
        // that id is therefore what leads the new box back to its goods.
        Assert.Equal(box.inventory.GetItemDataText(), _l.World.Store.GetString("B0X-1-2"));

        _l.Start();
        _l.G.Step();
        var again = Assert.Single(_l.World.FindObjectsOfType<ItemStocker>());
        Assert.Equal("B0X-1-2", again.StockID);
        Assert.Equal(5, again.inventory!.GetItemNumByIndex(0));
    }

    [Fact]
    public void ClearEveryplay_PlacesNothing_EmptiesIdsPlacesAndTurns_AndLeavesTheUniqueIds()
    {
        var save = _l.Start();
        _l.Place("QX0", "u1", Vector3.Zero);
        _l.Place("QX0", "u2", Vector3.One);
        save.SaveObjectPlacing();

        _l.Start(setup: s => s.ClearEveryplay = true);
        Assert.Empty(_l.Pieces);
        // Only the unique ids keep their old text; the other three are overwritten with empty
        // ones.
        Assert.Equal(["", "u1,u2,", "", ""], Keys.Select(k => _l.Stored(k)));
    }

    [Fact]
    public void LevelsWithDifferentNames_KeepSeparateWorlds()
    {
        var save = _l.Start("levelA");
        _l.Place("QX0", "in-a", Vector3.Zero);
        save.SaveObjectPlacing();
        // The variable must take the new save: the one from the first level belongs to a run that
        // has ended.
        save = _l.Start("levelB");
        Assert.Empty(_l.Pieces);
        _l.Place("QX1", "in-b", Vector3.One);
        save.SaveObjectPlacing();

        _l.Start("levelA");
        Assert.Equal(["in-a"], _l.Pieces.Select(p => p.ItemUID));
        // Starting levelA again leaves the texts of levelB alone, as the keys differ by the
        // level's name.
        Assert.Equal("in-b,", _l.Stored(SceneSave.UidKey, "levelB"));
    }

    [Fact]
    public void OnlyPiecesWithAUniqueId_AreSaved_AndOneWhoseIdsTheFormatCannotCarry_IsLeftOutWithOneLine()
    {
        var save = _l.Start();
        _l.Place("QX0", "", new Vector3(9, 0, 0));      // the level's own piece, or a local copy
        // A comma would split this id in two when read back and shift the ids after it; the bar in
        // the next one separates places and turns.
        _l.Place("QX0", "bad,id", new Vector3(8, 0, 0));
        _l.Place("QX0", "bad|id", new Vector3(7, 0, 0));
        _l.Place("QX0", "good", new Vector3(1, 0, 0));
        save.SaveObjectPlacing();
        // Saved a second time to show that the warning comes once for each piece, not once for
        // each save: two bad ids, two lines. The piece with the empty id is skipped without a
        // warning.
        save.SaveObjectPlacing();
        Assert.Equal("good,", _l.Stored(SceneSave.UidKey));
        Assert.Equal("1,0,0|", _l.Stored(SceneSave.PositionKey));
        Assert.Equal(2, _l.G.Warnings.Count(w => w.Contains("not saved", StringComparison.Ordinal)));
    }

    /// <summary>A good piece, then a bad one, then a good one: what is stored for the middle one.</summary>
    public static TheoryData<string, string, string, string> BadEntries => new()
    {
        { "QX0", "m", "x,2,3", "0,0,0,1" },    // a part that is not a number
        { "QX0", "m", "1,2", "0,0,0,1" },      // too few parts
        { "QX0", "m", "1,2,3", "0,0,1" },
        { "QX0", "m", "1,2,3", "0,NaN,0,1" },
        { "QX0", "m", "Infinity,2,3", "0,0,0,1" },
        { "QX9", "m", "1,2,3", "0,0,0,1" },    // an item the database does not have
        { "QX0", "", "1,2,3", "0,0,0,1" },     // no unique id
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void AStoredEntryThatDoesNotRead_RestoresNothingOfIt_LogsOneLine_AndStaysStoredAsItWas(string id, string uid, string position, string rotation)
    {
        // The bad entry sits between two good ones to show that the columns stay aligned. With an
        // empty unique id the text reads "first,,last,", so the empty part must be kept when
        // splitting, or "last" would move to the wrong item.
        _l.Store($"QX0,{id},QX1,", $"first,{uid},last,", $"1,0,0|{position}|3,0,0|", $"0,0,0,1|{rotation}|0,0,0,1|");
        var save = _l.Start();
        Assert.Equal(["first", "last"], _l.Pieces.Select(p => p.ItemUID));
        Assert.Single(_l.G.Warnings, w => w.Contains("not restored", StringComparison.Ordinal));

        save.SaveObjectPlacing();
        // Restored pieces are written first and the unread entry follows as raw text, so
        // "QX0,QX9,QX1," becomes "QX0,QX1,QX9,". All four texts must be reordered alike to stay
        // parallel.
        Assert.Equal($"QX0,QX1,{id},", _l.Stored(SceneSave.IdKey));
        Assert.Equal($"first,last,{uid},", _l.Stored(SceneSave.UidKey));
        Assert.Equal($"1,0,0|3,0,0|{position}|", _l.Stored(SceneSave.PositionKey));
        Assert.Equal($"0,0,0,1|0,0,0,1|{rotation}|", _l.Stored(SceneSave.RotationKey));
    }

    [Theory]
    [InlineData("0,0,0,0", 0, 0, 0, 1)]       // no direction: the identity
    [InlineData("0,0,0,2", 0, 0, 0, 1)]       // not a unit quaternion: made one
    [InlineData("0,3,0,4", 0, 0.6f, 0, 0.8f)]
    [InlineData("0,1,0,0,7", 0, 1, 0, 0)]     // parts past the fourth are not read
    public void AStoredRotation_IsMadeAUnitQuaternion(string stored, float x, float y, float z, float w)
    {
        // Tries the reader alone first, then the whole load below. For "0,3,0,4" the length is 5,
        // which gives (0, 0.6, 0, 0.8).
        Assert.True(SceneSave.TryReadPlace("0,0,0", stored, out _, out var read));
        Assert.Equal(new Quaternion(x, y, z, w), read);

        _l.Store("QX0,", "u,", "0,0,0|", stored + "|");
        _l.Start();
        var piece = Assert.Single(_l.Pieces);
        Assert.True(Quaternion.Dot(new Quaternion(x, y, z, w), piece.Transform.Rotation) > 0.99999f);
        // Correcting the length is not treated as a bad entry, so nothing is logged.
        Assert.Empty(_l.G.Warnings);
    }

    [Fact]
    public void AnIdWithoutAPlace_EndsLoadingThere_ThePiecesBeforeItStay()
    {
        // Three ids but only one place and turn: "a" is complete, and loading stops at "b". One
        // warning covers the rest, "c" included.
        _l.Store("QX0,QX0,QX1,", "a,b,c,", "1,0,0|", "0,0,0,1|");
        _l.Start();
        Assert.Equal(["a"], _l.Pieces.Select(p => p.ItemUID));
        Assert.Single(_l.G.Warnings, w => w.Contains("loading ends", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutTheItemDatabase_NothingIsLoaded_AndTheStoredWorldIsNotOverwritten()
    {
        _l.Store("QX0,", "u,", "0,0,0|", "0,0,0,1|");
        // Does by hand what Start does, but without building the database.
        Assert.True(_l.G.LoadNow("levelA"));
        _l.G.Add<SceneSave>("WorldSave");
        // Runs past the three-second mark, where an automatic save would have replaced the stored
        // world with an empty one.
        _l.G.Test.Seconds(4);
        Assert.Empty(_l.Pieces);
        Assert.Equal("u,", _l.Stored(SceneSave.UidKey));
    }
}
