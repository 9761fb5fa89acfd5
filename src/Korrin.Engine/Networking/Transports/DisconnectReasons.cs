namespace Korrin.Engine.Networking.Transports;

/// <summary>The reason texts both transports give with a disconnect event.</summary>
public static class DisconnectReasons
{
    public const string Timeout = "timeout";
    public const string Rejected = "rejected";
    public const string WrongKey = "wrong key";
    public const string ServerFull = "server full";
    /// <summary>The other end or this end closed the connection on purpose.</summary>
    public const string Closed = "closed";
    public const string Unreachable = "host unreachable";
    public const string NetworkError = "network error";
}
