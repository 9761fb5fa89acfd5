using Korrin.Engine.Scenes;
using Korrin.Matchmaker;
using Microsoft.Extensions.Logging;
using Log = Korrin.Engine.Diagnostics.Log;

namespace Korrin.Desktop;

/// <summary>
/// Makes online play work out of the box: with a service address set (KORRIN_MATCHMAKER_URL)
/// the game uses it; otherwise the matchmaking service starts inside this process on
/// 127.0.0.1 and a free port. The address reaches the game as a world service once it is known,
/// on the main thread.
/// </summary>
internal sealed class OnlineService : IAsyncDisposable
{
    public const string AddressVariable = "KORRIN_MATCHMAKER_URL";
    private readonly World _world;
    private readonly Log _log;
    private Task<EmbeddedMatchmaker>? _starting;
    private EmbeddedMatchmaker? _embedded;

    private OnlineService(World world, Log log)
    {
        _world = world;
        _log = log;
    }

    public static OnlineService Attach(World world, Log log)
    {
        var service = new OnlineService(world, log);
        var configured = Environment.GetEnvironmentVariable(AddressVariable);
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (Uri.TryCreate(configured, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps))
            {
                world.SetService(new MatchmakerEndpoint(url));
                log.Info($"online play uses the matchmaking service at {url}");
            }
            else
            {
                log.Error($"{AddressVariable} '{configured}' is not an http(s) address; online play is off");
            }
            return service;
        }
        // Only the service's warnings and errors reach the console; its routine start-up lines would drown the game's.
        service._starting = EmbeddedMatchmaker.StartAsync(logging: b => b.ClearProviders().AddConsole().SetMinimumLevel(LogLevel.Warning));
        world.BeforeFrame += service.CheckStarted;
        return service;
    }

    private void CheckStarted()
    {
        if (_starting is not { IsCompleted: true } task) return;
        _starting = null;
        _world.BeforeFrame -= CheckStarted;
        if (task.IsCompletedSuccessfully)
        {
            _embedded = task.Result;
            _world.SetService(new MatchmakerEndpoint(_embedded.BaseUrl));
            _log.Info($"online play: matchmaking service started in this program at {_embedded.BaseUrl}");
        }
        else
        {
            _log.Error($"online play is off: the matchmaking service did not start ({task.Exception?.GetBaseException().Message})");
        }
    }

    public async ValueTask DisposeAsync()
    {
        _world.BeforeFrame -= CheckStarted;
        var embedded = _embedded;
        if (embedded is null && _starting is { } starting)
        {
            try { embedded = await starting.ConfigureAwait(false); }
            catch (Exception ex) when (ex is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
            {
                return; // it never started: nothing to stop
            }
        }
        if (embedded is not null) await embedded.DisposeAsync().ConfigureAwait(false);
    }
}
