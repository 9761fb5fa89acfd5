namespace Korrin.Engine.Networking.Replication;

/// <summary>The kinds of client request the server limits per connection, each with its own budget.</summary>
public enum RequestKind
{
    /// <summary>Requests that make the server create objects (drops, throws, placing).</summary>
    Spawn,

    /// <summary>Chat lines.</summary>
    Chat,
}

/// <summary>
/// A token bucket: <see cref="Burst"/> requests at once, refilled at <see cref="PerSecond"/>. A
/// real player never notices it; a flood is cut to the refill rate. Plain numbers, no allocation.
/// </summary>
public sealed class RequestBudget
{
    private double _tokens;
    private double _lastRefill = double.NaN;

    public RequestBudget(float perSecond, int burst)
    {
        PerSecond = Math.Max(0f, perSecond);
        Burst = Math.Max(1, burst);
        _tokens = Burst;
    }

    public float PerSecond { get; }
    public int Burst { get; }

    /// <summary>Takes one request at game time <paramref name="now"/>; false when the budget is spent.</summary>
    public bool TryTake(double now)
    {
        if (!double.IsNaN(_lastRefill) && now > _lastRefill)
            _tokens = Math.Min(Burst, _tokens + (now - _lastRefill) * PerSecond);
        _lastRefill = double.IsNaN(_lastRefill) ? now : Math.Max(_lastRefill, now);
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
