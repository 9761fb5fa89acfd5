namespace Korrin.Integration.Tests.Matchmaking;

/// <summary>A test that needs the Redis server named by KORRIN_TEST_REDIS (host:port); skipped when it is unset.</summary>
internal sealed class RedisFactAttribute : FactAttribute
{
    public const string Variable = "KORRIN_TEST_REDIS";

    public RedisFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"{Variable} is not set; start redis-server on 127.0.0.1 and set {Variable}=127.0.0.1:<port> to run the shared-store tests";
    }

    public static string Server => Environment.GetEnvironmentVariable(Variable)!;
}
