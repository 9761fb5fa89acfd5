namespace Korrin.Matchmaker;

/// <summary>
/// The matchmaking service on its own:
///   dotnet run --project src/Korrin.Matchmaker -- --address 0.0.0.0 --port 5080 [--redis 127.0.0.1:6379]
/// Every option can also come from appsettings.json or the environment (Matchmaker__Redis, ...).
/// </summary>
public static class Program
{
    public static async Task Main(string[] args)
    {
        var app = await MatchmakerApp.BuildAsync(args, configure: null, clock: null, logging: null, loopbackOnly: false).ConfigureAwait(false);
        await app.RunAsync().ConfigureAwait(false);
    }
}
