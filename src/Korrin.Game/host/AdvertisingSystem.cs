namespace Korrin.Game.Host;

/// <summary>Requests to the host program for advertisements. On the desktop there is none, so they do nothing yet.</summary>
public static class AdvertisingSystem
{
    public static void ADShowTable() { }

    public static void ADShowNative() { }
}
