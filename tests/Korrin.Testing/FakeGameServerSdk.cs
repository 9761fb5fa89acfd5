using System.Net;
using System.Net.Sockets;

namespace Korrin.Testing;

/// <summary>
/// A stand-in for the orchestrator's local game-server SDK: answers its HTTP calls (POST
/// /ready, /health, /allocate, /reserve, /shutdown; GET /gameserver) on 127.0.0.1 and records
/// the paths called, in order. <see cref="GoSilent"/> stops it listening, as a sidecar that
/// died would.
/// </summary>
public sealed class FakeGameServerSdk : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly List<string> _calls = [];
    private readonly Thread _thread;

    public FakeGameServerSdk()
    {
        Port = FreeTcpPort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true, Name = "fake game server SDK" };
        _thread.Start();
    }

    public int Port { get; }

    /// <summary>Stops answering: every later call finds nobody listening.</summary>
    public void GoSilent() => _listener.Stop();

    /// <summary>The paths called so far ("ready", "health", ...), in order.</summary>
    public IReadOnlyList<string> Calls
    {
        get { lock (_calls) return [.. _calls]; }
    }

    public int Count(string path) => Calls.Count(c => c == path);

    /// <summary>Waits until the path has been called at least <paramref name="times"/> times; false after the limit.</summary>
    public bool WaitFor(string path, int times, TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (Count(path) >= times) return true;
            Thread.Sleep(20);
        }
        return Count(path) >= times;
    }

    private void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = _listener.GetContext(); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            var path = context.Request.Url!.AbsolutePath.Trim('/');
            lock (_calls) _calls.Add(path);
            var known = path is "ready" or "health" or "allocate" or "reserve" or "shutdown" or "gameserver";
            context.Response.StatusCode = known ? 200 : 404;
            var body = path == "gameserver" ? "{\"status\":{\"state\":\"Ready\",\"address\":\"127.0.0.1\",\"ports\":[]}}" : "{}";
            var bytes = System.Text.Encoding.UTF8.GetBytes(body);
            context.Response.ContentType = "application/json";
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
    }

    /// <summary>A TCP port free on 127.0.0.1 right now.</summary>
    public static int FreeTcpPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        if (_listener.IsListening) _listener.Stop();
        _listener.Close();
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
