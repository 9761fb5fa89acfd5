/*
 * Checks the key-value stores that keep text and integers, and the choice of the folder for saved
 * data. Shared rules run against both the in-memory and the SQLite store, while the SQLite tests
 * go further into reopening, batches, corrupt files and locks. Those tests often look at the
 * database through a second, unpooled connection, which sees committed data alone and can hold
 * locks against the store. Files live in a TempFolder that must outlive the store using them, so
 * the folder is declared first and disposed last.
 */
using Korrin.Engine.Persistence;
using Microsoft.Data.Sqlite;

namespace Korrin.Engine.Tests.Core.Persistence;

/// <summary>What every store does, on the in-memory store and on a real SQLite file.</summary>
public class StoreKindsTests
{
    /// <summary>
    /// These names are passed to Open, which treats any name other than "memory" as SQLite, so a
    /// new kind needs a branch there too.
    /// </summary>
    public static TheoryData<string> Stores => ["memory", "sqlite"];

    /// <summary>
    /// The folder is null for the in-memory store, which needs no file. The caller disposes both,
    /// and a using declaration accepts the null.
    /// </summary>
    private static (IKeyValueStore Store, TempFolder? Folder) Open(string kind)
    {
        if (kind == "memory") return (new MemoryKeyValueStore(), null);
        var folder = new TempFolder();
        return (new SqliteKeyValueStore(folder.File("store.db")), folder);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void TextAndIntegerValues_KeepTheirKind(string kind)
    {
        var (store, folder) = Open(kind);
        // Declared before the store's using because disposal runs in reverse: the store closes its
        // file first, then the folder goes.
        using var _ = folder;
        using var __ = store;
        store.SetString("name", "Ada");
        store.SetString("digits", "42");
        store.SetString("empty", "");
        store.SetString("unicode", "Grüße ✓ | , ^");
        store.SetInt("kills", 7);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);

        Assert.Equal("Ada", store.GetString("name"));
        Assert.Equal("42", store.GetString("digits"));
        // Text that looks like a number is not converted; reading it as an integer gives the
        // fallback, here 5.
        Assert.Equal(5, store.GetInt("digits", 5));
        Assert.Equal("", store.GetString("empty", "x"));
        // An empty text is a stored value, not an absent one.
        Assert.True(store.Has("empty"));
        Assert.Equal("Grüße ✓ | , ^", store.GetString("unicode"));
        Assert.Equal(7, store.GetInt("kills"));
        // The rule holds the other way round as well: an integer read as text gives the fallback.
        Assert.Equal("none", store.GetString("kills", "none"));
        Assert.Equal(int.MinValue, store.GetInt("min"));
        Assert.Equal(int.MaxValue, store.GetInt("max"));
        Assert.Equal(-1, store.GetInt("missing", -1));
        Assert.Equal("d", store.GetString("missing", "d"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void OverwriteHasDeleteAndKeys(string kind)
    {
        var (store, folder) = Open(kind);
        using var _ = folder;
        using var __ = store;
        store.SetInt("slot", 1);
        store.SetString("slot", "now text");
        Assert.Equal("now text", store.GetString("slot"));
        // Overwriting with text replaces the integer rather than keeping both, so the integer read
        // gives its default of 0 and not the old 1.
        Assert.Equal(0, store.GetInt("slot"));
        store.SetString("other", "x");
        // Sorted here because the test does not rely on the order in which a store lists its keys.
        Assert.Equal(["other", "slot"], store.Keys.Order(StringComparer.Ordinal));

        store.Delete("slot");
        // Deleting a key that does not exist must pass without an exception.
        store.Delete("never-there");
        Assert.False(store.Has("slot"));
        Assert.True(store.Has("other"));
        Assert.Equal(["other"], store.Keys);
    }
}

public class SqliteStoreTests
{
    [Fact]
    public void ReopenedFile_KeepsEveryValue()
    {
        using var folder = new TempFolder();
        var path = folder.File("saves/store.db");
        using (var store = new SqliteKeyValueStore(path))
        {
            store.SetString("Player", "Ada");
            store.SetInt("Win", 3);
            store.SetInt("Kills", 12);
            store.Delete("Kills");
            // Kinds survive the file too, also when one key changes kind.
            store.SetString("Digits", "42");
            store.SetInt("Slot", 1);
            store.SetString("Slot", "text");
            store.SetInt("Slot", -9);
        }
        using var reopened = new SqliteKeyValueStore(path);
        Assert.Equal("Ada", reopened.GetString("Player"));
        Assert.Equal(3, reopened.GetInt("Win"));
        Assert.False(reopened.Has("Kills"));
        Assert.Equal("42", reopened.GetString("Digits"));
        Assert.Equal(5, reopened.GetInt("Digits", 5));
        Assert.Equal(-9, reopened.GetInt("Slot"));
        // Slot ended as an integer, so the text read gives its default and not the text written in
        // between.
        Assert.Equal("", reopened.GetString("Slot"));
    }

    [Fact]
    public void EachWrite_IsCommittedWhenItReturns()
    {
        using var folder = new TempFolder();
        var path = folder.File("store.db");
        using var store = new SqliteKeyValueStore(path);
        store.SetString("k", "v");
        // A separate connection sees it at once: the write is not waiting in a transaction.
        Assert.Equal("v", ReadRaw(path, "k"));
    }

    [Fact]
    public void Batch_LandsWhole()
    {
        using var folder = new TempFolder();
        var path = folder.File("store.db");
        using (var store = new SqliteKeyValueStore(path))
        {
            using (store.BeginBatch())
            {
                for (var i = 0; i < 100; i++) store.SetInt($"k{i}", i);
                // Inside the batch the store reads its own uncommitted write, while the separate
                // connection on the next line still finds no row.
                Assert.Equal(50, store.GetInt("k50"));
                Assert.Null(ReadRaw(path, "k50"));
            }
            // Disposing the batch is what commits it; the store itself is still open here.
            Assert.Equal("50", ReadRaw(path, "k50"));
        }
        using var reopened = new SqliteKeyValueStore(path);
        Assert.Equal(100, reopened.Keys.Count());
    }

    [Fact]
    public void BatchAbandonedMidway_LosesOnlyThatBatch()
    {
        using var folder = new TempFolder();
        var path = folder.File("store.db");
        var store = new SqliteKeyValueStore(path);
        store.SetString("Character", "before");
        store.SetInt("Gold", 10);
        var batch = store.BeginBatch();
        store.SetString("Character", "half written");
        store.SetInt("Gold", 999);
        store.SetInt("New", 1);
        // The program stops here: the batch never ends and the connection goes away.
        store.Dispose();
        // Ending the batch after its store is closed must neither throw nor bring the half-written
        // values back.
        batch.Dispose();

        using var reopened = new SqliteKeyValueStore(path);
        Assert.Equal("before", reopened.GetString("Character"));
        Assert.Equal(10, reopened.GetInt("Gold"));
        Assert.False(reopened.Has("New"));
    }

    [Fact]
    public void WriteFailingInsideABatch_RollsBackTheWholeBatch()
    {
        using var folder = new TempFolder();
        var path = folder.File("store.db");
        using (var store = new SqliteKeyValueStore(path))
        {
            store.SetInt("Gold", 10);
            // The trigger makes SQLite refuse one chosen key, which gives a write failure at a
            // known point inside the batch. Its SQL depends on the store's table kv and column
            // key.
            Exec(path, "CREATE TRIGGER refuse BEFORE INSERT ON kv WHEN NEW.key = 'poison' BEGIN SELECT RAISE(ABORT, 'refused'); END;");
            // The test requires that the exception leaves the block, but not whether the refused
            // write or the end of the batch raises it.
            var ex = Assert.Throws<StoreException>(() =>
            {
                using (store.BeginBatch())
                {
                    store.SetInt("Gold", 20);
                    store.SetString("poison", "x");
                    store.SetInt("After", 1);
                }
            });
            Assert.Contains(path, ex.Message, StringComparison.Ordinal);
            // Gold was set to 20 before the refused write, so reading 10 through the same store
            // shows that earlier writes of the batch are undone too.
            Assert.Equal(10, store.GetInt("Gold"));
            Assert.False(store.Has("After"));
            Assert.False(store.Has("poison"));

            // The store is usable again after the failed batch.
            store.SetInt("Gold", 30);
            // A second batch must be able to begin and commit, which it could not if the failed
            // one had left its transaction open.
            using (store.BeginBatch()) store.SetInt("Later", 2);
        }
        using var reopened = new SqliteKeyValueStore(path);
        Assert.Equal(30, reopened.GetInt("Gold"));
        Assert.Equal(2, reopened.GetInt("Later"));
        Assert.False(reopened.Has("After"));
    }

    /// <summary>
    /// CorruptBytes builds the content for each name; a name it does not list falls to its default
    /// branch, the damaged pages.
    /// </summary>
    public static TheoryData<string> CorruptFiles => ["text", "header-then-garbage", "damaged-pages"];

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptFile_GivesAClearError_AndIsLeftByteForByte(string kind)
    {
        using var folder = new TempFolder();
        var path = folder.File("store.db");
        File.WriteAllBytes(path, CorruptBytes(kind, folder));
        var before = File.ReadAllBytes(path);

        var ex = Assert.Throws<StoreException>(() => new SqliteKeyValueStore(path, busyTimeoutMs: 200));
        Assert.Contains(path, ex.Message, StringComparison.Ordinal);
        Assert.Contains("left as it is", ex.Message, StringComparison.Ordinal);
        // Opening must not repair, truncate or recreate the file, so the user's data stays
        // available for rescue.
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    private static byte[] CorruptBytes(string kind, TempFolder folder)
    {
        // The fixed seed makes the garbage the same on each run with the same runtime, so a
        // failure can be repeated.
        var rng = new Random(4);
        switch (kind)
        {
            case "text":
                return "this is a note, not a database\n"u8.ToArray();
            case "header-then-garbage":
            {
                var bytes = new byte[8192];
                // Fills the whole buffer first; the valid signature is then written over its
                // start, so the file passes for SQLite until more of it is read.
                rng.NextBytes(bytes);
                "SQLite format 3\0"u8.CopyTo(bytes);
                return bytes;
            }
            default:
            {
                // A real store whose table pages were overwritten.
                var good = folder.File("good.db");
                using (var s = new SqliteKeyValueStore(good))
                using (s.BeginBatch())
                    for (var i = 0; i < 500; i++) s.SetString($"key{i}", new string('x', 100));
                // Pooled connections can keep the file open after their store is disposed;
                // clearing the pools closes the idle ones before the file is read.
                SqliteConnection.ClearAllPools();
                var bytes = File.ReadAllBytes(good);
                // The SQLite header holds the page size as two bytes, high byte first: 0x10 and
                // 0x00 give 16 * 256 + 0 = 4096.
                var pageSize = (bytes[16] << 8) | bytes[17];
                // Everything but the first page is replaced. The 500 values of 100 characters come
                // to 50,000 characters, so there are further pages to damage while the header
                // stays intact.
                var garbage = new byte[bytes.Length - pageSize];
                rng.NextBytes(garbage);
                garbage.CopyTo(bytes, pageSize);
                return bytes;
            }
        }
    }

    [Fact]
    public void FileLockedByAnotherConnection_GivesAClearError_AndIsLeftAsItWas()
    {
        using var folder = new TempFolder();
        var path = folder.File("store.db");
        using (var s = new SqliteKeyValueStore(path)) s.SetString("k", "v");
        // Without pooling, disposing the connection really closes it, so its lock does not linger
        // in a pool.
        using var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        // The transaction is left open on purpose: its exclusive lock is what the store runs into
        // when it opens the file.
        Exec(other, "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE kv SET value = 'theirs' WHERE key = 'k';");
        var before = File.ReadAllBytes(path);

        // The short timeout keeps the test quick, since the lock is not released while the store
        // waits.
        var ex = Assert.Throws<StoreException>(() => new SqliteKeyValueStore(path, busyTimeoutMs: 100));
        Assert.Contains("locked", ex.Message, StringComparison.Ordinal);
        Assert.Contains(path, ex.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void WriteWhileAnotherConnectionWrites_FailsClearly_AndKeepsTheOldValue()
    {
        using var folder = new TempFolder();
        var path = folder.File("store.db");
        using var store = new SqliteKeyValueStore(path, busyTimeoutMs: 100);
        store.SetString("k", "mine");
        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            // Takes the write lock but lets others go on reading, so the store's write fails while
            // its read still works.
            Exec(other, "BEGIN IMMEDIATE;");
            var ex = Assert.Throws<StoreException>(() => store.SetString("k", "lost"));
            Assert.Contains("locked", ex.Message, StringComparison.Ordinal);
            // The refused value must not show up in the store either, so what it reports still
            // matches the file.
            Assert.Equal("mine", store.GetString("k"));
            Exec(other, "ROLLBACK;");
        }
        // Once the other connection has rolled back, the same store writes again without being
        // reopened.
        store.SetString("k", "again");
        Assert.Equal("again", ReadRaw(path, "k"));
    }

    [Fact]
    public void EmptyFile_IsTakenAsANewStore()
    {
        using var folder = new TempFolder();
        var path = folder.File("store.db");
        // A file of zero length has no SQLite signature, yet it must not be refused as the corrupt
        // ones are.
        File.WriteAllBytes(path, []);
        using var store = new SqliteKeyValueStore(path);
        store.SetInt("x", 1);
        Assert.Equal("1", ReadRaw(path, "x"));
    }

    /// <summary>
    /// Reads a value past the store, on its own read-only connection, so uncommitted writes stay
    /// invisible. Returns null when the key has no row, and integers come back as text.
    /// </summary>
    private static string? ReadRaw(string path, string key)
    {
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM kv WHERE key = $k;";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar()?.ToString();
    }

    /// <summary>
    /// Opens a connection for this one call; use the other overload when a lock or transaction must
    /// last beyond it.
    /// </summary>
    private static void Exec(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        Exec(c, sql);
    }

    /// <summary>
    /// Runs on the caller's open connection and leaves it open, so a BEGIN sent here stays in force
    /// for later calls.
    /// </summary>
    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

/// <summary>
/// Checks the order of preference for the data folder without touching the real environment, except
/// in the last test.
/// </summary>
public class DataFolderTests
{
    /// <summary>
    /// The override is used as given, while the other two sources get "korrin" appended. A blank
    /// override counts as unset, and an empty or relative XDG path is passed over in favour of the
    /// home folder.
    /// </summary>
    [Theory]
    [InlineData("/srv/korrin-saves", "/home/u/.data", "/srv/korrin-saves")]
    [InlineData(null, "/home/u/.data", "/home/u/.data/korrin")]
    [InlineData("", "/home/u/.data", "/home/u/.data/korrin")]
    [InlineData("  ", null, "/home/u/.local/share/korrin")]
    [InlineData(null, "relative/data", "/home/u/.local/share/korrin")]
    [InlineData(null, "", "/home/u/.local/share/korrin")]
    public void Resolve_PrefersTheOverride_ThenXdg_ThenHome(string? korrinDataDir, string? xdgDataHome, string expected)
    {
        var env = new Dictionary<string, string?> { ["KORRIN_DATA_DIR"] = korrinDataDir, ["XDG_DATA_HOME"] = xdgDataHome };
        // The lookup is handed in as a function, so the cases need not change process-wide
        // variables that other tests might read.
        Assert.Equal(expected, DataFolder.Resolve(k => env.GetValueOrDefault(k), "/home/u"));
    }

    [Fact]
    public void Resolve_MakesARelativeOverrideAbsolute()
    {
        var dir = DataFolder.Resolve(k => k == "KORRIN_DATA_DIR" ? "saves" : null, "/home/u");
        Assert.True(Path.IsPathRooted(dir));
        // A relative override is resolved against the current directory, not against the home
        // folder passed in.
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "saves"), dir);
    }

    [Fact]
    public void Resolve_ReadsTheProcessEnvironment()
    {
        // Passing the real environment and user profile by hand must give the same folder as the
        // call without arguments, whatever the machine has set.
        var expected = DataFolder.Resolve(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        Assert.Equal(expected, DataFolder.Resolve());
    }
}
