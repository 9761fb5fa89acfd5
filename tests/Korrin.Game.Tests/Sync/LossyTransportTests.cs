using System.Numerics;
using Korrin.Engine.Networking.Transports;

namespace Korrin.Game.Tests.Sync;

/// <summary>Following a walking player over a link that loses and delays samples.</summary>
public sealed class LossyTransportTests
{
    /// <summary>Walking speed of the player, metres per second.</summary>
    private const float Speed = 3;

    [Theory]
    [InlineData(1ul)]
    [InlineData(7ul)]
    [InlineData(42ul)]
    public void WithTenPercentLossAndJitter_TheRemoteCopyStaysNearTheTruePath(ulong seed)
    {
        var faults = FaultProfile.Both(new FaultSettings { LossChance = 0.1, LatencySeconds = 0.03, JitterSeconds = 0.04 }, seed);
        using var n = new SyncNet(faults);
        var alice = n.Alice(n.A);
        var copy = n.Alice(n.B);
        var worst = 0f;
        var offPath = 0f;
        var total = 0f;
        var frames = 0;
        var time = 0f;
        for (var i = 0; i < 600; i++) // six seconds
        {
            time += SyncNet.Frame;
            // A circle of radius 4 m walked at 3 m/s: turns and changes of direction all the time.
            var angle = Speed / 4 * time;
            alice.Transform.Position = new Vector3(4 * MathF.Cos(angle), 0, 4 * MathF.Sin(angle));
            n.Net.Step(SyncNet.Frame);
            if (i < 100) continue;   // the first second settles the link
            var error = Vector3.Distance(copy.Transform.Position, alice.Transform.Position);
            worst = MathF.Max(worst, error);
            var p = copy.Transform.Position;
            offPath = MathF.Max(offPath, MathF.Abs(new Vector2(p.X, p.Z).Length() - 4) + MathF.Abs(p.Y));
            total += error;
            frames++;
        }
        // The copy keeps to the circle: it moves along chords between samples a fifth of a
        // second apart, a few centimetres inside it, and a lost sample only makes one chord longer.
        Assert.True(offPath < 0.4f, $"{offPath} m off the path");
        // It plays one sample behind (0.2 s) plus the link's delay, about a metre at 3 m/s, and
        // falls back further only while samples are missing; it never runs away or stalls.
        Assert.InRange(total / frames, 0.3f, 1.6f);
        Assert.True(worst < 4f, $"worst distance {worst} m");
    }
}
