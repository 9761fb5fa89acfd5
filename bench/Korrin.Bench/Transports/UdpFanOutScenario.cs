/*
 * Measures server-to-client throughput by running the same send loop once per channel, each time
 * with a new server and a new set of clients so that neither counters nor backlog carry over. A
 * run connects everyone, sends timed ticks while polling both ends, then keeps polling until the
 * backlog has arrived or stalled, and prints one line. The receive handlers all add to one local
 * counter, which the sending loop and the drain compare with the number offered. A failed start or
 * connection ends the whole scenario with exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Networking.Transports;

namespace Korrin.Bench.Transports;

/// <summary>
/// One server sending 32-byte messages to 16 clients over UDP on loopback, in 60 Hz ticks
/// (a batch per client per tick, then Flush), everything polled on one thread as in a game.
/// Reports messages delivered per second, for the unreliable and the reliable channel.
/// </summary>
public sealed class UdpFanOutScenario : IScenario
{
    private const int Clients = 16;
    private const int MessageBytes = 32;
    private const double TickSeconds = 1 / 60.0;

    public string Name => "UdpFanOut";
    public string Description => "UDP loopback, server to 16 clients, 32-byte messages; args: [perClientPerTick=1000] [seconds=3]";

    public int Run(string[] args)
    {
        // A missing or unparsable argument falls back to its default instead of stopping the run.
        var perTick = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var p) ? p : 1000;
        var seconds = args.Length > 1 && double.TryParse(args[1], CultureInfo.InvariantCulture, out var s) ? s : 3;
        foreach (var channel in new[] { Channels.Unreliable, Channels.Reliable })
        {
            if (RunOnce(channel, perTick, seconds) != 0) return 1;
        }
        return 0;
    }

    private static int RunOnce(int channel, int perTick, double seconds)
    {
        var log = new Log();
        // Port 0 lets the system choose a free port, so the clients can read LocalPort only after
        // Start has succeeded.
        using var server = new UdpServerTransport(0, Clients, "bench", IPAddress.Loopback, log);
        if (!server.Start()) return 1;
        var clients = new List<UdpClientTransport>();
        long delivered = 0;
        try
        {
            for (var i = 0; i < Clients; i++)
            {
                var client = new UdpClientTransport("127.0.0.1", server.LocalPort, "bench", log);
                client.PayloadReceived += (_, _, _) => delivered++;
                client.Connect();
                clients.Add(client);
            }
            var wait = Stopwatch.StartNew();
            while ((server.ConnectionIds.Count < Clients || clients.Any(c => !c.IsConnected)) && wait.Elapsed.TotalSeconds < 10) PollAll(server, clients);
            if (server.ConnectionIds.Count < Clients)
            {
                Console.Error.WriteLine("not every client connected");
                return 1;
            }

            var ids = server.ConnectionIds.ToArray();
            var message = new byte[MessageBytes];
            long offered = 0;
            var clock = Stopwatch.StartNew();
            var nextTick = 0.0;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                if (clock.Elapsed.TotalSeconds >= nextTick)
                {
                    // Advancing by a fixed step, not from the current time, lets late ticks be
                    // caught up one per pass, which holds the average at 60 Hz. With the defaults,
                    // 3 s gives about 180 ticks of 16 x 1000 messages, 2,880,000 offered.
                    nextTick += TickSeconds;
                    foreach (var id in ids)
                    {
                        for (var m = 0; m < perTick; m++) server.Send(id, message, channel);
                    }
                    offered += (long)ids.Length * perTick;
                    server.Flush();
                }
                PollAll(server, clients);
            }
            var sendSeconds = clock.Elapsed.TotalSeconds;
            // Let what is in flight arrive, so the reliable count is not cut short; stop once
            // nothing more arrives for a while (lost unreliable messages never will).
            var total = clock.Elapsed.TotalSeconds;
            var drain = Stopwatch.StartNew();
            var lastProgress = 0.0;
            var seen = delivered;
            // Ends when everything has arrived, after 10 s in all, or after 0.3 s without a new
            // delivery.
            while (delivered < offered && drain.Elapsed.TotalSeconds < 10 && drain.Elapsed.TotalSeconds - lastProgress < 0.3)
            {
                PollAll(server, clients);
                if (delivered == seen) continue;
                seen = delivered;
                lastProgress = drain.Elapsed.TotalSeconds;
                // Moves only on progress, so the silent wait at the end does not lower the
                // delivered rate.
                total = clock.Elapsed.TotalSeconds;
            }

            // Wire bytes are the server's whole count, connection traffic included, divided by
            // delivered messages, so losses raise the figure; Math.Max avoids dividing by zero.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(channel == Channels.Reliable ? "reliable  " : "unreliable")}: offered {offered / sendSeconds / 1e3:F0} k msg/s for {sendSeconds:F1} s; " +
                $"delivered {delivered:N0} of {offered:N0} ({100.0 * delivered / offered:F1}%), {delivered / total / 1e3:F0} k msg/s over {total:F1} s; " +
                $"{(double)server.Counters.WireBytesSent / Math.Max(1, delivered):F1} wire bytes per delivered message"));
            return 0;
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    private static void PollAll(UdpServerTransport server, List<UdpClientTransport> clients)
    {
        server.Poll();
        foreach (var c in clients) c.Poll();
    }
}
