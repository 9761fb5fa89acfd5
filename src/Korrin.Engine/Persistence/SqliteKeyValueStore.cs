/*
 * Answers reads from an in-memory copy of the kv table and sends each write to SQLite first, so
 * the copy changes only once the statement has succeeded. The constructor checks the file, opens
 * it and fills the copy; after that the setters and Delete go through Write. Nested BeginBatch
 * calls share one transaction, and disposing the outermost batch commits it. When a batched write
 * fails, the transaction is rolled back, the copy is reread from the table, and further writes are
 * refused until the outermost batch ends.
 */
using Microsoft.Data.Sqlite;

namespace Korrin.Engine.Persistence;

/// <summary>
/// The store in a SQLite file. Each write is its own transaction in write-ahead-log mode
/// with full sync, so a crash loses at most the write in flight. A file that is not a
/// sound database, or is locked by another program, is reported and never touched.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    public const string DefaultFileName = "korrin.db";
    /// <summary>
    /// Sixteen bytes counting the closing zero, which is part of the signature.
    /// </summary>
    private static readonly byte[] s_header = "SQLite format 3\0"u8.ToArray();
    private readonly SqliteConnection _connection;
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    private const string UpsertSql = "INSERT INTO kv(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
    private const string DeleteSql = "DELETE FROM kv WHERE key = $k;";
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);
    private SqliteTransaction? _batch;
    /// <summary>
    /// Batches still open, nested ones included; it stays above zero after a failed write until
    /// their handles are disposed.
    /// </summary>
    private int _batchDepth;
    private bool _batchFailed;

    public SqliteKeyValueStore(string path, int busyTimeoutMs = 2000)
    {
        Path = System.IO.Path.GetFullPath(path);
        // Runs before the folder is made or SQLite opens the file, so a file of another kind is
        // refused after a plain read.
        CheckHeader(Path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Without pooling, disposing the connection really closes the file. The timeout is in
        // whole seconds and at least 1, because 0 would mean waiting without limit: 2000 ms gives
        // 2, 500 ms gives 1.
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = Math.Max(1, busyTimeoutMs / 1000),
        }.ToString();
        _connection = new SqliteConnection(cs);
        // A constructor that throws leaves the caller nothing to dispose, so both handlers close
        // the connection themselves.
        try
        {
            _connection.Open();
            Execute($"PRAGMA busy_timeout = {busyTimeoutMs};");
            // A sound database gives the single row "ok"; otherwise the first problem found goes
            // into the message. This comes before the statements below that can write to the file.
            var check = Scalar("PRAGMA quick_check;") as string;
            if (check != "ok") throw new StoreException($"store '{Path}' is damaged ({check}); it was left as it is");
            Execute("PRAGMA journal_mode = WAL;");
            Execute("PRAGMA synchronous = FULL;");
            // The value column has no declared type, so SQLite keeps the kind that was bound: the
            // text "12" stays text and the number 12 stays an integer. That is how a key's kind
            // survives a restart.
            Execute("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value NOT NULL) WITHOUT ROWID;");
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = "SELECT key, value FROM kv;";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                var key = reader.GetString(0);
                _cache[key] = reader.GetFieldType(1) == typeof(long) ? (object)(int)reader.GetInt64(1) : reader.GetString(1);
            }
        }
        catch (SqliteException ex)
        {
            _connection.Dispose();
            throw new StoreException(Describe(ex), ex);
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    public string Path { get; }

    /// <summary>Opens the default store in the user's data folder.</summary>
    public static SqliteKeyValueStore OpenDefault() =>
        new(System.IO.Path.Combine(DataFolder.Resolve(), DefaultFileName));

    public bool Has(string key) => _cache.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _cache.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _cache.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetString(string key, string value)
    {
        value ??= "";
        Write(UpsertSql, key, value);
        _cache[key] = value;
    }

    public void SetInt(string key, int value)
    {
        Write(UpsertSql, key, (long)value);
        _cache[key] = value;
    }

    public void Delete(string key)
    {
        Write(DeleteSql, key, null);
        _cache.Remove(key);
    }

    public IEnumerable<string> Keys => _cache.Keys.ToArray();

    public IDisposable BeginBatch()
    {
        // Only the outermost call starts a transaction. If that fails, no handle is returned to
        // count the depth down again, so it is reset here and a later call can retry.
        if (_batchDepth++ == 0)
        {
            try { _batch = _connection.BeginTransaction(); }
            catch (SqliteException ex) { _batchDepth = 0; throw new StoreException(Describe(ex), ex); }
        }
        return new Batch(this);
    }

    private void EndBatch()
    {
        // With two nested batches the inner end goes from 2 to 1 and returns, and the outer goes
        // from 1 to 0 and commits. Depth is already 0 when the store was disposed before its
        // batch; then there is nothing to end.
        if (_batchDepth == 0 || --_batchDepth > 0) return;
        if (_batchFailed)
        {
            // Already rolled back when its write failed; nothing of it lands.
            _batchFailed = false;
            return;
        }
        var tx = _batch!;
        _batch = null;
        try { tx.Commit(); }
        catch (SqliteException ex) { ReloadCache(); throw new StoreException(Describe(ex), ex); }
        finally { tx.Dispose(); }
    }

    private void Write(string sql, string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_batchFailed) throw new StoreException($"store '{Path}': an earlier write of this batch failed, so the batch was rolled back; nothing was changed");
        try
        {
            var cmd = Command(sql);
            // The command outlives batches, so its transaction is set on each use; the provider
            // rejects one that differs from the connection's current transaction. Null outside a
            // batch lets the statement commit by itself.
            cmd.Transaction = _batch;
            cmd.Parameters[0].Value = key;
            // Positions follow the order in which Command adds the parameters. Null means a
            // delete, which has no second parameter.
            if (value is not null) cmd.Parameters[1].Value = value;
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            // All of a batch or none of it: a failed write undoes the writes before it,
            // and the rest of the batch is refused (ending it would otherwise commit half).
            if (_batch is not null) AbandonBatch();
            throw new StoreException(Describe(ex), ex);
        }
    }

    /// <summary>The write statements are prepared once and reused: a batch of thousands of writes stays cheap.</summary>
    private SqliteCommand Command(string sql)
    {
        if (_commands.TryGetValue(sql, out var cmd)) return cmd;
        cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.Add(new SqliteParameter("$k", SqliteType.Text));
        // Left without a type, so the same statement binds text or a long as it is.
        if (sql.Contains("$v", StringComparison.Ordinal)) cmd.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
        _commands[sql] = cmd;
        return cmd;
    }

    /// <summary>
    /// Leaves the depth alone, because the open handles will still count it down. The reload comes
    /// after the rollback: if a=1 succeeded and b then failed, the copy already holds a=1 and must
    /// lose it.
    /// </summary>
    private void AbandonBatch()
    {
        var tx = _batch!;
        _batch = null;
        _batchFailed = true;
        try { tx.Rollback(); }
        catch (SqliteException) { /* the connection already rolled it back */ }
        finally { tx.Dispose(); }
        ReloadCache();
    }

    private void ReloadCache()
    {
        _cache.Clear();
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM kv;";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
            _cache[reader.GetString(0)] = reader.GetFieldType(1) == typeof(long) ? (object)(int)reader.GetInt64(1) : reader.GetString(1);
    }

    private string Describe(SqliteException ex) => ex.SqliteErrorCode switch
    {
        5 or 6 => $"store '{Path}' is locked by another program; nothing was changed",
        11 or 26 => $"store '{Path}' is not a readable database ({ex.Message}); it was left as it is",
        _ => $"store '{Path}': {ex.Message}",
    };

    /// <summary>
    /// A missing or empty file passes, since SQLite can start a new database there. One of 1 to 15
    /// bytes fails, being too short for the signature. Sharing read and write lets the check open a
    /// database already in use.
    /// </summary>
    private static void CheckHeader(string path)
    {
        if (!File.Exists(path)) return;
        var info = new FileInfo(path);
        if (info.Length == 0) return;
        var head = new byte[s_header.Length];
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            var read = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            if (read == head.Length && head.AsSpan().SequenceEqual(s_header)) return;
        }
        throw new StoreException($"store '{path}' is not a database file; it was left as it is");
    }

    private void Execute(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// A batch still open is rolled back, not committed: that is what disposing an uncommitted
    /// transaction does.
    /// </summary>
    public void Dispose()
    {
        if (_batch is not null)
        {
            _batch.Dispose();
            _batch = null;
        }
        _batchDepth = 0;
        _batchFailed = false;
        foreach (var cmd in _commands.Values) cmd.Dispose();
        _commands.Clear();
        _connection.Dispose();
    }

    private sealed class Batch(SqliteKeyValueStore store) : IDisposable
    {
        /// <summary>
        /// Without this, disposing a handle twice would count down a batch that someone else still
        /// has open.
        /// </summary>
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            store.EndBatch();
        }
    }
}
