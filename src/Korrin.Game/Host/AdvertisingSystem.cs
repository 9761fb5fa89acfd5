using Korrin.Engine.Diagnostics;

namespace Korrin.Game.Host;

/// <summary>
/// Requests to the host program for advertisements. The desktop program has no such host, so
/// each request is written to the debug log and does nothing else.
/// </summary>
public static class AdvertisingSystem
{
    public static void ADShowTable() => Request(nameof(ADShowTable));

    public static void ADShowNative() => Request(nameof(ADShowNative));

    public static void ADShowVideo() => Request(nameof(ADShowVideo));

    private static void Request(string method) => Log.Shared.Debug($"host request {method}: no host program, nothing shown");
}
