namespace Korrin.Integration.Tests;

/// <summary>A game copy that a test steps by one frame at a time.</summary>
internal interface ISteppedPeer : IDisposable
{
    void Step();
}

/// <summary>
/// Several game copies in one process, stepped together with a short real pause between
/// rounds so UDP packets on loopback get through.
/// </summary>
internal abstract class SteppedPeers<TPeer> : IDisposable where TPeer : ISteppedPeer
{
    protected readonly List<TPeer> _peers = [];

    protected TPeer Track(TPeer peer)
    {
        _peers.Add(peer);
        return peer;
    }

    public void Step(int rounds = 1)
    {
        for (var i = 0; i < rounds; i++)
        {
            foreach (var p in _peers) p.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps until the condition holds; false after <paramref name="maxRounds"/> rounds or 20 s.</summary>
    public bool StepUntil(Func<bool> condition, int maxRounds = 3000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < maxRounds && clock.Elapsed < TimeSpan.FromSeconds(20); i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public virtual void Dispose()
    {
        foreach (var p in _peers) p.Dispose();
    }
}
