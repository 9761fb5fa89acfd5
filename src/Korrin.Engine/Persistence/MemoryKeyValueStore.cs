/*
 * Keeps values boxed in one dictionary, so a key's kind is the runtime type of its last write and
 * a read of the other kind gives the default. Batches group nothing here: each write shows at once
 * and is not undone.
 */
namespace Korrin.Engine.Persistence;

/// <summary>A store that lives only as long as the process; for tests and throwaway worlds.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public bool Has(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value) => _values[key] = value ?? "";

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public void Delete(string key) => _values.Remove(key);

    /// <summary>
    /// A copy, so a caller may delete keys while walking the result.
    /// </summary>
    public IEnumerable<string> Keys => _values.Keys.ToArray();

    public IDisposable BeginBatch() => new NoBatch();

    public void Dispose() { }

    private sealed class NoBatch : IDisposable
    {
        public void Dispose() { }
    }
}
