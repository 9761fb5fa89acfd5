using System.Diagnostics;
using System.Globalization;
using System.Net;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Transports;

namespace Korrin.Bench.Transports;

/// <summary>
/// Round trips over UDP on loopback: the client sends a small payload, the server echoes it
/// from its receive handler, and the client measures the time until the echo is back.
/// Both ends are driven as a game would: send, Flush, and Poll in a tight loop.
/// </summary>
public sealed class UdpRoundTripScenario : IScenario
{
    public string Name => "UdpRoundTrip";
    public string Description => "UDP loopback round trip (median, p90, p99) per channel; args: [samples=2000]";

    public int Run(string[] args)
    {
        var samples = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) ? n : 2000;
        var log = new Log();
        using var server = new UdpServerTransport(0, 4, "bench", IPAddress.Loopback, log);
        if (!server.Start()) return 1;
        server.PayloadReceived += (id, payload, channel) => { server.Send(id, payload, channel); server.Flush(); };
        using var client = new UdpClientTransport("127.0.0.1", server.LocalPort, "bench", log);
        var echoes = 0;
        client.PayloadReceived += (_, _, _) => echoes++;
        client.Connect();
        if (!PollUntil(() => client.IsConnected && server.ConnectionIds.Count == 1, server, client, 5))
        {
            Console.Error.WriteLine("no connection");
            return 1;
        }

        foreach (var channel in new[] { Channels.Reliable, Channels.Unreliable })
        {
            var times = new List<double>(samples);
            var payload = new byte[16];
            for (var i = 0; i < samples + 100; i++)
            {
                var before = echoes;
                var clock = Stopwatch.StartNew();
                client.Send(payload, channel);
                client.Flush();
                if (!PollUntil(() => echoes > before, server, client, 1)) continue; // a lost unreliable one
                if (i >= 100) times.Add(clock.Elapsed.TotalMilliseconds); // the first ones warm up
            }
            times.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(channel == Channels.Reliable ? "reliable  " : "unreliable")} round trip over {times.Count} samples: median {Percentile(times, 0.5):F3} ms, p90 {Percentile(times, 0.9):F3} ms, p99 {Percentile(times, 0.99):F3} ms"));
        }
        return 0;
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    private static bool PollUntil(Func<bool> done, UdpServerTransport server, UdpClientTransport client, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            server.Poll();
            client.Poll();
        }
        return done();
    }
}
