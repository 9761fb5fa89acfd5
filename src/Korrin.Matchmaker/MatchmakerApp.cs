using System.Net;
using System.Threading.RateLimiting;
using Korrin.Engine.Networking.Matchmaking;
using Korrin.Matchmaker.Stores;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Korrin.Matchmaker;

/// <summary>Puts the service together; used by the standalone program and the embedded host.</summary>
internal static partial class MatchmakerApp
{
    /// <param name="args">Command-line configuration (standalone only).</param>
    /// <param name="configure">Applied to the options after configuration is read.</param>
    /// <param name="loopbackOnly">Listen on 127.0.0.1 on a free port instead of the configured address.</param>
    public static async Task<WebApplication> BuildAsync(string[] args, Action<MatchmakerOptions>? configure, TimeProvider? clock,
        Action<ILoggingBuilder>? logging, bool loopbackOnly)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ApplicationName = typeof(MatchmakerApp).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string>
        {
            ["--address"] = "Matchmaker:Address",
            ["--port"] = "Matchmaker:Port",
            ["--redis"] = "Matchmaker:Redis",
        });

        var options = builder.Configuration.GetSection(MatchmakerOptions.SectionName).Get<MatchmakerOptions>() ?? new MatchmakerOptions();
        configure?.Invoke(options);
        if (loopbackOnly) { options.Address = "127.0.0.1"; options.Port = 0; }
        if (!IPAddress.TryParse(options.Address, out var address))
            throw new InvalidOperationException($"Matchmaker:Address '{options.Address}' is not an IP address");

        if (logging is not null)
        {
            // The caller's logging replaces both the providers and the levels from configuration.
            builder.Logging.ClearProviders();
            builder.Services.Configure<LoggerFilterOptions>(filters => filters.Rules.Clear());
            logging(builder.Logging);
        }
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxRequestBytes;
            k.Listen(address, options.Port);
        });

        var services = builder.Services;
        // Embedded in the game, the service must not take over Ctrl+C and SIGTERM: the game owns
        // its process and stops the service itself.
        if (loopbackOnly) services.AddSingleton<IHostLifetime, HostedInsideLifetime>();
        services.AddSingleton(Options.Create(options));
        services.AddSingleton(new MatchClock(clock ?? TimeProvider.System));
        ConnectionMultiplexer? redis = null;
        if (string.IsNullOrWhiteSpace(options.Redis))
        {
            services.AddSingleton<IMatchStore, InMemoryMatchStore>();
        }
        else
        {
            redis = await ConnectRedisAsync(options.Redis).ConfigureAwait(false);
            services.AddSingleton<IConnectionMultiplexer>(_ => redis);   // the container disposes it on stop
            services.AddSingleton<IMatchStore>(sp => new RedisMatchStore(sp.GetRequiredService<IConnectionMultiplexer>(), options.RedisKeyPrefix));
        }

        services.AddSingleton<MatchListCache>();
        if (ServerAllocator(options) is { } allocator) services.AddSingleton(allocator);
        services.AddRateLimiter(r =>
        {
            r.AddPolicy(MatchEndpoints.CreatePolicy, http => PerAddress(http, options.CreatesPerWindow, options.RateLimitWindow));
            r.AddPolicy(MatchEndpoints.JoinPolicy, http => PerAddress(http, options.JoinsPerWindow, options.RateLimitWindow));
            r.OnRejected = async (ctx, ct) =>
            {
                ctx.HttpContext.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                await ctx.HttpContext.Response.WriteAsJsonAsync(new ErrorResponse("too many requests from this address; try again later"),
                    MatchmakingJson.Default.ErrorResponse, cancellationToken: ct).ConfigureAwait(false);
            };
        });

        var app = builder.Build();
        if (redis is not null) ReportRedisState(redis, app.Logger);
        app.Use(async (http, next) =>
        {
            try
            {
                await next(http).ConfigureAwait(false);
            }
            catch (Exception ex) when (!http.Response.HasStarted && ex is RedisException or TimeoutException)
            {
                LogStoreFailure(app.Logger, ex.GetType().Name, ex.Message);
                await MatchEndpoints.Error(StatusCodes.Status503ServiceUnavailable, "the match store is unavailable").ExecuteAsync(http).ConfigureAwait(false);
            }
        });
        app.UseRateLimiter();
        MatchEndpoints.Map(app);
        return app;
    }

    /// <summary>The allocator the settings ask for; null when players host; throws a FormatException for a wrong setting.</summary>
    private static IServerAllocator? ServerAllocator(MatchmakerOptions options) => options.Allocation switch
    {
        "" => null,
        "pool" => PoolAllocator.Parse(options.Servers),
        "fleet" when string.IsNullOrWhiteSpace(options.Fleet) => throw new FormatException("Matchmaker:Allocation 'fleet' needs Matchmaker:Fleet, the fleet's name"),
        "fleet" => new FleetAllocator(new HttpClient { BaseAddress = new Uri(options.ClusterApi.TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(5) },
            options.Fleet, options.FleetNamespace, () => File.Exists(FleetAllocator.TokenPath) ? File.ReadAllText(FleetAllocator.TokenPath).Trim() : null),
        _ => throw new FormatException($"Matchmaker:Allocation must be '', 'pool' or 'fleet' (got '{options.Allocation}')"),
    };

    /// <summary>
    /// Connects to the match store without waiting for it: when Redis is down the service still
    /// starts, every request that needs the store answers 503 at once, and the connection keeps
    /// retrying in the background, so the service recovers by itself when Redis is back.
    /// A connection string that does not parse is a configuration error (an ArgumentException).
    /// </summary>
    private static Task<ConnectionMultiplexer> ConnectRedisAsync(string connection)
    {
        var config = ConfigurationOptions.Parse(connection);
        config.AbortOnConnectFail = false;
        config.BacklogPolicy = BacklogPolicy.FailFast;
        return ConnectionMultiplexer.ConnectAsync(config);
    }

    private static void ReportRedisState(ConnectionMultiplexer redis, ILogger logger)
    {
        var where = string.Join(", ", redis.GetEndPoints().Select(e => e.ToString()));
        if (!redis.IsConnected) LogStoreDown(logger, where);
        // Each endpoint has a command and a subscription connection; the command one speaks for both.
        redis.ConnectionFailed += (_, e) => { if (e.ConnectionType == ConnectionType.Interactive) LogStoreLost(logger, where, e.FailureType.ToString()); };
        redis.ConnectionRestored += (_, e) => { if (e.ConnectionType == ConnectionType.Interactive) LogStoreBack(logger, where); };
    }

    private static RateLimitPartition<string> PerAddress(HttpContext http, int permits, TimeSpan window)
    {
        var key = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        return permits <= 0
            ? RateLimitPartition.GetNoLimiter(key)
            : RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = permits,
                Window = window,
                QueueLimit = 0,
            });
    }

    [LoggerMessage(LogLevel.Error, "match store failed: {Kind}: {Message}")]
    private static partial void LogStoreFailure(ILogger logger, string kind, string message);

    [LoggerMessage(LogLevel.Error, "match store: Redis at {Where} cannot be reached; answering 503 until it can")]
    private static partial void LogStoreDown(ILogger logger, string where);

    [LoggerMessage(LogLevel.Error, "match store: lost Redis at {Where} ({Failure}); answering 503 until it is back")]
    private static partial void LogStoreLost(ILogger logger, string where, string failure);

    [LoggerMessage(LogLevel.Information, "match store: Redis at {Where} reachable again")]
    private static partial void LogStoreBack(ILogger logger, string where);
}

/// <summary>A lifetime that listens to no process signals: the program hosting the service decides when it stops.</summary>
internal sealed class HostedInsideLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
