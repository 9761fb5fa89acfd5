using Korrin.Engine.Randomness;

namespace Korrin.Engine.Networking.Transports;

/// <summary>
/// Packets in flight in one direction. Each packet put in may be lost, copied, delayed or
/// held back past later packets, as the settings say; a packet comes out once its time
/// has come. The generator is seeded, so the same traffic meets the same faults every run.
/// </summary>
public sealed class FaultQueue<T>
{
    private readonly PriorityQueue<T, (double Due, long Order)> _queue = new();
    private readonly FaultSettings _settings;
    private readonly SeededRandom _random;
    private readonly ITimeSource _time;
    private double _lastInOrderDue = double.MinValue;
    private long _order;

    public FaultQueue(FaultSettings settings, ulong seed, ITimeSource time, FaultStatistics? statistics = null)
    {
        Statistics = statistics ?? new FaultStatistics();
        _settings = settings;
        _random = new SeededRandom(seed);
        _time = time;
    }

    public int Count => _queue.Count;
    public FaultStatistics Statistics { get; }

    /// <summary>Puts a packet in flight. <paramref name="exempt"/> packets are never lost, copied or held back: only delayed.</summary>
    public void Enqueue(T packet, bool exempt = false)
    {
        var now = _time.Now;
        if (!exempt && Roll(_settings.LossChance))
        {
            Statistics.Lost++;
            return;
        }
        Schedule(packet, now, mayReorder: !exempt);
        if (!exempt && Roll(_settings.DuplicateChance))
        {
            Statistics.Duplicated++;
            Schedule(packet, now, mayReorder: true);
        }
    }

    /// <summary>Takes the next packet whose delivery time has come.</summary>
    public bool TryDequeue(out T packet)
    {
        if (_queue.TryPeek(out packet!, out var key) && key.Due <= _time.Now)
        {
            _queue.Dequeue();
            return true;
        }
        packet = default!;
        return false;
    }

    public void Clear() => _queue.Clear();

    private void Schedule(T packet, double now, bool mayReorder)
    {
        var due = now + Math.Max(0, _settings.LatencySeconds);
        if (_settings.JitterSeconds > 0) due += _random.NextFloat() * _settings.JitterSeconds;
        if (mayReorder && Roll(_settings.ReorderChance))
        {
            // Not bound to the in-order line: later packets may overtake this one.
            due += Math.Max(0, _settings.ReorderDelaySeconds);
            Statistics.Reordered++;
        }
        else
        {
            due = Math.Max(due, _lastInOrderDue);
            _lastInOrderDue = due;
        }
        Statistics.Passed++;
        _queue.Enqueue(packet, (due, _order++));
    }

    private bool Roll(double chance) => chance > 0 && _random.NextFloat() < chance;
}

/// <summary>What a fault layer did to the packets it saw; several queues may share one.</summary>
public sealed class FaultStatistics
{
    /// <summary>Packets put in flight, copies included.</summary>
    public long Passed;
    public long Lost;
    public long Duplicated;
    public long Reordered;
}
