using System.Collections.Concurrent;
using System.Globalization;
using Korrin.Engine.Diagnostics;

namespace Korrin.Desktop.Orchestration;

/// <summary>
/// The orchestrator's local game-server SDK, spoken to over its HTTP interface on 127.0.0.1 when
/// the pod says where it listens (<see cref="PortVariable"/>). The dedicated server says Ready
/// once its lobby is open, Allocated when its first player connects, pings health every few
/// seconds and says Shutdown when it stops. Calls after Ready run on a thread of their own; an
/// SDK that stops answering is logged once (and once more when it is back) and the match goes on.
/// </summary>
internal sealed class GameServerSdk : IDisposable
{
    public const string PortVariable = "AGONES_SDK_HTTP_PORT";

    /// <summary>Seconds the server waits at start for the SDK to take its Ready (the sidecar may start after the game).</summary>
    public const string WaitVariable = "KORRIN_SDK_WAIT_SECONDS";

    private readonly HttpClient _http;
    private readonly Log _log;
    private readonly ConcurrentQueue<string> _calls = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly TimeSpan _healthEvery;
    private Thread? _thread;
    private bool _answering = true;

    private GameServerSdk(int port, Log log, TimeSpan wait, TimeSpan healthEvery)
    {
        Port = port;
        Wait = wait;
        _log = log;
        _healthEvery = healthEvery;
        _http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(2) };
    }

    public int Port { get; }
    public TimeSpan Wait { get; }

    /// <summary>
    /// The SDK the environment names; null with no error when none is named (not orchestrated),
    /// null with an error for a setting that is wrong.
    /// </summary>
    public static GameServerSdk? FromEnvironment(Log log, out string? error, TimeSpan? healthEvery = null)
    {
        error = null;
        var portText = Environment.GetEnvironmentVariable(PortVariable);
        if (string.IsNullOrEmpty(portText)) return null;
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            error = $"{PortVariable} must be a port from 1 to 65535 (got '{portText}')";
            return null;
        }
        var waitText = Environment.GetEnvironmentVariable(WaitVariable);
        var wait = 30.0;
        if (!string.IsNullOrEmpty(waitText) && (!double.TryParse(waitText, NumberStyles.Float, CultureInfo.InvariantCulture, out wait) || !double.IsFinite(wait) || wait <= 0))
        {
            error = $"{WaitVariable} must be a positive number of seconds (got '{waitText}')";
            return null;
        }
        return new GameServerSdk(port, log, TimeSpan.FromSeconds(wait), healthEvery ?? TimeSpan.FromSeconds(2));
    }

    /// <summary>Says Ready, retrying until the SDK answers or <see cref="Wait"/> is over; then starts the health pings.</summary>
    public bool SayReady()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Post("ready"))
        {
            if (clock.Elapsed >= Wait) return false;
            Thread.Sleep(250);
        }
        _log.Info($"orchestration: ready (SDK on 127.0.0.1:{Port})");
        _thread = new Thread(Run) { IsBackground = true, Name = "game server SDK" };
        _thread.Start();
        return true;
    }

    /// <summary>Says the server holds a match now (asked from the game loop; sent from the SDK's thread).</summary>
    public void SayAllocated() => _calls.Enqueue("allocate");

    private void Run()
    {
        var nextHealth = TimeSpan.Zero;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!_stop.IsCancellationRequested)
        {
            while (_calls.TryDequeue(out var call))
                if (Post(call)) _log.Info($"orchestration: {call} sent");
            if (clock.Elapsed >= nextHealth)
            {
                Post("health");
                nextHealth = clock.Elapsed + _healthEvery;
            }
            _stop.Token.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(100));
        }
    }

    /// <summary>One call; false (logged on the change from answering to silent) when the SDK does not take it.</summary>
    private bool Post(string path)
    {
        string? problem;
        try
        {
            using var content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json");
            using var response = _http.PostAsync(path, content, _stop.Token).GetAwaiter().GetResult();
            problem = response.IsSuccessStatusCode ? null : $"answered {(int)response.StatusCode}";
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            problem = ex is HttpRequestException ? "no answer" : "timed out";
        }
        if (_thread is not null)
        {
            if (problem is not null && _answering) _log.Warning($"orchestration: the SDK stopped answering ({path}: {problem}); the match keeps running");
            else if (problem is null && !_answering) _log.Info("orchestration: the SDK answers again");
            _answering = problem is null;
        }
        return problem is null;
    }

    /// <summary>Says Shutdown (once, briefly) and stops the pings.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _thread?.Join(TimeSpan.FromSeconds(3));
        if (_thread is not null)
        {
            using var shutdown = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            try { _http.PostAsync("shutdown", new StringContent("{}"), shutdown.Token).GetAwaiter().GetResult().Dispose(); }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException) { }
        }
        _http.Dispose();
        _stop.Dispose();
    }
}
