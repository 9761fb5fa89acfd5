using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Korrin.Matchmaker;

/// <summary>
/// The matchmaking service running inside another program, on 127.0.0.1 on a free port.
/// Start it, hand <see cref="BaseUrl"/> to the matchmaking client, stop it when done.
/// </summary>
public sealed class EmbeddedMatchmaker : IAsyncDisposable
{
    private readonly WebApplication _app;
    private bool _stopped;

    private EmbeddedMatchmaker(WebApplication app, Uri baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>Where the service answers, e.g. http://127.0.0.1:40123/.</summary>
    public Uri BaseUrl { get; }

    /// <param name="configure">Adjusts the options (store, timeouts, limits); address and port are always loopback and free.</param>
    /// <param name="clock">The clock used for match expiry; the system clock when null.</param>
    /// <remarks>A configured Redis store that cannot be reached does not stop the start: requests answer 503 until it can be.</remarks>
    /// <param name="logging">Replaces the log providers (for example to route lines into the caller's log); the default console log when null.</param>
    public static async Task<EmbeddedMatchmaker> StartAsync(Action<MatchmakerOptions>? configure = null, TimeProvider? clock = null,
        Action<ILoggingBuilder>? logging = null, CancellationToken cancellationToken = default)
    {
        var app = await MatchmakerApp.BuildAsync([], configure, clock, logging, loopbackOnly: true).ConfigureAwait(false);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new EmbeddedMatchmaker(app, new Uri(address.TrimEnd('/') + "/"));
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
