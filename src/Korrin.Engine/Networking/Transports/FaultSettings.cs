namespace Korrin.Engine.Networking.Transports;

/// <summary>
/// Faults applied to the packets of one direction of a link. Chances are between 0 and 1.
/// Latency and jitter keep packets in order; only <see cref="ReorderChance"/> lets a packet
/// fall behind the ones sent after it (it is held back by <see cref="ReorderDelaySeconds"/>).
/// </summary>
public sealed record FaultSettings
{
    public static FaultSettings None { get; } = new();

    public double LatencySeconds { get; init; }
    /// <summary>An extra delay between 0 and this, drawn per packet.</summary>
    public double JitterSeconds { get; init; }
    public double LossChance { get; init; }
    public double DuplicateChance { get; init; }
    public double ReorderChance { get; init; }
    public double ReorderDelaySeconds { get; init; } = 0.02;

    public bool IsNone =>
        LatencySeconds <= 0 && JitterSeconds <= 0 && LossChance <= 0 && DuplicateChance <= 0 && ReorderChance <= 0;
}

/// <summary>Faults for both directions of every link, and the seed that makes them repeatable.</summary>
public sealed record FaultProfile
{
    public static FaultProfile None { get; } = new();

    public FaultSettings ToServer { get; init; } = FaultSettings.None;
    public FaultSettings ToClient { get; init; } = FaultSettings.None;
    public ulong Seed { get; init; } = 1;

    /// <summary>The same faults in both directions.</summary>
    public static FaultProfile Both(FaultSettings settings, ulong seed = 1) =>
        new() { ToServer = settings, ToClient = settings, Seed = seed };
}
