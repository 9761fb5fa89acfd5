/*
 * Measures a component delta's round trip from a source object to a target through one reused
 * writer and reader. Each benchmark changes the source with a fresh counter value, then both share
 * the same encode and decode path and return the encoded length.
 */
using BenchmarkDotNet.Attributes;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Scenes;

namespace Korrin.Bench.Replication;

/// <summary>Encode and decode of one component delta: all ten variables changed, or two of them.</summary>
[MemoryDiagnoser]
public class DeltaSerializationBenchmark
{
    private World _world = null!;
    private TenVars _source = null!;
    private TenVars _target = null!;
    private readonly NetworkWriter _writer = new(256);
    private readonly NetworkReader _reader = new(256);
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _source = _world.CreateObject("source").AddComponent<TenVars>();
        _target = _world.CreateObject("target").AddComponent<TenVars>();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public int TenVariableDelta()
    {
        _source.ChangeAll(++_n);
        return RoundTrip();
    }

    [Benchmark]
    public int TwoVariableDelta()
    {
        _source.Tick(++_n);
        return RoundTrip();
    }

    private int RoundTrip()
    {
        _writer.Reset();
        _source.OnSerialize(_writer, false);
        // Without this, changes from earlier calls would stay marked and the two-variable delta
        // could carry more than its own two.
        _source.ClearDirty();
        _reader.Load(_writer.Span);
        _target.OnDeserialize(_reader, false);
        return _writer.Length;
    }
}
