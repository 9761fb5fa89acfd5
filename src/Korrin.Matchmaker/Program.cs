namespace Korrin.Matchmaker;

/// <summary>
/// The matchmaking service on its own:
///   dotnet run --project src/Korrin.Matchmaker -- --address 0.0.0.0 --port 5080 [--redis 127.0.0.1:6379]
/// Every option can also come from appsettings.json or the environment (Matchmaker__Redis, ...).
/// </summary>
/// <remarks>
/// When Redis is down the service starts anyway and answers 503 to requests that need the
/// store until Redis is back. A setting that is wrong (address, Redis connection string) is one
/// line on standard error and exit code 2; a port it cannot listen on, one line and exit code 1.
/// </remarks>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        WebApplication app;
        try
        {
            app = await MatchmakerApp.BuildAsync(args, configure: null, clock: null, logging: null, loopbackOnly: false).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or FormatException)
        {
            await Console.Error.WriteLineAsync($"matchmaker: bad setting: {ex.Message}").ConfigureAwait(false);
            return 2;
        }
        try
        {
            await app.RunAsync().ConfigureAwait(false);
        }
        catch (IOException ex)
        {
            await Console.Error.WriteLineAsync($"matchmaker: cannot listen: {ex.Message}").ConfigureAwait(false);
            return 1;
        }
        return 0;
    }
}
