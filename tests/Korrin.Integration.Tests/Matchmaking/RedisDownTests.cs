/*
 * Points the service at a local port where nothing listens and checks that requests fail fast with
 * 503. If a redis-server program is on the PATH, it is then started on that same port and the test
 * polls until the running service answers OK.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Korrin.Integration.Tests.Matchmaking;

/// <summary>The service configured with a Redis store that is not running: it starts, answers 503, and recovers when Redis comes up.</summary>
public sealed class RedisDownTests
{
    /// <summary>
    /// Binding to port 0 makes the system choose; disposing the probe on return releases the port
    /// again.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static string? RedisServerProgram() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "redis-server"))
            .FirstOrDefault(File.Exists);

    [Fact]
    public async Task RedisDown_ServiceStarts_Answers503WithOneLogLine_ThenServesOnceRedisIsUp()
    {
        var port = FreePort();
        await using var service = await ServiceUnderTest.StartAsync(o =>
        {
            o.Redis = $"127.0.0.1:{port},connectTimeout=500";
            // A fresh prefix per run keeps this run's keys apart from others.
            o.RedisKeyPrefix = $"korrin-test:{Guid.NewGuid():N}:";
        });
        var clock = Stopwatch.StartNew();
        var down = await service.Get("matches");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, down.Status);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"a request waited {clock.Elapsed} for the missing store");
        Assert.Single(service.Log.Snapshot(), l => l.Contains("cannot be reached; answering 503", StringComparison.Ordinal));

        // The rest needs a Redis server of our own on that port.
        if (RedisServerProgram() is not { } program) return;
        // Saving and the append-only file are both turned off, so the server persists nothing to
        // disk.
        using var redis = Process.Start(new ProcessStartInfo(program, $"--port {port} --bind 127.0.0.1 --save \"\" --appendonly no")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            var answer = down;
            // Starting Redis and reconnecting take time, so up to 100 tries, 100 ms apart, allow
            // about 10 s.
            for (var i = 0; i < 100 && answer.Status != HttpStatusCode.OK; i++)
            {
                await Task.Delay(100);
                answer = await service.Get("matches");
            }
            Assert.Equal(HttpStatusCode.OK, answer.Status);
        }
        finally
        {
            // Runs even when the assertion fails, so no server process is left behind.
            redis.Kill();
            await redis.WaitForExitAsync();
        }
    }
}
