using BenchmarkDotNet.Attributes;
using Korrin.Engine.Persistence;

namespace Korrin.Bench.Core;

/// <summary>The SQLite store: 10,000 writes in one batch, and one durable write on its own.</summary>
[MemoryDiagnoser]
public class StoreBench
{
    private string _folder = "";
    private SqliteKeyValueStore _store = null!;
    private string[] _keys = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        // Under the user's data folder's file system rather than a memory-backed /tmp, so the sync cost is real.
        _folder = Path.Combine(Environment.GetEnvironmentVariable("KORRIN_BENCH_DIR") ?? Path.GetTempPath(), "korrin-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _store = new SqliteKeyValueStore(Path.Combine(_folder, "bench.db"));
        _keys = Enumerable.Range(0, 10_000).Select(i => $"Box{i}").ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void TenThousandWritesInOneBatch()
    {
        var round = _next++;
        using (_store.BeginBatch())
            for (var i = 0; i < _keys.Length; i++) _store.SetInt(_keys[i], round + i);
    }

    [Benchmark]
    public void SingleWrite() => _store.SetString("Character", "Ada^1^2^3^" + (_next++ & 7));
}
